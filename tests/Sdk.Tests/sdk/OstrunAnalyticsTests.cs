/*
 * Checks which event parameters the SDK passes on to the native analytics plug-in. The SDK itself
 * is not started: a headless host and a recording plug-in are enough for the static send call,
 * which filters the values and then picks the plug-in's overload with or without parameters.
 */
using Tolvane.Engine.Hosting;
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace Tolvane.Sdk.Tests.Sdk;

public sealed class OstrunAnalyticsTests
{
    private sealed class RecordingPlugin : INativeAnalyticsPlugin
    {
        /// <summary>
        /// Null parameters mark the overload without parameters, so the tests can tell the two
        /// calls apart.
        /// </summary>
        public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = [];

        public void LogEvent(string name) => Events.Add((name, null));

        public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => Events.Add((name, parameters));

        public void SetConsent(bool consent)
        {
        }

        public void SetUserProperty(string name, string value)
        {
        }

        public void RequestAppInstanceId(Action<string> answer)
        {
        }

        public void RequestFirebaseInstallationAuthToken(Action<string> answer)
        {
        }
    }

    private static RecordingPlugin Install()
    {
        var host = new HeadlessHost();
        var plugin = new RecordingPlugin();
        // Installed on this host's runtime, so each test begins with an empty recorder.
        PlatformPlugins.Install<INativeAnalyticsPlugin>(host.Runtime, plugin);
        return plugin;
    }

    /// <summary>
    /// String, bool, int, long, float and double pass; the nested dictionary, null, short and
    /// decimal are dropped. Numbers are not converted, so the short 5 is lost rather than widened
    /// to int.
    /// </summary>
    [Fact]
    public void Values_of_unsupported_types_are_dropped_and_the_event_is_still_sent_in_order()
    {
        var plugin = Install();
        Ostrun.SendEvent("mixed", new Dictionary<string, object?>
        {
            ["text"] = "a",
            ["nested"] = new Dictionary<string, object?> { ["x"] = 1 },
            ["flag"] = true,
            ["int"] = 3,
            ["none"] = null,
            ["long"] = 4L,
            ["short"] = (short)5,
            ["float"] = 1.5f,
            ["decimal"] = 2.5m,
            ["double"] = 2.25,
        });
        var (name, parameters) = Assert.Single(plugin.Events);
        Assert.Equal("mixed", name);
        Assert.Equal(["text", "flag", "int", "long", "float", "double"], parameters!.Keys);
        Assert.Equal<object>(["a", true, 3, 4L, 1.5f, 2.25], parameters.Values);
    }

    [Fact]
    public void An_event_without_parameters_goes_through_the_plain_call()
    {
        var plugin = Install();
        Ostrun.SendEvent("first_open_v2");
        Assert.Equal([("first_open_v2", (IReadOnlyDictionary<string, object>?)null)], plugin.Events);
    }

    [Fact]
    public void Without_a_plugin_events_are_dropped_quietly()
    {
        // This host has no analytics plug-in; the test passes if sending does not throw.
        _ = new HeadlessHost();
        Ostrun.SendEvent("level_start", new Dictionary<string, object?> { ["level_id"] = 0 });
    }
}
