using Tolvane.Engine.Core;

namespace Tolvane.Sdk.Sdk;

/// <summary>
/// The static analytics bridge of the SDK. The plugin is kept per engine runtime, so each runtime
/// (one in the game, one per test) has its own; with no plugin installed events are dropped.
/// </summary>
public static class FirebaseBinding
{
    private static readonly RuntimeSlot<INativeAnalyticsPlugin> s_plugins = new();

    /// <summary>Installs the analytics plugin of <paramref name="runtime"/> (the platform does this at launch).</summary>
    public static void InstallPlugin(Runtime runtime, INativeAnalyticsPlugin? plugin) => s_plugins.Install(runtime, plugin);

    /// <summary>The plugin of the current runtime, or null.</summary>
    public static INativeAnalyticsPlugin? Plugin => s_plugins.Current;

    public static void LogEvent(string name) => Plugin?.LogEvent(name);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => Plugin?.LogEvent(name, parameters);
}
