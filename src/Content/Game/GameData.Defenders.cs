/*
 * Reads the guns, health upgrades and zombie waves from two JSON files and refuses content outside
 * the limits set here. Upgrades and Waves load on first use: the text goes through ReadUpgrades or
 * ReadWaves, which deserialize it and then walk it entry by entry with the Check methods. The
 * first broken rule ends the load with an exception built by DataLines from the entry's path and a
 * message. ToGunData and ToHealthData turn checked records into new assets, and WavesOf picks one
 * map's zombies. Records may hold null where the JSON left something out, whatever their types
 * say, so null checks come before other use.
 */
using System.Globalization;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>One gun as written in Data/upgrades.json; prices are of the gun store's resource.</summary>
public sealed record GunRecord(
    int Id,
    string Name,
    string? Image,
    int DefaultDamage,
    float DamageMultiplier,
    float DefaultFireRate,
    float FireRateMultiplier,
    int AmmoCountPerShot,
    bool AlwaysForward,
    float KnockbackPower,
    int MaxLevel,
    List<int> UpgradeAmounts);

/// <summary>One health upgrade of the infirmary as written in Data/upgrades.json.</summary>
public sealed record HealthRecord(HealthUpgradeType Type, string Name, int DefaultAmount, List<int> ValueAmounts, List<int> UpgradeAmounts, string Icon, string ValueFormat);

/// <summary>A store's paying resource.</summary>
public sealed record StoreRecord(CollectableObjectType PayWith);

/// <summary>Data/upgrades.json: the stores' resources, the guns in store order and the health upgrades.</summary>
public sealed record UpgradesRecord(StoreRecord GunStore, StoreRecord Infirmary, List<GunRecord> Guns, List<HealthRecord> Health);

/// <summary>One enemy row of a zone level: how many zombies of a kind come at each spawn point, their health and hit.</summary>
public sealed record EnemyRecord(int Count, bool IsBoss, int Health, int Damage);

/// <summary>One zone level of a map in Data/waves.json: its spawn points ([x, z] in world units) and enemy rows.</summary>
public sealed record ZoneWavesRecord(List<float[]> SpawnPoints, List<EnemyRecord> Enemies);

/// <summary>The zombies of one map, by zone level.</summary>
public sealed record MapWavesRecord(string Map, List<ZoneWavesRecord> Zones);

/// <summary>The defenders' and stores' data files: the guns and health upgrades, and each map's zombies.</summary>
public static partial class GameData
{
    /// <summary>Most guns the store may carry.</summary>
    public const int MaxGuns = 20;

    /// <summary>Most projectiles a volley may fire (the volley's spread has this many angles).</summary>
    public const int MaxAmmoPerShot = 7;

    /// <summary>Largest damage, health or health value a file may give.</summary>
    public const int MaxPoints = 100_000;

    /// <summary>Most zombies of one row at one spawn point: one pool batch.</summary>
    public const int MaxZombiesPerRow = 120;

    /// <summary>
    /// Upper limit for the zone list of each map, checked in ReadWaves; the lower limit is 1.
    /// </summary>
    public const int MaxZoneLevels = 10;

    /// <summary>
    /// Upper limit for the spawn points of one zone level, checked in CheckZone; an empty list is
    /// refused too.
    /// </summary>
    public const int MaxSpawnPoints = 16;

    /// <summary>Farthest a spawn point may lie from the map's origin, in world units.</summary>
    public const float MaxSpawnDistance = 500f;

    /// <summary>
    /// Read and checked once, at the first access. Lazy also keeps an exception from its factory,
    /// so after a bad file each later access throws the same error without reading again.
    /// </summary>
    private static readonly Lazy<UpgradesRecord> s_upgrades = new(() => ReadUpgrades(Read("upgrades.json")));
    private static readonly Lazy<IReadOnlyList<MapWavesRecord>> s_waves = new(() => ReadWaves(Read("waves.json")));

