using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// The main road of map 0 from a fresh save, played through the joystick as a person would: drag
/// the pointer to steer, let go to stand still. Chop the first tutorial tree, pick its logs up,
/// pay the bed, then reload the scene, and quit and start again, and find everything as it was.
/// The save is kept in <see cref="SaveDirectory"/> afterwards, so the window can be started on it
/// (<c>--data-dir</c>) to see a paid object.
/// </summary>
public sealed class FirstMapPlaythroughTests
{
    /// <summary>Where the finger goes down: low in the middle of the screen, clear of the HUD.</summary>
    private static readonly Vector2 s_finger = new(540f, 1500f);

    /// <summary>
    /// Where the playthrough keeps its save; emptied when the test starts. Beside the test build, so
    /// runs from two checkouts at once never share (and clobber) one save.
    /// </summary>
    public static readonly string SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-playthrough-save");

    private GameHost _game;

    public FirstMapPlaythroughTests()
    {
        if (Directory.Exists(SaveDirectory))
        {
            Directory.Delete(SaveDirectory, recursive: true);
        }

        _game = new GameHost(SaveDirectory, savesToDisk: true);
    }

    private InputSystem Input => _game.Runtime.GetSystem<InputSystem>();

    private static PlayerActor Player => ActorManager.Instance!.Player!;

    private static PlayerResourceHolder Holder => Player.GetComponentInChildren<PlayerResourceHolder>()!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static int Logs => ResourceManager.Instance!.GetResource(CollectableObjectType.Log)!.ResourceAmount;

