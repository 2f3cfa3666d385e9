using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the remote-configuration plug-in: a fetch answers a frame later with the
/// JSON object in remote_config.json of the data directory (no file: no remote values, so every
/// reader uses its local value or default). A file that cannot be read is a failed fetch.
/// </summary>
public sealed class DesktopRemoteConfig(string dataDirectory, DesktopScheduler scheduler, EngineLog log) : IRemoteConfigPlugin
{
    public const string FileName = "remote_config.json";

    private IRemoteConfigReceiver? _receiver;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    /// <summary>The minimum fetch interval last asked for, in seconds.</summary>
    public int MinimumFetchIntervalSeconds { get; private set; }

    public int Fetches { get; private set; }

    public void Initialize(int minimumFetchIntervalSeconds, IRemoteConfigReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        MinimumFetchIntervalSeconds = minimumFetchIntervalSeconds;
        _receiver = receiver;
        scheduler.NextFrame(receiver.OnInitializeSucceeded);
    }

    public void Fetch()
    {
        Fetches++;
        var receiver = _receiver;
        if (receiver is null)
        {
            return;
        }

        scheduler.NextFrame(() =>
        {
            string text;
            try
            {
                text = File.Exists(FilePath) ? File.ReadAllText(FilePath) : "{}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"remote configuration: cannot read '{FilePath}': {e.Message}");
                receiver.OnFetchFailed();
                return;
            }

            receiver.ConfigJsonReceiver(text);
        });
    }

    /// <summary>Unused by the JSON answer; the values come through <see cref="IRemoteConfigReceiver.ConfigJsonReceiver"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetRemoteConfigs() => [];
}
