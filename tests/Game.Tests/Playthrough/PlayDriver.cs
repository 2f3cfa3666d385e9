using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// Plays the game scene as a person does: drags the pointer to steer, lets go to stand still, taps
/// the buttons that appear. It reads the scene only to choose where to go (a path over the
/// navigation grid to a target) and to know when a step is done. Every wait has a limit in game
/// seconds; running out fails with the step's name and a picture of the state.
/// </summary>
internal sealed class PlayDriver(GameHost game)
{
    /// <summary>Where the finger goes down: low in the middle of the screen, clear of the HUD.</summary>
    private static readonly Vector2 s_finger = new(540f, 1500f);

    private readonly List<Vector3> _corners = [];
    private bool _held;

    public GameHost Game { get; } = game;

    /// <summary>The step now played, named in every failure.</summary>
    public string Step { get; private set; } = "start";

    public InputSystem Input => Game.Runtime.GetSystem<InputSystem>();

    public static PlayerActor Player => ActorManager.Instance!.Player!;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static int Count(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!.ResourceAmount;

    public void Begin(string step) => Step = step;

    /// <summary>Fails the step with its name, <paramref name="why"/> and the state.</summary>
    public Exception Stall(string why) => new PlaythroughStalledException($"Step '{Step}' stalled: {why}.\n{State()}");

    /// <summary>Steps frames until <paramref name="done"/> holds, standing still; fails after <paramref name="seconds"/>.</summary>
    public void WaitUntil(Func<bool> done, float seconds, string what)
    {
        Release();
        if (!Game.Host.StepUntil(done, Frames(seconds)))
        {
            throw Stall($"waited {seconds} s for {what}");
        }
    }

    /// <summary>Stands still for <paramref name="seconds"/> of game time.</summary>
    public void Stand(float seconds)
    {
        Release();
        Game.Host.StepSeconds(seconds);
    }

    /// <summary>
    /// Walks to within <paramref name="tolerance"/> of <paramref name="target"/> along a path over the
    /// navigation grid (straight on where the grid has none), then lets go. Fails after
    /// <paramref name="seconds"/>; <paramref name="stopWhen"/> ends the walk early.
    /// </summary>
    public void WalkTo(Vector3 target, float tolerance, float seconds, Func<bool>? stopWhen = null, string? what = null)
    {
        if (!TryWalkTo(target, tolerance, seconds, stopWhen))
        {
            throw Stall($"did not reach {what ?? Describe(target)} within {seconds} s");
        }
    }

    public bool TryWalkTo(Vector3 target, float tolerance, float seconds, Func<bool>? stopWhen = null)
    {
        var frames = Frames(seconds);
        var replanIn = 0;
        for (var i = 0; i < frames; i++)
        {
            var position = Player.Transform.Position;
            var offset = Flat(target) - Flat(position);
            if (offset.Length() <= tolerance || (stopWhen?.Invoke() ?? false))
            {
                Release();
                return true;
            }

            if (replanIn-- <= 0)
            {
                Plan(position, target);
                replanIn = 15;
            }

            var aim = NextCorner(position, target);
            Steer(Flat(aim) - Flat(position), offset.Length());
            Game.Host.Step();
        }

        Release();
        return false;
    }

    /// <summary>Stands beside <paramref name="cuttable"/> until it is used up (the survivor cuts on its own).</summary>
    public void Cut(CuttableBase cuttable, float seconds = 20f)
    {
        var centre = cuttable.Transform.Position;
        var from = Flat(Player.Transform.Position) - Flat(centre);
        var side = from.LengthSquared() > 1e-4f ? Vector2.Normalize(from) : Vector2.UnitX;
        var spot = centre + (new Vector3(side.X, 0f, side.Y) * 1.8f);
        WalkTo(spot, 0.4f, 30f, what: $"the {cuttable.SceneObject.Name}");
        WaitUntil(() => !cuttable.IsCuttable, seconds, $"the {cuttable.SceneObject.Name} to be used up");
    }

    /// <summary>Walks over the loose items of <paramref name="kind"/> within <paramref name="radius"/> of the player until the stack is full or none is left.</summary>
    public void Collect(CollectableObjectType kind, float radius = 12f)
    {
        Stand(1.2f);
        for (var round = 0; round < 40; round++)
        {
            var holder = Player.GetComponentInChildren<PlayerResourceHolder>()!;
            if (holder.IsHolderFull())
            {
                return;
            }

            var here = Player.Transform.Position;
            var item = WorldScene.LooseItems()
                .Where(i => i.CollectableObjectType == kind && !i.isUnavaliable && i.SceneObject.ActiveInHierarchy && Vector3.Distance(i.Transform.Position, here) < radius)
                .OrderBy(i => Vector3.DistanceSquared(i.Transform.Position, here))
                .FirstOrDefault();
            if (item == null)
            {
                return;
            }

            TryWalkTo(item.Transform.Position, 0.3f, 5f, stopWhen: () => item.isUnavaliable || !item.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>Walks onto the shown pay spot of <paramref name="unlockable"/> and stands until its level rises or nothing more can be paid.</summary>
    public void Pay(UnlockableObjectBase unlockable, float seconds = 20f)
    {
        var spot = unlockable.UnlockControlBaseList.Find(s => s.SceneObject.ActiveInHierarchy)
            ?? throw Stall($"{unlockable.ObjectData?.Name} shows no pay spot");
        var level = unlockable.ObjectData!.Level;
        WalkTo(spot.Transform.Position, 0.5f, 40f, what: $"the pay spot of {unlockable.ObjectData.Name}");
        WaitUntil(() => unlockable.ObjectData.Level != level, seconds, $"{unlockable.ObjectData.Name} to be paid");
        Stand(0.5f);
    }

    /// <summary>
    /// Fights until <paramref name="done"/> holds: walks at the nearest live zombie and stands still
    /// facing it once it is close, so the automatic axe swings. Fails when the survivor dies or the
    /// time runs out.
    /// </summary>
    public void Fight(Func<bool> done, float seconds, float closeEnough = 2f)
    {
        var frames = Frames(seconds);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                Release();
                return;
            }

            if (Player.IsDead)
            {
                throw Stall("the survivor died in the fight");
            }

            var here = Player.Transform.Position;
            var target = ActorManager.Instance!.CurrentZombieList
                .Where(z => z != null && !z.IsDead && z.SceneObject.ActiveInHierarchy)
                .OrderBy(z => Vector3.DistanceSquared(z.Transform.Position, here))
                .FirstOrDefault();
            if (target == null)
            {
                Release();
                Game.Host.Step();
                continue;
            }

            var to = Flat(target.Transform.Position) - Flat(here);
            if (to.Length() > closeEnough)
            {
                Steer(to, to.Length());
                Game.Host.Step();
                continue;
            }

            // Close: face it (a short push turns the survivor) and stand for the swings.
            var facing = Flat(Player.Transform.Forward);
            if (Vector2.Dot(Vector2.Normalize(facing), Vector2.Normalize(to)) < 0.8f)
            {
                Steer(to, 0.2f);
                Game.Host.Step();
                continue;
            }

            Release();
            Game.Host.Step();
        }

        throw Stall($"the fight did not end within {seconds} s");
    }

    /// <summary>Taps the middle of <paramref name="button"/> (the button must be shown).</summary>
    public void Tap(Button button, string what)
    {
        ArgumentNullException.ThrowIfNull(button);
        Release();
        if (!button.SceneObject.ActiveInHierarchy)
        {
            throw Stall($"the {what} button is not shown");
        }

        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Input.InjectPointerDown(rect.Center);
        Game.Host.Step();
        Input.InjectPointerUp(rect.Center);
        Game.Host.Step(2);
    }

    /// <summary>Lets go of the stick (two frames, so the joystick reads the release).</summary>
    public void Release()
    {
        if (_held)
        {
            Input.InjectPointerUp(s_finger);
            _held = false;
            Game.Host.Step(2);
        }
    }

    /// <summary>A picture of the state for a failure: where things are, counts, the tutorial and zombies.</summary>
    public static string State()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var player = ActorManager.Instance?.Player;
        if (player != null)
        {
            text.Append(inv, $"player at {Describe(player.Transform.Position)}, health {player.health:0.#}/{player.maxHealth}, dead {player.IsDead}, moving {player.GetComponent<PlayerMovement>()?.isMovementEnable}, in zone {player.IsActorInZone}\n");
        }

        text.Append(inv, $"time {Engine.Timing.Time.GameTime:0.0} s, map {DataManager.MapLevel}, zone {DataManager.ZoneLevel}, level {DataManager.CurrentLevel}, kills {DataManager.KilledZombieAmount}\n");
        if (ResourceManager.Instance is { } resources)
        {
            text.Append("counts:");
            foreach (var kind in Enum.GetValues<CollectableObjectType>())
            {
                text.Append(inv, $" {kind} {resources.GetResource(kind)?.ResourceAmount}");
            }

            text.Append('\n');
        }

        if (UIManager.Instance?.TutorialUI is { } panel)
        {
            text.Append(inv, $"tutorial panel shown {panel.SceneObject.ActiveInHierarchy}: '{panel.TutorialName?.Content}' {panel.AmountText?.Content}; record {Preferences.GetString(TutorialManager.tutorialDataKey, "")}\n");
        }

        if (ActorManager.Instance is { } actors)
        {
            text.Append(inv, $"zombies alive {actors.CurrentZombieList.Count}:");
            foreach (var zombie in actors.CurrentZombieList.Take(8))
            {
                var m = zombie.GetComponent<AIMovement>();
                var agent = zombie.GetComponent<NavAgent>();
                text.Append(inv, $" {Describe(zombie.Transform.Position)} hp {zombie.health:0}");
                if (m != null && agent != null)
                {
                    text.Append(inv, $"[f{(m.isFollowingPlayer ? 1 : 0)} a{(m.isAttackinToPlayer ? 1 : 0)} b{(m.isAttackingToBase ? 1 : 0)} e{(m.isMovementEnable ? 1 : 0)} s{agent.Speed:0.#} st{(agent.IsStopped ? 1 : 0)} {agent.PathStatus} on{(agent.Enabled ? 1 : 0)}]");
                }
            }

            text.Append('\n');
        }

        if (UnlockableObjectManager.Instance is { } registry)
        {
            text.Append("objects:");
            foreach (var u in registry.AllUnlockableBaseList)
            {
                var spot = u.UnlockControlBaseList.Find(s => s.SceneObject.ActiveInHierarchy);
                text.Append(inv, $" {u.ObjectData?.Name}={u.ObjectData?.Level}{(u.SceneObject.ActiveInHierarchy ? "" : "(hidden)")}{(spot != null ? "$" : "")}");
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    public static string Describe(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f);

    private void Plan(Vector3 from, Vector3 to)
    {
        _corners.Clear();
        if (NavMesh.CalculatePath(from, to, _corners) == NavPathStatus.None)
        {
            _corners.Clear();
        }
    }

    /// <summary>The first corner of the planned path farther than a step away, or the target itself.</summary>
    private Vector3 NextCorner(Vector3 position, Vector3 target)
    {
        while (_corners.Count > 0 && Vector2.Distance(Flat(_corners[0]), Flat(position)) < 0.6f)
        {
            _corners.RemoveAt(0);
        }

        return _corners.Count > 1 ? _corners[0] : target;
    }

    private void Steer(Vector2 direction, float distanceLeft)
    {
        if (!_held)
        {
            Input.InjectPointerDown(s_finger);
            _held = true;
            Game.Host.Step();
        }

        if (direction.LengthSquared() < 1e-8f)
        {
            return;
        }

        // Screen y grows downward: steering toward world +Z moves the finger up. Close to the end
        // the push shrinks so the survivor does not overshoot.
        var push = Vector2.Normalize(direction) * Math.Clamp(distanceLeft / 1.5f, 0.35f, 1f) * 150f;
        Input.InjectPointerMove(s_finger + new Vector2(push.X, -push.Y));
    }
}

/// <summary>A playthrough step that did not finish in its time.</summary>
internal sealed class PlaythroughStalledException(string message) : Exception(message);
