using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Effects;

/// <summary>
/// Short-lived effects (blood, hits, sparks) shown from a pool per template instead of made and
/// destroyed for every hit: <see cref="Play"/> shows an idle copy (its particle systems replay as on
/// any showing) and hides it again after its seconds of game time. Copies are scene objects, so a
/// scene load takes them with it; the pool then makes new ones. Nothing is allocated once a
/// template has as many copies as are seen at once; <see cref="Reserve"/> makes them ahead, a
/// few a frame, so a busy fight later finds them made.
/// </summary>
public sealed class EffectPool(Runtime runtime) : EngineSystem(runtime)
{
    private readonly Dictionary<Prefab, Stack<SceneObject>> _idle = [];
    private readonly List<Shown> _shown = [];
    private readonly List<Shown> _due = [];
    private readonly List<Reservation> _reservations = [];

    /// <summary>The pool of the current runtime.</summary>
    public static EffectPool Current => Runtime.Current.GetSystem<EffectPool>();

    /// <summary>Copies on show now.</summary>
    public int ShownCount => _shown.Count;

    /// <summary>Idle copies of <paramref name="template"/> ready to show.</summary>
    public int IdleCount(Prefab template) => _idle.TryGetValue(template, out var idle) ? idle.Count : 0;

    /// <summary>
    /// Makes idle copies of <paramref name="template"/> until it has <paramref name="count"/>, at
    /// most <paramref name="perFrame"/> at the end of each frame from this one on, so the making
    /// spreads over frames instead of stalling one. Copies are made hidden under
    /// <paramref name="parent"/>, with their particle arrays at full size. A later reservation of
    /// the same template replaces the count asked for.
    /// </summary>
    public void Reserve(Prefab template, int count, Transform? parent = null, int perFrame = 32)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perFrame);
        _reservations.RemoveAll(r => r.Template == template);
        _reservations.Add(new Reservation(template, count, parent, perFrame));
        _shown.EnsureCapacity(_shown.Count + count);
        _due.EnsureCapacity(_due.Count + count);
        IdleOf(template).EnsureCapacity(count);
    }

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
            ReserveParticles(copy);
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
            IdleOf(shown.Template).Push(shown.Copy);
        }

        _due.Clear();
    }

    protected internal override void EndOfFrame()
    {
        for (var i = 0; i < _reservations.Count; i++)
        {
            var r = _reservations[i];
            var idle = IdleOf(r.Template);
            var copies = idle.Count + CountShown(r.Template);
            for (var made = 0; made < r.PerFrame && copies < r.Count; made++, copies++)
            {
                var copy = Runtime.Instantiate(r.Template, Vector3.Zero, Quaternion.Identity, r.Parent is { IsDestroyed: false } ? r.Parent : null, true);
                copy.SetActive(false);
                ReserveParticles(copy);
                idle.Push(copy);
            }

            if (copies >= r.Count)
            {
                _reservations.RemoveAt(i--);
            }
        }
    }

    protected internal override void SceneUnloading()
    {
        _shown.Clear();
        _due.Clear();
        _idle.Clear();
        _reservations.Clear();
    }

    /// <summary>A new copy's particle systems get arrays for all the particles they can have, so showing it never grows one.</summary>
    private static void ReserveParticles(SceneObject copy)
    {
        foreach (var system in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.ReserveParticles();
        }
    }

    private Stack<SceneObject> IdleOf(Prefab template)
    {
        if (!_idle.TryGetValue(template, out var idle))
        {
            idle = new Stack<SceneObject>();
            _idle.Add(template, idle);
        }

        return idle;
    }

    private int CountShown(Prefab template)
    {
        var n = 0;
        for (var i = 0; i < _shown.Count; i++)
        {
            n += _shown[i].Template == template ? 1 : 0;
        }

        return n;
    }

    private readonly record struct Shown(SceneObject Copy, Prefab Template, double Due);

    private readonly record struct Reservation(Prefab Template, int Count, Transform? Parent, int PerFrame);
}
