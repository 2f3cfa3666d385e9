using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

/// <summary>A headless runtime stepping 0.05 s frames, with one object at the origin.</summary>
internal sealed class TweenFixture
{
    public const float Frame = 0.05f;

    public TweenFixture()
    {
        Host = new HeadlessHost(frameSeconds: Frame);
        Host.Runtime.Log.EchoToConsole = false;
        Host.Runtime.Log.Subscribe(Logs.Add);
        Host.LoadScene(_ => Subject = new SceneObject("subject"));
    }

    public List<Diagnostics.LogEntry> Logs { get; } = [];

    public HeadlessHost Host { get; }

    public SceneObject Subject { get; private set; } = null!;

    public Transform Transform => Subject.Transform;

    public TweenSystem System => Host.Runtime.GetSystem<TweenSystem>();

    /// <summary>Steps until <paramref name="seconds"/> of tween time have passed (frames of 0.05 s).</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Yaw in degrees of a rotation, in (-180, 180].</summary>
    public static float Yaw(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
