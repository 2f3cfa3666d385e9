using System.Numerics;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>What a player does for resources: cut, pick up, gather, pay, feed machines, take products, talk.</summary>
internal sealed partial class PlayDriver
{
    /// <summary>Free places on the survivor's back.</summary>
    public static int FreePlaces => Math.Max(0, Holder.CollectionCapacity - Holder.StackObjects.Count);

    /// <summary>Game seconds by a cuttable with no bunch falling before the survivor steps off and back.</summary>
    private const float IdleCutSeconds = 6f;

    /// <summary>Stands beside <paramref name="cuttable"/> until it is used up (the survivor cuts on its own).</summary>
    public void Cut(CuttableBase cuttable, float seconds = 20f)
    {
        // A fight on the way or while cutting takes the survivor off: it comes back and goes on.
        for (var attempt = 0; attempt < 5 && cuttable.IsCuttable; attempt++)
        {
            var spot = CuttingSpot(cuttable);
            if (!TryWalkTo(spot, 0.4f, 40f))
            {
                // Hemmed in (a fence close by): a person tries another one.
                _unreachable.Add(cuttable);
                return;
            }

            // A swing at a zombie can leave the cut standing idle: no bunch falls. A person steps
            // off and back to start cutting again.
            var (left, since) = (cuttable.tempPartList.Count, Engine.Timing.Time.GameTime);
            bool Idle()
            {
                if (cuttable.tempPartList.Count != left)
                {
                    (left, since) = (cuttable.tempPartList.Count, Engine.Timing.Time.GameTime);
                }

                return Engine.Timing.Time.GameTime - since > IdleCutSeconds;
            }

            WaitUntil(() => !cuttable.IsCuttable || Vector2.Distance(Flat(Player.Transform.Position), Flat(spot)) > 1f || Idle(), seconds, $"the {cuttable.SceneObject.Name} to be used up");
            if (cuttable.IsCuttable && Vector2.Distance(Flat(Player.Transform.Position), Flat(spot)) <= 1f)
            {
                var off = Flat(spot) - Flat(cuttable.Transform.Position);
                off = off.LengthSquared() > 1e-4f ? Vector2.Normalize(off) : Vector2.UnitX;
                TryWalkTo(spot + (new Vector3(off.X, 0f, off.Y) * 3f), 0.5f, 3f);
            }
        }

        if (cuttable.IsCuttable)
        {
            throw Stall($"the {cuttable.SceneObject.Name} was not used up after five visits");
        }
    }

    /// <summary>Cuttables the survivor could not walk up to; never chosen again.</summary>
    private readonly HashSet<CuttableBase> _unreachable = [];

