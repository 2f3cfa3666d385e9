using System.Globalization;
using System.Numerics;
using DwelmTools.Extentions;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>The price row of one kind in a pay spot's bubble: the row object (icon and amount) and its amount label.</summary>
public sealed record PriceTextGroup(SceneObject CollactableGroup, Text UnlockAmountText);

/// <summary>
/// The pay spot of a buildable object: a trigger tagged "UnlockableArea" with a bubble showing the
/// level, the name and one price row per kind still owed. While the player stands still on it,
/// carried items jump onto it one by one and each landing lowers the stored remaining price.
/// Main thread only.
/// </summary>
public class UnlockableControlBase : Behaviour
{
    public const string UnlockableAreaTag = "UnlockableArea";

    /// <summary>Game seconds between standing still and the first throw.</summary>
    public const float PaymentStartDelaySeconds = 0.25f;

    /// <summary>Game seconds between two throws.</summary>
    public const float ThrowIntervalSeconds = 0.1f;

    /// <summary>Game seconds an item is in the air.</summary>
    public const float ThrowSeconds = 0.25f;

    public const float ThrowJumpPower = 7.5f;

    public const float BubbleScaleUp = 1.35f;

    public const float BubbleScaleSeconds = 0.25f;

    /// <summary>Local scale of a price row in the bubble.</summary>
    public const float PriceRowScale = 0.75f;

    private static readonly int s_kindCount = Enum.GetValues<CollectableObjectType>().Length;

    // Items thrown and not yet landed, per kind, so that a new payment never asks for them again.
    private readonly int[] _inFlight = new int[s_kindCount];
    private bool _paymentCompleted;
    private Routine? _payment;

    /// <summary>The buildable object this spot belongs to, set by <see cref="Initialize"/>.</summary>
    public UnlockableObjectBase? unlockableObjectBase { get; private set; }

    /// <summary>Kinds appended by every <see cref="SetPriceTexts"/> (read by nothing).</summary>
    public List<CollectableObjectType> priceTypes { get; } = [];

    /// <summary>One row per kind, indexed by the kind's value.</summary>
    public List<PriceTextGroup> PriceTextGroups { get; } = [];

    /// <summary>Hidden at creation; shown for a locked object whose owner enables it.</summary>
    public SceneObject? UnlockTextCanvas { get; set; }

    /// <summary>The ground marking of a locked object; hidden once the object is built.</summary>
    public SceneObject? GroundLabel { get; set; }

    /// <summary>Holds the price rows not in use.</summary>
    public Transform? DefaultTextGroupParent { get; set; }

    public SceneObject? UnlockCanvas { get; set; }

    public Transform? CanvasTransform { get; set; }

    /// <summary>Layout for two price rows.</summary>
    public Transform? BigLayoutTransform { get; set; }

    /// <summary>Layout for one price row.</summary>
    public Transform? SmallLayoutTransform { get; set; }

    /// <summary>The layout in use; the bubble that is scaled.</summary>
    public Transform? GroupParent { get; set; }

    public Text? BigBubbleNameText { get; set; }

    public Text? SmallBubbleNameText { get; set; }

    public Text? LevelSmallText { get; set; }

    public Text? LevelBigText { get; set; }

    /// <summary>A free ground label (the next-map pad writes into it).</summary>
    public Text? GroundText { get; set; }

    /// <summary>The spot's own trigger, taken at creation.</summary>
    public Collider? triggerColl { get; private set; }

    public Image? SmallLabelImage { get; set; }

    public Image? BigLabelImage { get; set; }

    /// <summary>Badge colours indexed by level + 1 (the last one is reused past the end).</summary>
    public List<Color> LevelLabelColor { get; } = [];

    /// <summary>The name shown in the bubble.</summary>
    public string ObjectName { get; set; } = string.Empty;

    /// <summary>True from <see cref="PayMoney"/> until that payment's routine ends (also when the spot is hidden).</summary>
    public bool IsPaying => _payment is { IsRunning: true };

    public UnlockableObjectData? objectData => unlockableObjectBase?.ObjectData;

    /// <summary>Items of <paramref name="type"/> thrown at this spot that have not landed yet.</summary>
    public int ItemsInFlight(CollectableObjectType type) => _inFlight[(int)type];

    /// <summary>Binds the spot to <paramref name="owner"/> and fills the bubble; a built owner hides the ground label.</summary>
    public virtual void Initialize(UnlockableObjectBase owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        unlockableObjectBase = owner;
        SetPriceTexts();
        if (owner.ObjectData is { IsUnlock: true })
        {
            GroundLabel?.SetActive(false);
        }
        else if (owner.IsUnlockTextEnable)
        {
            UnlockTextCanvas?.SetActive(true);
        }
    }

