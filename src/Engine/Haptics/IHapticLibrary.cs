namespace Tolvane.Engine.Haptics;

/// <summary>The haptic feedback library's patterns; the game's haptic types have the same names and order.</summary>
public enum HapticPattern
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

/// <summary>
/// The device's haptic feedback library, a platform plug-in bound per runtime through
/// <see cref="Core.PlatformPlugins"/>. Main thread.
/// </summary>
public interface IHapticLibrary
{
    /// <summary>Plays <paramref name="pattern"/>.</summary>
    void Generate(HapticPattern pattern);

    /// <summary>The platform's default vibration, once.</summary>
    void Vibrate();
}
