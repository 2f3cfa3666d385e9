using Tolvane.Engine.Core;
using Tolvane.Engine.Prefs;
using Veltrix.Data.Config;
using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Configuration;

/// <summary>
/// Loads the packed configuration (the streaming-assets file "Core/config.json" only when
/// <see cref="LoadConfigText(bool)"/> is asked for it) and keeps remote patches: applied ones are stored in persistent data with a counter-patch
/// that restores what they overwrote, and re-applied at the next start while the build's
/// configuration is unchanged. Main thread. The loader, the cache and the preference store are
/// kept per engine runtime, like <see cref="Core"/>.
/// </summary>
public static class ConfigTools
{
    public const string ConfigFilePath = "Core/config.json";
    public const string LastPatchFileName = "lastPatch.json";
    public const string LastCounterPatchFileName = "lastCounterPatch.json";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchIdKey = "Core_LastPatchId";

    private static readonly RuntimeScoped<ConfigState> s_states = new(() => new ConfigState());

    /// <summary>Whether the last loaded packed text matched the build hash.</summary>
    public static bool IsConfigFileUnchanged
    {
        get => State.IsConfigFileUnchanged;
        private set => State.IsConfigFileUnchanged = value;
    }

    /// <summary>Reads a packed text resource by name ("Core/config"); the framework's embedded resources by default.</summary>
    public static Func<string, string?> PackedResourceLoader
    {
        get => State.PackedResourceLoader;
        set
        {
            var state = State;
            state.PackedResourceLoader = value ?? throw new ArgumentNullException(nameof(value));
            state.HashComputed = false;
        }
    }

    /// <summary>The store of the patch keys; the current engine runtime's by default.</summary>
    public static Func<PreferenceStore?> PreferenceStoreProvider
    {
        get => State.PreferenceStoreProvider;
        set => State.PreferenceStoreProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static ConfigState State => s_states.Current;

    public static Config LoadConfig() => LoadConfig(false);

    /// <summary>The last loaded configuration, or a new load when there is none or <paramref name="forceReload"/>.</summary>
    public static Config LoadConfig(bool forceReload)
    {
        var state = State;
        if (state.Cached is null || forceReload)
        {
            state.Cached = LoadConfig(LoadConfigText());
        }

        return state.Cached;
    }

    /// <summary>
    /// Order: parse (a malformed document logs and throws); build the configuration; re-apply the
    /// stored patch when it was made for this build, else discard it. A stored patch that cannot be
    /// read is logged and discarded, and the packed configuration is used.
    /// </summary>
    public static Config LoadConfig(string? configText)
    {
        if (string.IsNullOrEmpty(configText))
        {
            return new Config();
        }

        var config = Parse(configText);
        var prefs = PreferenceStoreProvider();
        var lastPatch = PatchPath(LastPatchFileName);
        if (prefs is null || lastPatch is null || !File.Exists(lastPatch))
        {
            return config;
        }

        if (prefs.GetString(PatchedConfigHashKey) != GetConfigHash())
        {
            DiscardStoredPatch(prefs);
            return config;
        }

        try
        {
            var patchText = File.ReadAllText(lastPatch);
            if (!string.IsNullOrEmpty(patchText))
            {
                config.Update(Json.Json.GetPropertyTreeFromJson(patchText));
            }
        }
        catch (Exception e) when (e is InvalidJsonFormatException or IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("The stored configuration patch could not be read and was discarded; using the packed configuration.\n{0}", e.Message);
            DiscardStoredPatch(prefs);
            return Parse(configText);
        }

        return config;
    }

    /// <summary>The packed text; the file beside the executable is read only when asked for explicitly.</summary>
    public static string? LoadConfigText() => LoadConfigText(checkStreamingAssets: false);

    /// <summary>The file beside the executable when asked and present (no hash check), else the packed text (hash checked).</summary>
    public static string? LoadConfigText(bool checkStreamingAssets)
    {
        if (checkStreamingAssets && Utilities.Application.StreamingAssetsPath is not null)
        {
            var file = FileUtility.ReadTextFile(ConfigFilePath, FileUtility.TargetDirectory.StreamingAssets);
            if (file is not null)
            {
                return file;
            }
        }

        var text = PackedConfigText();
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Local config not found");
            return null;
        }

        IsConfigFileUnchanged = ValidateHash(text);
        return text;
    }

    /// <summary>Loads the text and builds a new tree, bypassing the cache.</summary>
    public static Config LoadConfigFromFile() => LoadConfig(LoadConfigText());

    public static void ResetConfigCache() => State.Cached = null;

    public static string? GetConfigHash() => ConfigHash.HashValue;

    public static bool ValidateHash(string configText) => GetConfigHash() is { } hash && GetChecksum(configText) == hash;

    public static string GetChecksum(string data) => CryptographyUtility.MD5(data);

    /// <summary>
    /// Merges a patch into the live configuration. A permanent patch is stored with its
    /// counter-patch; a new permanent patch on top of a stored one is applied to the unpatched
    /// values (the old patch's keys the new one does not mention are restored).
    /// </summary>
    public static void ApplyPatch(string patchText, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(patchText);
        var prefs = PreferenceStoreProvider();
        var id = GetChecksum(patchText);
        var lastPatch = PatchPath(LastPatchFileName);
        var lastCounter = PatchPath(LastCounterPatchFileName);
        var lastId = prefs?.GetString(LastPatchIdKey) ?? string.Empty;
        if (lastId.Length > 0 && lastId == id && lastPatch is not null && File.Exists(lastPatch))
        {
            Log.Info("New patch is identical to currently applied one");
            return;
        }

        PropertyTree patch;
        try
        {
            patch = Json.Json.GetPropertyTreeFromJson(patchText);
        }
        catch (InvalidJsonFormatException e)
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", e);
            return;
        }

