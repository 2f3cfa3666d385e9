using System.Text.Json;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Game.Foundation;

/// <summary>Saves and loads whole records as the engine's JSON text under one preference key.</summary>
public static class JSONDataHelper
{
    /// <summary>
    /// The record stored under <paramref name="playerPrefKey"/>, or null when the key is absent.
    /// A stored text that does not parse is treated as absent (with a warning), so a damaged save
    /// cannot stop every launch; the caller then starts a fresh record.
    /// </summary>
    public static T? LoadData<T>(string playerPrefKey)
        where T : class, new()
    {
        if (!Preferences.HasKey(playerPrefKey))
        {
            return null;
        }

        var text = Preferences.GetString(playerPrefKey, string.Empty);
        try
        {
            return JsonRecord.FromJson<T>(text);
        }
        catch (JsonException e)
        {
            Log?.Warning($"The record under '{playerPrefKey}' does not parse ({e.Message}); starting a fresh one.");
            return null;
        }
    }

    /// <summary>Writes the record's JSON text under <paramref name="playerPrefKey"/>.</summary>
    public static void SaveData<T>(T data, string playerPrefKey) => Preferences.SetString(playerPrefKey, JsonRecord.ToJson(data));

    private static EngineLog? Log => Runtime.CurrentOrNull?.Log;
}
