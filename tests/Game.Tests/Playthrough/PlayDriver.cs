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
/// navigation grid, through a gate when the fence is closed) and to know when a step is done.
/// Zombies that come at the survivor are fought first, as a player would. Every wait has a limit
/// in game seconds; running out fails with the step's name and a picture of the state.
/// </summary>
internal sealed partial class PlayDriver
{
    public PlayDriver(GameHost game)
    {
        Game = game;
        var draw = game.Host.Draw;
        game.Host.Draw = () =>
        {
            draw?.Invoke();
            WatchSpots();
        };
    }

    /// <summary>Where the finger goes down: low in the middle of the screen, clear of the HUD.</summary>
    private static readonly Vector2 s_finger = new(540f, 1500f);

    /// <summary>A zombie this close (units) that is after the survivor is fought before anything else.</summary>
    private const float ThreatDistance = 7f;

    private readonly List<Vector3> _corners = [];
    private bool _held;
    private bool _fighting;
    private int _fightReplanIn;
    private AIActor? _fightTarget;
    private float _fightTargetHealth;
    private float _fightSince;

    /// <summary>Game seconds of standing at a zombie without hurting it before the survivor steps back.</summary>
    private const float StalemateSeconds = 2.5f;

    public GameHost Game { get; }

    /// <summary>The step now played, named in every failure.</summary>
    public string Step { get; private set; } = "start";

    public InputSystem Input => Game.Runtime.GetSystem<InputSystem>();

    public static PlayerActor Player => ActorManager.Instance!.Player!;

    public static PlayerResourceHolder Holder => Player.GetComponentInChildren<PlayerResourceHolder>()!;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static int Count(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!.ResourceAmount;

    /// <summary>Game seconds each step took, in order (to see where a playthrough spends its time).</summary>
    public List<(string Step, float Seconds)> Timings { get; } = [];

    private float? _stepStarted;

    /// <summary>Fails the step with its name, <paramref name="why"/> and the state.</summary>
    public Exception Stall(string why) => new PlaythroughStalledException($"Step '{Step}' stalled: {why}.\n{State()}");

    /// <summary>Steps frames until <paramref name="done"/> holds, standing still (but fighting what comes); fails after <paramref name="seconds"/>.</summary>
    public void WaitUntil(Func<bool> done, float seconds, string what, bool defend = true)
    {
        Release();
        var frames = Frames(seconds);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return;
            }

            if (CloseStoreWindow())
            {
                continue;
            }

            if (defend && Threat() is not null)
            {
                // A fight takes its own frames; one that found nothing to fight took none, and the
                // wait must still move on.
                var before = Engine.Timing.Time.FrameCount;
                Defend();
                if (Engine.Timing.Time.FrameCount == before)
                {
                    Game.Host.Step();
                }

                continue;
            }

            Game.Host.Step();
        }

