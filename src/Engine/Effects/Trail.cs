using System.Numerics;
using Tolvane.Engine.Core;
using Color = Tolvane.Engine.Rendering.Color;

namespace Tolvane.Engine.Effects;

/// <summary>A recorded trail point: a world position and the game time it was recorded at.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// Records recent world positions of its object while enabled, for a fading ribbon: a point is
/// added each frame (after the late handlers and tweens) once the object moved at least
/// <see cref="MinVertexDistance"/> from the last one, and points older than <see cref="Lifetime"/>
/// seconds of game time drop off. Disabling the trail, or hiding its object, clears it, so a pooled
/// bullet switched on again starts a fresh trail instead of a streak from where it was last.
/// </summary>
public sealed class Trail : Component
{
    private TrailPoint[] _points = new TrailPoint[64];
    private int _start;
    private int _count;
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Clear();
        }
    }

    /// <summary>While false no new points are added; the old ones still fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seconds a point lives. Default 0.3.</summary>
    public float Lifetime
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`Lifetime` must be a positive number of seconds.");
    } = 0.3f;

    /// <summary>Units the object must move before a new point is recorded. Default 0.1.</summary>
    public float MinVertexDistance
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`MinVertexDistance` must be finite, 0 or more.");
    } = 0.1f;

    /// <summary>Most points kept; the oldest go first past it. Default 64.</summary>
    public int MaxPoints
    {
        get => _points.Length;
        set
        {
            if (value < 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`MaxPoints` must be 2 or more.");
            }

            var kept = new TrailPoint[value];
            var n = Math.Min(_count, value);
            for (var i = 0; i < n; i++)
            {
                kept[i] = GetPoint(_count - n + i);
            }

            _points = kept;
            _start = 0;
            _count = n;
        }
    }

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public int PointCount => _count;

    /// <summary>True when drawing: enabled, on an active object, with two points or more.</summary>
    public bool IsVisible => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && _count >= 2;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail holds {_count} points.");
        }

        return _points[(_start + index) % _points.Length];
    }

    /// <summary>0 for a point just recorded, 1 for one about to drop off; for fading colour and width.</summary>
    public float AgeOf(TrailPoint point) => (float)Math.Clamp((SceneObject.Runtime.Clock.GameTime - point.Time) / Lifetime, 0, 1);

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    private EffectsSystem Owner => SceneObject.Runtime.GetSystem<EffectsSystem>();

    protected internal override void OnAttached() => Owner.Add(this);

    protected internal override void OnDetached() => Owner.Remove(this);

    protected internal override void OnHierarchyActiveChanged(bool active) => Clear();

    /// <summary>Drops expired points, then records the object's position if it moved far enough.</summary>
    internal void Record(double now)
    {
        while (_count > 0 && now - _points[_start].Time >= Lifetime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_start + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }

        _points[(_start + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }
}