    /// <summary>
    /// Where to stand to cut: beside the trunk on the walkable side nearest the survivor, off every
    /// pay spot (standing on one starts a payment, and one action at a time runs).
    /// </summary>
    private static Vector3 CuttingSpot(CuttableBase cuttable)
    {
        var centre = cuttable.Transform.Position;
        var here = Player.Transform.Position;
        var spots = UnlockableObjectManager.Instance?.AllUnlockableBaseList
            .SelectMany(u => u.UnlockControlBaseList).Where(s => s.SceneObject.ActiveInHierarchy).Select(s => s.Transform.Position).ToList() ?? [];

        // Nor on an ad pad: standing still there asks for a video.
        spots.AddRange(Engine.Core.EngineObject.FindObjectsOfType<UpgradeWallControl>().Select(p => p.Transform.Position));
        spots.AddRange(Engine.Core.EngineObject.FindObjectsOfType<LockAdAreaControl>().Select(p => p.Transform.Position));
        var best = centre + (1.8f * Vector3.UnitX);
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < 12; i++)
        {
            var angle = i * MathF.PI / 6f;
            var spot = centre + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 1.8f);
            if (!Engine.Navigation.NavMesh.IsWalkable(spot) || spots.Exists(p => Vector2.Distance(Flat(p), Flat(spot)) < 2.4f))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(spot, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = spot;
            }
        }

        return best;
    }

    /// <summary>Walks over the loose items of <paramref name="kind"/> within <paramref name="radius"/> until the stack is full or none is left.</summary>
    public void Collect(CollectableObjectType kind, float radius = 12f)
    {
        Stand(1.2f);

        // An item that fell into a heap or past a fence is left lying, as a person leaves it.
        var missed = new HashSet<CollectableObject>();
        for (var round = 0; round < 40 && FreePlaces > 0; round++)
        {
            var here = Player.Transform.Position;
            var item = WorldScene.LooseItems()
                .Where(i => i.CollectableObjectType == kind && !i.isUnavaliable && i.SceneObject.ActiveInHierarchy && !missed.Contains(i) && Vector3.Distance(i.Transform.Position, here) < radius)
                .OrderBy(i => Vector3.DistanceSquared(i.Transform.Position, here))
                .FirstOrDefault();
            if (item == null)
            {
                return;
            }

            if (!TryWalkTo(item.Transform.Position, 0.3f, 6f, stopWhen: () => item.isUnavaliable || !item.SceneObject.ActiveInHierarchy))
            {
                missed.Add(item);
            }
        }
    }

    /// <summary>
    /// Carries <paramref name="wanted"/> of <paramref name="kind"/> (or as many as fit): takes what
    /// lies in stores first (a worker's, a machine's), else cuts the nearest cuttable of the kind.
    /// </summary>
    public void Gather(CollectableObjectType kind, int wanted, float seconds = 300f)
    {
        var deadline = Engine.Timing.Time.GameTime + seconds;
        while (Count(kind) < wanted && FreePlaces > 0)
        {
            if (Engine.Timing.Time.GameTime > deadline)
            {
                throw Stall($"gathered {Count(kind)} of {wanted} {kind} in {seconds} s");
            }

            if (TakeFromStores(kind, wanted))
            {
                continue;
            }

            var here = Player.Transform.Position;
            var source = EnvironmentManager.Instance!.CuttableList
                .Where(c => c != null && c.CollectableObjectType == kind && c.IsCuttable && c.SceneObject.ActiveInHierarchy && !_unreachable.Contains(c))
                .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, here))
                .FirstOrDefault();
            if (source == null)
            {
                if (!IsProduct(kind))
                {
                    WaitUntil(() => EnvironmentManager.Instance!.CuttableList.Any(c => c.CollectableObjectType == kind && c.IsCuttable), 30f, $"a {kind} cuttable to grow back");
                    continue;
                }

                Produce(kind, wanted);
                continue;
            }

            Cut(source);
            Collect(kind);
        }
    }

    /// <summary>Pays <paramref name="unlockable"/>'s next level, gathering what it asks for trip by trip.</summary>
    public void Pay(UnlockableObjectBase unlockable, float seconds = 600f)
    {
        var data = unlockable.ObjectData!;
        var level = data.Level;
        var deadline = Engine.Timing.Time.GameTime + seconds;
        while (data.Level == level)
        {
            if (Engine.Timing.Time.GameTime > deadline)
            {
                throw Stall($"{data.Name} was not paid within {seconds} s");
            }

            var prices = data.NextLevelPriceList() ?? throw Stall($"{data.Name} has no next level to pay");
            foreach (var price in prices.PriceInfos)
            {
                var owed = data.GetUnlockPrice(price.CollectableObjectType);
                if (owed > 0 && Count(price.CollectableObjectType) < owed && FreePlaces > 0)
                {
                    Gather(price.CollectableObjectType, Count(price.CollectableObjectType) + Math.Min(owed - Count(price.CollectableObjectType), FreePlaces));
                }
            }

            var spot = unlockable.UnlockControlBaseList.Find(s => s.SceneObject.ActiveInHierarchy)
                ?? throw Stall($"{data.Name} shows no pay spot");
            WalkTo(spot.Transform.Position, 0.5f, 60f, what: $"the pay spot of {data.Name}");
            var carriedBefore = Holder.StackObjects.Count;
            WaitUntil(() => data.Level != level || !OwesWhatIsCarried(data) || Vector2.Distance(Flat(Player.Transform.Position), Flat(spot.Transform.Position)) > 1.5f, 20f, $"{data.Name} to take what is carried");
            Stand(0.5f);
            if (data.Level == level && Holder.StackObjects.Count == carriedBefore && prices.PriceInfos.TrueForAll(p => data.GetUnlockPrice(p.CollectableObjectType) <= 0 || Count(p.CollectableObjectType) == 0))
            {
                // Nothing carried that is owed: the next round gathers it.
                continue;
            }
        }

        Stand(0.3f);
    }

    /// <summary>Feeds <paramref name="amount"/> of <paramref name="kind"/> into <paramref name="machine"/> by standing in its feed area.</summary>
    /// <summary>Carries <paramref name="carry"/> of <paramref name="kind"/> and stands in <paramref name="machine"/>'s feed area until they are in.</summary>
    public void Feed(FactoryMachineBase machine, CollectableObjectType kind, int carry)
    {
        Gather(kind, carry);
        var area = machine.ThrowAreaObj?.Transform.Position ?? machine.Transform.Position;
        for (var attempt = 0; attempt < 5 && Count(kind) > 0; attempt++)
        {
            WalkTo(area, 0.5f, 60f, what: $"the feed area of {machine.SceneObject.Name}");
            var before = Count(kind);
            TryWaitUntil(() => Count(kind) == 0 || Vector2.Distance(Flat(Player.Transform.Position), Flat(area)) > 1f, 0.5f * before + 1f);
            if (Count(kind) == before)
            {
                // The input is full: the rest waits for the machine.
                break;
            }
        }

        Stand(0.6f);
    }

    /// <summary>Talks to the worker waiting for help and accepts the offer.</summary>
    public void Recruit(NarrativeBase worker)
    {
        var dialog = UIManager.Instance!.NarrativeUI!;
        for (var attempt = 0; attempt < 3 && !dialog.SceneObject.ActiveInHierarchy; attempt++)
        {
            WalkTo(worker.Transform.Position, 1.2f, 60f, what: $"the {worker.narrativeData?.Name}");
            if (!TryWaitUntil(() => dialog.SceneObject.ActiveInHierarchy, 3f))
            {
                // The talk ring was cut short: step off and come back.
                TryWalkTo(worker.Transform.Position + (Vector3.Normalize(Player.Transform.Position - worker.Transform.Position + new Vector3(0.01f, 0f, 0f)) * 5f), 0.5f, 5f);
            }
        }

        if (!dialog.SceneObject.ActiveInHierarchy)
        {
            throw Stall("the rescue offer did not show after three talks");
        }

        Tap(dialog.AcceptButton!, "rescue offer's accept");
    }

    /// <summary>Talks to the soldier waiting by the zombies and accepts his offer.</summary>
    public void Enlist(TurretAI soldier)
    {
        var offer = UIManager.Instance!.SoldierUI!;
        for (var attempt = 0; attempt < 3 && !offer.SceneObject.ActiveInHierarchy; attempt++)
        {
            WalkTo(soldier.Transform.Position, 1.2f, 90f, what: "the soldier");
            if (!TryWaitUntil(() => offer.SceneObject.ActiveInHierarchy, 3f))
            {
                // The talk starts on entering his trigger: step out and in again.
                var away = soldier.Transform.Position + (Vector3.Normalize(Player.Transform.Position - soldier.Transform.Position + new Vector3(0.01f, 0f, 0f)) * 5f);
                TryWalkTo(away, 0.5f, 5f);
            }
        }

        if (!offer.SceneObject.ActiveInHierarchy)
        {
            throw Stall("the soldier's offer did not show after three talks");
        }

        Tap(offer.AcceptButton!, "soldier offer's accept");
    }

    /// <summary>
    /// Makes products of <paramref name="kind"/>: feeds the machine that makes them with what it
    /// lacks for the products still wanted (input by input, as much as is carried room for), then
    /// waits for the first product on its store.
    /// </summary>
    private void Produce(CollectableObjectType kind, int wanted)
    {
        var machine = FactoryManager.Instance!.FactoryMachineList.FirstOrDefault(m => m.OutputType == kind)
            ?? throw Stall($"no machine is set up to make {kind}");
        var coming = machine.factoryStoreStack?.TotalStackAmount ?? 0;
        foreach (var input in machine.InputResourceHolders)
        {
            var missing = wanted - Count(kind) - coming - input.InputAmount;
            if (missing > 0)
            {
                Feed(machine, input.InputType, Count(input.InputType) + Math.Min(missing, FreePlaces));
            }
        }

        WaitUntil(() => StoreItems(kind).Any(), 60f, $"a {kind} product on the store of {machine.SceneObject.Name}");
    }

    private static bool IsProduct(CollectableObjectType kind) => kind is CollectableObjectType.Timber or CollectableObjectType.Iron or CollectableObjectType.Cloth or CollectableObjectType.Ammo;

    private static bool OwesWhatIsCarried(UnlockableObjectData data) =>
        data.NextLevelPriceList()?.PriceInfos.Exists(p => data.GetUnlockPrice(p.CollectableObjectType) > 0 && Holder.StackObjects.Exists(s => s.CollectableObjectType == p.CollectableObjectType)) ?? false;

    /// <summary>Items of <paramref name="kind"/> lying on a machine's store or a worker's store, ready to be picked up.</summary>
    private static IEnumerable<CollectableObject> StoreItems(CollectableObjectType kind)
    {
        if (FactoryManager.Instance is { } factories)
        {
            foreach (var store in factories.FactoryStackList)
            {
                foreach (var item in store.StackCollectableList)
                {
                    if (item != null && item.CollectableObjectType == kind && item.SceneObject.ActiveInHierarchy)
                    {
                        yield return item;
                    }
                }
            }
        }

        if (NarrativeManager.Instance is { } workers)
        {
            foreach (var building in workers.NarrativeBuildingList)
            {
                if (building == null || building.CollectableType != kind)
                {
                    continue;
                }

                foreach (var item in building.StackCollectableList)
                {
                    if (item != null && item.SceneObject.ActiveInHierarchy)
                    {
                        yield return item;
                    }
                }
            }
        }
    }

    /// <summary>Walks over store items of <paramref name="kind"/> until enough are carried; false when no store has any.</summary>
    private bool TakeFromStores(CollectableObjectType kind, int wanted)
    {
        var took = false;
        for (var round = 0; round < 60 && Count(kind) < wanted && FreePlaces > 0; round++)
        {
            var here = Player.Transform.Position;
            var item = StoreItems(kind).OrderBy(i => Vector3.DistanceSquared(i.Transform.Position, here)).FirstOrDefault();
            if (item == null)
            {
                break;
            }

            var before = Count(kind);
            TryWalkTo(item.Transform.Position, 0.3f, 30f, stopWhen: () => Count(kind) > before || !item.SceneObject.ActiveInHierarchy);
            took = true;
        }

        return took;
    }
}
