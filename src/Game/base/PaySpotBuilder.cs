using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// Builds a pay spot with its trigger, ground label and world-space bubble (small layout for one
/// price row, big layout for two, one row per kind in kind order), wired into a
/// <see cref="UnlockAreaController"/>. Call it inside a prefab or scene builder.
/// </summary>
public static class PaySpotBuilder
{
    /// <summary>Canvas units per world unit of the bubble.</summary>
    public const float BubbleScale = 0.01f;

    /// <summary>Height of the bubble above the spot, in world units.</summary>
    public const float BubbleHeight = 3f;

    private static readonly Color s_bubbleColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color s_textColor = new(0.18f, 0.18f, 0.22f);
    private static readonly Color s_groundColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>
    /// A pay spot named <paramref name="name"/> under <paramref name="parent"/>, a square trigger of
    /// <paramref name="size"/> world units tagged "UnlockableArea" at <paramref name="localPosition"/>.
    /// </summary>
    public static UnlockAreaController Create(SceneObject parent, string name, Vector3 localPosition, float size = 3f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var spot = Child(parent, name);
        spot.Tag = UnlockableControlBase.UnlockableAreaTag;
        spot.Transform.LocalPosition = localPosition;
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(size, 2f, size);
        trigger.Center = new Vector3(0f, 1f, 0f);

        var ground = Child(spot, "GroundLabel");
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Shape = PrimitiveShape.Plane;
        groundRenderer.Size = new Vector3(size, 1f, size);
        groundRenderer.Offset = new Vector3(0f, 0.03f, 0f);
        groundRenderer.Color = s_groundColor;

        var groundCanvas = Child(ground, "GroundCanvas");
        groundCanvas.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        groundCanvas.Transform.LocalScale = new Vector3(BubbleScale);
        var flat = groundCanvas.AddComponent<Canvas>();
        flat.RenderMode = CanvasRenderMode.WorldSpace;
        flat.Facing = CanvasFacing.FixedDirection;
        flat.FacingDirection = -Vector3.UnitY;
        groundCanvas.AddComponent<RectTransform>().SizeDelta = new Vector2(size * 100f, 80f);
        var groundText = Element(groundCanvas, "GroundText", new Vector2(size * 100f, 80f)).AddComponent<Text>();
        groundText.FontSize = 48f;
        groundText.Color = s_textColor;

        var canvasObject = Child(spot, "Bubble");
        canvasObject.Transform.LocalPosition = new Vector3(0f, BubbleHeight, 0f);
        canvasObject.Transform.LocalScale = new Vector3(BubbleScale);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        canvasObject.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 300f);

        var controller = spot.AddComponent<UnlockAreaController>();
        controller.GroundLabel = ground;
        controller.GroundText = groundText;
        controller.UnlockCanvas = canvasObject;
        controller.CanvasTransform = canvasObject.Transform;

        var defaults = Element(canvasObject, "DefaultTextGroups", new Vector2(10f, 10f));
        defaults.SetActive(false);
        controller.DefaultTextGroupParent = defaults.Transform;

        var (small, smallLevel, smallName, smallBadge) = Layout(canvasObject, "SmallLayout", 1);
        var (big, bigLevel, bigName, bigBadge) = Layout(canvasObject, "BigLayout", 2);
        controller.SmallLayoutTransform = small.Transform;
        controller.BigLayoutTransform = big.Transform;
        controller.GroupParent = small.Transform;
        controller.LevelSmallText = smallLevel;
        controller.LevelBigText = bigLevel;
        controller.SmallBubbleNameText = smallName;
        controller.BigBubbleNameText = bigName;
        controller.SmallLabelImage = smallBadge;
        controller.BigLabelImage = bigBadge;
        controller.LevelLabelColor.AddRange([
            new Color(0.55f, 0.55f, 0.6f),
            new Color(0.3f, 0.7f, 0.35f),
            new Color(0.25f, 0.55f, 0.9f),
            new Color(0.65f, 0.35f, 0.85f),
            new Color(0.95f, 0.6f, 0.2f),
        ]);

        foreach (var kind in Enum.GetValues<CollectableObjectType>())
        {
            var row = Element(defaults, kind + "Row", new Vector2(240f, 80f));
            var icon = Element(row, "Icon", new Vector2(70f, 70f));
            icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-70f, 0f);
            var image = icon.AddComponent<Image>();
            image.Shape = ImageShape.Icon;
            image.Icon = IconOf(kind);
            var amount = Element(row, "Amount", new Vector2(140f, 70f));
            amount.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40f, 0f);
            var text = amount.AddComponent<Text>();
            text.FontSize = 56f;
            text.Color = s_textColor;
            text.Alignment = TextAlignment.MiddleLeft;
            row.SetActive(false);
            controller.PriceTextGroups.Add(new PriceTextGroup(row, text));
        }

        return controller;
    }

    private static (SceneObject Layout, Text Level, Text Name, Image Badge) Layout(SceneObject canvas, string name, int rows)
    {
        var panelHeight = 175f + (rows * 85f);
        var panel = Element(canvas, name, new Vector2(300f, panelHeight));
        var background = panel.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 30f;
        background.Color = s_bubbleColor;

        var badgeObject = Element(panel, "LevelBadge", new Vector2(170f, 56f));
        var badgeRect = badgeObject.GetComponent<RectTransform>()!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(0.5f, 1f);
        badgeRect.AnchoredPosition = new Vector2(0f, -34f);
        badgeObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var badge = badgeObject.AddComponent<Image>();
        badge.Shape = ImageShape.RoundedRectangle;
        badge.CornerRadius = 20f;
        var level = Element(badgeObject, "LevelText", new Vector2(170f, 56f)).AddComponent<Text>();
        level.FontSize = 40f;
        level.Color = Color.White;

        var nameObject = Element(panel, "NameText", new Vector2(290f, 50f));
        var nameRect = nameObject.GetComponent<RectTransform>()!;
        nameRect.AnchorMin = nameRect.AnchorMax = new Vector2(0.5f, 1f);
        nameRect.AnchoredPosition = new Vector2(0f, -90f);
        nameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var nameText = nameObject.AddComponent<Text>();
        nameText.FontSize = 36f;
        nameText.Color = s_textColor;

        if (rows > 1)
        {
            var group = panel.AddComponent<VerticalLayoutGroup>();
            group.Padding = new Padding(30f, 30f, 130f, 20f);
            group.Spacing = 5f;
            group.ChildAlignment = TextAlignment.UpperCenter;
        }

        panel.SetActive(false);
        return (panel, level, nameText, badge);
    }

    private static IconKind IconOf(CollectableObjectType kind) => kind switch
    {
        CollectableObjectType.Timber => IconKind.Timber,
        CollectableObjectType.Scrap => IconKind.Scrap,
        CollectableObjectType.Log => IconKind.Logs,
        CollectableObjectType.Iron => IconKind.Iron,
        CollectableObjectType.Ammo => IconKind.Ammunition,
        CollectableObjectType.Cotton => IconKind.Cotton,
        _ => IconKind.Cloth,
    };

    private static SceneObject Element(SceneObject parent, string name, Vector2 size)
    {
        var element = Child(parent, name);
        element.AddComponent<RectTransform>().SizeDelta = size;
        return element;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}
