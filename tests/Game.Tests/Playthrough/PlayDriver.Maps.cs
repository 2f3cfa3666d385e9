using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// A map after the first, played as a person plays it with nothing but what the earlier maps left:
/// zone by zone, the fence first (a finished fence calls a worker, who is talked into coming), then
/// whatever the zone has that can be paid for with what can be cut or made, walls knocked down by a
/// base attack built again; then the zone's wave, and the next zone's pay spot.
/// </summary>
internal sealed partial class PlayDriver
{
    private static UnlockableObjectManager Registry => UnlockableObjectManager.Instance!;

    private static UITutorial Panel => UIManager.Instance!.TutorialUI!;

    /// <summary>Stands still until the car has let the survivor off and the camera follows it.</summary>
    public void WaitForOpening()
    {
        Begin($"the opening of map {DataManager.MapLevel}");
        WaitUntil(() => Player.Transform.Parent is null && CameraController.Instance!.isCameraOnPlayer && TutorialManager.Instance!.IsInitialized && !Player.IsDead, 60f, "the car to let the survivor off");
    }

    /// <summary>Plays the current map from where it stands to the next-map pad, paid (the car comes for the survivor).</summary>
    public void PlayMap()
    {
        var last = ZoneManager.LastZoneOfMap(LevelManager.MapIndex);
        for (var zone = DataManager.ZoneLevel; zone <= last; zone++)
        {
            BuildZone(zone);
            if (zone < last)
            {
                ZoneWave(zone);
                Begin($"open zone {zone + 1}");
                Pay(ZoneManager.Instance!.ZoneUnlockableList[zone + 1]);
                WaitUntil(() => DataManager.ZoneLevel == zone + 1 && CameraController.Instance!.isCameraOnPlayer, 10f, $"zone {zone + 1} to open");
            }
        }

        // Walls a base attack knocked down since keep the map unfinished until they stand again.
        Begin("the map is finished");
        var transition = LevelManager.Instance!.CurrentLevel!.MapTransition!;
        for (var round = 0; round < 10 && !transition.TransitionArea!.ActiveInHierarchy; round++)
        {
            if (Repairs(last + 1).FirstOrDefault() is { } wall)
            {
                Begin($"the map is finished: build {wall.ObjectData!.Name} again");
                Pay(wall);
                continue;
            }

            WaitUntil(() => transition.TransitionArea.ActiveInHierarchy || Repairs(last + 1).Any(), 15f, "the way to the next map");
        }

        WaitUntil(() => transition.TransitionArea!.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 15f, "the way to the next map");
        Begin("the next-map pad");
        Pay(transition.UnlockableObjectBase!);
    }

    /// <summary>Everything of <paramref name="zone"/>: its fence, its workers and buildings, and the walls a base attack knocked down.</summary>
    private void BuildZone(int zone)
    {
        var marker = ZoneManager.Instance!.ZoneList[zone];
        var deadline = Engine.Timing.Time.GameTime + 1500f;
        while (!marker.CheckAllUnlock() || Repairs(zone).Any())
        {
            if (Engine.Timing.Time.GameTime > deadline)
            {
                throw Stall($"zone {zone} was not finished within 1500 s");
            }

            if (Waiting() is { } worker)
            {
                Begin($"zone {zone}: recruit the {worker.narrativeData!.Name}");
                WaitUntil(() => CameraController.Instance!.isCameraOnPlayer, 10f, "the camera back on the survivor");
                Recruit(worker);
                WaitUntil(() => worker.isGoingBuilding || worker.narrativeData!.CurrentNarrativeState != NarrativeCurrentState.HelpState, 5f, "the worker to set off for his building");
                continue;
            }

            var next = Repairs(zone).FirstOrDefault() ?? NextToPay(zone, marker);
            if (next == null)
            {
                // A worker is on his way to his building, which shows when he gets there.
                Begin($"zone {zone}: wait for a worker's building");
                WaitUntil(() => NextToPay(zone, marker) != null || Waiting() != null || marker.CheckAllUnlock(), 90f, "something to pay for");
                continue;
            }

            Begin($"zone {zone}: pay {next.ObjectData!.Name} level {next.ObjectData.Level + 1}");
            if (next is Wall or Gate)
            {
                StockUpFor(Repairs(zone).Concat(Fence(zone)).Distinct());
            }

            Pay(next);
        }
    }

    /// <summary>The zone's wave of 15 once everything of it is built, fought until the next zone's pay spot shows.</summary>
    private void ZoneWave(int zone)
    {
        Begin($"zone {zone}: the wave");
        var opener = ZoneManager.Instance!.ZoneUnlockableList[zone + 1];
        var kills = DataManager.KilledZombieAmount;
        WaitUntil(() => Panel.SceneObject.ActiveInHierarchy && Panel.TutorialName!.Content == "杀死僵尸" && CameraController.Instance!.isCameraOnPlayer, 20f, "the wave's kill counter");
        Fight(() => opener.SceneObject.ActiveInHierarchy, 300f, reach: 400f);
        if (DataManager.KilledZombieAmount < kills + Zone.TransitionZombieCount)
        {
            throw Stall($"the next zone's pay spot showed after {DataManager.KilledZombieAmount - kills} kills");
        }

        WaitUntil(() => !Panel.SceneObject.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 5f, "the kill counter to close");
    }

