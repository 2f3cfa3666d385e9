using System.Globalization;
using System.Numerics;
using DwelmTools.Extentions;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The resource panel: one counter row per resource kind of the registry, the ammunition row last,
/// and a floating "+n" text for a collected item at most once per <see cref="textSpawnTimer"/>.
/// </summary>
public sealed class ResourcesUI : Behaviour
{
    public const string GroupSuffix = "Group";

    private float _textSpawnTimer = 0.2f;

    /// <summary>The template of one counter row; its root carries a <see cref="ResourceUIAmountGroup"/>.</summary>
    public Prefab? resourceUIAmountGroupTemplate { get; set; }

    public Transform? resourceUIAmountGroupParent { get; set; }

    public List<ResourceUIAmountGroup> resourceUIAmountGroups { get; } = [];

    /// <summary>The template of the floating text; its root carries a <see cref="ResourceCollectText"/>.</summary>
    public Prefab? ResourceCollectTextTemplate { get; set; }

    /// <summary>Seconds of game time between two floating texts; 0 or more.</summary>
    public float textSpawnTimer
    {
        get => _textSpawnTimer;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`textSpawnTimer` must be finite and 0 or more.");
            }

            _textSpawnTimer = value;
        }
    }

    /// <summary>The earliest game time of the next floating text.</summary>
    public float textSpawnTime { get; private set; }

    /// <summary>A floating "+n" for <paramref name="item"/>, only when the game time is past <see cref="textSpawnTime"/>.</summary>
    public void OnResourceCollect(CollectableObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Time.GameTime <= textSpawnTime || ResourceCollectTextTemplate is null)
        {
            return;
        }

        var textObject = Instantiate(ResourceCollectTextTemplate, Transform);
        var rect = textObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchoredPosition += new Vector2(Rng.Range(-10f, 10f), 0f);
        }

        textObject.GetComponent<ResourceCollectText>()?.Initialize(item);
        textSpawnTime = Time.GameTime + textSpawnTimer;
    }

    /// <summary>Order: a row per registered resource in list order, each named key + "Group"; then the ammunition row moves last.</summary>
    protected override void Start()
    {
        var registry = ResourceManager.Instance;
        if (registry == null || resourceUIAmountGroupTemplate is null)
        {
            return;
        }

        var parent = resourceUIAmountGroupParent ?? Transform;
        foreach (var resource in registry.GetAllResources)
        {
            var rowObject = Instantiate(resourceUIAmountGroupTemplate, parent);
            var row = rowObject.GetComponent<ResourceUIAmountGroup>();
            if (row == null)
            {
                continue;
            }

            row.Initialize(resource);
            resourceUIAmountGroups.Add(row);
            rowObject.Name = resource.PlayerPrefKey + GroupSuffix;
        }

        var ammo = resourceUIAmountGroups.Find(r => r.ResourceData?.CollectableObjectType == CollectableObjectType.Ammo);
        ammo?.Transform.SetAsLastSibling();
    }
}

/// <summary>One counter row: the count of its resource in short form with the kind's icon, shown only above 0.</summary>
public sealed class ResourceUIAmountGroup : Behaviour
{
    public ResourceData? ResourceData { get; private set; }

    public Text? resourceAmountText { get; set; }

    public Image? resourceImage { get; set; }

    /// <summary>Stores the resource, follows its updates and shows its count now.</summary>
    public void Initialize(ResourceData resourceData)
    {
        ArgumentNullException.ThrowIfNull(resourceData);
        if (ResourceData is not null)
        {
            ResourceData.OnResourceUpdate -= SetUI;
        }

        ResourceData = resourceData;
        resourceData.OnResourceUpdate += SetUI;
        SetUI();
    }

    /// <summary>Text = the stored count via <see cref="IntegerExtensions.LargeIntToString"/>; the row shows only while it is above 0.</summary>
    public void SetUI()
    {
        if (ResourceData is null || SceneObject == null)
        {
            return;
        }

        var count = ResourceData.ResourceAmount;
        if (resourceAmountText != null)
        {
            resourceAmountText.Content = count.LargeIntToString();
        }

        if (resourceImage != null && GameIcons.Named(ResourceData.ResourceIcon) is { IsNone: false } icon)
        {
            resourceImage.Shape = ImageShape.Icon;
            resourceImage.Icon = icon;
        }

        SceneObject.SetActive(count > 0);
    }

    protected override void OnDestroy()
    {
        if (ResourceData is not null)
        {
            ResourceData.OnResourceUpdate -= SetUI;
        }
    }
}

/// <summary>The floating "+n" of a collected item: rises 100 canvas units in 1 s, then hides.</summary>
public sealed class ResourceCollectText : Behaviour
{
    public const string AmountFormat = "+{0}";

    /// <summary>Icons indexed by <see cref="CollectableObjectType"/>.</summary>
    public List<IconId> ResourcesSpites { get; } = [];

    public Image? ResourceImage { get; set; }

    public Text? ResourceAmountText { get; set; }

    public void Initialize(CollectableObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ResourceAmountText != null)
        {
            ResourceAmountText.Content = string.Format(CultureInfo.InvariantCulture, AmountFormat, item.CollectRewardAmount.LargeIntToString());
        }

        var kind = (int)item.CollectableObjectType;
        if (ResourceImage != null && kind >= 0 && kind < ResourcesSpites.Count)
        {
            ResourceImage.Shape = ImageShape.Icon;
            ResourceImage.Icon = ResourcesSpites[kind];
        }

        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }

        var start = rect.AnchoredPosition;
        Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(start.X, y), start.Y + 100f, 1f, rect)
            .OnComplete(() =>
            {
                if (SceneObject != null)
                {
                    SceneObject.SetActive(false);
                }
            });
    }
}
