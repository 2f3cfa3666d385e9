/*
 * Covers two basics the other tests lean on. The first test runs one Recorder through its whole
 * life and compares the recorded calls with the full expected order; the second pins down the axis
 * and degree conventions of Rotation.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tests.Core;

public sealed class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start()
        {
            Calls.Add("Start");
            // The routine runs to its first yield inside this call, so "R0" is recorded right
            // after "Start" and before the first Update.
            StartRoutine(Run());
        }

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator<Wait> Run()
        {
            Calls.Add("R0");
            yield return Wait.Seconds(0.05f);
            Calls.Add("R1");
        }
    }

    [Fact]
    public void Lifecycle_runs_in_order()
    {
        var host = new HeadlessHost();
        Recorder? r = null;
        host.LoadScene(_ => r = new SceneObject("a").AddComponent<Recorder>());
        host.Step(5);
        EngineObject.Destroy(r!.SceneObject);
        Assert.True(r == null);
        host.Step();
        // Five steps give five updates, and the 0.05 second wait ends between the fourth and the
        // fifth. The list stays readable although r compares equal to null.
        Assert.Equal(["Awake", "OnEnable", "Start", "R0", "Update", "Update", "Update", "Update", "R1", "Update", "OnDisable", "OnDestroy"], r!.Calls);
    }

    [Fact]
    public void Rotation_frame()
    {
        // A positive yaw turns +Z to +X, and a positive pitch turns +Z down to -Y.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)), Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)), -Vector3.UnitY) < 1e-5f);
        var e = Rotation.ToEuler(Rotation.Euler(10, 20, 30));
        Assert.True(Vector3.Distance(e, new Vector3(10, 20, 30)) < 1e-3f, e.ToString());
    }
}