    /// <summary>A worker waiting for help, shown, or null.</summary>
    private static NarrativeBase? Waiting() => NarrativeManager.Instance!.NarrativeList.Find(w =>
        w != null && w.SceneObject.ActiveInHierarchy && w.narrativeData is { CurrentNarrativeState: NarrativeCurrentState.HelpState } && !w.isGoingBuilding);

    /// <summary>Walls of the zones before <paramref name="zone"/> knocked down by a base attack and offered again.</summary>
    private static IEnumerable<UnlockableObjectBase> Repairs(int zone) =>
        Registry.WallDataList.Take(zone).SelectMany(d => d.WallList).Where(w => w.ObjectData is { IsUnlock: false } && Offered(w));

    /// <summary>
    /// What to pay next in <paramref name="zone"/>: the building whose price can be gathered or
    /// made now, workers' homes and machines before the rest, the nearest first; then a wall or the
    /// gate of its fence (walls first). The fence comes last: while it is open a base attack comes
    /// at the survivor, once it is closed the attack goes for the walls and knocks them down.
    /// </summary>
    private static UnlockableObjectBase? NextToPay(int zone, Zone marker)
    {
        var here = Player.Transform.Position;
        var building = marker.UnlockableObjectList
            .Where(u => u.ObjectData is { IsUnlock: false } && Offered(u) && CanBePaid(u.ObjectData))
            .OrderBy(u => u.ObjectData!.NarrativeData is not null ? 0 : u.GetComponentInChildren<FactoryMachineBase>(includeInactive: true) is not null ? 1 : 2)
            .ThenBy(u => Vector3.DistanceSquared(u.Transform.Position, here))
            .FirstOrDefault();
        return building ?? Fence(zone).OrderBy(w => w is Gate ? 1 : 0).ThenBy(w => Vector3.DistanceSquared(w.Transform.Position, here)).FirstOrDefault();
    }

    /// <summary>The walls and the gate of <paramref name="zone"/> still to build.</summary>
    private static IEnumerable<UnlockableObjectBase> Fence(int zone) =>
        Registry.WallDataList[zone].WallList.Where(w => w.ObjectData is { IsUnlock: false } && Offered(w));

    /// <summary>
    /// Before a wall of a fence: carries what all the fence's walls still ask of each kind (as much as
    /// fits), so the walls are paid one after another without a trip between them.
    /// </summary>
    private void StockUpFor(IEnumerable<UnlockableObjectBase> walls)
    {
        var owed = new Dictionary<CollectableObjectType, int>();
        foreach (var wall in walls)
        {
            var data = wall.ObjectData!;
            foreach (var price in data.NextLevelPriceList()?.PriceInfos ?? [])
            {
                owed[price.CollectableObjectType] = owed.GetValueOrDefault(price.CollectableObjectType) + Math.Max(0, data.GetUnlockPrice(price.CollectableObjectType));
            }
        }

        foreach (var (kind, amount) in owed)
        {
            if (amount > Count(kind) && FreePlaces > 0)
            {
                Gather(kind, Count(kind) + Math.Min(amount - Count(kind), FreePlaces));
            }
        }
    }

    private static bool Offered(UnlockableObjectBase unlockable) =>
        unlockable.SceneObject.ActiveInHierarchy && unlockable.UnlockControlBaseList.Exists(s => s.SceneObject.ActiveInHierarchy);

    /// <summary>Every kind the next level asks for grows on the map or comes out of a machine that is set up.</summary>
    private static bool CanBePaid(UnlockableObjectData data) =>
        data.NextLevelPriceList()?.PriceInfos.TrueForAll(p => data.GetUnlockPrice(p.CollectableObjectType) <= 0 || CanGet(p.CollectableObjectType)) ?? false;

    private static bool CanGet(CollectableObjectType kind) => IsProduct(kind)
        ? FactoryManager.Instance!.FactoryMachineList.Exists(m => m != null && m.OutputType == kind)
        : EnvironmentManager.Instance!.CuttableList.Exists(c => c != null && c.CollectableObjectType == kind);

    /// <summary>Every stored value as text, to compare what a map change keeps and resets.</summary>
    public static Dictionary<string, string> StoredValues() => Runtime.Current.Prefs.Keys.ToDictionary(k => k, StoredValue, StringComparer.Ordinal);

    private static string StoredValue(string key) => string.Create(
        CultureInfo.InvariantCulture, $"{Preferences.GetInt(key, int.MinValue)}|{Preferences.GetFloat(key, float.NaN)}|{Preferences.GetString(key, "\u0001")}");
}
