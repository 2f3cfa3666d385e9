using Tolvane.Engine.Core;
using Tolvane.Engine.Haptics;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>The game's one point for haptic feedback; plays only while the vibration setting is on.</summary>
public sealed class HapticManager : Behaviour
{
    private static readonly RuntimeSlot<HapticManager> s_instance = new();

    /// <summary>Haptic patterns, passed unchanged to the library (<see cref="HapticPattern"/>), whose types have the same names and order.</summary>
    public enum HapticType
    {
        Selection = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        LightImpact = 4,
        MediumImpact = 5,
        HeavyImpact = 6,
        RigidImpact = 7,
        SoftImpact = 8,
        None = 9,
    }

    public static HapticManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Game time, in seconds, before which interval-limited haptics are skipped.</summary>
    public float nextTimeToHaptic { get; private set; }

    public void GenerateHaptic(HapticType type)
    {
        if (!DataManager.Vibration)
        {
            return;
        }

        PlatformPlugins.Get<IHapticLibrary>()?.Generate((HapticPattern)type);
    }

    /// <summary>Plays at most once per <paramref name="interval"/> seconds of game time.</summary>
    public void GenerateHapticWithInterval(HapticType type, float interval)
    {
        if (!DataManager.Vibration || Time.GameTime < nextTimeToHaptic)
        {
            return;
        }

        nextTimeToHaptic = Time.GameTime + interval;
        PlatformPlugins.Get<IHapticLibrary>()?.Generate((HapticPattern)type);
    }

    public void NecessaryAndroidCall() => PlatformPlugins.Get<IHapticLibrary>()?.Vibrate();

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
