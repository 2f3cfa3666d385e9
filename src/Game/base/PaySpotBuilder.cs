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
    public const float BubbleScale = 0.011f;

    /// <summary>
    /// Height of the bubble's bottom edge above the spot, in world units: clear of the survivor's
    /// head, and the bubble grows upward from it when the player steps on the spot.
    /// </summary>
    public const float BubbleHeight = 2.8f;

    private static readonly Color s_bubbleColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color s_textColor = new(0.18f, 0.18f, 0.22f);
    private static readonly Color s_groundColor = new(1f, 1f, 1f, 0.4f);
    private static readonly Color s_edgeColor = new(1f, 1f, 1f);

    // The ground mark: a translucent square in a white frame, in world units.
    private const float GroundLift = 0.09f;
    private const float EdgeWidth = 0.16f;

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
        // Above the base yard's slab (0.04 thick) and reserved pads (0.08), so the spot shows.
        groundRenderer.Offset = new Vector3(0f, GroundLift, 0f);
        groundRenderer.Color = s_groundColor;
        var half = size * 0.5f;
        Edge(ground, "EdgeNorth", new Vector3(0f, 0f, half), new Vector3(size, 0.02f, EdgeWidth));
        Edge(ground, "EdgeSouth", new Vector3(0f, 0f, -half), new Vector3(size, 0.02f, EdgeWidth));
        Edge(ground, "EdgeEast", new Vector3(half, 0f, 0f), new Vector3(EdgeWidth, 0.02f, size));
        Edge(ground, "EdgeWest", new Vector3(-half, 0f, 0f), new Vector3(EdgeWidth, 0.02f, size));

        var groundCanvas = Child(ground, "GroundCanvas");
        groundCanvas.Transform.LocalPosition = new Vector3(0f, GroundLift + 0.02f, 0f);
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
        // Badge colour by level: a warm orange for "build me" (grey read as disabled), then green,
        // blue, purple and red as the object rises.
        controller.LevelLabelColor.AddRange([
            new Color(0.96f, 0.55f, 0.16f),
            new Color(0.3f, 0.7f, 0.35f),
            new Color(0.25f, 0.55f, 0.9f),
            new Color(0.65f, 0.35f, 0.85f),
            new Color(0.9f, 0.3f, 0.35f),
        ]);

        foreach (var kind in Enum.GetValues<CollectableObjectType>())
        {
            // The controller centres a row in the small layout; its icon and amount sit RowDrop
            // lower inside it so they clear the name above.
            var row = Element(defaults, kind + "Row", new Vector2(RowWidth, RowHeight));
            var icon = Element(row, "Icon", new Vector2(IconSize, IconSize));
            icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-55f, -RowDrop);
            var image = icon.AddComponent<Image>();
            image.Shape = ImageShape.Icon;
            image.PreserveAspect = true;
            image.Icon = GameIcons.Of(kind);
            var amount = Element(row, "Amount", new Vector2(150f, RowHeight));
            amount.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(75f, -RowDrop);
            var text = amount.AddComponent<Text>();
            text.FontSize = 88f;
            text.Color = s_textColor;
            text.Alignment = TextAlignment.MiddleLeft;
            row.SetActive(false);
            controller.PriceTextGroups.Add(new PriceTextGroup(row, text));
        }

        return controller;
    }

    // Bubble layout, in canvas units (BubbleScale world units each). A price row is drawn at the
    // controller's row scale of 0.75, so a 104-unit row is 78 units tall on the bubble. Both
    // layouts are one row high: two prices sit side by side, so neighbouring bubbles stay short.
    private const float PanelWidth = 330f;
    private const float BigPanelWidth = 380f;
    private const float PanelHeight = 236f;
    private const float RowWidth = 210f;
    private const float RowHeight = 104f;
    private const float IconSize = 100f;
    private const float RowDrop = 44f;

    private static (SceneObject Layout, Text Level, Text Name, Image Badge) Layout(SceneObject canvas, string name, int rows)
    {
        // Header (badge tab on the top edge, then the name), then the price row or rows. The layout
        // group spaces rows by their unscaled 210 units, hence the negative spacing.
        var width = rows == 1 ? PanelWidth : BigPanelWidth;
        var panel = Element(canvas, name, new Vector2(width, PanelHeight));
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var background = panel.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 36f;
        background.Color = s_bubbleColor;

        var badgeObject = Element(panel, "LevelBadge", new Vector2(200f, 64f));
        var badgeRect = badgeObject.GetComponent<RectTransform>()!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(0.5f, 1f);
        badgeRect.AnchoredPosition = new Vector2(0f, -4f);
        badgeObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var badge = badgeObject.AddComponent<Image>();
        badge.Shape = ImageShape.RoundedRectangle;
        badge.CornerRadius = 32f;
        var level = Element(badgeObject, "LevelText", new Vector2(200f, 64f)).AddComponent<Text>();
        level.FontSize = 46f;
        level.Color = Color.White;

        var nameObject = Element(panel, "NameText", new Vector2(width - 20f, 64f));
        var nameRect = nameObject.GetComponent<RectTransform>()!;
        nameRect.AnchorMin = nameRect.AnchorMax = new Vector2(0.5f, 1f);
        nameRect.AnchoredPosition = new Vector2(0f, -76f);
        nameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var nameText = nameObject.AddComponent<Text>();
        nameText.FontSize = 54f;
        nameText.Color = s_textColor;

        if (rows > 1)
        {
            var group = panel.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = -40f;
            group.ChildAlignment = TextAlignment.MiddleCenter;
        }

        panel.SetActive(false);
        return (panel, level, nameText, badge);
    }

    private static void Edge(SceneObject ground, string name, Vector3 position, Vector3 size)
    {
        var edge = Child(ground, name);
        edge.Transform.LocalPosition = position;
        var renderer = edge.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.Size = size;
        renderer.Offset = new Vector3(0f, GroundLift, 0f);
        renderer.Color = s_edgeColor;
    }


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
