using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvane.Content.Game;
using Tolvane.Engine.Input;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// The window's replay of the first zombie fight (<c>docs/scripts/first-fight.txt</c>, see
/// docs/desktop.md): fed headless the way the window's <c>--script</c> feeds it (a drag from 72 %
/// down the middle of the screen, pressed a frame ahead, 1/60 s a frame, seed 7), it reaches the
/// fight and, at the frame the docs screenshot, the survivor swings the axe at a zombie while the
/// kill counter moves. With TOLVANE_RECORD_FIRST_FIGHT set the test records the script anew from
/// the playthrough's moves instead (run it after a change to map 0 breaks the replay).
/// </summary>
public sealed class FirstFightReplayTests(ITestOutputHelper output)
{
    /// <summary>The frame the docs take the screenshot at.</summary>
    public const int ScreenshotFrame = 3058;

    private static string ScriptPath => Path.Combine(RepositoryRoot(), "docs", "scripts", "first-fight.txt");

    [Fact]
    public void The_replay_in_the_docs_reaches_the_first_fight_and_the_axe_hits_while_the_counter_moves()
    {
        if (Environment.GetEnvironmentVariable("TOLVANE_RECORD_FIRST_FIGHT") is { Length: > 0 })
        {
            Record();
            return;
        }

        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        var steps = Parse(File.ReadAllText(ScriptPath));
        var input = game.Runtime.GetSystem<InputSystem>();
        var joystick = game.Runtime.GetSystem<Joystick>();
        var held = false;
        var frame = 0;
        var kills = new List<int>();
        foreach (var (frames, stick) in steps.Append((ScreenshotFrame, Vector2.Zero)))
        {
            for (var i = 0; i < frames && frame < ScreenshotFrame; i++, frame++)
            {
                held = Feed(input, joystick, stick, held);
                game.Host.Step();
                kills.Add(DataManager.KilledZombieAmount);
            }
        }

        var panel = UIManager.Instance!.TutorialUI!;
        var player = ActorManager.Instance!.Player!;
        Assert.True(panel.SceneObject.ActiveInHierarchy, PlayDriver.State());
        Assert.Equal("杀死僵尸", panel.TutorialName!.Content);
        Assert.InRange(DataManager.KilledZombieAmount, 1, 4);
        Assert.Contains(kills, k => k == 0);
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{DataManager.KilledZombieAmount}/5"), panel.AmountText!.Content);
        Assert.True(player.GetComponentInChildren<PlayerAttackController>()!.isCloseAttack);
        Assert.Equal("AxeAttack", player.animator!.GetCurrentStateInfo().Name);
        Assert.False(player.IsDead);
    }

    /// <summary>Plays to the fight with the driver at 1/60 s a frame and writes the stick of every frame as the script.</summary>
    private void Record()
    {
        var game = new GameHost();
        var directions = new List<Vector2>();
        var joystick = game.Runtime.GetSystem<Joystick>();
        game.Host.Draw = () => directions.Add(joystick.Direction);
        var play = new PlayDriver(game);
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        play.Begin("the intro");
        play.WaitUntil(() => PlayDriver.Player.Transform.Parent is null && CameraController.Instance!.isCameraOnPlayer && TutorialManager.Instance!.IsInitialized, 60f, "the intro");
        play.Begin("chop");
        foreach (var tree in EnvironmentManager.Instance!.CuttableList.OfType<TreeCuttable>().Where(t => t.Index > 0).OrderBy(t => t.Index))
        {
            play.Cut(tree);
            play.Collect(CollectableObjectType.Log);
        }

        play.Begin("walls");
        var walls = UnlockableObjectManager.Instance!.WallDataList[0].WallList.OfType<Wall>().ToList();
        play.Pay(walls.OrderBy(w => Vector3.Distance(w.Transform.Position, PlayDriver.Player.Transform.Position)).First());
        play.Pay(walls.Where(w => w.ObjectData!.Level == -1).OrderBy(w => Vector3.Distance(w.Transform.Position, PlayDriver.Player.Transform.Position)).First());
        play.Begin("fight");
        play.WaitUntil(() => WallControl.isCollapseTutoCompleted, 30f, "the wall to fall");
        var first = DataManager.KilledZombieAmount;
        play.Fight(() => DataManager.KilledZombieAmount > first, 30f);
        output.WriteLine($"the first kill at frame {directions.Count}");
        play.Fight(() => TutorialManager.Instance!.IsCurrentTutoCompleted(TutorialType.KillZombie), 60f);

        // A hold that starts after a rest begins a frame early: the window presses a frame ahead
        // of the drag, and that frame the stick still reads 0, as it did here.
        var sticks = directions.ToArray();
        for (var k = 0; k + 1 < directions.Count; k++)
        {
            if (directions[k] == Vector2.Zero && directions[k + 1] != Vector2.Zero)
            {
                sticks[k] = directions[k + 1];
            }
        }

        var text = new StringBuilder("# The first zombie fight of map 0 from a fresh save (docs/desktop.md); recorded by FirstFightReplayTests.\n");
        for (var i = 0; i < sticks.Length;)
        {
            var n = 1;
            while (i + n < sticks.Length && sticks[i + n] == sticks[i])
            {
                n++;
            }

            text.Append(CultureInfo.InvariantCulture, $"{n} {sticks[i].X:0.######} {sticks[i].Y:0.######}\n");
            i += n;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(ScriptPath)!);
        File.WriteAllText(ScriptPath, text.ToString());
        output.WriteLine($"wrote {ScriptPath}: {directions.Count} frames");
    }

    /// <summary>As the window's replay: a press a frame ahead of the drag, the drag at the stick times the joystick's radius.</summary>
    internal static bool Feed(InputSystem input, Joystick joystick, Vector2 stick, bool held)
    {
        var screen = new Vector2(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);
        var press = new Vector2(screen.X * 0.5f, screen.Y * 0.72f);
        if (stick == Vector2.Zero)
        {
            if (held)
            {
                input.InjectPointerUp(press);
            }

            return false;
        }

        if (!held)
        {
            input.InjectPointerDown(press);
            return true;
        }

        input.InjectPointerMove(press + (new Vector2(stick.X, -stick.Y) * joystick.RadiusPixels));
        return true;
    }

    internal static List<(int Frames, Vector2 Stick)> Parse(string text)
    {
        var steps = new List<(int, Vector2)>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            steps.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture))));
        }

        return steps;
    }

    internal static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Tolvane.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new DirectoryNotFoundException("The repository root (Tolvane.slnx) was not found above the test build.");
    }
}
