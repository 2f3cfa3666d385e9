/*
 * Tests what a scene load destroys, what it keeps and in which order handlers run around it. Most
 * tests register a builder delegate on a headless host, step it, request scene 0 again and step
 * once more; the delegate runs anew for each load. The private behaviours stand for typical game
 * objects: a manager that belongs to its scene, a keeper that survives loads, and a walker that
 * keeps routines and tweens busy. Many checks rely on a destroyed engine object comparing equal to
 * null while the C# reference still points to it.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.Core;

public sealed class SceneLoadTests
{
    /// <summary>Shared by the objects of one test's scene, as the game's static instances are.</summary>
    private sealed class Registry
    {
        /// <summary>
        /// Nothing here resets this field when the manager is destroyed; the next load depends on
        /// the stale reference comparing equal to null.
        /// </summary>
        public SceneManagerLike? Manager;
        public Keeper? Keeper;
        public List<string> Journal { get; } = [];
    }

    /// <summary>A scene manager: takes the instance unless a live one exists, else destroys its object.</summary>
    private sealed class SceneManagerLike(Registry registry) : Behaviour
    {
        /// <summary>
        /// Set in the object initializer, so it has its value before Add attaches the component and
        /// Awake reads it.
        /// </summary>
        public int Load { get; init; }

        protected internal override void Awake()
        {
            registry.Journal.Add($"manager{Load}.Awake sees old: {registry.Manager != null}");
            // This comparison decides the outcome: if the manager of the previous load still
            // counted as present, the new one would destroy its own object.
            if (registry.Manager == null)
            {
                registry.Manager = this;
            }
            else
            {
                Destroy(SceneObject);
            }
        }

        protected internal override void Start() => registry.Journal.Add($"manager{Load}.Start");

        protected internal override void OnDestroy() => registry.Journal.Add($"manager{Load}.OnDestroy");
    }

    /// <summary>The application object: kept across loads; a later copy removes only its component.</summary>
    private sealed class Keeper(Registry registry) : Behaviour
    {
        public int Frames;
        public int RoutineTicks;

        protected internal override void Awake()
        {
            if (registry.Keeper == null)
            {
                registry.Keeper = this;
                // Keeps the whole object across loads, and with it this component, its counters
                // and its routine.
                DontDestroyOnLoad(SceneObject);
                StartRoutine(Tick());
            }
            else
            {
                // Passes the component, not the object, so the empty GameManager of the later load
                // remains in the scene.
                Destroy(this);
            }
        }

        protected internal override void Start() => registry.Journal.Add("keeper.Start");

        protected internal override void Update() => Frames++;

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                RoutineTicks++;
                yield return Wait.NextFrame;
            }
        }
    }

    private static HeadlessHost Host(Registry registry, out Func<int> loads)
    {
        var host = new HeadlessHost();
        var count = 0;
        // Reads the captured counter at the time of the call, so a test sees loads that happen
        // after this method has returned.
        loads = () => count;
        host.LoadScene(_ =>
        {
            count++;
            var load = count;
            new SceneObject("GameManager").Add(new Keeper(registry));
            new SceneObject("LevelManager").Add(new SceneManagerLike(registry) { Load = load });
            var level = new SceneObject("Level");
            level.Child("Wall");
        });
        return host;
    }

    [Fact]
    public void A_destroyed_manager_from_the_last_load_is_absent_in_the_new_one()
    {
        var registry = new Registry();
        var host = Host(registry, out _);
        host.Step();
        var first = registry.Manager!;

        SceneManager.LoadScene(0);
        host.Step();

        // The variable still refers to the old manager; the comparison is true because that
        // manager has been destroyed.
        Assert.True(first == null);
        Assert.NotSame(first, registry.Manager);
        Assert.True(registry.Manager != null);
        Assert.Equal(2, registry.Manager!.Load);
        // The old OnDestroy precedes the new Awake, which therefore sees no manager. There is no
        // "manager2.Start" because one step after the request only the creation handlers have run.
        Assert.Equal(
            ["manager1.Awake sees old: False", "manager1.Start", "manager1.OnDestroy", "manager2.Awake sees old: False"],
            registry.Journal.Where(l => l.StartsWith("manager", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reload_destroys_objects_not_kept_and_keeps_kept_ones_with_their_state()
    {
        var registry = new Registry();
        var host = Host(registry, out var loads);
        host.Step(10);
        var keeper = registry.Keeper!;
        var oldWall = host.Runtime.Find("Wall")!;
        var framesBefore = keeper.Frames;
        var ticksBefore = keeper.RoutineTicks;
        var gameTime = host.Runtime.Clock.GameTime;

        SceneManager.LoadScene(0);
        host.Step();

        Assert.Equal(2, loads());
        Assert.True(oldWall == null);
        Assert.NotSame(oldWall, host.Runtime.Find("Wall"));
        Assert.Same(keeper, registry.Keeper);
        Assert.True(keeper != null);
        // The step that performs the load still gives the kept object its one Update.
        Assert.Equal(framesBefore + 1, keeper.Frames);

        // The kept object's routine runs on across the load; the scene's copy removed only its component.
        host.Step(5);
        // Six ticks are the loading step plus the five steps after it, one for each frame.
        Assert.Equal(ticksBefore + 6, keeper.RoutineTicks);
        // One is the kept object, the other is the new scene's copy, which lost its Keeper in
        // Awake. That is why two roots share the name but only one Keeper is found.
        Assert.Equal(2, host.Runtime.Roots.Count(r => r.Name == "GameManager"));
        Assert.Single(host.Runtime.Roots.SelectMany(r => r.GetComponents<Keeper>()));
        // The second Keeper destroyed itself in Awake and must never reach Start.
        Assert.Single(registry.Journal, l => l == "keeper.Start");
        Assert.True(host.Runtime.Clock.GameTime > gameTime);
        // The kept root comes first, then the new ones in creation order. Wall is missing because
        // it is a child of Level.
        Assert.Equal(["GameManager", "GameManager", "LevelManager", "Level"], host.Runtime.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Reload_runs_the_new_scene_creation_handlers_before_any_start_and_after_the_old_destroy_handlers()
    {
        var journal = new Journal();
        var host = new HeadlessHost();
        var load = 0;
        host.LoadScene(_ =>
        {
            load++;
            new SceneObject($"a{load}").Probed(journal);
            new SceneObject($"b{load}").Probed(journal);
        });
        host.Step();
        // Drops the lines of the first load, so the expected list begins with the unload.
        journal.Clear();

        SceneManager.LoadScene(0);
        host.Step();
        // The first step loads and wakes the new objects; their Start handlers wait for the
        // second.
        Assert.DoesNotContain("a2.Start", journal.Lines);
        host.Step();

        // Each old object finishes its disable and destroy pair before the next begins. Both new
        // objects are awake and enabled before either starts.
        Assert.Equal(
            [
                "a1.OnDisable", "a1.OnDestroy", "b1.OnDisable", "b1.OnDestroy",
                "a2.Awake", "a2.OnEnable", "b2.Awake", "b2.OnEnable",
                "a2.Start", "b2.Start",
            ],
            journal.Lines);
    }

    [Fact]
    public void A_destroy_handler_during_unload_finds_no_object_of_the_old_scene()
    {
        var host = new HeadlessHost();
        var seen = new List<bool>();
        host.LoadScene(_ =>
        {
            new SceneObject("first").Add(new LooksUp(seen));
            new SceneObject("second").Add(new LooksUp(seen));
        });
        host.Step();

        // Loads within the call itself, so the destroy handlers have already run when it returns.
        host.Runtime.LoadSceneNow(0);

        // Both old objects were absent before either destroy handler ran.
        Assert.Equal([false, false], seen.Take(2));
    }

    [Fact]
    public void A_scene_load_index_out_of_range_is_rejected()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        // One scene is registered, so 0 is the only valid index and 1 is the first one past the
        // end.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(1));
        Assert.Contains("No scene 1; 1 are registered.", e.Message);
    }

    private sealed class LooksUp(List<bool> seen) : Behaviour
    {
        /// <summary>
        /// Adds true if any LooksUp still counts as present, the caller included. Inactive objects
        /// are searched too, so merely hiding the old scene would not pass.
        /// </summary>
        protected internal override void OnDestroy() => seen.Add(FindObjectOfType<LooksUp>(includeInactive: true) != null);
    }

    /// <summary>A zombie-like actor: re-routes in a routine and bobs on a tween.</summary>
    private sealed class Walker : Behaviour
    {
        protected internal override void Start()
        {
            // The loop has no exit, so the routine count stays level over reloads only if the
            // engine ends the routine together with its object.
            StartRoutine(Loop());
            Transform.MoveTo(Transform.Position + new Vector3(1, 0, 0), 1f).SetLoops(-1, LoopType.Yoyo);
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                GetComponent<NavAgent>()?.SetDestination(new Vector3(5, 0, 5));
                yield return Wait.Seconds(0.3f);
            }
        }
    }

    [Fact]
    public void Twenty_reloads_leave_every_system_as_the_first_load_did()
    {
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        var errors = new List<string>();
        host.Runtime.Log.Subscribe(e =>
        {
            // Warnings count as failures here too, so a system that merely complains about
            // leftovers from an old scene is caught.
            if (e.Kind >= Diagnostics.LogKind.Warning)
            {
                errors.Add(e.Message + " " + e.Exception);
            }
        });
        host.Runtime.AddScene(new SceneDefinition("level", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<NavSurface>().Size = new Vector3(30, 0, 30);
            ground.AddComponent<BoxCollider>().Size = new Vector3(30, 0.1f, 30);
            // Ten actors make a leak plain: one entry left per actor would add 200 over twenty
            // reloads.
            for (var i = 0; i < 10; i++)
            {
                var z = new SceneObject("z" + i);
                z.Transform.Position = new Vector3(i, 0, 0);
                z.AddComponent<NavAgent>();
                z.AddComponent<CapsuleCollider>().IsTrigger = true;
                z.AddComponent<Walker>();
                z.AddComponent<Trail>();
                z.AddComponent<ParticleSystem>();
            }

            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(3, 0, 3);
            wall.AddComponent<NavObstacle>().Size = new Vector3(4, 2, 1);
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var b = new SceneObject("b");
            b.Transform.SetParent(canvas.Transform);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }));
        host.Runtime.LoadSceneNow(host.Runtime.Scenes.Count - 1);
        // The baseline is taken after the same 30 frames that follow each reload, so both counts
        // describe scenes of equal age.
        host.Step(30);
        var physics = host.Runtime.GetSystem<PhysicsWorld>();
        var nav = host.Runtime.GetSystem<NavigationWorld>();
        var tweens = host.Runtime.GetSystem<TweenSystem>();
        var ui = host.Runtime.GetSystem<UISystem>();
        // The systems are fetched once and read again after each reload. The builder makes 13
        // roots, namely the ground, ten actors, the wall and the canvas; the button object sits
        // below the canvas.
        var counts = (physics.Colliders.Count, nav.Agents.Count, tweens.RunningCount, ui.Canvases.Count, host.Runtime.Routines.Count, host.Runtime.Roots.Count);
        for (var i = 0; i < 20; i++)
        {
            SceneManager.LoadScene(host.Runtime.Scenes.Count - 1);
            host.Step(30);
            // Compared on every pass rather than once at the end, so a failure shows up at the
            // first reload that changes a count.
            Assert.Equal(counts, (physics.Colliders.Count, nav.Agents.Count, tweens.RunningCount, ui.Canvases.Count, host.Runtime.Routines.Count, host.Runtime.Roots.Count));
        }

        Assert.Empty(errors);
    }
}
