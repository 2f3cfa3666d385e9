/*
 * Pins the order of the work inside one frame, from `BeginFrame` to the scene load near its end. A
 * system, a behaviour with two routines, a draw callback and a probed object all write to one
 * shared journal, which is compared as a whole list. Warm-up frames run first; then a destroy, a
 * scene load and a preference change are requested together, so that a single step has to deal
 * with all three.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class PhaseSystem(Runtime runtime) : EngineSystem(runtime)
    {
        /// <summary>
        /// Null during the warm-up frames, so the `?.` calls log nothing until the test attaches
        /// the journal.
        /// </summary>
        public Journal? Journal { get; set; }

        protected internal override void BeginFrame() => Journal?.Add("system.BeginFrame");

        protected internal override void FixedStep(float stepSeconds) => Journal?.Add("system.FixedStep");

        protected internal override void AfterRoutines() => Journal?.Add("system.AfterRoutines");

        protected internal override void AfterLateUpdate() => Journal?.Add("system.AfterLateUpdate");

        protected internal override void EndOfFrame() => Journal?.Add("system.EndOfFrame");

        protected internal override void SceneUnloading() => Journal?.Add("system.SceneUnloading");
    }

    private sealed class Actor(Journal journal) : Behaviour
    {
        protected internal override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(Ends());
        }

        protected internal override void FixedUpdate() => journal.Add("FixedUpdate");

        protected internal override void Update() => journal.Add("Update");

        protected internal override void LateUpdate() => journal.Add("LateUpdate");

        protected internal override void OnDestroy() => journal.Add("OnDestroy");

        private IEnumerator<Wait> Frames()
        {
            while (true)
            {
                // The wait comes before the entry, so starting the routine logs nothing and one
                // resumption adds one line.
                yield return Wait.NextFrame;
                journal.Add("routine");
            }
        }

        private IEnumerator<Wait> Ends()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                journal.Add("end-of-frame routine");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_order()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var journal = new Journal();
        var system = host.Runtime.GetSystem<PhaseSystem>();
        SceneObject? doomed = null;
        host.LoadScene(_ =>
        {
            new SceneObject("actor").Add(new Actor(journal));
            doomed = new SceneObject("doomed");
            doomed.Probed(journal, "doomed");
        });
        host.Draw = () => journal.Add("draw");
        // Gets `Start` and the routines' first run out of the way, so that the measured frame
        // contains resumptions.
        host.Step(2);
        journal.Clear();
        system.Journal = journal;

        EngineObject.Destroy(doomed);
        // Neither this call nor the destroy acts at once: their entries are expected after the
        // end-of-frame ones, with the destroyed object going before the old scene unloads.
        SceneManager.LoadScene(0);
        Preferences.SetInt("changed", 1);
        // Read after the preference is set, so the one extra save has to come from the step
        // itself.
        var saves = host.Runtime.Prefs.SaveCount;
        host.Step();

        // The reloaded scene's new "doomed" wakes in the load step, before the save.
        Assert.Equal(
            [
                "system.BeginFrame",
                "FixedUpdate", "system.FixedStep",
                "Update",
                "routine",
                "system.AfterRoutines",
                "LateUpdate", "system.AfterLateUpdate",
                "draw",
                "end-of-frame routine", "system.EndOfFrame",
                "doomed.OnDisable", "doomed.OnDestroy",
                "system.SceneUnloading", "OnDestroy",
                "doomed.Awake", "doomed.OnEnable",
            ],
            journal.Lines);
        Assert.Equal(saves + 1, host.Runtime.Prefs.SaveCount);
    }
}
