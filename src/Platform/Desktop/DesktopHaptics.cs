using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Haptics;

namespace Tolvane.Platform.Desktop;

/// <summary>Desktop stand-in of the haptic library: a desktop cannot buzz, so each pattern is recorded and logged.</summary>
public sealed class DesktopHaptics(EngineLog log) : IHapticLibrary
{
    private readonly List<HapticPattern> _played = [];

    /// <summary>Patterns played, oldest first.</summary>
    public IReadOnlyList<HapticPattern> Played => _played;

    public int VibrateCount { get; private set; }

    public void Generate(HapticPattern pattern)
    {
        _played.Add(pattern);
        log.Info($"haptic: {pattern}");
    }

    public void Vibrate()
    {
        VibrateCount++;
        log.Info("haptic: default vibration");
    }
}
