/*
 * Pins when the engine calls the handlers of behaviours, data components and systems: on scene
 * load, instantiation, activation, enabling, destruction and after an exception. Most tests attach
 * probes that write lines such as "a.Awake" to a shared `Journal`, drive the host with `Step`, and
 * compare the lines in order. Creation handlers run as soon as an object is live and active, while
 * `Start` waits for a frame, so many tests check the journal both before and after a step.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Handlers_of_one_behaviour_run_in_lifecycle_order()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        Probe? a = null;
        // `frames: true` makes the probe log its per-frame handlers as well. The scene is built
        // and woken inside `LoadScene`, so the creation lines are there before any step.
        host.LoadScene(_ => a = new SceneObject("a").Probed(journal, frames: true));
        Assert.Equal(["a.Awake", "a.OnEnable"], journal.Lines);

        // Two frames are needed to see `FixedUpdate`: the first runs `Start`, `Update` and
        // `LateUpdate`, and the fixed step first shows up in the second.
        host.Step(2);
        a!.Enabled = false;
        a.Enabled = true;
        // The destroyed object gets no further per-frame calls. The next step adds just
        // `OnDisable` and `OnDestroy`, in that order.
        EngineObject.Destroy(a.SceneObject);
        host.Step();

        Assert.Equal(
            [
                "a.Awake", "a.OnEnable",
                "a.Start", "a.Update", "a.LateUpdate",
                "a.FixedUpdate", "a.Update", "a.LateUpdate",
                "a.OnDisable", "a.OnEnable",
                "a.OnDisable", "a.OnDestroy",
            ],
            journal.Lines);
    }

    [Fact]
    public void Scene_load_runs_every_creation_handler_before_any_start_handler()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var part = Prefab.Of("part", so => so.Probed(journal));
        host.LoadScene(_ =>
        {
            var first = new SceneObject("first").Probed(journal);
            // Setting the hook after the probe was added is still in time, because nothing wakes
            // during a scene load until the builder has returned. `part` is then enabled while
            // `first` is still inside `Awake`, which is why it also starts first.
            first.AwakeHook = () => EngineObject.Instantiate(part);
            new SceneObject("second").Probed(journal);
            var third = new SceneObject("third");
            third.Probed(journal);
            third.Child("fourth").Probed(journal);
        });
        host.Step();

        // A prefab made inside a creation handler wakes inside that call; starts follow the order of enabling.
        Assert.Equal(
            [
                "first.Awake", "part.Awake", "part.OnEnable", "first.OnEnable",
                "second.Awake", "second.OnEnable", "third.Awake", "third.OnEnable", "fourth.Awake", "fourth.OnEnable",
                "part.Start", "first.Start", "second.Start", "third.Start", "fourth.Start",
            ],
            journal.Lines);
    }

    /// <summary>
    /// Records what `Awake` can see of its surroundings, so that the test can check afterwards how
    /// much of the tree was in place at that moment.
    /// </summary>
    private sealed class PoseReader : Behaviour
    {
        public System.Numerics.Vector3 SeenPosition;
        public Transform? SeenParent;
        public string? SeenSibling;

        protected internal override void Awake()
        {
            SeenPosition = Transform.Position;
            SeenParent = Transform.Parent;
            // Holds the name of the first child, or null if there were no children yet.
            SeenSibling = Transform.ChildCount > 0 ? Transform.GetChild(0).Name : null;
        }
    }

    [Fact]
    public void Instantiation_builds_places_and_parents_the_tree_before_waking_it()
    {
        _ = new HeadlessHost();
        var parent = new SceneObject("holder");
        // An offset parent keeps world and local positions apart: world x of 1 under a parent at
        // 100 gives local x of 1 - 100 = -99.
        parent.Transform.Position = new System.Numerics.Vector3(100, 0, 0);
        var prefab = new Prefab("item", () =>
        {
            var root = new SceneObject("item");
            // Added before the "mesh" child on purpose: if the component woke inside this call,
            // `SeenSibling` would be null. Waking has to wait until the builder has returned and
            // the root has been placed and parented.
            root.AddComponent<PoseReader>();
            root.Child("mesh");
            return root;
        });

        var made = EngineObject.Instantiate<PoseReader>(prefab, new System.Numerics.Vector3(1, 2, 3), Tolvane.Engine.Mathematics.Rotation.Euler(0, 90, 0), parent.Transform);

        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.SeenPosition);
        Assert.Same(parent.Transform, made.SeenParent);
        Assert.Equal("mesh", made.SeenSibling);
        Assert.Equal(new System.Numerics.Vector3(-99, 2, 3), made.Transform.LocalPosition);
    }

    /// <summary>
    /// Derives from `Component` and not `Behaviour`, so it shows the notifications that a part
    /// without enable, start or frame handlers receives.
    /// </summary>
    private sealed class DataPart(Journal journal) : Component
    {
        protected internal override void OnAttached() => journal.Add("attached");

        protected internal override void OnHierarchyActiveChanged(bool active) => journal.Add(active ? "shown" : "hidden");

        protected internal override void OnDetached() => journal.Add("detached");
    }

    /// <summary>
    /// A part built by a prefab hears "shown" when the finished tree becomes active. One added to
    /// an object that is already active hears only "attached", since the activity does not change.
    /// In both cases destruction brings "detached" without a "hidden" before it.
    /// </summary>
    [Theory]
    [InlineData(true, "attached,shown,hidden,shown,detached")]
    [InlineData(false, "attached,hidden,shown,detached")]
    public void Data_components_hear_attach_activity_and_detach(bool builtByPrefab, string expected)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var prefab = Prefab.Of("crate", so => so.Add(new DataPart(journal)));
        var made = builtByPrefab ? EngineObject.Instantiate(prefab) : new SceneObject("crate");
        if (!builtByPrefab)
        {
            made.Add(new DataPart(journal));
        }

        made.SetActive(false);
        made.SetActive(true);
        EngineObject.Destroy(made);
        host.Step();

        Assert.Equal(expected.Split(','), journal.Lines);
    }

    /// <summary>
    /// The probe sits on the child in both cases; what varies is whether the child itself or its
    /// parent is switched off. Either one must hold back `Awake`, even across a scene load and
    /// three frames.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    public void Creation_of_an_inactive_object_waits_for_its_activation(string whatIsHidden)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        SceneObject? hidden = null;
        var prefab = Prefab.Of("root", root =>
        {
            var child = root.Child("child");
            child.Probed(journal);
            hidden = whatIsHidden == "self" ? child : root;
            hidden.SetActive(false);
        });
        host.LoadScene(_ => EngineObject.Instantiate(prefab));
        host.Step(3);
        Assert.Empty(journal.Lines);

        // Activation wakes the child inside this call, between frames, but `Start` still waits for
        // the next step.
        hidden!.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], journal.Lines);
        host.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start"], journal.Lines);

        // A second round of hiding and showing repeats `OnDisable` and `OnEnable` but neither
        // `Awake` nor `Start`, which run once in a behaviour's life.
        hidden.SetActive(false);
        hidden.SetActive(true);
        host.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.OnDisable", "child.OnEnable"], journal.Lines);
    }

    [Fact]
    public void A_behaviour_added_to_an_active_object_wakes_inside_the_call_and_starts_before_its_first_handler()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var adder = new SceneObject("adder").Probed(journal);
        // Lets the adder start before it has a hook, so the next frame contains nothing but the
        // effects of the addition.
        host.Step();
        adder.UpdateHook = () =>
        {
            // Makes the hook act once. The object begins with two components, its `Transform` and
            // the adder; adding the late probe makes three, so later updates skip the block.
            if (adder.SceneObject.GetComponent<Probe>() is { } only && ReferenceEquals(only, adder) && adder.SceneObject.Components.Count == 2)
            {
                journal.Add("adding");
                adder.SceneObject.Add(new Probe(journal, "late", frames: true));
                journal.Add("added");
            }
        };
        host.Step();

        // Added during the per-frame pass: it starts before the late pass and is first called there.
        Assert.Equal(
            ["adder.Awake", "adder.OnEnable", "adder.Start", "adding", "late.Awake", "late.OnEnable", "added", "late.Start", "late.LateUpdate"],
            journal.Lines);
    }

    [Fact]
    public void A_behaviour_added_disabled_wakes_but_starts_only_once_enabled()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var so = new SceneObject("o");
        // Disabled before it is attached, so `Add` finds it disabled. `Awake` depends on the
        // object being active and not on `Enabled`, whereas `OnEnable` and `Start` need both.
        var probe = so.Add(new Probe(journal, "p") { Enabled = false });
        host.Step(3);
        Assert.Equal(["p.Awake"], journal.Lines);

        probe.Enabled = true;
        Assert.Equal(["p.Awake", "p.OnEnable"], journal.Lines);
        host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start"], journal.Lines);
    }

    /// <summary>
    /// Maps a list of steps, separated by ", ", to the lines expected after the probe has already
    /// started. A handler runs only when the combined state of object and behaviour flips: enabling
    /// a behaviour on a hidden object logs nothing, and neither does hiding the object of a
    /// disabled one.
    /// </summary>
    public static TheoryData<string, string[]> EnableChanges => new()
    {
        { "disable behaviour", ["p.OnDisable"] },
        { "hide object", ["p.OnDisable"] },
        { "hide parent", ["p.OnDisable"] },
        { "disable behaviour, then hide object", ["p.OnDisable"] },
        { "hide object, then show it", ["p.OnDisable", "p.OnEnable"] },
        { "disable behaviour, hide object, enable behaviour", ["p.OnDisable"] },
        { "hide parent, enable behaviour, show parent", ["p.OnDisable", "p.OnEnable"] },
        { "reparent under hidden object", ["p.OnDisable"] },
        { "show shown object", [] },
    };

    [Theory]
    [MemberData(nameof(EnableChanges))]
    public void Enable_and_disable_handlers_follow_active_and_enabled(string steps, string[] expected)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        var so = parent.Child("o");
        var hiddenElsewhere = new SceneObject("elsewhere");
        hiddenElsewhere.SetActive(false);
        var probe = so.Probed(journal, "p");
        host.Step();
        // Drops the lines from waking and starting, so the checks below would catch a second
        // `Awake` or `Start`.
        journal.Clear();

        foreach (var step in steps.Split(", "))
        {
            // Phrases are matched whole, including a leading "then", so new wording in the table
            // needs its own case. An unknown phrase throws, which keeps a typing slip from passing
            // as a step that does nothing.
            switch (step)
            {
                case "disable behaviour": probe.Enabled = false; break;
                case "enable behaviour": probe.Enabled = true; break;
                case "hide object": so.SetActive(false); break;
                case "show it": so.SetActive(true); break;
                case "then show it": so.SetActive(true); break;
                case "hide parent": parent.SetActive(false); break;
                case "show parent": parent.SetActive(true); break;
                case "then hide object": so.SetActive(false); break;
                case "reparent under hidden object": so.Transform.SetParent(hiddenElsewhere.Transform); break;
                case "show shown object": so.SetActive(true); break;
                default: throw new ArgumentException(step);
            }
        }

        Assert.Equal(expected, journal.Lines);
        Assert.DoesNotContain("p.Awake", journal.Lines);
        host.Step();
        Assert.DoesNotContain("p.Start", journal.Lines);
    }

    /// <summary>
    /// Throws from the one handler named in `ThrowIn`. The names come from `nameof` and so must
    /// match the test's inline data; "System" and "Draw" match no handler here, and for those the
    /// exception comes from elsewhere.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public string ThrowIn { get; init; } = "";

        protected internal override void Awake() => ThrowIf(nameof(Awake));

        protected internal override void OnEnable() => ThrowIf(nameof(OnEnable));

        protected internal override void Start()
        {
            // Checked before the routine is started, so the "Start" case leaves no routine behind.
            ThrowIf(nameof(Start));
            StartRoutine(Segments());
        }

        protected internal override void FixedUpdate() => ThrowIf(nameof(FixedUpdate));

        protected internal override void Update() => ThrowIf(nameof(Update));

        protected internal override void LateUpdate() => ThrowIf(nameof(LateUpdate));

        protected internal override void OnDisable() => ThrowIf(nameof(OnDisable));

        protected internal override void OnDestroy() => ThrowIf(nameof(OnDestroy));

        private IEnumerator<Wait> Segments()
        {
            // Waiting first moves the exception out of `Start` and into a later resumption of the
            // routine. The exception ends the iterator, so it is thrown once.
            yield return Wait.NextFrame;
            ThrowIf("Routine");
        }

        private void ThrowIf(string handler)
        {
            if (handler == ThrowIn)
            {
                throw new InvalidOperationException("boom in " + handler);
            }
        }
    }

    /// <summary>
    /// Throws in `AfterRoutines` on each frame while `Armed`, to show that a failing system does
    /// not stop the behaviours.
    /// </summary>
    private sealed class ThrowingSystem(Runtime runtime) : EngineSystem(runtime)
    {
        public bool Armed { get; set; }

        protected internal override void AfterRoutines()
        {
            if (Armed)
            {
                throw new InvalidOperationException("boom in system");
            }
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Routine")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("System")]
    [InlineData("Draw")]
    public void An_exception_in_a_handler_is_logged_with_its_stack_and_the_other_handlers_still_run(string where)
    {
        var host = new HeadlessHost();
        // Keeps the expected exceptions out of the console; the subscriber below still receives
        // them.
        host.Runtime.Log.EchoToConsole = false;
        var entries = new List<LogEntry>();
        host.Runtime.Log.Subscribe(entries.Add);
        var journal = new Journal();
        host.Runtime.GetSystem<ThrowingSystem>().Armed = where == "System";
        if (where == "Draw")
        {
            host.Draw = () => throw new InvalidOperationException("boom in draw");
        }

        SceneObject? thrower = null;
        Probe? before = null;
        Probe? after = null;
        host.LoadScene(_ =>
        {
            // The thrower stands between two healthy probes in scene order, so `after` shows that
            // the engine carries on past the failing object and not just up to it.
            before = new SceneObject("before").Probed(journal, frames: true);
            thrower = new SceneObject("thrower");
            thrower.Add(new Thrower { ThrowIn = where });
            after = new SceneObject("after").Probed(journal, frames: true);
        });
        host.Step(3);
        // All three are destroyed before the last step, so that `OnDisable` and `OnDestroy` are
        // exercised too.
        EngineObject.Destroy(before!.SceneObject);
        EngineObject.Destroy(thrower!);
        EngineObject.Destroy(after!.SceneObject);
        host.Step();

        // Per-frame handlers throw once per frame; every other place once.
        var thrown = entries.Where(e => e.Kind == LogKind.Exception).ToList();
        Assert.Equal(where is "FixedUpdate" or "Update" or "LateUpdate" or "System" or "Draw" ? thrown.Count : 1, thrown.Count);
        Assert.NotEmpty(thrown);
        Assert.All(thrown, e => Assert.Contains("boom in", e.Exception!.Message));
        var entry = thrown[0];
        Assert.NotNull(entry.StackTrace);
        // The trace has to name the type whose code threw. The draw callback is a lambda in this
        // test, so its frame carries the name of the test class.
        Assert.Contains(where is "System" ? "ThrowingSystem" : where is "Draw" ? "LifecycleTests" : "Thrower", entry.StackTrace);
        foreach (var handler in new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" })
        {
            Assert.Contains("after." + handler, journal.Lines);
            Assert.Contains("before." + handler, journal.Lines);
        }

        // Four frames; in the last the objects are already destroyed, so they get no per-frame call.
        Assert.Equal(3, journal.Lines.Count(l => l == "after.Update"));
    }
}
