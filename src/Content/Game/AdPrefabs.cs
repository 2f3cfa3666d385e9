using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The game's ads in the scene: the SDK wrapper and the ad manager, the rewarded boost panel on the
/// screens' canvas, and the rewarded-ad pads on the ground (the locked resource cache and the
/// wall-upgrade pad). Canvas units follow the reference resolution; world units the level's.
/// </summary>
public static class AdPrefabs
{
    /// <summary>Seconds of the speed boost.</summary>
    public const int SpeedBoostSeconds = 30;

    /// <summary>Seconds of infinite ammunition.</summary>
    public const int InfiniteAmmoSeconds = 30;

    /// <summary>Seconds from an emptied cache to its refill.</summary>
    public const float CacheRefillSeconds = 45f;

    /// <summary>Side of a pad's square trigger, in world units.</summary>
    public const float PadSize = 2.6f;

    /// <summary>Where a cache's first item lies relative to its pad: the grid stands north of the pad.</summary>
    public static readonly Vector3 CacheGridOffset = new(-LockAdAreaControl.ColumnSpacing, 0.15f, 3f);

    /// <summary>Size of the cache's fenced ground (x across three columns, z over two rows), in world units.</summary>
    public static readonly Vector2 CacheFootprint = new(8f, 3f);

    private static readonly Color s_panel = new(0.08f, 0.1f, 0.14f, 0.85f);
    private static readonly Color s_speed = new(0.2f, 0.62f, 0.95f);
    private static readonly Color s_ammo = new(0.95f, 0.62f, 0.12f);
    private static readonly Color s_infinite = new(0.62f, 0.3f, 0.9f);
    private static readonly Color s_wall = new(0.45f, 0.7f, 0.3f);
    private static readonly Color s_padGround = new(1f, 0.85f, 0.3f, 0.55f);
    private static readonly Color s_crate = new(0.55f, 0.4f, 0.24f);

    /// <summary>The SDK wrapper (it starts the SDK when it wakes) and the ad manager with the boosts' durations.</summary>
    public static AdManager AddManagers()
    {
        new SceneObject("SDKWrapper").AddComponent<SDKWrapper>();
        var ads = new SceneObject("AdManager").AddComponent<AdManager>();
        ads.SpeedRwDuration = SpeedBoostSeconds;
        ads.InfiniteAmmoRwDuration = InfiniteAmmoSeconds;
        return ads;
    }

