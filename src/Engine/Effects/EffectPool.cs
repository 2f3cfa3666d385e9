using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Effects;

/// <summary>
/// Short-lived effects (blood, hits, sparks) shown from a pool per template instead of made and
/// destroyed for every hit: <see cref="Play"/> shows an idle copy (its particle systems replay as on
/// any showing) and hides it again after its seconds of game time. Copies are scene objects, so a
/// scene load takes them with it; the pool then makes new ones. Nothing is allocated once a
/// template has as many copies as are seen at once.
/// </summary>
public sealed class EffectPool(Runtime runtime) : EngineSystem(runtime)
{
    private readonly Dictionary<Prefab, Stack<SceneObject>> _idle = [];
    private readonly List<Shown> _shown = [];
    private readonly List<Shown> _due = [];

    /// <summary>The pool of the current runtime.</summary>
    public static EffectPool Current => Runtime.Current.GetSystem<EffectPool>();

    /// <summary>Copies on show now.</summary>
    public int ShownCount => _shown.Count;

    /// <summary>Shows a copy of <paramref name="template"/> at a pose under <paramref name="parent"/> for <paramref name="seconds"/> of game time.</summary>
    public SceneObject Play(Prefab template, Vector3 position, Quaternion rotation, Transform? parent, float seconds)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"`seconds` must be a finite number of 0 or more, but is {seconds}.");
        }

        SceneObject? copy = null;
        if (_idle.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0 && copy is null)
            {
                var candidate = idle.Pop();
                copy = candidate.IsDestroyed ? null : candidate;
            }
        }

        if (copy is null)
        {
            copy = Runtime.Instantiate(template, position, rotation, parent, true);
        }
        else
        {
            copy.Transform.SetParent(parent, keepWorldPose: false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
        }

        _shown.Add(new Shown(copy, template, Runtime.Clock.GameTime + seconds));
        return copy;
    }

    protected internal override void AfterLateUpdate()
    {
        // One pass keeps the copies still on show in order; the due ones go back latest first.
        var now = Runtime.Clock.GameTime;
        var kept = 0;
        for (var i = 0; i < _shown.Count; i++)
        {
            var shown = _shown[i];
            if (!shown.Copy.IsDestroyed && shown.Due > now)
            {
                _shown[kept++] = shown;
            }
            else
            {
                _due.Add(shown);
            }
        }

        _shown.RemoveRange(kept, _shown.Count - kept);
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            var shown = _due[i];
            if (shown.Copy.IsDestroyed)
            {
                continue;
            }

            shown.Copy.SetActive(false);
            if (!_idle.TryGetValue(shown.Template, out var idle))
            {
                idle = new Stack<SceneObject>();
                _idle.Add(shown.Template, idle);
            }

            idle.Push(shown.Copy);
        }

        _due.Clear();
    }

    protected internal override void SceneUnloading()
    {
        _shown.Clear();
        _due.Clear();
        _idle.Clear();
    }

    private readonly record struct Shown(SceneObject Copy, Prefab Template, double Due);
}
