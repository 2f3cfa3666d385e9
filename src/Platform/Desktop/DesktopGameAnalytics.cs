/*
 * Turns each analytics call into one JSON line whose "kind" member tells a reader which other
 * members to expect. All calls share one JsonLineLog, and nothing is kept in memory but the
 * initialised flag.
 */
using Tolvane.Engine.Diagnostics;
using Quenmar.HyperCasual.Plugins;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the game analytics SDK: writes gameanalytics.jsonl in the data directory,
/// one line per call: <c>{"kind":"initialize"}</c>, <c>{"kind":"progression","status":"Start","id":"level_0"}</c>,
/// <c>{"kind":"design","event":…}</c>.
/// </summary>
public sealed class DesktopGameAnalytics : IGameAnalyticsSdk
{
    public const string FileName = "gameanalytics.jsonl";

    private readonly JsonLineLog _log;

    public DesktopGameAnalytics(string dataDirectory, EngineLog log) => _log = new JsonLineLog(Path.Combine(dataDirectory, FileName), log);

    public string FilePath => _log.FilePath;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        // The flag only informs callers: the event methods do not check it, so they write their
        // lines before this call too. A repeated call adds another "initialize" line.
        IsInitialized = true;
        _log.Append(w => w.WriteString("kind", "initialize"));
    }

    public void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId) => _log.Append(w =>
    {
        w.WriteString("kind", "progression");
        // Written as the enum member's name, so renaming a member changes the text in the file.
        w.WriteString("status", status.ToString());
        w.WriteString("id", progressionId);
    });

    public void NewDesignEvent(string eventName) => _log.Append(w =>
    {
        w.WriteString("kind", "design");
        w.WriteString("event", eventName);
    });
}