    /// <summary>The white streak the boost buttons' glow sweeps across them.</summary>
    public static Prefab GlowImage { get; } = Prefab.Of("RewardButtonGlow", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(46f, 150f);
        var image = root.AddComponent<Image>();
        image.Shape = ImageShape.Rectangle;
        image.Color = new Color(1f, 1f, 1f, 0.35f);
        image.RaycastTarget = false;
    });

    /// <summary>
    /// The boost panel, hidden until the game offers it, down the right edge below the pause
    /// button: speed, ammunition, infinite ammunition (and the unused wall-upgrade button). Each
    /// button slides out to the right when used; its countdown stands where it rests.
    /// </summary>
    public static UIRewarded RewardedPanel(Transform parent)
    {
        var obj = new SceneObject("RewardedUI");
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.AddComponent<RectTransform>().Stretch();
        var panel = obj.AddComponent<UIRewarded>();

        var speed = BoostButton(obj, "Speed", 260f, s_speed, GameIcons.Lightning, "加速");
        panel.SpeedObj = speed.Root;
        panel.SpeedButton = speed.Button;
        panel.SpeedTutoHand = speed.Hand;
        panel.SpeedRwIconObj = speed.Video;
        panel.SpeedTimer = Countdown(obj, "SpeedTimer", 260f, s_speed, GameIcons.Lightning);

        var ammo = BoostButton(obj, "GetAmmo", 70f, s_ammo, GameIcons.Ammunition, "+" + UIRewarded.AmmoReward);
        panel.GetAmmoObj = ammo.Root;
        panel.GetAmmoButton = ammo.Button;
        panel.GetAmmoTutoHand = ammo.Hand;
        panel.GetAmmoRwIcon = ammo.Video;

        var infinite = BoostButton(obj, "InfiniteAmmo", -120f, s_infinite, GameIcons.Ammunition, "无限");
        infinite.Hand!.SetActive(false);
        panel.InfiniteAmmoObj = infinite.Root;
        panel.InfiniteAmmoButton = infinite.Button;
        panel.InfiniteAmmoTimer = Countdown(obj, "InfiniteAmmoTimer", -120f, s_infinite, GameIcons.Ammunition);

        var wall = BoostButton(obj, "UpgradeWall", -310f, s_wall, GameIcons.Plus, "城墙");
        wall.Hand!.SetActive(false);
        panel.UpgradeWallObj = wall.Root;
        panel.UpgradeWallButton = wall.Button;

        obj.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A locked resource cache of 3 × 2 × 2 items behind a low fence, its pad at the world point
    /// <paramref name="position"/> and the items north of it; a bubble over it counts what is left.
    /// </summary>
    public static LockAdAreaControl LockedCache(SceneObject parent, Vector3 position)
    {
        var root = PadRoot(parent, "LockedResourceCache", position);
        var cache = root.AddComponent<LockAdAreaControl>();
        cache.ActivateDuration = CacheRefillSeconds;
        (cache.CanvasObj, cache.FillImage) = PadLook(root, GameIcons.Video);

        var centre = new Vector3(0f, 0f, CacheGridOffset.Z + 0.5f);
        var offset = Child(root, "OffsetPoint", CacheGridOffset);
        cache.offsetPoint = offset.Transform;
        Shape(root, "Floor", PrimitiveShape.Box, s_crate, new Vector3(CacheFootprint.X, 0.1f, CacheFootprint.Y), centre + new Vector3(0f, 0.05f, 0f));
        Shape(root, "Shelf", PrimitiveShape.Box, s_crate, new Vector3(CacheFootprint.X - 0.6f, 0.08f, CacheFootprint.Y - 0.6f), centre + new Vector3(0f, 0.95f, 0f));
        foreach (var x in new[] { -1f, 1f })
        {
            foreach (var z in new[] { -1f, 1f })
            {
                var post = new Vector3(x * ((CacheFootprint.X * 0.5f) - 0.3f), 0.6f, z * ((CacheFootprint.Y * 0.5f) - 0.3f));
                Shape(root, "Post", PrimitiveShape.Box, s_crate, new Vector3(0.2f, 1.2f, 0.2f), centre + post);
            }
        }

        var wall = Child(root, "LowWall", Vector3.Zero);
        var fence = new Color(0.7f, 0.3f, 0.22f);
        var half = CacheFootprint * 0.5f;
        Shape(wall, "FenceSouth", PrimitiveShape.Box, fence, new Vector3(CacheFootprint.X + 0.3f, 1.3f, 0.25f), centre + new Vector3(0f, 0.65f, -half.Y));
        Shape(wall, "FenceNorth", PrimitiveShape.Box, fence, new Vector3(CacheFootprint.X + 0.3f, 1.3f, 0.25f), centre + new Vector3(0f, 0.65f, half.Y));
        Shape(wall, "FenceWest", PrimitiveShape.Box, fence, new Vector3(0.25f, 1.3f, CacheFootprint.Y), centre + new Vector3(-half.X, 0.65f, 0f));
        Shape(wall, "FenceEast", PrimitiveShape.Box, fence, new Vector3(0.25f, 1.3f, CacheFootprint.Y), centre + new Vector3(half.X, 0.65f, 0f));
        cache.WallTransform = wall.Transform;

        var obstacle = Child(root, "Obstacle", centre).AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = new Vector3(CacheFootprint.X + 0.4f, 1.5f, CacheFootprint.Y + 0.4f);
        obstacle.Center = new Vector3(0f, 0.75f, 0f);
        obstacle.Carving = true;
        cache.nmObstacle = obstacle;

        var bubble = WorldCanvas(root, "CountBubble", centre + new Vector3(0f, 3.2f, 0f), new Vector2(260f, 120f));
        var back = Element(bubble, "Back", Vector2.Zero, new Vector2(260f, 120f)).AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 50f;
        back.Color = new Color(1f, 1f, 1f, 0.92f);
        var icon = Element(bubble, "Icon", new Vector2(-60f, 0f), new Vector2(96f, 96f)).AddComponent<Image>();
        icon.Shape = ImageShape.Icon;
        icon.PreserveAspect = true;
        cache.BubbleIcon = icon;
        var count = Element(bubble, "Count", new Vector2(50f, 0f), new Vector2(130f, 110f));
        var text = count.AddComponent<Text>();
        text.FontSize = 84f;
        text.Color = new Color(0.18f, 0.18f, 0.22f);
        text.Alignment = TextAlignment.MiddleCenter;
        count.AddComponent<LockedBubbleText>();
        return cache;
    }

    /// <summary>A wall-upgrade pad at the world point <paramref name="position"/>: a watched video raises every wall that can still rise.</summary>
    public static UpgradeWallControl UpgradeWallPad(SceneObject parent, Vector3 position)
    {
        var root = PadRoot(parent, "UpgradeWallPad", position);
        var pad = root.AddComponent<UpgradeWallControl>();
        (_, pad.FillImage) = PadLook(root, GameIcons.Plus);
        return pad;
    }

    /// <summary>A pad's object at the world point <paramref name="position"/> with its square trigger.</summary>
    private static SceneObject PadRoot(SceneObject parent, string name, Vector3 position)
    {
        var root = Child(parent, name, Vector3.Zero);
        root.Transform.Position = position;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PadSize, 2f, PadSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        return root;
    }

    /// <summary>The pad's look: a bright square on the ground and, over it, a ring that fills with a video mark and the pad's icon.</summary>
    private static (SceneObject Canvas, Image Fill) PadLook(SceneObject root, IconId icon)
    {
        var look = Child(root, "PadCanvas", Vector3.Zero);
        var ground = Shape(look, "Ground", PrimitiveShape.Plane, s_padGround, new Vector3(PadSize, 1f, PadSize), new Vector3(0f, 0.1f, 0f));
        ground.GetComponent<MeshRenderer>()!.CastsShadowBlob = false;
        var canvas = WorldCanvas(look, "Bubble", new Vector3(0f, 3.6f, 0f), new Vector2(220f, 220f));
        var back = Element(canvas, "Back", Vector2.Zero, new Vector2(220f, 220f)).AddComponent<Image>();
        back.Shape = ImageShape.Circle;
        back.Color = new Color(1f, 1f, 1f, 0.92f);
        var fill = Element(canvas, "Fill", Vector2.Zero, new Vector2(220f, 220f)).AddComponent<Image>();
        fill.Shape = ImageShape.Ring;
        fill.RingThickness = 24f;
        fill.Color = new Color(0.25f, 0.8f, 0.35f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        var video = Element(canvas, "Video", new Vector2(0f, -10f), new Vector2(120f, 120f)).AddComponent<Image>();
        video.Shape = ImageShape.Icon;
        video.Icon = GameIcons.Video;
        video.PreserveAspect = true;
        if (icon != GameIcons.Video)
        {
            var badge = Element(canvas, "Badge", new Vector2(60f, 60f), new Vector2(80f, 80f)).AddComponent<Image>();
            badge.Shape = ImageShape.Icon;
            badge.Icon = icon;
            badge.PreserveAspect = true;
        }

        return (look, fill);
    }

    private static SceneObject WorldCanvas(SceneObject parent, string name, Vector3 localPosition, Vector2 size)
    {
        var obj = Child(parent, name, localPosition);
        obj.Transform.LocalScale = new Vector3(PaySpotBuilder.BubbleScale);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// A boost button resting at the right edge, <paramref name="y"/> canvas units above the middle:
    /// a coloured rounded square with its icon and label, a video mark and a pointing hand, and
    /// the glow sweep.
    /// </summary>
    private static (SceneObject Root, Button Button, SceneObject? Hand, SceneObject Video) BoostButton(SceneObject panel, string name, float y, Color color, IconId icon, string label)
    {
        var root = Element(panel, name + "Rw", Vector2.Zero, new Vector2(170f, 170f));
        root.GetComponent<RectTransform>()!.SetAnchored(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, y), new Vector2(170f, 170f));
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 40f;
        back.Color = color;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = back;
        root.AddComponent<UIButtonTouchDisabler>();
        var glyph = Element(root, "Icon", new Vector2(0f, 18f), new Vector2(96f, 96f)).AddComponent<Image>();
        glyph.Shape = ImageShape.Icon;
        glyph.Icon = icon;
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        var text = Element(root, "Label", new Vector2(0f, -52f), new Vector2(160f, 56f)).AddComponent<Text>();
        text.Content = label;
        text.FontSize = 44f;
        text.Color = Color.White;
        text.OutlineWidth = 0.25f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        var video = Element(root, "VideoIcon", new Vector2(60f, 60f), new Vector2(64f, 64f));
        var videoImage = video.AddComponent<Image>();
        videoImage.Shape = ImageShape.Icon;
        videoImage.Icon = GameIcons.Video;
        videoImage.PreserveAspect = true;
        videoImage.RaycastTarget = false;
        video.SetActive(false);
        var hand = Element(root, "TutoHand", new Vector2(-70f, -70f), new Vector2(90f, 90f));
        var handImage = hand.AddComponent<Image>();
        handImage.Shape = ImageShape.Icon;
        handImage.Icon = GameIcons.Hand;
        handImage.PreserveAspect = true;
        handImage.RaycastTarget = false;
        root.AddComponent<RewardButtonGlowEffect>();
        return (root, button, hand, video);
    }

    /// <summary>A countdown label where a boost button rests: its icon and "mm:ss" on a dark pill, hidden until a boost runs.</summary>
    private static RwTimer Countdown(SceneObject panel, string name, float y, Color color, IconId icon)
    {
        var root = Element(panel, name, Vector2.Zero, new Vector2(230f, 90f));
        root.GetComponent<RectTransform>()!.SetAnchored(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, y), new Vector2(230f, 90f));
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 45f;
        back.Color = s_panel;
        back.RaycastTarget = false;
        var badge = Element(root, "Icon", new Vector2(-72f, 0f), new Vector2(70f, 70f)).AddComponent<Image>();
        badge.Shape = ImageShape.Circle;
        badge.Color = color;
        badge.RaycastTarget = false;
        var glyph = Element(root, "Glyph", new Vector2(-72f, 0f), new Vector2(54f, 54f)).AddComponent<Image>();
        glyph.Shape = ImageShape.Icon;
        glyph.Icon = icon;
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        var text = Element(root, "TimerText", new Vector2(30f, 0f), new Vector2(150f, 80f)).AddComponent<Text>();
        text.FontSize = 52f;
        text.Color = Color.White;
        text.OutlineWidth = 0.2f;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        var timer = root.AddComponent<RwTimer>();
        timer.TimerText = text;
        root.SetActive(false);
        return timer;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.AddComponent<RectTransform>().SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }
}
