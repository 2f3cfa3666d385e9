using Tolvane.Engine.Core;

namespace Tolvane.Engine.Animation;

/// <summary>
/// Advances every running animator once per frame, in creation order, in the after-routines
/// phase: after the update handlers and routines, before tweens and the late handlers. So a
/// parameter set in an update handler or routine acts this frame, animation events run before the
/// late handlers, and a routine resuming at the end of the frame sees the new state.
/// </summary>
public sealed class AnimatorSystem(Runtime runtime) : EngineSystem(runtime)
{
    private readonly List<Animator> _animators = [];

    /// <summary>Before tweens, so a tween on a blend weight sees this frame's pose.</summary>
    public override int Order => -100;

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    protected internal override void AfterRoutines()
    {
        var clock = Runtime.Clock;
        var count = _animators.Count;
        for (var i = 0; i < count && i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsRunning)
            {
                continue;
            }

            try
            {
                a.Advance(a.UseRealTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e, $"animator on '{a.Name}'");
            }
        }
    }
}
