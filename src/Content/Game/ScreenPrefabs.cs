/*
 * Builds the game's screen hierarchy in code and hands the finished controllers to one UIManager.
 * Build makes the canvas object, then calls one builder per screen with the canvas transform as
 * parent; a builder lays out elements with the ScreenParts helpers, adds the screen's controller
 * component, fills its fields and returns it. Screens that open on demand (ring, soldier offer,
 * rescue offer, settings, game over) are left inactive by their builders, while the tutorial
 * panel, safe zone bar, health bar, pause button and notification stay active. Tutorial is a
 * separate entry point that makes the step table and camera markers, not canvas elements.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.ScreenParts;

namespace Tolvane.Content.Game;

/// <summary>
/// The game's screens on their own canvas above the HUD, and the screen manager that holds them.
/// Canvas units follow the canvas's reference resolution; anchors are fractions of the parent.
/// </summary>
public static class ScreenPrefabs
{
    /// <summary>Sort order of the screens' canvas (the HUD draws at 0, below).</summary>
    public const int SortOrder = 10;

    /// <summary>
    /// Short names for the shared palette, read from ScreenParts once when this type initialises.
    /// Changing a colour there changes it for the screens here and in the stores alike.
    /// </summary>
    private static readonly Color s_panel = PanelColor;
    private static readonly Color s_dim = DimColor;
    private static readonly Color s_accent = AccentColor;
    private static readonly Color s_good = GoodColor;
    private static readonly Color s_bad = BadColor;

    /// <summary>
    /// Builds the canvas with every screen and the <see cref="UIManager"/> holding them; call while
    /// the scene is being built (the manager hides its screens when it wakes).
    /// </summary>
    public static UIManager Build(ResourcesUI? resources)
    {
        var canvasObject = new SceneObject("Screens");
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var root = canvasObject.Transform;

        // The manager goes on the canvas object before any screen exists, and its fields are
        // filled one by one below. They must all be set before it wakes, because that is when it
        // hides the screens it holds.
        var manager = canvasObject.AddComponent<UIManager>();
        manager.ResourcesUI = resources;
        manager.FpsUI = MiniGunPrefabs.Screen(root).SceneObject;
        manager.SafeZoneUI = SafeZoneBar(root);
        manager.TutorialUI = TutorialPanel(root);
        manager.UIHealthBar = HealthBar(root);
        manager.CircleUI = FillRing(root);
        manager.SoldierUI = SoldierOffer(root);
        manager.NarrativeUI = RescueOffer(root);
        manager.RewardedUI = AdPrefabs.RewardedPanel(root);
        manager.RewardButtonGlowImageTemplate = AdPrefabs.GlowImage;
        // The price resource comes from the upgrade tables, so the icon on the store's buy buttons
        // follows the game data. The store builders return controllers, but the manager keeps
        // their scene objects.
        manager.GunStoreUI = StorePrefabs.GunStore(root, GameData.Upgrades.GunStore.PayWith).SceneObject;
        manager.MedicUI = StorePrefabs.Infirmary(root, GameData.Upgrades.Infirmary.PayWith).SceneObject;
        // The returned PauseUI is dropped, as is the notification's below. Both objects live on as
        // children of the canvas, but the manager gets no reference to them from here.
        PauseButton(root);
        manager.SettingsUI = Settings(root);
        manager.ReviveUI = GameOver(root);
        Notification(root);
        return manager;
    }

    /// <summary>Logs the first step asks for.</summary>
    public const int ChopLogTarget = 10;

    /// <summary>Walls the second step asks for.</summary>
    public const int UnlockWallTarget = 2;

    /// <summary>Zombies of the tutorial wave the third step asks for.</summary>
    public const int KillZombieTarget = 5;

    /// <summary>The step table's texts, in step order.</summary>
    public static readonly string[] StepTexts = ["收集原木", "修建墙体", "杀死僵尸"];

    /// <summary>
    /// The tutorial object with its step table (logs at the first tutorial tree, walls at the west
    /// wall, zombies north of the base) and its camera points; call while the scene is being built.
    /// </summary>
    public static TutorialManager Tutorial(Prefab arrowTemplate)
    {
        var obj = new SceneObject("TutorialManager");
        var tutorial = obj.AddComponent<TutorialManager>();
        obj.AddComponent<TutorialController>();
        tutorial.ArrowTemplate = arrowTemplate;
        // Makes an empty marker under the tutorial object. The position is set after parenting,
        // since SetParent with keepWorldPose false would not preserve a world position given
        // earlier.
        Transform Point(string name, Vector3 position)
        {
            var point = new SceneObject(name);
            point.Transform.SetParent(obj.Transform, keepWorldPose: false);
            point.Transform.Position = position;
            return point.Transform;
        }

        // A spot 24 units beyond the base's half size along +Z. The third step's arrow and camera
        // 4 share it, and camera 5 stands 10 units further, at BaseHalf + 34.
        var north = new Vector3(0f, 0f, Map0Level.BaseHalf + 24f);
        // Steps run in array order, and StepTexts is indexed by the same position, so reordering
        // one means reordering the other. The goals are 10 logs, 2 walls and 5 zombies; the wall
        // marker sits on the negative X edge of the base.
        tutorial.TutorialDataInfo =
        [
            new() { Type = TutorialType.ChopLog, TutoArrowPoint = Point("Point ChopLog", Map0Level.FirstTutorialTree), UIName = StepTexts[0], UiIcon = GameIcons.Logs, MaxAmount = ChopLogTarget },
            new() { Type = TutorialType.UnlockWall, TutoArrowPoint = Point("Point UnlockWall", new Vector3(-Map0Level.BaseHalf, 0f, 0f)), UIName = StepTexts[1], UiIcon = GameIcons.Logs, MaxAmount = UnlockWallTarget },
            new() { Type = TutorialType.KillZombie, TutoArrowPoint = Point("Point KillZombie", north), UIName = StepTexts[2], UiIcon = GameIcons.Cross, MaxAmount = KillZombieTarget },
        ];
        // First throws InvalidOperationException when no reserved spot has the purpose "Sawmill",
        // so renaming that purpose in the level data stops the tutorial from being built.
        var sawmill = Map0Level.ReservedSpots.First(s => s.Purpose == "Sawmill").Position;
        // The number in each marker's name is its index in the list, so insert or reorder with
        // care. Cameras 1 and 2 use the same sawmill position through two separate transforms.
        tutorial.CameraTutoList.AddRange(
        [
            Point("Camera 0 zombies", new Vector3(0f, 0f, Map0Level.BaseHalf)),
            Point("Camera 1 sawmill site", sawmill),
            Point("Camera 2 sawmill", sawmill),
            Point("Camera 3", Map0Level.LandingSpot),
            Point("Camera 4 second wave", north),
            Point("Camera 5 next area", north + (10f * Vector3.UnitZ)),
        ]);
        tutorial.IconList.AddRange([GameIcons.Logs, GameIcons.Timber, GameIcons.Cross]);
        return tutorial;
    }

    private static UITutorial TutorialPanel(Transform parent)
    {
        // Hangs 30 units below the top edge and ends at 150. Inside, the icon covers x 16 to 104
        // and the name starts at 116. Icon, name and amount are left blank here; UITutorial
        // receives references to them.
        var panel = Element("TutorialUI", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(640f, 120f));
        Panel(panel, s_panel, 36f);
        var icon = Element("Icon", panel.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f, 88f)).AddComponent<Image>();
        icon.Shape = ImageShape.Icon;
        icon.PreserveAspect = true;
        var name = Label(Element("TutorialName", panel.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(116f, 0f), new Vector2(360f, 100f)), 46f, TextAlignment.MiddleLeft);
        var amountObj = Element("Amount", panel.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(150f, 90f));
        Panel(amountObj, s_accent, 28f);
        var amount = Label(Element("AmountText", amountObj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 80f)), 44f, TextAlignment.MiddleCenter);
        var ui = panel.AddComponent<UITutorial>();
        ui.TutorialName = name;
        ui.Icon = icon;
        ui.AmountText = amount;
        ui.AmountObj = amountObj;
        ui.IconList.AddRange([GameIcons.Logs, GameIcons.Timber, GameIcons.Cross]);
        return ui;
    }

    private static UISafeZone SafeZoneBar(Transform parent)
    {
        // Starts 160 below the top edge, 10 under the tutorial panel, and ends at 208. The fill
        // keeps a 6 unit margin all round (460 - 12 = 448, 48 - 12 = 36), and both corner radii
        // are half their heights, which gives rounded ends. Fill amount 0 and the text "0%" are
        // set together so the bar starts consistent.
        var bar = Element("SafeZoneUI", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(460f, 48f));
        Panel(bar, s_panel, 24f);
        var fill = Element("Fill", bar.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(448f, 36f)).AddComponent<Image>();
        fill.Shape = ImageShape.RoundedRectangle;
        fill.CornerRadius = 18f;
        fill.Color = s_good;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var text = Label(Element("Percentage", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 44f)), 32f, TextAlignment.MiddleCenter);
        text.Content = "0%";
        var ui = bar.AddComponent<UISafeZone>();
        ui.FillImage = fill;
        ui.PercenatageText = text;
        return ui;
    }

    private static UIHealthBar HealthBar(Transform parent)
    {
        // The controller sits on a 1 x 1 holder and refers to the visible bar as a child, so the
        // bar can be moved or hidden apart from the component that drives it.
        var holder = Element("UIHealthBar", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, 1f));
        var bar = Element("HealthBar", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 18f));
        // Lifts the bar 2.4 world units above the point it follows; no target is assigned here.
        bar.AddComponent<FollowWorldPoint>().WorldOffset = new Vector3(0f, 2.4f, 0f);
        Panel(bar, s_panel, 9f);
        var fill = Element("Fill", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(114f, 12f)).AddComponent<Image>();
        fill.Color = s_bad;
        fill.FillMethod = FillMethod.Horizontal;
        var ui = holder.AddComponent<UIHealthBar>();
        ui.HealthBar = bar.Transform;
        ui.FillImage = fill;
        return ui;
    }

    private static UICircleCanvas FillRing(Transform parent)
    {
        // Stands 120 units above the screen's centre. The image takes no press, so the ring does
        // not block what lies under it. The controller is on the ring object itself, which starts
        // inactive.
        var ring = Element("CircleUI", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(140f, 140f));
        var fill = ring.AddComponent<Image>();
        fill.Shape = ImageShape.Ring;
        fill.RingThickness = 18f;
        fill.Color = s_accent;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.RaycastTarget = false;
        var ui = ring.AddComponent<UICircleCanvas>();
        ui.FillImage = fill;
        ring.SetActive(false);
        return ui;
    }

    private static UISoldier SoldierOffer(Transform parent)
    {
        // Has no dim backdrop, so the game stays visible around the window. The 110 unit buttons
        // at x -80 and 80 leave a 50 unit gap. They are only handed to UISoldier; no click handler
        // is attached here.
        var window = Element("SoldierUI", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(360f, 150f));
        Panel(window, s_panel, 36f);
        var ui = window.AddComponent<UISoldier>();
        ui.AcceptButton = IconButton("AcceptButton", window.Transform, new Vector2(-80f, 0f), GameIcons.Check, s_good);
        ui.DeclineButton = IconButton("DeclineButton", window.Transform, new Vector2(80f, 0f), GameIcons.Cross, s_bad);
        window.SetActive(false);
        return ui;
    }

    private static NarrativeUI RescueOffer(Transform parent)
    {
        // The controller is on the backdrop, not the window, so switching this one object shows or
        // hides the dimming and the window together.
        var dim = Stretched("NarrativeUI", parent);
        Panel(dim, s_dim, 0f);
        var window = Element("Window", dim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 560f));
        Panel(window, s_panel, 40f);
        var ui = dim.AddComponent<NarrativeUI>();
        ui.NeedHelpText = Label(Element("NeedHelpText", window.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(660f, 90f)), 60f, TextAlignment.MiddleCenter);
        // Each feature row hangs from the window's top centre. The icon is pinned by its top right
        // corner at x -210 and the text by its top left at -190, which leaves 20 units between
        // them. Rows at -140 and -250 with a height of 90 also leave 20. A row's icon and text
        // must keep the same y.
        ui.FeatureOneImage = FeatureIcon(window.Transform, "FeatureOneImage", -140f);
        ui.FeatureOneText = Label(Element("FeatureOneText", window.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(-190f, -140f), new Vector2(520f, 90f)), 46f, TextAlignment.MiddleLeft);
        ui.FeatureTwoImage = FeatureIcon(window.Transform, "FeatureTwoImage", -250f);
        ui.FeatureTwoText = Label(Element("FeatureTwoText", window.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(-190f, -250f), new Vector2(520f, 90f)), 46f, TextAlignment.MiddleLeft);
        // IconButton measures from the window's centre, unlike the rows above. In the 560 unit
        // window y -180 is 460 below the top edge, clear of the second row, which ends at 340.
        ui.AcceptButton = IconButton("AcceptButton", window.Transform, new Vector2(-110f, -180f), GameIcons.Check, s_good);
        ui.DeclineButton = IconButton("DeclineButton", window.Transform, new Vector2(110f, -180f), GameIcons.Cross, s_bad);
        dim.SetActive(false);
        return ui;
    }

    private static Image FeatureIcon(Transform window, string name, float y)
    {
        var image = Element(name, window, new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(-210f, y), new Vector2(90f, 90f)).AddComponent<Image>();
        image.Shape = ImageShape.Icon;
        image.PreserveAspect = true;
        return image;
    }

    private static PauseUI PauseButton(Transform parent)
    {
        // The 110 unit button is centred in this 96 unit holder and so overhangs it by 7 on each
        // side. With the holder 24 units from the screen's corner, the button ends up 17 from both
        // edges.
        var obj = Element("PauseUI", parent, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(96f, 96f));
        var ui = obj.AddComponent<PauseUI>();
        ui.pauseButton = IconButton("PauseButton", obj.Transform, Vector2.Zero, GameIcons.Pause, s_panel);
        return ui;
    }

    private static SettingsUI Settings(Transform parent)
    {
        var dim = Stretched("SettingsUI", parent);
        Panel(dim, s_dim, 0f);
        var window = Element("Window", dim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 640f));
        Panel(window, s_panel, 40f);
        Label(Element("Title", window.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(400f, 90f)), 64f, TextAlignment.MiddleCenter).Content = "设置";
        var ui = dim.AddComponent<SettingsUI>();
        // Label and switches share one y per row: the label's pivot is at mid height and
        // TextButton's is central, so both line up on -190. The sound row repeats this at -300.
        Label(Element("VibrationLabel", window.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(-260f, -190f), new Vector2(300f, 80f)), 48f, TextAlignment.MiddleLeft).Content = "震动";
        // The on and off buttons lie on exactly the same spot and both start active; SettingsUI
        // gets both references and has to choose which one shows.
        ui.hapticOnButton = SwitchButton("HapticOnButton", window.Transform, -190f, true);
        ui.hapticOffButton = SwitchButton("HapticOffButton", window.Transform, -190f, false);
        Label(Element("SoundLabel", window.Transform, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(-260f, -300f), new Vector2(300f, 80f)), 48f, TextAlignment.MiddleLeft).Content = "声音";
        ui.soundOnButton = SwitchButton("SoundOnButton", window.Transform, -300f, true);
        ui.soundOffButton = SwitchButton("SoundOffButton", window.Transform, -300f, false);
        ui.privacyPolicyButton = TextButton("PrivacyPolicyButton", window.Transform, new Vector2(0f, -420f), "隐私政策");
        ui.tOSButton = TextButton("TermsOfServiceButton", window.Transform, new Vector2(0f, -520f), "服务条款");
        ui.closeButton = IconButton("CloseButton", window.Transform, Vector2.Zero, GameIcons.Cross, s_bad);
        // IconButton can only place a 110 unit button from its parent's centre, so its rectangle
        // is set again here. The new centre is 20 units inside the window's top right corner, and
        // at 90 wide the button reaches 25 beyond it. The lookup cannot be null, because Element
        // adds the RectTransform.
        var close = ui.closeButton.GetComponent<RectTransform>()!;
        close.SetAnchored(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-20f, -20f), new Vector2(90f, 90f));
        dim.SetActive(false);
        return ui;
    }

    private static ReviveUI GameOver(Transform parent)
    {
        var dim = Stretched("ReviveUI", parent);
        Panel(dim, s_dim, 0f);
        var ring = Element("CircleFill", dim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(260f, 260f)).AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 26f;
        ring.Color = s_accent;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 1f;
        ring.RaycastTarget = false;
        // The countdown is a child of the ring, so it stays centred when the ring is moved.
        var count = Label(Element("CountdownText", ring.SceneObject.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 160f)), 120f, TextAlignment.MiddleCenter);
        var ui = dim.AddComponent<ReviveUI>();
        ui.CircleFill = ring;
        ui.CountdownText = count;
        var button = IconButton("ReviveButton", dim.Transform, Vector2.Zero, GameIcons.Check, s_good);
        // Moves and enlarges the button after IconButton's fixed layout. Its top edge is at -100,
        // 50 units below the ring, which ends at 80 - 130 = -50.
        button.GetComponent<RectTransform>()!.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(120f, 120f));
        // ReviveUI is not given the button, so this subscription is what connects the tap to it.
        // It replaces the field assignment used for the buttons of the other windows.
        button.Clicked += ui.OnReviveButtonTap;
        dim.SetActive(false);
        return ui;
    }

    private static UIInGameNotification Notification(Transform parent)
    {
        // Starts 240 below the top edge, 32 under the safe zone bar. Panel and text are siblings
        // under a holder that carries the controller, so neither depends on the other being
        // active.
        var holder = Element("UIInGameNotification", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(600f, 100f));
        var panel = Element("NotificationPanel", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f)).AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 30f;
        panel.Color = Color.Black;
        panel.RaycastTarget = false;
        var text = Label(Element("NotificationText", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580f, 90f)), 48f, TextAlignment.MiddleCenter);
        var ui = holder.AddComponent<UIInGameNotification>();
        ui.txt_notificationText = text;
        ui.notificationPanel = panel;
        return ui;
    }

    private static Button SwitchButton(string name, Transform parent, float y, bool isOn)
    {
        var button = TextButton(name, parent, new Vector2(160f, y), isOn ? "ON" : "OFF");
        // TextButton paints its panel in the accent colour; this recolours that same image on the
        // button's root, green for on and red for off. The x of 160 is shared by both states, so a
        // pair given the same y overlaps exactly.
        button.GetComponent<Image>()!.Color = isOn ? s_good : s_bad;
        return button;
    }
}