    /// <summary>Badge colour, "等级" + (level + 2) and the name in the layout in use.</summary>
    public virtual void SetLevelLabel(bool isSmallLabel)
    {
        SetObjectName();
        var data = objectData;
        if (data is null)
        {
            return;
        }

        var level = data.Level;
        var badge = isSmallLabel ? SmallLabelImage : BigLabelImage;
        if (badge != null && LevelLabelColor.Count > 0)
        {
            badge.Color = LevelLabelColor[Math.Clamp(level + 1, 0, LevelLabelColor.Count - 1)];
        }

        var levelText = isSmallLabel ? LevelSmallText : LevelBigText;
        if (levelText != null)
        {
            levelText.Content = "等级" + (level + 2).ToString(CultureInfo.InvariantCulture);
        }

        var nameText = isSmallLabel ? SmallBubbleNameText : BigBubbleNameText;
        if (nameText != null)
        {
            nameText.Content = ObjectName;
        }
    }

    public virtual void SetObjectName()
    {
    }

    /// <summary>
    /// Fills the bubble from the next level's price list. At the final level every row stays
    /// hidden: there is no list to show.
    /// </summary>
    public virtual void SetPriceTexts() => FillBubble(appendTypes: true);

    /// <summary>Refreshes the bubble after a landing; nothing but hidden rows at the final level.</summary>
    public virtual void UpdatePriceTexts() => FillBubble(appendTypes: false);

    /// <summary>
    /// Starts one payment for the player's trigger; the trigger calls it once per stand-still. A
    /// payment of this spot still waiting or throwing is ended first, so two never throw side by
    /// side (a walk during the start wait would otherwise leave both running).
    /// </summary>
    public virtual void PayMoney(PlayerDetectionNPayment playerDetection)
    {
        ArgumentNullException.ThrowIfNull(playerDetection);
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _payment?.Stop();
        _payment = StartRoutine(PaymentRoutine(playerDetection));
    }

    /// <summary>
    /// Finishes a paid level. Order: a first build hides the ground label; the player's trigger
    /// forgets and shrinks the bubble; the owner completes its payment; the bubble is refreshed
    /// unless the owner is limited by a bound.
    /// </summary>
    public virtual void PaymentCompleted()
    {
        var owner = unlockableObjectBase;
        if (owner == null || owner.ObjectData is not { } data)
        {
            return;
        }

        if (data.Level == -1)
        {
            GroundLabel?.SetActive(false);
        }

        var detection = ActorManager.Instance?.Player?.playerDetectionNPayment;
        if (detection != null && triggerColl != null)
        {
            detection.SetNullBubbleObj(triggerColl);
        }

        owner.CompletePayment();
        if (!data.IsDependOnMainBuilding)
        {
            UpdatePriceTexts();
        }
    }

    /// <summary>Tweens the bubble to 1.35 (true) or 1 (false), uniform, in 0.25 s.</summary>
    public virtual void DoBubbleScale(bool isScaleUp)
    {
        if (GroupParent is null)
        {
            return;
        }

        GroupParent.KillTweens();
        GroupParent.ScaleTo(isScaleUp ? BubbleScaleUp : 1f, BubbleScaleSeconds);
    }

    protected override void Awake()
    {
        UnlockTextCanvas?.SetActive(false);
        triggerColl = GetComponent<BoxCollider>() ?? GetComponent<Collider>();
    }

    private void FillBubble(bool appendTypes)
    {
        foreach (var row in PriceTextGroups)
        {
            row.CollactableGroup.SetActive(false);
            if (DefaultTextGroupParent is not null)
            {
                row.CollactableGroup.Transform.SetParent(DefaultTextGroupParent, keepWorldPose: false);
            }
        }

        var prices = objectData?.NextLevelPriceList();
        if (prices is null)
        {
            return;
        }

        var count = prices.PriceInfos.Count;
        SmallLayoutTransform?.SceneObject.SetActive(count == 1);
        BigLayoutTransform?.SceneObject.SetActive(count == 2);
        var isSmall = count < 2;
        GroupParent = isSmall ? SmallLayoutTransform : BigLayoutTransform;
        SetLevelLabel(isSmall);

        var layoutGroup = !isSmall && !appendTypes ? BigLayoutTransform?.SceneObject.GetComponent<VerticalLayoutGroup>() : null;
        foreach (var price in prices.PriceInfos)
        {
            var kind = price.CollectableObjectType;
            if (appendTypes)
            {
                priceTypes.Add(kind);
            }

            if ((int)kind >= PriceTextGroups.Count)
            {
                continue;
            }

            var row = PriceTextGroups[(int)kind];
            row.CollactableGroup.SetActive(true);
            row.UnlockAmountText.Content = Math.Max(0, objectData!.GetUnlockPrice(kind)).LargeIntToString();
            if (layoutGroup is not null)
            {
                layoutGroup.Enabled = false;
            }

            if (GroupParent is not null)
            {
                var rowTransform = row.CollactableGroup.Transform;
                rowTransform.SetParent(GroupParent, keepWorldPose: false);
                rowTransform.LocalRotation = Quaternion.Identity;
                rowTransform.LocalScale = new Vector3(PriceRowScale);
                rowTransform.LocalPosition = isSmall ? -Vector3.UnitY : Vector3.Zero;
                if (row.CollactableGroup.GetComponent<RectTransform>() is { } rect)
                {
                    rect.AnchoredPosition = isSmall ? -Vector2.UnitY : Vector2.Zero;
                }
            }

            if (layoutGroup is not null)
            {
                layoutGroup.Enabled = true;
            }
        }
    }