    [Fact]
    public void Chop_a_tree_carry_its_logs_pay_the_bed_and_find_it_built_after_a_reload()
    {
        _game.Runtime.AddScene(GameScene.Definition);
        _game.Runtime.LoadSceneNow(0);
        _game.Host.Step();

        // The intro: the car brings the survivor to the landing spot; then the camera follows.
        var car = LevelManager.Instance!.CurrentLevel!.Car!;
        Assert.True(_game.Host.StepUntil(() => Player.Transform.Parent is null && !car.isMoving, 3000));
        Assert.True(_game.Host.StepUntil(() => CameraController.Instance!.isCameraOnPlayer, 600));
        Assert.True(Vector2.Distance(Flat(Map0Level.LandingSpot), Flat(Player.Transform.Position)) < 2f, $"landed at {Player.Transform.Position}");

        // Walk to the first tutorial tree and stand still beside it until it is felled.
        var tree = EnvironmentManager.Instance!.CuttableList.OfType<TreeCuttable>().Single(t => t.Index == 1);
        Assert.True(WalkTo(Flat(tree.Transform.Position) + new Vector2(1.8f, 0f), 0.4f, 10f), $"the survivor did not reach the tree: at {Player.Transform.Position}, stick {_game.Runtime.GetSystem<Joystick>().Direction}, moving {Player.GetComponent<PlayerMovement>()!.isMovementEnable}");
        Assert.True(_game.Host.StepUntil(() => !tree.IsCuttable, 60 * 10), $"the tree was not felled by standing beside it: at {Player.Transform.Position}, bunches {tree.tempPartList.Count}");
        Assert.Empty(tree.tempPartList);

        // Walk over the dropped logs (they land within a second of the last stroke).
        _game.Host.StepSeconds(1.2f);
        var price = Map0Level.DataOf("Bed").UnlockLevelsPriceLists[0].PriceInfos.Single().Amount;
        foreach (var item in WorldScene.LooseItems().Where(i => i.CollectableObjectType == CollectableObjectType.Log).ToList())
        {
            if (item.isUnavaliable || !item.SceneObject.ActiveSelf)
            {
                continue;
            }

            WalkTo(Flat(item.Transform.Position), 0.3f, 4f, stopWhen: () => item.isUnavaliable);
        }

        Release();
        _game.Host.StepSeconds(0.5f);
        var collected = Logs;
        Assert.True(collected >= price, $"picked up {collected} logs, the bed asks {price}");
        Assert.Equal(collected, Holder.StackObjects.Count(e => e.CollectableObjectType == CollectableObjectType.Log));

        // Walk onto the bed's pay spot and stand still until it is paid.
        var bed = UnlockableObjectManager.Instance!.AllUnlockableBaseList.Single(u => u.ObjectData!.Name == "Bed");
        var spot = bed.UnlockControlBaseList[0];
        Assert.Equal(-1, bed.ObjectData!.Level);
        Assert.False(bed.Levels[0].ActiveSelf);
        Assert.True(WalkTo(Flat(spot.Transform.Position), 0.4f, 10f), "the survivor did not reach the pay spot");
        Assert.True(_game.Host.StepUntil(() => bed.ObjectData.Level == 0, 60 * 5), "standing on the pay spot did not pay the bed");
        _game.Host.StepSeconds(1f);

        Assert.Equal(0, Preferences.GetInt(UnlockableObjectData.unlockableObjectLevelKey + "Bed", -1));
        Assert.True(bed.Levels[0].ActiveInHierarchy);
        Assert.Equal(Vector3.One, bed.Levels[0].Transform.LocalScale);
        Assert.Equal(collected - price, Logs);
        Assert.Equal(collected - price, Holder.StackObjects.Count);

        // Reload: counts, the carried stack, the bed's level, look and the others' prices are as they were.
        var logs = Logs;
        var lumberjackPrice = Map0Level.DataOf("LumberjackHome").GetUnlockPrice(CollectableObjectType.Log);
        var treeCount = EnvironmentManager.Instance.CuttableList.Count;
        _game.Runtime.LoadSceneNow(0);
        _game.Host.Step(3);

        Assert.False(LevelManager.Instance!.CurrentLevel!.Car!.SceneObject.ActiveSelf);
        var bedAgain = UnlockableObjectManager.Instance!.AllUnlockableBaseList.Single(u => u.ObjectData!.Name == "Bed");
        Assert.NotSame(bed, bedAgain);
        Assert.Equal(0, bedAgain.ObjectData!.Level);
        Assert.True(bedAgain.Levels[0].ActiveInHierarchy);
        Assert.All(bedAgain.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Equal(logs, Logs);
        Assert.Equal(logs, Holder.StackObjects.Count);
        Assert.Equal(lumberjackPrice, Map0Level.DataOf("LumberjackHome").GetUnlockPrice(CollectableObjectType.Log));
        Assert.Equal(-1, Map0Level.DataOf("LumberjackHome").Level);
        Assert.Equal(treeCount, EnvironmentManager.Instance!.CuttableList.Count);
        Assert.Empty(_game.Errors);

        // Quit (the store is written) and start again on the same save.
        _game.Runtime.Shutdown();
        _game = new GameHost(SaveDirectory, savesToDisk: true);
        _game.Runtime.AddScene(GameScene.Definition);
        _game.Runtime.LoadSceneNow(0);
        _game.Host.Step(3);
        var bedRestarted = UnlockableObjectManager.Instance!.AllUnlockableBaseList.Single(u => u.ObjectData!.Name == "Bed");
        Assert.Equal(0, bedRestarted.ObjectData!.Level);
        Assert.True(bedRestarted.Levels[0].ActiveInHierarchy);
        Assert.Equal(logs, Logs);
        Assert.Equal(logs, Holder.StackObjects.Count);
        Assert.Equal(lumberjackPrice, Map0Level.DataOf("LumberjackHome").GetUnlockPrice(CollectableObjectType.Log));
        Assert.False(LevelManager.Instance!.CurrentLevel!.Car!.SceneObject.ActiveSelf);
        Assert.Empty(_game.Errors);
        _game.Runtime.Shutdown();
    }

    /// <summary>
    /// Steers by dragging the pointer from <see cref="s_finger"/> toward the target each frame,
    /// and lets go when within <paramref name="tolerance"/> units (or <paramref name="stopWhen"/> holds).
    /// </summary>
    private bool WalkTo(Vector2 target, float tolerance, float maxSeconds, Func<bool>? stopWhen = null)
    {
        Input.InjectPointerDown(s_finger);
        _game.Host.Step();
        var frames = (int)(maxSeconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            var offset = target - Flat(Player.Transform.Position);
            if (offset.Length() <= tolerance || (stopWhen?.Invoke() ?? false))
            {
                Release();
                return true;
            }

            // Screen y grows downward: steering toward world +Z moves the finger up. A short way
            // off, the push shrinks so the survivor does not overshoot.
            var push = Vector2.Normalize(offset) * Math.Clamp(offset.Length() / 1.5f, 0.35f, 1f) * 150f;
            Input.InjectPointerMove(s_finger + new Vector2(push.X, -push.Y));
            _game.Host.Step();
        }

        Release();
        return false;
    }

    private void Release()
    {
        Input.InjectPointerUp(s_finger);
        _game.Host.Step(2);
    }
}
