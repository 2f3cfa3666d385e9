using System.Collections.Concurrent;
using System.Globalization;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// One zone of a later map as written in its file: the opener's price (none for zone 0, open from
/// the start) and one price list per level of its walls and of its gate. What comes at it is in
/// Data/waves.json.
/// </summary>
public sealed record ZoneRecord(List<PriceRecord>? Opener, List<List<PriceRecord>>? Walls, List<List<PriceRecord>>? Gate);

/// <summary>A later map's file ("map1.json"): its buildable objects and its zones in zone order.</summary>
public sealed record MapRecord(List<BuildableRecord> Buildables, List<ZoneRecord> Zones);

public static partial class GameData
{
    /// <summary>Levels of every wall and gate: the fence has a look for each.</summary>
    public const int FenceLevels = 3;

    private static readonly ConcurrentDictionary<string, Lazy<MapRecord>> s_maps = new(StringComparer.Ordinal);

    /// <summary>The later maps, in map order, whose files <see cref="Load"/> checks.</summary>
    private static IEnumerable<MapPlan> LaterMaps => [Map1Level.Plan, Map2Level.Plan];

    /// <summary>The file of the map laid out by <paramref name="plan"/>, read and checked once per process.</summary>
    /// <exception cref="InvalidDataException">The file does not read or breaks a rule; the message names the file, line and entry.</exception>
    public static MapRecord Map(MapPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        return s_maps.GetOrAdd(plan.File, file => new Lazy<MapRecord>(() => ReadMap(Read(file), plan))).Value;
    }

    /// <summary>
    /// Reads a later map's file and checks it against <paramref name="plan"/>: the buildables'
    /// rules, every name starting with the map's prefix (so no two maps share saved keys), exactly
    /// the buildings the map builds, one zone record per zone, walls and gates of three levels, an
    /// opener for every zone but the first, and one zone level of zombies per zone in waves.json.
    /// </summary>
    internal static MapRecord ReadMap(string json, MapPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var fileName = plan.File;
        var file = Deserialize<MapRecord>(json, fileName);
        var lines = new DataLines(fileName, json);
        var buildables = CheckBuildables(file.Buildables, lines);
        var needed = plan.BuildableNames.ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < buildables.Count; i++)
        {
            var name = buildables[i].Name;
            if (!name.StartsWith(plan.Prefix, StringComparison.Ordinal))
            {
                throw lines.Fail($"buildables[{i}].name", $"'{name}': names on {plan.Name} start with \"{plan.Prefix}\", so they never share saved keys with another map's.");
            }

            if (!needed.Contains(name))
            {
                throw lines.Fail($"buildables[{i}].name", $"'{name}': {plan.Name} builds no such object.");
            }
        }

        foreach (var name in plan.BuildableNames)
        {
            if (!buildables.Exists(b => b.Name == name))
            {
                throw lines.Fail("buildables", $"'{name}' is missing: {plan.Name} builds it.");
            }
        }

        var zones = file.Zones ?? throw lines.Fail("", "`zones` is missing.");
        if (zones.Count != plan.Zones.Count)
        {
            throw lines.Fail("zones", $"`zones` must list the {plan.Zones.Count} zones of {plan.Name}, but lists {zones.Count}.");
        }

        for (var z = 0; z < zones.Count; z++)
        {
            CheckZone(zones[z], z, lines);
        }

        var waves = WavesOf(plan.Name);
        if (waves.Zones.Count != plan.Zones.Count)
        {
            var at = Waves.ToList().IndexOf(waves);
            throw new DataLines("waves.json", Read("waves.json")).Fail(
                $"maps[{at}].zones", $"'{plan.Name}' must list the zombies of its {plan.Zones.Count} zones, but lists {waves.Zones.Count}.");
        }

        return file with { Buildables = buildables };
    }

    private static void CheckZone(ZoneRecord? zone, int index, DataLines lines)
    {
        var at = $"zones[{index}]";
        var where = string.Create(CultureInfo.InvariantCulture, $"zone {index}");
        if (zone is null)
        {
            throw lines.Fail(at, $"{where}: an entry is needed for every zone.");
        }

        if (index == 0 && zone.Opener is not null)
        {
            throw lines.Fail(at + ".opener", $"{where} is open from the start: it takes no `opener`.");
        }

        if (index > 0)
        {
            CheckPrices(zone.Opener, at + ".opener", $"{where}: the opener", lines);
        }

        foreach (var (part, levels) in new[] { ("walls", zone.Walls), ("gate", zone.Gate) })
        {
            if (levels is null || levels.Count != FenceLevels)
            {
                throw lines.Fail($"{at}.{part}", $"{where}: `{part}` must hold {FenceLevels} price lists, one per level, but holds {levels?.Count ?? 0}.");
            }

            for (var level = 0; level < levels.Count; level++)
            {
                CheckPrices(levels[level], $"{at}.{part}[{level}]", $"{where}: {part} level {level}", lines);
            }
        }
    }
}
