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
/// The designer's data files, packed into the content assembly and read once per process:
/// resource kinds, map 0's buildable objects with their price lists, tuning, and a file per later
/// map with its buildable objects and zones. Reading checks
/// every value against its bounds and names the file, the line (from 1) and the entry it rejects,
/// so a bad edit stops the start with a clear message instead of playing on with wrong prices or
/// building millions of objects.
/// </summary>
public static partial class GameData
{
    /// <summary>Most idle items one kind's pool may make at start.</summary>
    public const int MaxPoolSize = 1000;

    /// <summary>Most units a pick-up may add, or a price ask for one kind.</summary>
    public const int MaxCollectReward = 100;

    public const int MaxPriceAmount = 10000;

    public const int MaxLevels = 50;

    /// <summary>Most bunches of one cuttable, and most items one cut drops.</summary>
    public const int MaxBunches = 50;

    public const int MaxItemsPerCut = 50;

    /// <summary>Longest regrowth, in seconds.</summary>
    public const float MaxGrowingDuration = 3600f;

    /// <summary>Farthest camera distance, in world units.</summary>
    public const float MaxCameraDistance = 500f;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new NamedEnumConverter<CollectableObjectType>("resource kind"), new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private static readonly Lazy<IReadOnlyList<ResourceRecord>> s_resources = new(() => ReadResources(Read("resources.json")));
    private static readonly Lazy<IReadOnlyList<BuildableRecord>> s_buildables = new(() => ReadBuildables(Read("buildables.json")));
    private static readonly Lazy<TuningRecord> s_tuning = new(() => ReadTuning(Read("tuning.json")));
    private static string? s_directory;

    /// <summary>
    /// Developer option: read the data files found in <paramref name="directory"/> instead of the
    /// packed ones (a file missing there is taken from the pack). Call before the first read.
    /// </summary>
    public static void UseDirectory(string? directory) => s_directory = directory;

    /// <summary>Reads and checks every data file now, so a bad one stops the start before anything is built.</summary>
    /// <exception cref="InvalidDataException">A file does not read or breaks a rule; the message names the file, line and entry.</exception>
    public static void Load()
    {
        _ = Resources;
        _ = Buildables;
        _ = Tuning;
        foreach (var plan in LaterMaps)
        {
            _ = Map(plan);
        }
        _ = Upgrades;
        _ = Waves;
    }

    /// <summary>One record per kind, in kind order.</summary>
    public static IReadOnlyList<ResourceRecord> Resources => s_resources.Value;

    public static IReadOnlyList<BuildableRecord> Buildables => s_buildables.Value;

    public static TuningRecord Tuning => s_tuning.Value;

    /// <summary>The buildable object named <paramref name="name"/>; a missing name is a content error.</summary>
    public static BuildableRecord Buildable(string name) =>
        Buildables.FirstOrDefault(b => b.Name == name) ?? throw new InvalidDataException($"buildables.json has no buildable named '{name}'.");

    /// <summary>A new data asset for <paramref name="record"/> (the game's own price types).</summary>
    public static UnlockableObjectData ToObjectData(BuildableRecord record) => ToObjectData(record, WorkerPrefabs.DataForHome(record?.Name ?? string.Empty));

