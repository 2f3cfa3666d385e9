using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;
using Veltrix.Configuration;
using Veltrix.Data.Config;
using Veltrix.Utilities;

namespace Tolvane.PlimmServer;

/// <summary>
/// Points a game data folder at this server the way the game keeps a remote configuration patch:
/// "lastPatch.json" (the ad server and the banner page here), its counter-patch, and the two
/// preference keys that tie the patch to this build's packed configuration. The SDK's desktop
/// remote configuration ("remote_config.json") gets the cross-promotion intervals. The next start
/// of the game with that data folder then asks this server for its ads.
/// </summary>
public static class GameConfig
{
    public const string RemoteConfigFileName = "remote_config.json";

    public static void PointAt(string dataDirectory, string serviceUrl, int every)
    {
        Directory.CreateDirectory(dataDirectory);
        var patch = new JsonObject
        {
            ["CrossPromo.Plimm"] = new JsonObject
            {
                ["serviceUrl"] = serviceUrl,
                ["bannerHtmlContainer"] = serviceUrl + "banner-container.html",
            },
        };
        var packed = JsonNode.Parse(ConfigTools.PackedResourceLoader("Core/config") ?? "{}")!["CrossPromo.Plimm"] as JsonObject;
        var counter = new JsonObject
        {
            ["CrossPromo.Plimm"] = new JsonObject
            {
                ["serviceUrl"] = packed?["serviceUrl"]?.DeepClone(),
                ["bannerHtmlContainer"] = packed?["bannerHtmlContainer"]?.DeepClone(),
            },
        };
        var patchText = patch.ToJsonString();
        File.WriteAllText(Path.Combine(dataDirectory, ConfigTools.LastPatchFileName), patchText);
        File.WriteAllText(Path.Combine(dataDirectory, ConfigTools.LastCounterPatchFileName), counter.ToJsonString());

        var prefs = PreferenceStore.OpenInDirectory(dataDirectory, new EngineLog { EchoToConsole = false });
        prefs.SetString(ConfigTools.PatchedConfigHashKey, ConfigHash.HashValue ?? string.Empty);
        prefs.SetString(ConfigTools.LastPatchIdKey, CryptographyUtility.MD5(patchText));
        prefs.Save();

        var remotePath = Path.Combine(dataDirectory, RemoteConfigFileName);
        var remote = File.Exists(remotePath) && JsonNode.Parse(File.ReadAllText(remotePath)) is JsonObject existing ? existing : [];
        var interval = every.ToString(System.Globalization.CultureInfo.InvariantCulture);
        remote["PlimmInterstitialInterval"] = interval;
        remote["PlimmRewardedInterval"] = interval;
        remote["PlimmBannerInterval"] = interval;
        File.WriteAllText(remotePath, remote.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