    /// <summary>
    /// The one shared instance: its lists are mutable, so callers should copy before changing them,
    /// as ToGunData does.
    /// </summary>
    public static UpgradesRecord Upgrades => s_upgrades.Value;

    /// <summary>
    /// Maps in file order. The list may be empty, in which case WavesOf throws for whatever name it
    /// is asked.
    /// </summary>
    public static IReadOnlyList<MapWavesRecord> Waves => s_waves.Value;

    /// <summary>The zombies of the map named <paramref name="map"/>; a missing map is a content error.</summary>
    public static MapWavesRecord WavesOf(string map) =>
        Waves.FirstOrDefault(w => w.Map == map) ?? throw new InvalidDataException($"waves.json has no map named '{map}'.");

    /// <summary>A new gun asset for <paramref name="record"/>.</summary>
    public static GunData ToGunData(GunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Each call gives a separate asset, and the price list is copied, so changes to an asset
        // do not reach the cached record.
        return new GunData
        {
            Id = record.Id,
            GunName = record.Name,
            GunImage = record.Image,
            DefaultDamage = record.DefaultDamage,
            DamageMultiplier = record.DamageMultiplier,
            DefaultFireRate = record.DefaultFireRate,
            FireRateMultiplier = record.FireRateMultiplier,
            AmmoCountPerShot = record.AmmoCountPerShot,
            isAlwaysForward = record.AlwaysForward,
            knockbackPower = record.KnockbackPower,
            maxLevel = record.MaxLevel,
            UpgradeAmounts = [.. record.UpgradeAmounts],
        };
    }

    /// <summary>A new health upgrade asset for <paramref name="record"/>.</summary>
    public static HealthUpgradeData ToHealthData(HealthRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Both lists are copied for the same reason as in ToGunData. The icon goes through
        // GameIcons.Named, the same lookup CheckHealth used to accept it.
        return new HealthUpgradeData
        {
            HealthUpgradeType = record.Type,
            HealthContentName = record.Name,
            DefaultAmount = record.DefaultAmount,
            ValueAmounts = [.. record.ValueAmounts],
            UpgradeAmounts = [.. record.UpgradeAmounts],
            Icon = GameIcons.Named(record.Icon),
            ValueTextStringFormat = record.ValueFormat,
        };
    }

    /// <summary>
    /// Takes the text and not a path, so rules can be tried on any JSON string. The order of checks
    /// matters: stores first, then guns, then health, each list being checked for null before it is
    /// counted.
    /// </summary>
    internal static UpgradesRecord ReadUpgrades(string json)
    {
        const string FileName = "upgrades.json";
        var file = Deserialize<UpgradesRecord>(json, FileName);
        var lines = new DataLines(FileName, json);
        if (file.GunStore is null || file.Infirmary is null)
        {
            throw lines.Fail("", "`gunStore` and `infirmary` are required.");
        }

        // Receives the document and a path instead of the parsed value, because an enum property
        // cannot be null and so cannot show by itself that the file left it out.
        RequireNamed<CollectableObjectType>(lines, "gunStore", "payWith", "resource kind");
        RequireNamed<CollectableObjectType>(lines, "infirmary", "payWith", "resource kind");
        var guns = file.Guns ?? throw lines.Fail("", "`guns` is missing.");
        if (guns.Count is 0 or > MaxGuns)
        {
            throw lines.Fail("guns", $"`guns` must list 1 to {MaxGuns} guns, but lists {guns.Count}.");
        }

        for (var i = 0; i < guns.Count; i++)
        {
            CheckGun(lines, guns[i], i);
        }

        var health = file.Health ?? throw lines.Fail("", "`health` is missing.");
        // GetValues returns the kinds in ascending order of their numeric values. That order is
        // the one the file must follow, since entry i is compared with types[i].
        var types = Enum.GetValues<HealthUpgradeType>();
        if (health.Count != types.Length)
        {
            throw lines.Fail("health", $"`health` must list one upgrade per kind ({string.Join(", ", types)}), but lists {health.Count}.");
        }

        for (var i = 0; i < health.Count; i++)
        {
            CheckHealth(lines, health[i], i, types[i]);
        }

        // Runs after the loop, which has already refused null entries and blank names. The
        // comparison is ordinal, so names that differ only in case count as different.
        if (health.Select(h => h.Name).Distinct(StringComparer.Ordinal).Count() != health.Count)
        {
            throw lines.Fail("health", "every health `name` must be different.");
        }

        return file;
    }

