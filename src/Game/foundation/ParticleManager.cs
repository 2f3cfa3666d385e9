using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>The scene's holder of short-lived effects (hit blood, upgrade bursts): its transform parents them.</summary>
public sealed class ParticleManager : Behaviour
{
    private static readonly RuntimeSlot<ParticleManager> s_instance = new();

    public static ParticleManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }
}
