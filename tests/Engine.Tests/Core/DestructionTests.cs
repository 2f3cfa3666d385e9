/*
 * Checks the two stages of EngineObject.Destroy. A destroyed object counts as null at once, but
 * its OnDisable and OnDestroy handlers run, and it leaves the runtime's roots, at the end of a
 * frame. Probes write the calls they get into a shared Journal, whose order the tests compare.
 * Tests that step once and clear the journal do so to drop the wake-up calls before the part they
 * check.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class DestructionTests
{
    /// <summary>
    /// Children go before their parent and later siblings before earlier ones, so "second" comes
    /// before "child". The parent was created before the trigger, so its Update has already run
    /// when the destroy is asked for.
    /// </summary>
    [Fact]
    public void Destroying_takes_effect_at_the_end_of_the_frame_children_first()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        parent.Probed(journal, "parent", frames: true);
        var child = parent.Child("child");
        child.Probed(journal, "child");
        child.Child("grandchild").Probed(journal, "grandchild");
        parent.Child("second").Probed(journal, "second");
        var trigger = new SceneObject("trigger").Probed(journal, "trigger");
        host.Step();
        journal.Clear();

        trigger.UpdateHook = () =>
        {
            journal.Add("destroying");
            EngineObject.Destroy(parent);
            journal.Add("asked");
        };
        host.Step();

        // Nothing runs inside the call, the destroyed tree gets no late call, then children first at the end.
        Assert.Equal(
            [
                "parent.FixedUpdate", "parent.Update", "destroying", "asked",
                "second.OnDisable", "second.OnDestroy",
                "grandchild.OnDisable", "grandchild.OnDestroy",
                "child.OnDisable", "child.OnDestroy",
                "parent.OnDisable", "parent.OnDestroy",
            ],
            journal.Lines);
        Assert.DoesNotContain(host.Runtime.Roots, r => ReferenceEquals(r, parent));
    }

    /// <summary>
    /// Equality with null is overloaded and reports a destroyed object as null, while "is null"
    /// looks at the reference, which still exists. No frame is stepped after Destroy, so the
    /// journal must not hold a destroy call yet.
    /// </summary>
    [Fact]
    public void A_destroyed_object_is_absent_at_once_for_every_liveness_test()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new SceneObject("manager");
        var probe = parent.Probed(journal);
        var child = parent.Child("part");
        host.Step();

        EngineObject.Destroy(parent);

        Assert.True(parent == null);
        Assert.True(probe == null);
        Assert.True(child == null);
        Assert.True(child!.Transform == null);
        Assert.False(parent);
        Assert.True(probe!.IsDestroyed);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Null(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(parent!.GetComponent<Probe>());
        Assert.Null(host.Runtime.Find("part"));
        Assert.False(parent is null);
        Assert.DoesNotContain(journal.Lines, l => l.Contains("Destroy"));
    }

    /// <summary>
    /// Frames last 1/60 s, so the count is delay / time scale * 60: 0.5 s at scale 2 takes 15
    /// frames. At scale 0 game time stands still and the object must stay, which the -1 marks.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(2f, 0.5f, 15)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 1f / 60f, 1)]
    [InlineData(0f, 0.5f, -1)]
    public void A_delayed_destroy_counts_game_time(float timeScale, float delay, int framesUntilGone)
    {
        var host = new HeadlessHost();
        host.Runtime.Clock.TimeScale = timeScale;
        var so = new SceneObject("effect");
        EngineObject.Destroy(so, delay);
        Assert.True(so != null);

        if (framesUntilGone < 0)
        {
            host.Step(600);
            Assert.True(so != null);
            return;
        }

        // Stops one frame short first, so going too early fails as well as going too late.
        host.Step(framesUntilGone - 1);
        Assert.True(so != null);
        host.Step();
        Assert.True(so == null);
        Assert.DoesNotContain(host.Runtime.Roots, r => ReferenceEquals(r, so));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var so = new SceneObject("o");
        var doomed = so.Probed(journal, "doomed");
        so.Probed(journal, "kept");
        host.Step();
        journal.Clear();

        EngineObject.Destroy(doomed);
        Assert.True(doomed == null);
        Assert.Equal("kept", so.GetComponent<Probe>()!.Label);
        host.Step();

        Assert.Equal(["doomed.OnDisable", "doomed.OnDestroy"], journal.Lines);
        Assert.True(so != null);
        Assert.Single(so.GetComponents<Probe>());
        Assert.DoesNotContain(doomed, so.Components);
    }

    /// <summary>
    /// "second" is destroyed while the destruction of "first" is being carried out. Roots must be
    /// empty after one step, so requests made by handlers have to be handled in that same round.
    /// </summary>
    [Fact]
    public void A_destroy_asked_by_a_destroy_handler_is_done_in_the_same_step()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var first = new SceneObject("first");
        first.Add(new DestroysOnDestroy(journal) { Other = new SceneObject("second") });
        host.Step();

        EngineObject.Destroy(first);
        host.Step();

        Assert.Equal(["first destroyed"], journal.Lines);
        Assert.Empty(host.Runtime.Roots);
    }

    /// <summary>
    /// The object is made inactive before the probe is added, so the probe never wakes. It is still
    /// removed from the roots, but without OnDisable or OnDestroy.
    /// </summary>
    [Fact]
    public void An_object_never_woken_gets_no_destroy_handler()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var so = new SceneObject("hidden");
        so.SetActive(false);
        so.Probed(journal);
        EngineObject.Destroy(so);
        host.Step();
        Assert.Empty(journal.Lines);
        Assert.Empty(host.Runtime.Roots);
    }

    /// <summary>
    /// NaN is not below zero in a comparison, so it has to be refused separately.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_delay_below_zero_is_rejected(float delay)
    {
        _ = new HeadlessHost();
        var so = new SceneObject("o");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => EngineObject.Destroy(so, delay));
        Assert.Equal("delaySeconds", e.ParamName);
    }

    private sealed class DestroysOnDestroy(Journal journal) : Behaviour
    {
        public SceneObject? Other { get; init; }

        protected internal override void OnDestroy()
        {
            journal.Add("first destroyed");
            Destroy(Other);
        }
    }
}
