using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Effects;

/// <summary>Helpers for short-lived effect objects (hit blood, upgrade bursts).</summary>
public static class Effects
{
    /// <summary>Destroys <paramref name="effect"/>'s object after <paramref name="seconds"/> of game time.</summary>
    public static void DestroyAfter(SceneObject effect, float seconds)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "`seconds` must be finite, 0 or more.");
        }

        EngineObject.Destroy(effect, seconds);
    }

    /// <summary>
    /// Instantiates <paramref name="prefab"/> at a world pose under <paramref name="parent"/>, plays
    /// every particle system in it from the start, and destroys it after <paramref name="lifetimeSeconds"/>.
    /// </summary>
    public static SceneObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent, float lifetimeSeconds)
    {
        var effect = EngineObject.Instantiate(prefab, position, rotation, parent);
        foreach (var system in effect.GetComponentsInChildren<ParticleSystem>())
        {
            system.Stop(clear: true);
            system.Play();
        }

        DestroyAfter(effect, lifetimeSeconds);
        return effect;
    }
}