    /// <summary>
    /// Checks each map and its zones, then the uniqueness of the names. An empty `maps` list
    /// passes, as there is nothing to check; only a missing one is refused.
    /// </summary>
    internal static IReadOnlyList<MapWavesRecord> ReadWaves(string json)
    {
        const string FileName = "waves.json";
        var file = Deserialize<WavesFile>(json, FileName);
        var lines = new DataLines(FileName, json);
        var maps = file.Maps ?? throw lines.Fail("", "`maps` is missing.");
        for (var m = 0; m < maps.Count; m++)
        {
            var map = maps[m];
            var at = $"maps[{m}]";
            if (map is null || string.IsNullOrWhiteSpace(map.Map))
            {
                throw lines.Fail(at, "every map needs its `map` name.");
            }

            var where = $"'{map.Map}'";
            // The pattern fails for null and for an empty list alike, so the message falls back to
            // 0 when there is no list to count.
            if (map.Zones is not { Count: > 0 } || map.Zones.Count > MaxZoneLevels)
            {
                throw lines.Fail(at + ".zones", $"{where}: `zones` must list 1 to {MaxZoneLevels} zone levels, but lists {map.Zones?.Count ?? 0}.");
            }

            for (var z = 0; z < map.Zones.Count; z++)
            {
                CheckZone(lines, map.Zones[z], $"{at}.zones[{z}]", $"{where} zone {z}");
            }
        }

        // WavesOf returns the first match, so a second map of the same name could never be
        // reached.
        if (maps.Select(m => m.Map).Distinct(StringComparer.Ordinal).Count() != maps.Count)
        {
            throw lines.Fail("maps", "every `map` must be different.");
        }

        return maps;
    }

    /// <summary>
    /// Checks one gun in a fixed order, name first, because later messages quote it.
    /// </summary>
    private static void CheckGun(DataLines lines, GunRecord? gun, int index)
    {
        var at = $"guns[{index}]";
        if (gun is null || string.IsNullOrWhiteSpace(gun.Name))
        {
            throw lines.Fail(at, "every gun needs a `name`.");
        }

        var where = $"gun '{gun.Name}'";
        // Requiring the id to equal the index also makes ids unique and without gaps: the third
        // gun must have id 2.
        if (gun.Id != index)
        {
            throw lines.Fail(at + ".id", $"{where}: a gun's `id` is its place in the list (the store and the player's hands look it up so); expected {index}, but is {gun.Id}.");
        }

        if (gun.DefaultDamage is < 1 or > MaxPoints)
        {
            throw lines.Fail(at + ".defaultDamage", $"{where}: `defaultDamage` must be 1 to {MaxPoints}, but is {gun.DefaultDamage}.");
        }

        // Written as a negated range on purpose: comparisons with NaN are false, so NaN falls
        // outside the range and is refused, whereas a test for `<= 0 or > 10` would let it
        // through.
        if (!(gun.DamageMultiplier is > 0f and <= 10f) || !(gun.FireRateMultiplier is > 0f and <= 10f))
        {
            throw lines.Fail(at, $"{where}: `damageMultiplier` and `fireRateMultiplier` must be above 0 and at most 10.");
        }

        if (!(gun.DefaultFireRate is > 0f and <= 20f))
        {
            throw lines.Fail(at + ".defaultFireRate", $"{where}: `defaultFireRate` must be above 0 and at most 20, but is {gun.DefaultFireRate.ToString(CultureInfo.InvariantCulture)}.");
        }

        if (gun.AmmoCountPerShot is < 1 or > MaxAmmoPerShot)
        {
            throw lines.Fail(at + ".ammoCountPerShot", $"{where}: `ammoCountPerShot` must be 1 to {MaxAmmoPerShot}, but is {gun.AmmoCountPerShot}.");
        }

        if (!(gun.KnockbackPower is >= 0f and <= 20f))
        {
            throw lines.Fail(at + ".knockbackPower", $"{where}: `knockbackPower` must be 0 to 20.");
        }

        if (gun.MaxLevel is < 1 or > MaxLevels)
        {
            throw lines.Fail(at + ".maxLevel", $"{where}: `maxLevel` must be 1 to {MaxLevels}, but is {gun.MaxLevel}.");
        }

        // Runs after the level limit, so the number of prices demanded is known to be within
        // range.
        CheckPrices(lines, gun.UpgradeAmounts, gun.MaxLevel, at + ".upgradeAmounts", where, "`maxLevel`");
    }

