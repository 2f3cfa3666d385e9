using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Sdk.Sdk;

/// <summary>
/// The static analytics bridge of the SDK. The plugin is kept per engine runtime, so each runtime
/// (one in the game, one per test) has its own; with no plugin installed events are dropped.
/// </summary>
public static class FirebaseBinding
{
    private static readonly ConditionalWeakTable<Runtime, INativeAnalyticsPlugin> s_plugins = new();

    /// <summary>Installs the analytics plugin of <paramref name="runtime"/> (the platform does this at launch).</summary>
    public static void InstallPlugin(Runtime runtime, INativeAnalyticsPlugin? plugin)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_plugins.Remove(runtime);
        if (plugin is not null)
        {
            s_plugins.Add(runtime, plugin);
        }
    }

    /// <summary>The plugin of the current runtime, or null.</summary>
    public static INativeAnalyticsPlugin? Plugin
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is not null && s_plugins.TryGetValue(runtime, out var plugin) ? plugin : null;
        }
    }

    public static void LogEvent(string name) => Plugin?.LogEvent(name);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => Plugin?.LogEvent(name, parameters);
}