        if (!done())
        {
            throw Stall($"waited {seconds} s for {what}");
        }
    }

    /// <summary>Stands still (fighting nothing) until <paramref name="done"/> holds or <paramref name="seconds"/> pass.</summary>
    public bool TryWaitUntil(Func<bool> done, float seconds)
    {
        Release();
        return Game.Host.StepUntil(done, Frames(seconds));
    }

    /// <summary>Stands still for <paramref name="seconds"/> of game time.</summary>
    public void Stand(float seconds)
    {
        Release();
        Game.Host.StepSeconds(seconds);
    }

    /// <summary>
    /// Walks to within <paramref name="tolerance"/> of <paramref name="target"/>, then lets go. Fails
    /// after <paramref name="seconds"/>; <paramref name="stopWhen"/> ends the walk early.
    /// </summary>
    public void WalkTo(Vector3 target, float tolerance, float seconds, Func<bool>? stopWhen = null, string? what = null)
    {
        if (!TryWalkTo(target, tolerance, seconds, stopWhen))
        {
            throw Stall($"did not reach {what ?? Describe(target)} within {seconds} s");
        }
    }

    public bool TryWalkTo(Vector3 target, float tolerance, float seconds, Func<bool>? stopWhen = null, bool defend = true)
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

            if (CloseStoreWindow())
            {
                replanIn = 0;
                continue;
            }

            if (defend && Threat() is not null)
            {
                Defend();
                replanIn = 0;
                continue;
            }

            if (replanIn-- <= 0)
            {
                Plan(position, target);
                replanIn = 15;
            }

            var aim = NextCorner(position, target);
            Steer(Flat(aim) - Flat(position), Vector2.Distance(Flat(aim), Flat(position)) < 0.6f ? offset.Length() : 2f);
            Game.Host.Step();
        }

        Release();
        return false;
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

    /// <summary>
    /// Fights until <paramref name="done"/> holds: walks at the nearest live zombie and stands still
    /// facing it once it is close, so the automatic axe swings. Fails when the survivor dies or the
    /// time runs out.
    /// </summary>
    public void Fight(Func<bool> done, float seconds, float reach = 60f)
    {
        var frames = Frames(seconds);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                Release();
                return;
            }

            var target = NearestZombie(reach);
            if (target == null)
            {
                Release();
                Game.Host.Step();
                continue;
            }

            FightStep(target);
        }

        throw Stall($"the fight did not end within {seconds} s");
    }

    /// <summary>
    /// A store window or the mini-gun that opened because the survivor stood on its pad on the way
    /// is closed with its close button, as a player would; true when one was.
    /// </summary>
    public bool CloseStoreWindow()
    {
        if (UIManager.Instance is not { } screens)
        {
            return false;
        }

        foreach (var window in new[] { screens.GunStoreUI, screens.MedicUI, screens.FpsUI })
        {
            if (window is { ActiveInHierarchy: true } && window.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "CloseButton") is { } close)
            {
                Tap(close, window.Name + "'s close");
                Game.Host.StepSeconds(0.6f);
                return true;
            }
        }

        return false;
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
            foreach (var zombie in actors.CurrentZombieList.Take(6))
            {
                var m = zombie.GetComponent<AIMovement>();
                text.Append(inv, $" {Describe(zombie.Transform.Position)} hp {zombie.health:0}{(m is { isFollowingPlayer: true } ? " chasing" : "")}{(m is { isAttackingToBase: true } ? " at-base" : "")}{(zombie.IsActorInZone ? " in-zone" : "")}");
            }

            text.Append('\n');
        }

        if (NarrativeManager.Instance is { } workers)
        {
            text.Append("workers:");
            foreach (var worker in workers.NarrativeList)
            {
                text.Append(inv, $" {worker.narrativeData?.Name} {worker.narrativeData?.CurrentNarrativeState} at {Describe(worker.Transform.Position)}");
            }

            text.Append('\n');
        }

        if (UnlockableObjectManager.Instance is { } registry)
        {
            text.Append("objects (name=level, hidden, $ a spot shown):");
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

    private int Frames(float seconds) => (int)MathF.Ceiling(seconds / Game.Host.FrameSeconds);

    private static AIActor? NearestZombie(float reach)
    {
        var here = Player.Transform.Position;
        AIActor? best = null;
        var bestDistance = reach * reach;
        foreach (var zombie in ActorManager.Instance!.CurrentZombieList)
        {
            if (zombie == null || zombie.IsDead || !zombie.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(zombie.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = zombie;
            }
        }

        return best;
    }

    /// <summary>A live zombie close by that is after the survivor, or one of a base attack at the walls, or null.</summary>
    private static AIActor? Threat()
    {
        var zombie = NearestZombie(ThreatDistance);
        return zombie != null && zombie.GetComponent<AIMovement>() is { } m && (m.isFollowingPlayer || m.isAttackinToPlayer) ? zombie : WallAttacker();
    }

    /// <summary>The nearest live zombie of a base attack that is at the walls (a person runs to save them), or null.</summary>
    private static AIActor? WallAttacker()
    {
        var here = Player.Transform.Position;
        AIActor? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var movement in ActorManager.Instance!.BaseAttackAIsList)
        {
            if (movement == null || !movement.isAttackingToBase || movement.isFollowingPlayer || movement.GetComponent<AIActor>() is not { IsDead: false } zombie || !zombie.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(zombie.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = zombie;
            }
        }

        return best;
    }

    /// <summary>Fights the zombies after the survivor until none is close.</summary>
    private void Defend()
    {
        if (_fighting)
        {
            Game.Host.Step();
            return;
        }

        _fighting = true;
        try
        {
            for (var i = 0; i < Frames(60f); i++)
            {
                if (Player.IsDead)
                {
                    throw Stall("the survivor died defending itself");
                }

                var target = Threat();
                if (target == null)
                {
                    Release();
                    return;
                }

                FightStep(target);
            }

            throw Stall("a fight on the way did not end within 60 s");
        }
        finally
        {
            _fighting = false;
        }
    }

    /// <summary>One frame of a fight: close in on the zombie, then face it and stand for the swings.</summary>
    private void FightStep(AIActor target)
    {
        if (Player.IsDead)
        {
            throw Stall("the survivor died in the fight");
        }

        var to = Flat(target.Transform.Position) - Flat(Player.Transform.Position);
        if (to.Length() > 2f)
        {
            // Round a fence through its gate when the zombie is on the other side of it.
            if (_fightReplanIn-- <= 0)
            {
                Plan(Player.Transform.Position, target.Transform.Position);
                _fightReplanIn = 15;
            }

            var aim = NextCorner(Player.Transform.Position, target.Transform.Position);
            Steer(Flat(aim) - Flat(Player.Transform.Position), to.Length());
            Game.Host.Step();
            return;
        }

        _fightReplanIn = 0;

        // No blow has landed for a while (a zombie pressed into the survivor, others turned away):
        // step back out of the huddle and come at them again.
        if (target != _fightTarget || target.health < _fightTargetHealth)
        {
            (_fightTarget, _fightTargetHealth, _fightSince) = (target, target.health, Engine.Timing.Time.GameTime);
        }
        else if (Engine.Timing.Time.GameTime - _fightSince > StalemateSeconds)
        {
            var away = to.LengthSquared() > 0.25f ? -Vector2.Normalize(to) : new Vector2(1f, 0f);
            var back = Player.Transform.Position + (new Vector3(away.X, 0f, away.Y) * 3.5f);
            if (!Engine.Navigation.NavMesh.IsWalkable(back))
            {
                back = Player.Transform.Position - (new Vector3(away.X, 0f, away.Y) * 3.5f);
            }

            TryWalkTo(back, 0.5f, 1.5f, defend: false);
            _fightSince = Engine.Timing.Time.GameTime;
            return;
        }

        var facing = Flat(Player.Transform.Forward);
        if (facing.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f && Vector2.Dot(Vector2.Normalize(facing), Vector2.Normalize(to)) < 0.8f)
        {
            Steer(to, 0.2f);
            Game.Host.Step();
            return;
        }

        Release();
        Game.Host.Step();
    }

    /// <summary>A path over the grid; when the fence is closed, the way goes through the nearest built gate.</summary>
    private void Plan(Vector3 from, Vector3 to)
    {
        // Standing in a gate's opening is off the grid: plan from the nearest walkable point.
        if (!NavMesh.IsWalkable(from) && NavMesh.SamplePosition(from, 4f, out var hit))
        {
            from = hit.Position;
        }

        _corners.Clear();
        var status = NavMesh.CalculatePath(from, to, _corners);
        if (status == NavPathStatus.Complete)
        {
            return;
        }

        _corners.Clear();
        if (ThroughGate(from, to) is { } way)
        {
            var corners = new List<Vector3>();
            if (NavMesh.CalculatePath(from, way.Near, corners) != NavPathStatus.None)
            {
                _corners.AddRange(corners);
            }

            _corners.Add(way.Near);
            _corners.Add(way.Far);
        }
    }

    /// <summary>
    /// The near and far side of the first built gate to go through on the shortest way to the target
    /// over gate crossings (fences inside fences, their gates on different sides, may need several):
    /// a crossing is walked from its near to its far side; from a far side the way goes on to the
    /// target or to the near side of another crossing, wherever the grid has a path.
    /// </summary>
    private (Vector3 Near, Vector3 Far)? ThroughGate(Vector3 from, Vector3 to)
    {
        var crossings = Crossings();
        if (crossings.Count == 0)
        {
            return null;
        }

        var corners = new List<Vector3>();
        var cost = new float[crossings.Count];
        var first = new int[crossings.Count];
        var done = new bool[crossings.Count];
        for (var i = 0; i < crossings.Count; i++)
        {
            var reachable = NavMesh.CalculatePath(from, crossings[i].Near, corners) == NavPathStatus.Complete;
            cost[i] = reachable ? Vector3.Distance(from, crossings[i].Near) + GateCrossingCost : float.PositiveInfinity;
            first[i] = i;
        }

        var best = float.PositiveInfinity;
        var bestFirst = -1;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < crossings.Count; i++)
            {
                if (!done[i] && !float.IsPositiveInfinity(cost[i]) && (next < 0 || cost[i] < cost[next]))
                {
                    next = i;
                }
            }

            if (next < 0 || cost[next] >= best)
            {
                break;
            }

            done[next] = true;
            var far = crossings[next].Far;
            if (Reaches(far, to))
            {
                var total = cost[next] + Vector3.Distance(far, to);
                if (total < best)
                {
                    (best, bestFirst) = (total, first[next]);
                }
            }

            for (var j = 0; j < crossings.Count; j++)
            {
                if (!done[j] && Reaches(far, crossings[j].Near))
                {
                    var through = cost[next] + Vector3.Distance(far, crossings[j].Near) + GateCrossingCost;
                    if (through < cost[j])
                    {
                        (cost[j], first[j]) = (through, first[next]);
                    }
                }
            }
        }

        return bestFirst >= 0 ? crossings[bestFirst] : null;
    }

    /// <summary>A rough cost (units) of going through a gate: its doors swing open first.</summary>
    private const float GateCrossingCost = 9f;

    /// <summary>Both ways through every built gate that shows.</summary>
    private static List<(Vector3 Near, Vector3 Far)> Crossings()
    {
        var list = new List<(Vector3 Near, Vector3 Far)>();
        foreach (var gate in UnlockableObjectManager.Instance?.Gate ?? [])
        {
            if (gate == null || !gate.SceneObject.ActiveInHierarchy || gate.ObjectData is not { IsUnlock: true })
            {
                continue;
            }

            var through = gate.GetComponentInChildren<GateControl>()?.Transform.Right ?? Vector3.UnitZ;
            through = Vector3.Normalize(new Vector3(through.X, 0f, through.Z));
            var centre = gate.Transform.Position;
            list.Add((centre + (through * 4.5f), centre - (through * 4.5f)));
            list.Add((centre - (through * 4.5f), centre + (through * 4.5f)));
        }

        return list;
    }

    /// <summary>Whether the grid has a path between two points; remembered while the same gates stand (gate sides do not move).</summary>
    private bool Reaches(Vector3 from, Vector3 to)
    {
        var gates = string.Join(",", (UnlockableObjectManager.Instance?.Gate ?? []).Select(g => g != null && g.SceneObject.ActiveInHierarchy && g.ObjectData is { IsUnlock: true } ? "1" : "0"));
        if (gates != _reachGates)
        {
            _reach.Clear();
            _reachGates = gates;
        }

        var key = (from, to);
        if (!_reach.TryGetValue(key, out var reaches))
        {
            reaches = NavMesh.CalculatePath(from, to, _reachCorners) == NavPathStatus.Complete;
            _reach[key] = reaches;
        }

        return reaches;
    }

    private readonly Dictionary<(Vector3, Vector3), bool> _reach = [];
    private readonly List<Vector3> _reachCorners = [];
    private string? _reachGates;

    /// <summary>The first corner of the planned path farther than a step away, or the target itself.</summary>
    private Vector3 NextCorner(Vector3 position, Vector3 target)
    {
        while (_corners.Count > 0 && Vector2.Distance(Flat(_corners[0]), Flat(position)) < 0.6f)
        {
            _corners.RemoveAt(0);
        }

        return _corners.Count > 0 ? _corners[0] : target;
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