    /// <summary>
    /// Checks one health upgrade against the kind that belongs at its index, then its values,
    /// prices, icon and text format.
    /// </summary>
    private static void CheckHealth(DataLines lines, HealthRecord? health, int index, HealthUpgradeType expected)
    {
        var at = $"health[{index}]";
        if (health is null || string.IsNullOrWhiteSpace(health.Name))
        {
            throw lines.Fail(at, "every health upgrade needs a `name`.");
        }

        var where = $"health '{health.Name}'";
        RequireNamed<HealthUpgradeType>(lines, at, "type", "health upgrade type");
        if (health.Type != expected)
        {
            throw lines.Fail(at + ".type", $"{where}: health upgrades are listed in kind order; expected {expected}, but found {health.Type}.");
        }

        // A maximum health of 0 would kill the survivor at once.
        var least = health.Type == HealthUpgradeType.MaxHealth ? 1 : 0;
        // Uses the kind-dependent minimum: a default of 0 is refused for MaxHealth and accepted
        // for the others.
        if (health.DefaultAmount < least || health.DefaultAmount > MaxPoints)
        {
            throw lines.Fail(at + ".defaultAmount", $"{where}: `defaultAmount` must be {least} to {MaxPoints}, but is {health.DefaultAmount}.");
        }

        // Null and empty both fail the pattern; past this check `values` is set and its count
        // decides how many prices are needed.
        if (health.ValueAmounts is not { Count: > 0 } values || values.Count > MaxLevels)
        {
            throw lines.Fail(at + ".valueAmounts", $"{where}: `valueAmounts` must hold 1 to {MaxLevels} values.");
        }

        // FindIndex gives -1 when no value is out of range. Otherwise the path uses the index and
        // the message the level, so index 2 is reported as level 3.
        var bad = values.FindIndex(v => v < least || v > MaxPoints);
        if (bad >= 0)
        {
            throw lines.Fail($"{at}.valueAmounts[{bad}]", $"{where}: level {bad + 1}'s value must be {least} to {MaxPoints}, but is {values[bad]}.");
        }

        CheckPrices(lines, health.UpgradeAmounts, values.Count, at + ".upgradeAmounts", where, "`valueAmounts`");
        if (!GameIconArt.Icons.Contains(GameIcons.Named(health.Icon)))
        {
            throw lines.Fail(at + ".icon", $"{where}: `icon` must name an icon ({string.Join(", ", GameIconArt.Icons)}), but is '{health.Icon}'.");
        }

        try
        {
            // Formatting alone would accept a text with no placeholder, so {0} is looked for
            // first; null is caught here too, as string.Format would answer it with a different
            // exception. The throw shares the message of the catch below.
            if (health.ValueFormat is null || !health.ValueFormat.Contains("{0}", StringComparison.Ordinal))
            {
                throw new FormatException();
            }

            // A trial run whose result is dropped: "+{0}" gives "+1" and passes, while "{0} of
            // {1}" throws because only one argument is supplied.
            _ = string.Format(CultureInfo.InvariantCulture, health.ValueFormat, 1);
        }
        catch (FormatException)
        {
            throw lines.Fail(at + ".valueFormat", $"{where}: `valueFormat` must hold {{0}} where the increase goes and no other placeholder, but is '{health.ValueFormat}'.");
        }
    }

