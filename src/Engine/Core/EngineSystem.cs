namespace Tolvane.Engine.Core;

/// <summary>
/// A part of the engine that takes its turn in the frame (physics, navigation, tweens, input, UI,
/// the preference store). One instance per runtime, made on first use with
/// <see cref="Runtime.GetSystem{T}"/>; systems run in ascending <see cref="Order"/> within a phase.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Position among systems in each phase; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame: read input.</summary>
    protected internal virtual void BeginFrame()
    {
    }

    /// <summary>One fixed step of scaled time, after the behaviours' fixed handlers.</summary>
    protected internal virtual void FixedStep(float stepSeconds)
    {
    }

    /// <summary>After the routine phase, before the late handlers (tweens run here).</summary>
    protected internal virtual void AfterRoutines()
    {
    }

    /// <summary>After the behaviours' late handlers (labels that follow world points).</summary>
    protected internal virtual void AfterLateUpdate()
    {
    }

    /// <summary>End of frame, after drawing and end-of-frame routines, before destruction.</summary>
    protected internal virtual void EndOfFrame()
    {
    }

    /// <summary>The scene is about to be replaced (objects not kept are being destroyed).</summary>
    protected internal virtual void SceneUnloading()
    {
    }

    /// <summary>The application quits (flush what must survive).</summary>
    protected internal virtual void Quitting()
    {
    }
}