        var config = Core.LoadedConfig ?? LoadConfig();
        var alreadyPatched = lastPatch is not null && File.Exists(lastPatch) && prefs is not null && prefs.GetString(PatchedConfigHashKey) == GetConfigHash();
        if (alreadyPatched)
        {
            PropertyTree oldCounter;
            try
            {
                var counterText = lastCounter is not null && File.Exists(lastCounter) ? File.ReadAllText(lastCounter) : string.Empty;
                if (string.IsNullOrEmpty(counterText))
                {
                    Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                    return;
                }

                oldCounter = Json.Json.GetPropertyTreeFromJson(counterText);
            }
            catch (Exception e) when (e is InvalidJsonFormatException or IOException)
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }

            if (permanent)
            {
                Store(ThreeWayMerge(patch, oldCounter, config), patchText, id, prefs!);
            }

            oldCounter.Update(patch);
            config.Update(oldCounter);
            return;
        }

        if (permanent && prefs is not null)
        {
            Store(ThreeWayMerge(patch, config, config), patchText, id, prefs);
        }

        config.Update(patch);
    }

    /// <summary>
    /// The counter-patch of <paramref name="source"/>: every key it touches mapped to its value in
    /// <paramref name="firstCheck"/>, else in <paramref name="secondCheck"/>, else JSON null.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new PropertyTree { HasSequentialLayout = source.HasSequentialLayout };
        foreach (var (key, subtree) in source.PropertyTrees)
        {
            var first = firstCheck?.PropertyTrees.GetValueOrDefault(key);
            var second = secondCheck?.PropertyTrees.GetValueOrDefault(key);
            if (first is null && second is null)
            {
                result.SetPropertyDirect(key, Before(firstCheck, secondCheck, key));
            }
            else
            {
                result.SetTreeDirect(key, ThreeWayMerge(subtree, first, second));
            }
        }

        foreach (var key in source.Properties.Keys)
        {
            // A subtree the patch replaces by a value is restored whole.
            var tree = firstCheck?.PropertyTrees.GetValueOrDefault(key) ?? secondCheck?.PropertyTrees.GetValueOrDefault(key);
            if (tree is not null && !(firstCheck?.Properties.ContainsKey(key) ?? false))
            {
                result.SetTreeDirect(key, tree.Clone());
            }
            else
            {
                result.SetPropertyDirect(key, Before(firstCheck, secondCheck, key));
            }
        }

        return result;
    }

    internal static string? PackedConfigText() => PackedResourceLoader(ConfigFilePath[..^".json".Length]);

    private static JsonProperty Before(PropertyTree? firstCheck, PropertyTree? secondCheck, string key)
    {
        var property = firstCheck?.Properties.GetValueOrDefault(key) ?? secondCheck?.Properties.GetValueOrDefault(key);
        return property switch
        {
            JsonProperty json => new JsonProperty(json.Value, json.ObjectType),
            null => new JsonProperty("null", JsonObjectType.Null),
            _ => new JsonProperty(property.Value),
        };
    }

    private static Config Parse(string configText)
    {
        try
        {
            return new Config(Json.Json.GetPropertyTreeFromJson(configText));
        }
        catch (InvalidJsonFormatException)
        {
            Log.Error("Corrupted config file. Check config.json.");
            throw;
        }
    }

    private static void Store(PropertyTree counterPatch, string patchText, string id, PreferenceStore prefs)
    {
        try
        {
            FileUtility.WriteTextFileAtomically(LastCounterPatchFileName, Json.Json.GetJsonFromPropertyTree(counterPatch), FileUtility.TargetDirectory.PersistentDataPath);
            FileUtility.WriteTextFileAtomically(LastPatchFileName, patchText, FileUtility.TargetDirectory.PersistentDataPath);
            prefs.SetString(LastPatchIdKey, id);
            prefs.SetString(PatchedConfigHashKey, GetConfigHash() ?? string.Empty);
        }
        catch (IOException)
        {
            Log.Error("Could not save patch on the disk because of I/O Exception");
        }
    }

    private static void DiscardStoredPatch(PreferenceStore prefs)
    {
        prefs.SetString(PatchedConfigHashKey, string.Empty);
        prefs.SetString(LastPatchIdKey, string.Empty);
        try
        {
            FileUtility.DeleteFile(LastPatchFileName, FileUtility.TargetDirectory.PersistentDataPath);
            FileUtility.DeleteFile(LastCounterPatchFileName, FileUtility.TargetDirectory.PersistentDataPath);
        }
        catch (IOException e)
        {
            Log.ErrorFormat("Could not delete the stored configuration patch: {0}", e.Message);
        }
    }

    private static string? PatchPath(string fileName) =>
        Utilities.Application.PersistentDataPath is null ? null : FileUtility.GetGlobalPathToFile(fileName, FileUtility.TargetDirectory.PersistentDataPath);

}

/// <summary>What <see cref="ConfigTools"/> and <see cref="ConfigHash"/> keep for one runtime.</summary>
internal sealed class ConfigState
{
    public Config? Cached { get; set; }

    public bool IsConfigFileUnchanged { get; set; }

    public Func<string, string?> PackedResourceLoader { get; set; } = EmbeddedResources.ReadText;

    public Func<PreferenceStore?> PreferenceStoreProvider { get; set; } = () => Runtime.CurrentOrNull?.Prefs;

    /// <summary>The packed text's hash, computed once per loader.</summary>
    public string? Hash { get; set; }

    public bool HashComputed { get; set; }

    public string? HashOverride { get; set; }
}