    /// <summary>A new data asset for <paramref name="record"/> whose building belongs to <paramref name="worker"/> (or to none).</summary>
    public static UnlockableObjectData ToObjectData(BuildableRecord record, NarrativeData? worker)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new UnlockableObjectData
        {
            Name = record.Name,
            AssetName = record.Name,
            IsDefault = record.IsDefault,
            NarrativeData = worker,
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
        const string FileName = "resources.json";
        var file = Deserialize<ResourcesFile>(json, FileName);
        var lines = new DataLines(FileName, json);
        var list = file.Resources ?? throw lines.Fail("", "`resources` is missing.");
        var kinds = Enum.GetValues<CollectableObjectType>();
        if (list.Count != kinds.Length)
        {
            throw lines.Fail("resources", $"`resources` must list the {kinds.Length} kinds, but lists {list.Count}.");
        }

        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var at = $"resources[{i}]";
            var where = $"resources[{i}]";
            if (r is null)
            {
                throw lines.Fail(at, $"{where}: an entry is needed for every kind.");
            }

            RequireNamed<CollectableObjectType>(lines, at, "kind", "resource kind");
            if (r.Kind != kinds[i])
            {
                throw lines.Fail(at + ".kind", $"{where}: kinds must be in kind order; expected {kinds[i]}, but found {r.Kind}.");
            }

            if (string.IsNullOrWhiteSpace(r.Key))
            {
                throw lines.Fail(at + ".key", $"{where}: `key` must not be empty.");
            }

            if (r.CollectReward < 0 || r.PoolSize < 0)
            {
                throw lines.Fail(at + (r.PoolSize < 0 ? ".poolSize" : ".collectReward"), $"{where}: `collectReward` and `poolSize` must be 0 or more, but are {r.CollectReward} and {r.PoolSize}.");
            }

            if (r.CollectReward > MaxCollectReward)
            {
                throw lines.Fail(at + ".collectReward", $"{where}: `collectReward` must be at most {MaxCollectReward}, but is {r.CollectReward}.");
            }

            if (r.PoolSize > MaxPoolSize)
            {
                throw lines.Fail(at + ".poolSize", $"{where}: `poolSize` must be at most {MaxPoolSize}, but is {r.PoolSize}.");
            }

            if (string.IsNullOrEmpty(r.Icon))
            {
                throw lines.Fail(at + ".icon", $"{where}: `icon` must not be empty.");
            }

            try
            {
                _ = ParseColor(r.Color, where);
            }
            catch (InvalidDataException e)
            {
                throw lines.Fail(at + ".color", e.Message);
            }
        }

        if (list.Select(r => r.Key).Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw lines.Fail("resources", "every `key` must be different.");
        }

