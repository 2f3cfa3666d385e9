using Tolvane.Engine.Diagnostics;
using Tolvane.Game.Screens;

namespace Tolvane.Platform.Desktop;

/// <summary>Desktop stand-in of the haptic library: a desktop cannot buzz, so each pattern is recorded and logged.</summary>
public sealed class DesktopHaptics(EngineLog log) : IHapticLibrary
{
    private readonly List<HapticManager.HapticType> _played = [];

    /// <summary>Patterns played, oldest first.</summary>
    public IReadOnlyList<HapticManager.HapticType> Played => _played;

    public int VibrateCount { get; private set; }

    public void Generate(HapticManager.HapticType type)
    {
        _played.Add(type);
        log.Info($"haptic: {type}");
    }

    public void Vibrate()
    {
        VibrateCount++;
        log.Info("haptic: default vibration");
    }
}
