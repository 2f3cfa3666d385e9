using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tolvane.PlimmServer;

/// <summary>The game's packed configuration (embedded at build time) with the ad server pointed at this server.</summary>
public static class GameConfig
{
    public static string Text(string serviceUrl)
    {
        using var stream = typeof(GameConfig).Assembly.GetManifestResourceStream("packed-config.json")
            ?? throw new InvalidOperationException("The packed configuration is not embedded in this build.");
        var root = JsonNode.Parse(stream)!.AsObject();
        var plimm = root["CrossPromo.Plimm"] as JsonObject ?? [];
        plimm["serviceUrl"] = serviceUrl;
        root["CrossPromo.Plimm"] = plimm;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public static void Write(string path, string serviceUrl)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllText(path, Text(serviceUrl));
    }
}
