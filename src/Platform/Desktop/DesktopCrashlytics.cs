using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the crash-reporting plug-in: each call becomes one line of crashlytics.jsonl
/// in the data directory (<c>{"kind":"custom_key","key":…,"value":…}</c>, "message", "user_id",
/// "exception", "collection", "crash_test"). Its crash test records itself and then ends the game in
/// order, through the runtime's quit (the save is written).
/// </summary>
public sealed class DesktopCrashlytics(string dataDirectory, EngineLog log) : ICrashlyticsPlugin
{
    public const string FileName = "crashlytics.jsonl";

    private readonly JsonLineLog _log = new(Path.Combine(dataDirectory, FileName), log);

    public string FilePath => _log.FilePath;

    public void SetCustomKey(string key, string value) => Key(key, value);

    public void SetCustomKey(string key, int value) => Key(key, value);

    public void SetCustomKey(string key, float value) => Key(key, value);

    public void SetCustomKey(string key, bool value) => Key(key, value);

    public void LogMessage(string message) => Line("message", "text", message);

    public void SetUserId(string identifier) => Line("user_id", "id", identifier);

    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _log.Append(w =>
        {
            w.WriteString("kind", "exception");
            w.WriteString("type", exception.GetType().FullName);
            w.WriteString("message", exception.Message);
            w.WriteString("stack", exception.StackTrace ?? string.Empty);
        });
    }

    public void SetCrashlyticsCollectionEnabled(bool enabled) => _log.Append(w =>
    {
        w.WriteString("kind", "collection");
        w.WriteBoolean("enabled", enabled);
    });

    public void CrashTest()
    {
        _log.Append(w => w.WriteString("kind", "crash_test"));
        log.Warning("crash reporting (desktop): crash test recorded; the game ends now");
        Runtime.CurrentOrNull?.Quit();
    }

    private void Key(string key, object value) => _log.Append(w =>
    {
        w.WriteString("kind", "custom_key");
        w.WriteString("key", key);
        JsonLineLog.WriteValue(w, "value", value);
    });

    private void Line(string kind, string name, string value) => _log.Append(w =>
    {
        w.WriteString("kind", kind);
        w.WriteString(name, value);
    });
}
