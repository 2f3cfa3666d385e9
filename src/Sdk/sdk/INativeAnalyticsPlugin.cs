namespace Tolvane.Sdk.Sdk;

/// <summary>
/// The native analytics plugin the SDK logs events through. On a phone it is the publisher's
/// analytics plugin; the desktop installs a stand-in that writes a local log. Called on the main
/// thread only.
/// </summary>
public interface INativeAnalyticsPlugin
{
    /// <summary>Logs an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with parameters; values are text, bool, int, long, float or double.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
