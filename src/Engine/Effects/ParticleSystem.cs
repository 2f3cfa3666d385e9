using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Color = Tolvane.Engine.Rendering.Color;

namespace Tolvane.Engine.Effects;

/// <summary>One live particle, as the desktop draws it (a small billboard or cube).</summary>
public struct Particle
{
    /// <summary>Position in the system's simulation space (see <see cref="ParticleSystem.ToWorld"/>).</summary>
    public Vector3 Position;

    /// <summary>Units a second, in simulation space.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;

    /// <summary>Size now: start size × size over life.</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Colour now: start colour × colour over life.</summary>
    public Color Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the origin, in random directions.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outward.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ConeAngle"/> of the object's forward (+Z) axis.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,

    /// <summary>Particles move with the object.</summary>
    Local,
}

/// <summary>
/// A headless particle emitter: rate and burst emission over a cycle of <see cref="Duration"/>
/// seconds, random start lifetime, speed and size, size and colour over life, gravity. Simulated by
/// <see cref="EffectsSystem"/> each frame after the late handlers; the live particles are readable in
/// <see cref="Particles"/> for drawing. Random numbers come from the effects' own seeded source, so
/// effects never shift the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<ParticleBurst> _bursts = [];
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 1f;
    private double _cycleTime;
    private bool _freshCycle;
    private double _rateCarry;
    private bool _playRequested;
    private bool _hasPlayed;
    private bool _destroyWhenFinished;

    /// <summary>Starts playing when the object becomes active (and when first added to an active object). Default true.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`Duration` must be a positive number of seconds.");
    }

    /// <summary>Whether cycles repeat until <see cref="Stop"/>. Default true.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles emitted a second while emitting.</summary>
    public float RateOverTime
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`RateOverTime` must be finite, 0 or more.");
    } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    /// <summary>Seconds each particle lives, picked in [min, max].</summary>
    public (float Min, float Max) StartLifetime { get; set => field = CheckRange(value, nameof(StartLifetime), positive: true); } = (1f, 1f);

    /// <summary>Units a second at birth, picked in [min, max].</summary>
    public (float Min, float Max) StartSpeed { get; set => field = CheckRange(value, nameof(StartSpeed), positive: false); } = (5f, 5f);

    /// <summary>Size at birth in units, picked in [min, max].</summary>
    public (float Min, float Max) StartSize { get; set => field = CheckRange(value, nameof(StartSize), positive: false); } = (1f, 1f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size multiplier at birth and at death, straight in between.</summary>
    public (float Birth, float Death) SizeOverLifetime { get; set; } = (1f, 1f);

    /// <summary>Colour multiplier at birth and at death, straight in between.</summary>
    public (Color Birth, Color Death) ColorOverLifetime { get; set; } = (Color.White, Color.White);

    /// <summary>Share of gravity (9.81 units/s² down) applied: 0 none, 1 full.</summary>
    public float GravityModifier { get; set => field = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`GravityModifier` must be finite."); }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`ShapeRadius` must be finite, 0 or more."); } = 1f;

    /// <summary>Half-angle of the cone in degrees, 0..90.</summary>
    public float ConeAngle { get; set => field = float.IsFinite(value) && value is >= 0f and <= 90f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`ConeAngle` must be 0..90 degrees."); } = 25f;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Live particles at most; emission past it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`MaxParticles` must be 0 or more.");
            }

            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Runs on real time, so a time scale of 0 does not stop it.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Destroys the object once the system has played and finished (stopped, or its last cycle over, and no particle left).</summary>
    public bool DestroyWhenFinished
    {
        get => _destroyWhenFinished;
        set
        {
            _destroyWhenFinished = value;
            if (value && _hasPlayed)
            {
                Owner.Wake(this);
            }
        }
    }

    /// <summary>
    /// The most particles the system can have alive from its own emission: the bursts and the rate
    /// of a cycle, for as many cycles as a particle can outlive, and never more than
    /// <see cref="MaxParticles"/>. The particle array is made this size when it is first needed.
    /// </summary>
    public int PeakParticles
    {
        get
        {
            // The rate's carried fraction can add one particle to a cycle.
            var perCycle = RateOverTime > 0f ? Math.Ceiling(RateOverTime * (double)_duration) + 1 : 0;
            foreach (var burst in _bursts)
            {
                perCycle += burst.Count;
            }

            var cycles = Looping ? Math.Ceiling(StartLifetime.Max / (double)_duration) + 1 : 1;
            return (int)Math.Min(_maxParticles, perCycle * cycles);
        }
    }

    /// <summary>Order of adding to the effects system, which simulates in that order.</summary>
    internal long AddedIndex;

    /// <summary>Among the systems the effects system simulates.</summary>
    internal bool Running;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle ended and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>New particles are being made.</summary>
    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    /// <summary>Live particles, in no set order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)Math.Max(_cycleTime, 0);

    public ParticleSystem AddBurst(float time, int count)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A burst's `time` must be finite, 0 or more seconds.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _bursts.Add(new ParticleBurst(time, count));
        return this;
    }

    public void ClearBursts() => _bursts.Clear();

    /// <summary>Starts a new cycle (bursts at time 0 fire in the next simulation step). Already playing: nothing changes.</summary>
    public void Play()
    {
        _playRequested = false;
        if (IsPlaying && IsEmitting)
        {
            return;
        }

        IsPlaying = true;
        IsEmitting = true;
        _hasPlayed = true;
        Owner.Wake(this);
        _cycleTime = 0;
        _freshCycle = true;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles play out, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playRequested = false;
        IsEmitting = false;
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle at once; emission goes on if playing.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitNow(count, Owner.Random);
    }

    /// <summary>A particle position in world space.</summary>
    public Vector3 ToWorld(Vector3 position) => SimulationSpace == SimulationSpace.Local ? Transform.TransformPoint(position) : position;

    private EffectsSystem Owner => SceneObject.Runtime.GetSystem<EffectsSystem>();

    protected internal override void OnAttached()
    {
        Owner.Add(this);
        RequestPlay();
    }

    /// <summary>Makes the particle array as large as the system can need, so playing it never grows it.</summary>
    internal void ReserveParticles()
    {
        var peak = PeakParticles;
        if (_particles.Length < peak)
        {
            Array.Resize(ref _particles, peak);
        }
    }

    private void RequestPlay()
    {
        _playRequested = PlayOnAwake;
        if (_playRequested)
        {
            Owner.Wake(this);
        }
    }

    protected internal override void OnDetached() => Owner.Remove(this);

    protected internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            RequestPlay();
        }
        else
        {
            Stop(clear: true);
        }
    }

    /// <summary>
    /// One step: particles age (the dead are removed), fall with gravity and move; their size and
    /// colour follow their age; then new particles are emitted for the time passed (rate, then
    /// bursts whose time was reached); a finished non-looping cycle stops emitting.
    /// </summary>
    /// <summary>Nothing to simulate: not asked to play, not playing, no particles, nothing left to destroy.</summary>
    internal bool IsIdle => !_playRequested && !IsPlaying && _count == 0 && !(DestroyWhenFinished && _hasPlayed);

    internal void Simulate(float seconds, GameRandom random)
    {
        if (_playRequested)
        {
            if (PlayOnAwake)
            {
                Play();
            }

            _playRequested = false;
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var (sizeBirth, sizeDeath) = SizeOverLifetime;
        var (colorBirth, colorDeath) = ColorOverLifetime;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
            var t = p.NormalizedAge;
            p.Size = p.StartSize * Mathf.LerpUnclamped(sizeBirth, sizeDeath, t);
            p.Color = p.StartColor * Color.Lerp(colorBirth, colorDeath, t);
            i++;
        }

        if (IsEmitting)
        {
            EmitForTime(seconds, random);
        }

        if (IsPlaying && !IsEmitting && _count == 0)
        {
            IsPlaying = false;
        }

        if (DestroyWhenFinished && _hasPlayed && !IsPlaying && _count == 0)
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    private void EmitForTime(float seconds, GameRandom random)
    {
        var from = _cycleTime;
        var to = _cycleTime + seconds;
        var fresh = _freshCycle;
        _freshCycle = false;

        // A long frame may cross several looping cycles; only the last few emit.
        var cycles = 0;
        while (to >= _duration && cycles++ < 8)
        {
            EmitSpan(from, _duration, fresh, random);
            if (!Looping)
            {
                IsEmitting = false;
                _cycleTime = _duration;
                return;
            }

            to -= _duration;
            from = 0;
            fresh = true;
        }

        to = Math.Min(to, _duration);
        EmitSpan(from, to, fresh, random);
        _cycleTime = to;
    }

    private void EmitSpan(double from, double to, bool fresh, GameRandom random)
    {
        _rateCarry += RateOverTime * (to - from);
        var n = (int)Math.Floor(_rateCarry);
        _rateCarry -= n;
        EmitNow(n, random);
        foreach (var burst in _bursts)
        {
            var reached = fresh ? burst.Time >= from : burst.Time > from;
            if (reached && burst.Time <= to)
            {
                EmitNow(burst.Count, random);
            }
        }
    }

    private void EmitNow(int count, GameRandom random)
    {
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0)
        {
            return;
        }

        if (_particles.Length < _count + count)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(Math.Max(_count + count, _particles.Length * 2), PeakParticles)));
        }

        Owner.Wake(this);

        var world = SimulationSpace == SimulationSpace.World;
        var transform = Transform;
        for (var i = 0; i < count; i++)
        {
            var (position, direction) = SamplePoint(random);
            var speed = random.Range(StartSpeed.Min, StartSpeed.Max);
            var size = random.Range(StartSize.Min, StartSize.Max);
            if (world)
            {
                position = transform.TransformPoint(position);
                direction = transform.TransformDirection(direction);
            }

            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = direction * speed,
                Age = 0f,
                Lifetime = random.Range(StartLifetime.Min, StartLifetime.Max),
                StartSize = size,
                Size = size * SizeOverLifetime.Birth,
                StartColor = StartColor,
                Color = StartColor * ColorOverLifetime.Birth,
            };
        }
    }

    private (Vector3 Position, Vector3 Direction) SamplePoint(GameRandom random)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var direction = random.OnUnitSphere();
                return (direction * (ShapeRadius * MathF.Cbrt(random.NextFloat())), direction);
            }

            case ParticleShape.Cone:
            {
                // One disc sample sets both the start point and the spread, so the cone opens outward.
                var u = random.InsideUnitCircle();
                var spread = MathF.Tan(ConeAngle * Mathf.Deg2Rad);
                var direction = Vector3.Normalize(new Vector3(u.X * spread, u.Y * spread, 1f));
                return (new Vector3(u.X * ShapeRadius, u.Y * ShapeRadius, 0f), direction);
            }

            default:
                return (Vector3.Zero, random.OnUnitSphere());
        }
    }

    private static (float Min, float Max) CheckRange((float Min, float Max) value, string name, bool positive)
    {
        var ok = float.IsFinite(value.Min) && float.IsFinite(value.Max) && value.Min <= value.Max && (positive ? value.Min > 0f : value.Min >= 0f);
        return ok ? value : throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be finite with min <= max and min {(positive ? "above 0" : "0 or more")}.");
    }
}