    /// <summary>A price per level: exactly <paramref name="levels"/> prices of 1 to the price limit.</summary>
    private static void CheckPrices(DataLines lines, List<int>? prices, int levels, string at, string where, string countedBy)
    {
        // The count must match exactly, with neither missing nor spare prices. A missing list is
        // reported as holding 0.
        if (prices is null || prices.Count != levels)
        {
            throw lines.Fail(at, $"{where}: `upgradeAmounts` must hold one price per level, as many as {countedBy} ({levels}), but holds {prices?.Count ?? 0}.");
        }

        var bad = prices.FindIndex(p => p is < 1 or > MaxPriceAmount);
        if (bad >= 0)
        {
            throw lines.Fail($"{at}[{bad}]", $"{where}: the price of level {bad + 1} must be 1 to {MaxPriceAmount}, but is {prices[bad]}.");
        }
    }

    /// <summary>
    /// Checks one zone level, points before enemy rows. A null zone fails the first pattern as
    /// well, so the code after it can use `zone` directly.
    /// </summary>
    private static void CheckZone(DataLines lines, ZoneWavesRecord? zone, string at, string where)
    {
        if (zone?.SpawnPoints is not { Count: > 0 } points || points.Count > MaxSpawnPoints)
        {
            throw lines.Fail(at + ".spawnPoints", $"{where}: `spawnPoints` must list 1 to {MaxSpawnPoints} points.");
        }

        // Finiteness is tested separately because NaN would pass the distance comparison. The
        // limit holds for each axis, which makes the allowed area a square: [500, -500] passes and
        // [500.5, 0] does not.
        var bad = points.FindIndex(p => p is not { Length: 2 } || !float.IsFinite(p[0]) || !float.IsFinite(p[1]) || MathF.Abs(p[0]) > MaxSpawnDistance || MathF.Abs(p[1]) > MaxSpawnDistance);
        if (bad >= 0)
        {
            throw lines.Fail($"{at}.spawnPoints[{bad}]", $"{where}: spawn point {bad} must be written [x, z], each within {MaxSpawnDistance.ToString(CultureInfo.InvariantCulture)} units of the origin.");
        }

        if (zone.Enemies is not { Count: > 0 } enemies || enemies.Count > 10)
        {
            throw lines.Fail(at + ".enemies", $"{where}: `enemies` must list 1 to 10 rows.");
        }

        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var rowAt = $"{at}.enemies[{i}]";
            // A count of 0 is allowed, so a row can stay in the list without bringing zombies. The
            // null test comes first because the next check reads the row's health and damage.
            if (e is null || e.Count is < 0 or > MaxZombiesPerRow)
            {
                throw lines.Fail(rowAt, $"{where}: row {i} must bring 0 to {MaxZombiesPerRow} zombies, but brings {e?.Count}.");
            }

            // Health must be at least 1, but a damage of 0 is valid.
            if (e.Health is < 1 or > MaxPoints || e.Damage is < 0 or > MaxPoints)
            {
                throw lines.Fail(rowAt, $"{where}: row {i} needs a `health` of 1 to {MaxPoints} and a `damage` of 0 to {MaxPoints}, but has {e.Health} and {e.Damage}.");
            }
        }
    }

    /// <summary>
    /// Mirrors the file's root object, whose only expected property is `maps`. It is nullable so
    /// that ReadWaves can report a missing list.
    /// </summary>
    private sealed record WavesFile(List<MapWavesRecord>? Maps);
}
