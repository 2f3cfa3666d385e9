using Tolvane.Engine.Diagnostics;
using Tolvane.Sdk.Sdk;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the native analytics plugin: each event becomes one line of
/// analytics.jsonl in the data directory, <c>{"time":…,"event":name,"parameters":{…}}</c>.
/// </summary>
public sealed class DesktopAnalyticsPlugin : INativeAnalyticsPlugin
{
    public const string FileName = "analytics.jsonl";

    private readonly JsonLineLog _log;

    public DesktopAnalyticsPlugin(string dataDirectory, EngineLog log) => _log = new JsonLineLog(Path.Combine(dataDirectory, FileName), log);

    public string FilePath => _log.FilePath;

    public void LogEvent(string name) => _log.Append(w => w.WriteString("event", name));

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _log.Append(w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                JsonLineLog.WriteValue(w, key, value);
            }

            w.WriteEndObject();
        });
    }
}
