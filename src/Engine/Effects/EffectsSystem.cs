using Tolvane.Engine.Core;

namespace Tolvane.Engine.Effects;

/// <summary>
/// Simulates particle systems and records trails once per frame, after the late handlers (and so
/// after tweens and cameras moved things), before drawing. Particle systems and trails on hidden
/// objects, and disabled trails, are skipped. Effects draw from their own random source seeded
/// with a constant, so they never shift the game's random sequence. Only systems with something
/// to do (asked to play, playing, or with particles left) are walked, in the order they were
/// added, so pooled copies waiting hidden cost a frame nothing.
/// </summary>
public sealed class EffectsSystem(Runtime runtime) : EngineSystem(runtime)
{
    private readonly List<ParticleSystem> _particleSystems = [];
    private readonly List<ParticleSystem> _running = [];
    private long _added;
    private readonly List<Trail> _trails = [];

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public IReadOnlyList<Trail> Trails => _trails;

    public override int Order => 100;

    internal GameRandom Random { get; } = new(0x7EFF);

    internal void Add(ParticleSystem system)
    {
        system.AddedIndex = ++_added;
        _particleSystems.Add(system);
    }

    internal void Remove(ParticleSystem system)
    {
        _particleSystems.Remove(system);
        if (system.Running)
        {
            system.Running = false;
            _running.Remove(system);
        }
    }

    /// <summary>Puts a system that got something to do among those simulated, in the order systems were added.</summary>
    internal void Wake(ParticleSystem system)
    {
        if (system.Running)
        {
            return;
        }

        system.Running = true;
        var at = _running.Count;
        while (at > 0 && _running[at - 1].AddedIndex > system.AddedIndex)
        {
            at--;
        }

        _running.Insert(at, system);
    }

    internal void Add(Trail trail) => _trails.Add(trail);

    internal void Remove(Trail trail) => _trails.Remove(trail);

    protected internal override void AfterLateUpdate()
    {
        var clock = Runtime.Clock;
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var p = _running[i];
            if (!p.IsIdle && !p.IsDestroyed && p.SceneObject.ActiveInHierarchy)
            {
                p.Simulate(p.UseRealTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime, Random);
            }

            if (p.IsIdle || p.IsDestroyed)
            {
                p.Running = false;
            }
            else
            {
                _running[kept++] = p;
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);

        for (var i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (t.Enabled && !t.IsDestroyed && t.SceneObject.ActiveInHierarchy)
            {
                t.Record(clock.GameTime);
            }
        }
    }
}