        return list;
    }

    internal static IReadOnlyList<BuildableRecord> ReadBuildables(string json)
    {
        const string FileName = "buildables.json";
        var file = Deserialize<BuildablesFile>(json, FileName);
        return CheckBuildables(file.Buildables, new DataLines(FileName, json));
    }

    /// <summary>The rules of a `buildables` list, the same in every file that holds one.</summary>
    private static List<BuildableRecord> CheckBuildables(List<BuildableRecord>? buildables, DataLines lines)
    {
        var list = buildables ?? throw lines.Fail("", "`buildables` is missing.");
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var at = $"buildables[{i}]";
            if (b is null || string.IsNullOrWhiteSpace(b.Name))
            {
                throw lines.Fail(at, "every buildable needs a `name`.");
            }

            var where = $"'{b.Name}'";
            if (b.Levels is not { Count: > 0 })
            {
                throw lines.Fail(at + ".levels", $"{where}: `levels` must hold at least one price list.");
            }

            if (b.Levels.Count > MaxLevels)
            {
                throw lines.Fail(at + ".levels", $"{where}: `levels` may hold at most {MaxLevels} price lists, but holds {b.Levels.Count}.");
            }

            for (var level = 0; level < b.Levels.Count; level++)
            {
                CheckPrices(b.Levels[level], $"{at}.levels[{level}]", $"{where}: level {level}", lines);
            }
        }

        if (list.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count() != list.Count)
        {
            throw lines.Fail("buildables", "every `name` must be different.");
        }

        return list;
    }

    /// <summary>One price list at <paramref name="at"/>: at least one price, amounts 1 to the bound, each kind once; <paramref name="what"/> starts each message.</summary>
    private static void CheckPrices(List<PriceRecord>? prices, string at, string what, DataLines lines)
    {
        if (prices is not { Count: > 0 } || prices.Any(p => p is null))
        {
            throw lines.Fail(at, $"{what} has no prices.");
        }

        for (var i = 0; i < prices.Count; i++)
        {
            RequireNamed<CollectableObjectType>(lines, $"{at}[{i}]", "kind", "resource kind");
        }

        var low = prices.FindIndex(p => p.Amount <= 0);
        if (low >= 0)
        {
            throw lines.Fail($"{at}[{low}].amount", $"{what} has an amount below 1.");
        }

        var high = prices.FindIndex(p => p.Amount > MaxPriceAmount);
        if (high >= 0)
        {
            throw lines.Fail($"{at}[{high}].amount", $"{what} asks {prices[high].Amount}, more than {MaxPriceAmount}.");
        }

        if (prices.Select(p => p.Kind).Distinct().Count() != prices.Count)
        {
            throw lines.Fail(at, $"{what} names a kind twice.");
        }
    }

    internal static TuningRecord ReadTuning(string json)
    {
        const string FileName = "tuning.json";
        var t = Deserialize<TuningRecord>(json, FileName);
        var lines = new DataLines(FileName, json);
        if (t.Camera is not { } camera || t.Cuttables is not { } cuttables)
        {
            throw lines.Fail("", "`camera` and `cuttables` are required.");
        }

        if (!(camera.ZoomedInDistance > 0f) || !(camera.ZoomedOutDistance > 0f) || !(camera.ZoomSpeed >= 0f) || !(camera.Smoothness > 0f))
        {
            throw lines.Fail("camera", "camera distances and `smoothness` must be above 0 and `zoomSpeed` 0 or more.");
        }

        if (camera.ZoomedInDistance > MaxCameraDistance || camera.ZoomedOutDistance > MaxCameraDistance || camera.ZoomSpeed > 100f || camera.Smoothness > 60f)
        {
            throw lines.Fail("camera", $"camera distances must be at most {MaxCameraDistance}, `zoomSpeed` at most 100 and `smoothness` at most 60.");
        }

        if (!(t.GrowingDuration >= 0f) || !(t.GrowingDuration <= MaxGrowingDuration))
        {
            throw lines.Fail("growingDuration", $"`growingDuration` must be 0 or more seconds, at most {MaxGrowingDuration}, but is {t.GrowingDuration}.");
        }

        foreach (var (name, c) in new[] { ("tree", cuttables.Tree), ("cotton", cuttables.Cotton), ("scrap", cuttables.Scrap) })
        {
            if (c is null || c.Bunches < 1 || c.ItemsPerCut < 0)
            {
                throw lines.Fail("cuttables." + name, $"cuttables.{name} needs at least 1 bunch and 0 or more items per cut.");
            }

            if (c.Bunches > MaxBunches || c.ItemsPerCut > MaxItemsPerCut)
            {
                throw lines.Fail("cuttables." + name, $"cuttables.{name} may have at most {MaxBunches} bunches and {MaxItemsPerCut} items per cut, but has {c.Bunches} and {c.ItemsPerCut}.");
            }
        }

        if (!(camera.PitchDegrees is >= 1f and <= 89f))
        {
            throw lines.Fail("camera.pitchDegrees", $"camera `pitchDegrees` must be 1 to 89, but is {camera.PitchDegrees}.");
        }

        return t;
    }

    /// <summary>Refuses the entry at <paramref name="at"/> when it does not write its <paramref name="member"/>, a name of <typeparamref name="T"/>.</summary>
    private static void RequireNamed<T>(DataLines lines, string at, string member, string noun)
        where T : struct, Enum
    {
        if (!lines.Writes($"{at}.{member}"))
        {
            throw lines.Fail(at, $"{at}: `{member}` is missing; write the {noun}, one of {string.Join(", ", Enum.GetNames<T>())}.");
        }
    }

    private static T Deserialize<T>(string json, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options) ?? throw GameDataError.At(file, 1, "the file is empty (null).");
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0; people count from 1.
            var line = e.LineNumber is { } n ? (int)n + 1 : 1;
            var entry = e.Path is { Length: > 1 } path ? (path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path[1..]) + ": " : string.Empty;
            throw GameDataError.At(file, line, $"{entry}{DataLines.WithoutPosition(e.Message)}", e);
        }
        catch (InvalidOperationException e)
        {
            // Text that cannot be held as a string (a lone surrogate escape).
            throw GameDataError.At(file, 1, e.Message, e);
        }
    }

    private static string Read(string file) => ReadFile(file, s_directory);

    /// <summary>The text of <paramref name="file"/> from <paramref name="directory"/> when it is there, else the packed one.</summary>
    internal static string ReadFile(string file, string? directory)
    {
        if (directory is not null && File.Exists(Path.Combine(directory, file)))
        {
            return File.ReadAllText(Path.Combine(directory, file));
        }

        var assembly = typeof(GameData).Assembly;
        var name = "Tolvane.Content.Game.Data." + file;
        using var stream = assembly.GetManifestResourceStream(name) ?? throw new InvalidDataException($"The content assembly does not carry {name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed record ResourcesFile(List<ResourceRecord>? Resources);

    private sealed record BuildablesFile(List<BuildableRecord>? Buildables);
}
