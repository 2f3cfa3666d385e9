using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Haptics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the haptic library: a desktop cannot buzz, so each pattern is logged and the
/// latest <see cref="Kept"/> are recorded. A survivor's attacks buzz several times a second for as
/// long as the game runs, so the record is bounded and the log lines are made once per pattern.
/// </summary>
public sealed class DesktopHaptics(EngineLog log) : IHapticLibrary
{
    /// <summary>How many of the latest patterns <see cref="Played"/> keeps.</summary>
    public const int Kept = 256;

    private static readonly string[] s_lines;

    private readonly HapticPattern[] _ring = new HapticPattern[Kept];
    private Recent? _recent;
    private long _count;

    // Made in a static constructor, so at the platform's install and not at the first buzz, in the
    // middle of a fight.
    static DesktopHaptics() => s_lines = [.. Enumerable.Range(0, Enum.GetValues<HapticPattern>().Length).Select(p => $"haptic: {(HapticPattern)p}")];

    /// <summary>The latest patterns played (up to <see cref="Kept"/>), oldest first.</summary>
    public IReadOnlyList<HapticPattern> Played => _recent ??= new Recent(this);

    /// <summary>Every pattern played since start.</summary>
    public long PlayedCount => _count;

    public int VibrateCount { get; private set; }

    public void Generate(HapticPattern pattern)
    {
        _ring[_count % Kept] = pattern;
        _count++;
        var index = (int)pattern;
        log.Info(index >= 0 && index < s_lines.Length ? s_lines[index] : $"haptic: {pattern}");
    }

    public void Vibrate()
    {
        VibrateCount++;
        log.Info("haptic: default vibration");
    }

    private sealed class Recent(DesktopHaptics owner) : IReadOnlyList<HapticPattern>
    {
        public int Count => (int)Math.Min(owner._count, Kept);

        public HapticPattern this[int index] =>
            index >= 0 && index < Count ? owner._ring[(owner._count - Count + index) % Kept] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<HapticPattern> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
