/*
 * Fuzzes the behaviour lifecycle with seeded random actions. The test method builds a headless
 * host, then in each of 400 frames performs five actions and steps the host; the Life handlers may
 * trigger further actions through their Chaos callback while the engine is still inside a call.
 * Life asserts its own order with flags, and those failures arrive through the runtime log rather
 * than as exceptions in the test. After each step the test compares the flags of every Life made
 * so far with the engine's state, and at the end it requires an empty error list.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

/// <summary>
/// Random showing, hiding, enabling, re-parenting, adding and destroying, also from inside the
/// handlers themselves: every handler still comes in lifecycle order and at the right moment.
/// </summary>
public sealed class RandomLifecycleTests
{
    /// <summary>Checks its own handler order as it goes; a failed check is logged by the loop.</summary>
    private sealed class Life : Behaviour
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Follows the handlers alone: OnEnable sets it and OnDisable clears it. The test compares
        /// it with the state the engine reports, so a missed handler shows up as a mismatch.
        /// </summary>
        public bool On;

        public bool Awoke;

        public bool BegunOnce;

        public bool Dead;

        /// <summary>
        /// Assigned only after AddComponent has returned, so a handler that runs inside that call
        /// finds null and takes no action.
        /// </summary>
        public Action<Life>? Chaos;

        protected internal override void Awake()
        {
            Assert.False(Awoke, $"{Name} awake twice");
            Assert.False(Dead);
            Assert.True(SceneObject.ActiveInHierarchy, $"{Name} awake while inactive");
            // The flag is set before Chaos because the action may hit this same object and
            // re-enter its handlers; a nested OnEnable must already see Awoke as true.
            Awoke = true;
            Chaos?.Invoke(this);
        }

        protected internal override void OnEnable()
        {
            Assert.True(Awoke, $"{Name} enable before awake");
            Assert.False(On, $"{Name} enable twice");
            Assert.True(Enabled && SceneObject.ActiveInHierarchy, $"{Name} enable while not active and enabled");
            On = true;
            Chaos?.Invoke(this);
        }

        protected internal override void OnDisable()
        {
            Assert.True(On, $"{Name} disable while off");
            // Cleared before Chaos, so an action that enables the component again from here passes
            // the "enable twice" check.
            On = false;
            Chaos?.Invoke(this);
        }

        protected internal override void Start()
        {
            Assert.False(BegunOnce, $"{Name} start twice");
            Assert.True(On, $"{Name} start while off");
            BegunOnce = true;
            Chaos?.Invoke(this);
        }

        protected internal override void Update()
        {
            Assert.True(BegunOnce, $"{Name} update before start");
            Assert.True(On, $"{Name} update while off");
            Assert.False(IsDestroyed, $"{Name} update after destroy");
            Chaos?.Invoke(this);
        }

        protected internal override void LateUpdate()
        {
            Assert.True(BegunOnce && On && !IsDestroyed, $"{Name} late while not running");
        }

        protected internal override void OnDestroy()
        {
            Assert.True(Awoke, $"{Name} destroy before awake");
            Assert.False(Dead, $"{Name} destroyed twice");
            Assert.False(On, $"{Name} destroyed while enabled");
            Dead = true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Handlers_keep_their_order_under_random_changes(int seed)
    {
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        var errors = new List<string>();
        host.Runtime.Log.Subscribe(e =>
        {
            // An assertion that fails inside a handler reaches the test only as a log entry;
            // without this list the run would pass despite it.
            if (e.Kind >= Diagnostics.LogKind.Error)
            {
                errors.Add(e.Message + " " + e.Exception?.Message);
            }
        });
        // One generator makes all choices, so a seed repeats the same run as long as handlers come
        // in the same order. An extra draw anywhere shifts every later choice.
        var random = new Random(seed);
        var all = new List<Life>();
        var objects = new List<SceneObject>();
        void Chaos(Life self)
        {
            // About one handler call in twenty goes on to act, which keeps nested actions from
            // feeding on themselves. The empty check protects the index in Act.
            if (random.NextDouble() > 0.05 || objects.Count == 0)
            {
                return;
            }

            Act();
        }

        void Act()
        {
            // The list is pruned only after a step, so the pick may already be destroyed; several
            // cases below test for that.
            var so = objects[random.Next(objects.Count)];
            switch (random.Next(7))
            {
                case 0:
                    so.SetActive(!so.ActiveSelf);
                    break;
                case 1:
                    var b = so.GetComponent<Life>();
                    if (b is not null)
                    {
                        b.Enabled = !b.Enabled;
                    }

                    break;
                case 2:
                    if (random.NextDouble() < 0.3 && !so.IsDestroyed)
                    {
                        // Half of the destroys are delayed, which leaves a doomed object alive for
                        // other actions to hit meanwhile.
                        EngineObject.Destroy(so, random.NextDouble() < 0.5 ? 0f : 0.05f);
                    }

                    break;
                case 3:
                    var child = new SceneObject("n" + objects.Count);
                    if (random.NextDouble() < 0.5)
                    {
                        // Hidden before the component is added, so Awake has to wait until the
                        // object is first active in the hierarchy.
                        child.SetActive(false);
                    }

                    if (!so.IsDestroyed)
                    {
                        child.Transform.SetParent(so.Transform, random.NextDouble() < 0.5);
                    }

                    var life = child.AddComponent<Life>();
                    life.Chaos = Chaos;
                    all.Add(life);
                    objects.Add(child);
                    break;
                case 4:
                    var other = objects[random.Next(objects.Count)];
                    if (!so.IsDestroyed && !other.IsDestroyed && other != so)
                    {
                        try
                        {
                            // The other object may lie below this one, and such a move would close
                            // a loop. A move refused with either exception type counts as an
                            // action without effect.
                            so.Transform.SetParent(random.NextDouble() < 0.2 ? null : other.Transform);
                        }
                        catch (InvalidOperationException)
                        {
                        }
                        catch (ArgumentException)
                        {
                        }
                    }

                    break;
                case 5:
                    // Can put a second or third Life on one object, so sibling components are also
                    // covered.
                    var extra = so.IsDestroyed ? null : so.AddComponent<Life>();
                    if (extra is not null)
                    {
                        extra.Chaos = Chaos;
                        all.Add(extra);
                    }

                    break;
                default:
                    var existing = so.GetComponent<Life>();
                    if (existing is not null && random.NextDouble() < 0.3)
                    {
                        // Removes the component alone; its object stays in the list and may
                        // receive a new Life later.
                        EngineObject.Destroy(existing);
                    }

                    break;
            }
        }

        for (var frame = 0; frame < 400; frame++)
        {
            for (var k = 0; k < 5; k++)
            {
                // Keeps at least three objects to act on: in the first frame the list starts
                // empty, so the first passes create roots before Act is called.
                if (objects.Count < 3 || random.NextDouble() < 0.2)
                {
                    var so = new SceneObject("r" + objects.Count);
                    var life = so.AddComponent<Life>();
                    life.Chaos = Chaos;
                    all.Add(life);
                    objects.Add(so);
                }
                else
                {
                    Act();
                }
            }

            host.Step();
            // Only the list of targets is pruned. The list of Life components keeps the destroyed
            // ones, so a late handler call on them is still noticed.
            objects.RemoveAll(o => o.IsDestroyed);
            foreach (var life in all)
            {
                // A woken component must be on exactly when it is alive, enabled and active in the
                // hierarchy. If a parent was hidden during the step, this is false and OnDisable
                // must have cleared On by now.
                var shouldRun = life.Awoke && !life.IsDestroyed && life.Enabled && life.SceneObject.ActiveInHierarchy;
                Assert.True(life.On == shouldRun || life.Dead, $"frame {frame}: {life.Name} on={life.On} expected {shouldRun}");
                // Limited to components that woke, because one destroyed before its Awake must get
                // no OnDestroy, as that handler asserts.
                if (life.IsDestroyed && life.Awoke)
                {
                    Assert.True(life.Dead, $"frame {frame}: {life.Name} destroyed but no handler");
                }

                if (!life.Awoke && life.SceneObject.ActiveInHierarchy && !life.IsDestroyed)
                {
                    Assert.Fail($"frame {frame}: {life.Name} active but never woke");
                }
            }
        }

        Assert.Empty(errors);
    }
}