    /// <summary>
    /// One payment. Order: the to-do list from the next level's prices walked from the last entry,
    /// less the items of this spot still in the air; 0.25 s wait; then each frame at most one throw,
    /// at least 0.1 s apart, until the maximum is thrown, the player walks, nothing owed is
    /// carried, or a landing completes the level.
    /// </summary>
    private IEnumerator<Wait> PaymentRoutine(PlayerDetectionNPayment playerDetection)
    {
        var data = objectData;
        var prices = data?.NextLevelPriceList();
        if (data is null || prices is null)
        {
            yield break;
        }

        var level = data.Level;
        var todo = new List<(CollectableObjectType Type, int Amount)>();
        var maximum = 0;
        for (var i = prices.PriceInfos.Count - 1; i >= 0; i--)
        {
            var kind = prices.PriceInfos[i].CollectableObjectType;
            var owed = data.GetUnlockPrice(kind) - _inFlight[(int)kind];
            if (owed > 0)
            {
                todo.Add((kind, owed));
                maximum += owed;
            }
        }

        yield return Wait.Seconds(PaymentStartDelaySeconds);
        _paymentCompleted = false;
        var holder = FindHolder(playerDetection);
        var thrown = 0;
        var lastThrow = float.NegativeInfinity;
        while (true)
        {
            if (thrown >= maximum || playerDetection == null || playerDetection.IsWalking || data.Level != level)
            {
                yield break;
            }

            if (Time.GameTime - lastThrow < ThrowIntervalSeconds)
            {
                yield return Wait.NextFrame;
                continue;
            }

            var index = NextOwedEntry(todo);
            if (index < 0 || holder == null)
            {
                yield break;
            }

            var kind = todo[index].Type;
            var item = holder.GetStackObject(kind);
            if (item == null)
            {
                yield break;
            }

            HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.LightImpact);
            var resource = ResourceManager.Instance!.GetResource(kind)!;
            resource.ResourceAmount -= 1;
            todo[index] = (kind, todo[index].Amount - 1);
            Throw(item, kind, level);
            thrown++;
            lastThrow = Time.GameTime;
            if (_paymentCompleted)
            {
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    private static int NextOwedEntry(List<(CollectableObjectType Type, int Amount)> todo)
    {
        var resources = ResourceManager.Instance;
        for (var i = 0; i < todo.Count; i++)
        {
            if (todo[i].Amount > 0 && resources?.GetResource(todo[i].Type) is { ResourceAmount: > 0 })
            {
                return i;
            }
        }

        return -1;
    }

    private static PlayerResourceHolder? FindHolder(PlayerDetectionNPayment playerDetection)
    {
        var player = playerDetection.GetComponentInParent<PlayerActor>(includeInactive: true) ?? ActorManager.Instance?.Player;
        return player?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true);
    }

    private void Throw(SceneObject item, CollectableObjectType kind, int level)
    {
        _inFlight[(int)kind]++;
        item.Transform.JumpTo(Transform.Position, ThrowJumpPower, 1, ThrowSeconds).OnComplete(() => Land(item, kind, level));
    }

    /// <summary>
    /// One item landed. It lowers the stored remaining price when its kind is still owed for the
    /// level it was thrown for; otherwise (the level rose meanwhile, or the kind is paid) the unit
    /// goes back to the player's count, so nothing is lost and no other level is paid with it.
    /// </summary>
    private void Land(SceneObject item, CollectableObjectType kind, int level)
    {
        _inFlight[(int)kind] = Math.Max(0, _inFlight[(int)kind] - 1);
        if (kind is CollectableObjectType.Scrap or CollectableObjectType.Log)
        {
            item.GetComponent<Outline>()?.SetOutlineMaterial(false);
        }

        var data = objectData;
        var remaining = data?.GetUnlockPrice(kind) ?? UnlockableObjectData.NoNextLevelPrice;
        if (data is null || data.Level != level || remaining <= 0)
        {
            var resource = ResourceManager.Instance?.GetResource(kind);
            if (resource is not null)
            {
                resource.ResourceAmount += 1;
            }

            if (data is not null)
            {
                UpdatePriceTexts();
            }
        }
        else
        {
            data.SaveUnlockPrice(kind, remaining - 1);
            UpdatePriceTexts();
            if (data.IsPaymentCompleted())
            {
                PaymentCompleted();
                _paymentCompleted = true;
            }
        }

        ResourcesObjectPooling.Instance?.AddObjectToPool(item);
    }
}

/// <summary>A pay spot that shows its owner's display name.</summary>
public sealed class UnlockAreaController : UnlockableControlBase
{
    public override void SetObjectName()
    {
        if (unlockableObjectBase != null)
        {
            ObjectName = unlockableObjectBase.UnlockableObjectName;
        }
    }
}
