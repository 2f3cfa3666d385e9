using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;

namespace Tolvane.Game.Foundation;

/// <summary>Moves the game to the next map.</summary>
public sealed class MapManager : Behaviour
{
    private static readonly RuntimeSlot<MapManager> s_instance = new();

    public static MapManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>
    /// Resets the map's economy and advances the map counters. Order: the turret soldiers; every
    /// resource count to 0; maps finished + 1 and zone 0; on a wrap to the first template the
    /// carry capacity; every worker locked with its first-unlock flag; every worker store, machine
    /// input and factory store to 0. Building levels, upgrades, kills, settings and the tutorial
    /// are kept.
    /// </summary>
    public void SetTransitionInfo()
    {
        var registry = UnlockableObjectManager.Instance;
        var tower = registry?.AllActiveUnlockableBaseList.OfType<TurretTower>().FirstOrDefault(t => t != null);
        if (tower is not null)
        {
            tower.SoldierAmount = 0;
            var soldier = FindObjectOfType<TurretAI>();
            if (soldier is not null)
            {
                soldier.isSoldierActivated = false;
            }
        }

        ResourceManager.Instance?.SetAllResourcesToDefaultAmount();
        DataManager.MapLevel += 1;
        DataManager.ZoneLevel = 0;
        if (LevelManager.MapIndex == 0)
        {
            ActorManager.Instance?.Player?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true)?.SetDefaultCapacity();
        }

        var narratives = NarrativeManager.Instance;
        if (narratives != null)
        {
            foreach (var worker in narratives.NarrativeList)
            {
                var data = worker.narrativeData;
                if (data is null)
                {
                    continue;
                }

                data.CurrentNarrativeState = NarrativeCurrentState.LockedState;
                if (!data.IsFirstUnlock)
                {
                    data.IsFirstUnlock = true;
                }
            }

            foreach (var building in narratives.NarrativeBuildingList)
            {
                building.StoreStackAmount = 0;
            }
        }

        var factories = FactoryManager.Instance;
        if (factories != null)
        {
            foreach (var machine in factories.FactoryMachineList)
            {
                foreach (var input in machine.InputResourceHolders)
                {
                    input.InputAmount = 0;
                }
            }

            foreach (var store in factories.FactoryStackList)
            {
                store.StackAmount = 0;
            }
        }
    }

    /// <summary>The end-of-map car has driven off: reset the map and end the play as won.</summary>
    public void GoNextMap()
    {
        SetTransitionInfo();
        GamePlayManager.Instance?.LoadMainMenu(true);
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }
}
