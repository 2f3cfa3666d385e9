using Tolvane.Engine.Core;

namespace Tolvane.Engine.Effects;

/// <summary>
/// Simulates particle systems and records trails once per frame, after the late handlers (and so
/// after tweens and cameras moved things), before drawing. Particle systems and trails on hidden
/// objects, and disabled trails, are skipped. Effects draw from their own random source seeded
/// with a constant, so they never shift the game's random sequence.
/// </summary>
public sealed class EffectsSystem(Runtime runtime) : EngineSystem(runtime)
{
    private readonly List<ParticleSystem> _particleSystems = [];
    private readonly List<Trail> _trails = [];

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public IReadOnlyList<Trail> Trails => _trails;

    public override int Order => 100;

    internal GameRandom Random { get; } = new(0x7EFF);

    internal void Add(ParticleSystem system) => _particleSystems.Add(system);

    internal void Remove(ParticleSystem system) => _particleSystems.Remove(system);

    internal void Add(Trail trail) => _trails.Add(trail);

    internal void Remove(Trail trail) => _trails.Remove(trail);

    protected internal override void AfterLateUpdate()
    {
        var clock = Runtime.Clock;
        for (var i = 0; i < _particleSystems.Count; i++)
        {
            var p = _particleSystems[i];
            if (p.IsIdle || p.IsDestroyed || !p.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            p.Simulate(p.UseRealTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime, Random);
        }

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
