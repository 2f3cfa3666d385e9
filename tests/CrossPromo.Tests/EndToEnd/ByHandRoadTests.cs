/*
 * Checks that GameConfig.PointAt prepares a data folder so that the framework, started on it, uses
 * another ad server. PointAt writes to the folder; a runtime is then opened on the same folder and
 * the configuration is loaded through ConfigTools. The data path and the configuration cache are
 * static, so both are reset at the end for the tests that follow.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;
using Tolvane.PlimmServer;
using Veltrix.Configuration;
using Veltrix.CrossPromo.Plimm;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Veltrix.CrossPromo.Tests.EndToEnd;

public sealed class ByHandRoadTests
{
    [Fact]
    public void The_server_tool_points_a_game_data_folder_at_itself_through_the_stored_configuration_patch()
    {
        var data = Directory.CreateTempSubdirectory("tolvane-byhand-").FullName;
        try
        {
            // A value that is already there, to show that PointAt merges into the file instead of
            // replacing it.
            File.WriteAllText(Path.Combine(data, GameConfig.RemoteConfigFileName), "{\"TESTER_GUI_ON\": \"TRUE\"}");

            GameConfig.PointAt(data, "http://127.0.0.1:8765/", every: 1);

            // A start of the game with that folder: its preferences and the packed configuration.
            var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, Preferences = PreferenceStore.OpenInDirectory(data, new EngineLog { EchoToConsole = false }) });
            runtime.MakeCurrent();
            FrameworkApplication.PersistentDataPath = data;
            // Has to come before LoadConfig, which could otherwise return a configuration cached
            // from an earlier folder.
            ConfigTools.ResetConfigCache();
            var node = ConfigTools.LoadConfig().GetNode<PlimmConfigNode>();

            Assert.Equal("http://127.0.0.1:8765/", node.serviceUrl);
            Assert.Equal("http://127.0.0.1:8765/banner-container.html", node.bannerHtmlContainer);
            var remote = File.ReadAllText(Path.Combine(data, GameConfig.RemoteConfigFileName));
            // The interval is stored as text, so the number 1 is written in quotes.
            Assert.Contains("\"PlimmInterstitialInterval\": \"1\"", remote, StringComparison.Ordinal);
            Assert.Contains("\"TESTER_GUI_ON\": \"TRUE\"", remote, StringComparison.Ordinal);
        }
        finally
        {
            FrameworkApplication.PersistentDataPath = null;
            ConfigTools.ResetConfigCache();
            Directory.Delete(data, recursive: true);
        }
    }
}
