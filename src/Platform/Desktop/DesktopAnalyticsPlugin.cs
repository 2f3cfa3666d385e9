/*
 * Splits analytics calls by kind: events are appended through a JsonLineLog, while consent and
 * user properties are held in memory, where a later value replaces the earlier one, and echoed to
 * the engine log. Both id requests go through Answer, which reads or creates a single identifier
 * file and passes the text to the caller's callback. The scheduler given to the constructor
 * decides when that callback runs.
 */
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the native analytics plugin: each event becomes one line of
/// analytics.jsonl in the data directory, <c>{"time":…,"event":name,"parameters":{…}}</c>; the
/// consent and user properties go to the engine log. The instance id is a random one kept in the
/// data directory, answered a frame later.
/// </summary>
public sealed class DesktopAnalyticsPlugin : INativeAnalyticsPlugin
{
    public const string FileName = "analytics.jsonl";

    public const string InstanceIdFileName = "analytics_instance_id.txt";

    private readonly JsonLineLog _log;
    private readonly EngineLog _engineLog;
    private readonly string _dataDirectory;
    private readonly DesktopScheduler? _scheduler;
    /// <summary>
    /// Names compare ordinally, so "Level" and "level" are two properties.
    /// </summary>
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    public DesktopAnalyticsPlugin(string dataDirectory, EngineLog log, DesktopScheduler? scheduler = null)
    {
        _dataDirectory = dataDirectory;
        _engineLog = log;
        _scheduler = scheduler;
        _log = new JsonLineLog(Path.Combine(dataDirectory, FileName), log);
    }

    public string FilePath => _log.FilePath;

    /// <summary>The consent last passed; none before.</summary>
    public bool? Consent { get; private set; }

    /// <summary>User properties as last set.</summary>
    public IReadOnlyDictionary<string, string> UserProperties => _properties;

    /// <summary>
    /// Writes no "parameters" member at all, unlike the overload below, which writes an empty
    /// object for an empty dictionary.
    /// </summary>
    public void LogEvent(string name) => _log.Append(w => w.WriteString("event", name));

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        // Checked before Append, so a null dictionary throws here and not halfway through writing
        // a line.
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

    public void SetConsent(bool consent)
    {
        Consent = consent;
        _engineLog.Info($"analytics (desktop): collection consent {(consent ? "granted" : "denied")}");
    }

    public void SetUserProperty(string name, string value)
    {
        _properties[name] = value;
        _engineLog.Info($"analytics (desktop): user property {name} = {value}");
    }

    public void RequestAppInstanceId(Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Answer(answer, InstanceIdFileName);
    }

    /// <summary>
    /// Uses the same file as the instance id, so an id of "X" gives the token "token-X"; deleting
    /// that file changes both.
    /// </summary>
    public void RequestFirebaseInstallationAuthToken(Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Answer(answer, InstanceIdFileName, "token-");
    }

    private void Answer(Action<string> answer, string fileName, string prefix = "")
    {
        string id;
        try
        {
            id = prefix + DesktopAdvertisingIdProvider.LoadOrCreate(_dataDirectory, fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // On a storage failure the callback is never called, so a caller must not wait for an
            // answer without a time-out of its own.
            _engineLog.Warning($"analytics (desktop): cannot keep the instance id: {e.Message}");
            return;
        }

        // Without a scheduler the callback runs inside the request call itself, before it returns;
        // callers must have their state ready by then.
        if (_scheduler is null)
        {
            answer(id);
        }
        else
        {
            _scheduler.NextFrame(() => answer(id));
        }
    }
}
