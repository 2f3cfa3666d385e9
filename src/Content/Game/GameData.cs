using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>One resource kind as written in Data/resources.json.</summary>
public sealed record ResourceRecord(
    CollectableObjectType Kind,
    string Key,
    string Icon,
    string Color,
    bool StackOnPlayer,
    int CollectReward,
    int PoolSize);

/// <summary>Units of one kind in a price, as written in Data/buildables.json.</summary>
public sealed record PriceRecord(CollectableObjectType Kind, int Amount);

/// <summary>One buildable object as written in Data/buildables.json: one price list per level.</summary>
public sealed record BuildableRecord(string Name, bool IsDefault, List<List<PriceRecord>> Levels);

public sealed record CameraTuning(float ZoomedInDistance, float ZoomedOutDistance, float ZoomSpeed, float Smoothness, float PitchDegrees);

public sealed record CuttableTuning(int Bunches, int ItemsPerCut);

public sealed record CuttablesTuning(CuttableTuning Tree, CuttableTuning Cotton, CuttableTuning Scrap);

/// <summary>Data/tuning.json: distances in world units, times in seconds of game time.</summary>
public sealed record TuningRecord(CameraTuning Camera, float GrowingDuration, CuttablesTuning Cuttables);

/// <summary>
/// The designer's data files of the first map, packed into the content assembly and read once per
/// process: resource kinds, buildable objects with their price lists, and tuning. Reading checks
/// every value and names the file and field it rejects, so a bad edit stops the start with a clear
/// message instead of playing on with wrong prices.
/// </summary>
public static class GameData
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private static readonly Lazy<IReadOnlyList<ResourceRecord>> s_resources = new(() => ReadResources(Read("resources.json")));
    private static readonly Lazy<IReadOnlyList<BuildableRecord>> s_buildables = new(() => ReadBuildables(Read("buildables.json")));
    private static readonly Lazy<TuningRecord> s_tuning = new(() => ReadTuning(Read("tuning.json")));

    /// <summary>One record per kind, in kind order.</summary>
    public static IReadOnlyList<ResourceRecord> Resources => s_resources.Value;

    public static IReadOnlyList<BuildableRecord> Buildables => s_buildables.Value;

    public static TuningRecord Tuning => s_tuning.Value;

    /// <summary>The buildable object named <paramref name="name"/>; a missing name is a content error.</summary>
    public static BuildableRecord Buildable(string name) =>
        Buildables.FirstOrDefault(b => b.Name == name) ?? throw new InvalidDataException($"buildables.json has no buildable named '{name}'.");

    /// <summary>A new data asset for <paramref name="record"/> (the game's own price types).</summary>
    public static UnlockableObjectData ToObjectData(BuildableRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new UnlockableObjectData
        {
            Name = record.Name,
            AssetName = record.Name,
            IsDefault = record.IsDefault,
            NarrativeData = WorkerPrefabs.DataForHome(record.Name),
            UnlockLevelsPriceLists = [.. record.Levels.Select(level => new PriceList
            {
                PriceInfos = [.. level.Select(p => new PriceInfo(p.Kind, p.Amount))],
            })],
        };
    }

    /// <summary>Parses "#RRGGBB" into a colour.</summary>
    public static Color ParseColor(string text, string where)
    {
        if (text is not { Length: 7 } || text[0] != '#'
            || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            throw new InvalidDataException($"{where}: colour must be written \"#RRGGBB\", but is \"{text}\".");
        }

        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    internal static IReadOnlyList<ResourceRecord> ReadResources(string json)
    {
        var file = Deserialize<ResourcesFile>(json, "resources.json");
        var list = file.Resources ?? throw new InvalidDataException("resources.json: `resources` is missing.");
        var kinds = Enum.GetValues<CollectableObjectType>();
        if (list.Count != kinds.Length)
        {
            throw new InvalidDataException($"resources.json: `resources` must list the {kinds.Length} kinds, but lists {list.Count}.");
        }

        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var where = $"resources.json: resources[{i}]";
            if (r.Kind != kinds[i])
            {
                throw new InvalidDataException($"{where}: kinds must be in kind order; expected {kinds[i]}, but found {r.Kind}.");
            }

            if (string.IsNullOrWhiteSpace(r.Key))
            {
                throw new InvalidDataException($"{where}: `key` must not be empty.");
            }

            if (r.CollectReward < 0 || r.PoolSize < 0)
            {
                throw new InvalidDataException($"{where}: `collectReward` and `poolSize` must be 0 or more, but are {r.CollectReward} and {r.PoolSize}.");
            }

            _ = ParseColor(r.Color, where);
        }

        if (list.Select(r => r.Key).Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw new InvalidDataException("resources.json: every `key` must be different.");
        }

        return list;
    }

    internal static IReadOnlyList<BuildableRecord> ReadBuildables(string json)
    {
        var file = Deserialize<BuildablesFile>(json, "buildables.json");
        var list = file.Buildables ?? throw new InvalidDataException("buildables.json: `buildables` is missing.");
        foreach (var b in list)
        {
            var where = $"buildables.json: '{b.Name}'";
            if (string.IsNullOrWhiteSpace(b.Name))
            {
                throw new InvalidDataException("buildables.json: every buildable needs a `name`.");
            }

            if (b.Levels is not { Count: > 0 })
            {
                throw new InvalidDataException($"{where}: `levels` must hold at least one price list.");
            }

            for (var level = 0; level < b.Levels.Count; level++)
            {
                var prices = b.Levels[level];
                if (prices is not { Count: > 0 })
                {
                    throw new InvalidDataException($"{where}: level {level} has no prices.");
                }

                if (prices.Any(p => p.Amount <= 0))
                {
                    throw new InvalidDataException($"{where}: level {level} has an amount below 1.");
                }

                if (prices.Select(p => p.Kind).Distinct().Count() != prices.Count)
                {
                    throw new InvalidDataException($"{where}: level {level} names a kind twice.");
                }
            }
        }

        if (list.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw new InvalidDataException("buildables.json: every `name` must be different.");
        }

        return list;
    }

    internal static TuningRecord ReadTuning(string json)
    {
        var t = Deserialize<TuningRecord>(json, "tuning.json");
        if (t.Camera is not { } camera || t.Cuttables is not { } cuttables)
        {
            throw new InvalidDataException("tuning.json: `camera` and `cuttables` are required.");
        }

        if (!(camera.ZoomedInDistance > 0f) || !(camera.ZoomedOutDistance > 0f) || !(camera.ZoomSpeed >= 0f) || !(camera.Smoothness > 0f))
        {
            throw new InvalidDataException("tuning.json: camera distances and `smoothness` must be above 0 and `zoomSpeed` 0 or more.");
        }

        if (!(t.GrowingDuration >= 0f) || !float.IsFinite(t.GrowingDuration))
        {
            throw new InvalidDataException($"tuning.json: `growingDuration` must be 0 or more seconds, but is {t.GrowingDuration}.");
        }

        foreach (var (name, c) in new[] { ("tree", cuttables.Tree), ("cotton", cuttables.Cotton), ("scrap", cuttables.Scrap) })
        {
            if (c is null || c.Bunches < 1 || c.ItemsPerCut < 0)
            {
                throw new InvalidDataException($"tuning.json: cuttables.{name} needs at least 1 bunch and 0 or more items per cut.");
            }
        }

        return t;
    }

    private static T Deserialize<T>(string json, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options) ?? throw new InvalidDataException($"{file} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file} does not read: {e.Message}", e);
        }
    }

    private static string Read(string file)
    {
        var assembly = typeof(GameData).Assembly;
        var name = "Tolvane.Content.Game.Data." + file;
        using var stream = assembly.GetManifestResourceStream(name) ?? throw new InvalidDataException($"The content assembly does not carry {name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed record ResourcesFile(List<ResourceRecord>? Resources);

    private sealed record BuildablesFile(List<BuildableRecord>? Buildables);
}
