/*
 * Lays out the gun store and infirmary windows and wires their controls to the controllers.
 * GunStore and Infirmary both start from Window, which returns the root, the sliding panel and the
 * close button; each then adds its controller to the root, fills in the references and leaves the
 * root inactive. The gun store's cards and rows are built at once, while infirmary rows come from
 * a prefab whose factory builds a new row on each run. Both kinds of row use Pips and RowButtons.
 * Overlapping alternatives, such as buy, rewarded and max level, are all created here, and the
 * controllers receive the references needed to switch them.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.ScreenParts;

namespace Tolvane.Content.Game;

/// <summary>
/// The gun store and infirmary windows on the screens' canvas. Each dims the game and slides a
/// panel up from below the screen: the gun store's carousel of three cards with browse arrows, its
/// unlock button or its two upgrade rows; the infirmary's rows, one per health upgrade, made from
/// <see cref="MedicRow"/>. A row's buy button shows the paying resource and the price; when the
/// count is short the rewarded button (a video mark and the same price) takes its place.
/// </summary>
public static class StorePrefabs
{
    public const string GunStoreTitle = "枪店";

    public const string InfirmaryTitle = "医务室";

    public const string UnlockText = "解锁";

    public const string FreeText = "免费";

    public const string MaxLevelText = "满级";

    /// <summary>The names of the gun rows, by property.</summary>
    public static readonly IReadOnlyDictionary<GunDataUpgradeProperties, string> PropertyNames = new Dictionary<GunDataUpgradeProperties, string>
    {
        [GunDataUpgradeProperties.FireRate] = "射速",
        [GunDataUpgradeProperties.Damage] = "伤害",
    };

    /// <summary>Canvas units the panels sit above the bottom edge; the hidden height is below the screen.</summary>
    private const float PanelBottom = 40f;

    /// <summary>
    /// Fills for this class only. Gold marks the card frame, padlock, next-level label and max
    /// mark; the metal and wood tones are used just by the gun pictures.
    /// </summary>
    private static readonly Color s_card = new(0.16f, 0.19f, 0.26f, 1f);
    private static readonly Color s_pipBack = new(0.25f, 0.28f, 0.34f);
    private static readonly Color s_gold = new(1f, 0.8f, 0.25f);
    private static readonly Color s_video = new(0.55f, 0.3f, 0.9f);
    private static readonly Color s_metal = new(0.3f, 0.32f, 0.36f);
    private static readonly Color s_darkMetal = new(0.18f, 0.19f, 0.22f);
    private static readonly Color s_wood = new(0.55f, 0.36f, 0.2f);

    /// <summary>The gun store window, paid in <paramref name="payWith"/>; hidden until its pad opens it.</summary>
    public static GunStoreUI GunStore(Transform parent, CollectableObjectType payWith)
    {
        // The controller goes on the root returned here, so activating the root brings up the
        // backdrop and the panel together.
        var (root, menu, close) = Window("GunStoreUI", parent, GunStoreTitle, new Vector2(1000f, 1320f));
        var ui = root.AddComponent<GunStoreUI>();
        ui.menu = menu;
        // Must be lower than minus the panel's height, since the panel is placed by its bottom
        // edge. At -1400 the 1320 unit panel has its top at -80, fully below the screen. Raising
        // the height in the Window call means lowering this as well.
        ui.yStartPos = -1400f;
        ui.RequiredCollectableType = payWith;
        close.Clicked += ui.CloseUI;

        // The side cards are made before the middle one, which matters where sibling order decides
        // what is drawn on top. A side card is 360 x 0.68 = 244.8 wide, so its inner edge is at
        // 300 - 122.4 = 177.6, while the middle card's frame reaches 190.
        ui.PreviousButton = Card(menu.Transform, "PreviousButton", new Vector2(-300f, -400f), 0.68f);
        ui.NextButton = Card(menu.Transform, "NextButton", new Vector2(300f, -400f), 0.68f);
        ui.CurrentButton = Card(menu.Transform, "CurrentButton", new Vector2(0f, -400f), 1f);
        // IconId.None leaves the button's icon child empty, because Chevron draws the arrow as
        // text. Anchor then moves the button from the panel's centre to the cards' height, -400
        // from the top, where it spans 405 to 495 units from the middle of the 1000 unit panel.
        var left = IconButton("LeftArrow", menu.Transform, Vector2.Zero, IconId.None, AccentColor);
        Anchor(left, new Vector2(0.5f, 1f), new Vector2(-450f, -400f), new Vector2(90f, 90f));
        Chevron(left.SceneObject, pointsRight: false);
        left.Clicked += ui.OnLeftArrowTap;
        var right = IconButton("RightArrow", menu.Transform, Vector2.Zero, IconId.None, AccentColor);
        Anchor(right, new Vector2(0.5f, 1f), new Vector2(450f, -400f), new Vector2(90f, 90f));
        Chevron(right.SceneObject, pointsRight: true);
        right.Clicked += ui.OnRightArrowTap;
        // The controller gets the arrows' scene objects, not their buttons; the taps are already
        // subscribed above.
        ui.LeftArrow = left.SceneObject;
        ui.RightArrow = right.SceneObject;

        // Shares the lower part of the panel with the upgrade rows: this block covers -750 to
        // -1050 and the rows' block -710 to -1270. Neither is hidden here, so GunStoreUI, which
        // holds both, has to show one at a time.
        var unlock = Element("UnlockObject", menu.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -900f), new Vector2(900f, 300f));
        var unlockButton = WideButton("UnlockButton", unlock.Transform, new Vector2(0f, 20f), new Vector2(460f, 150f), GoodColor);
        Label(Element("Label", unlockButton.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 130f)), 72f, TextAlignment.MiddleCenter).Content = UnlockText;
        Label(Element("Free", unlock.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -105f), new Vector2(400f, 60f)), 44f, TextAlignment.MiddleCenter).Content = FreeText;
        ui.UnlockObject = unlock;
        // Only the reference is passed on; unlike the arrows and the close button, no click
        // handler is attached here.
        ui.UnlocGunkButton = unlockButton;

        // Two rows of 250 with one gap of 30 take 530 of the 560 units. A third property would
        // need 810 and run past the panel's bottom edge, so the panel would have to grow with it.
        var upgrade = Element("UpgradeObject", menu.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -710f), new Vector2(920f, 560f));
        var rows = upgrade.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 30f;
        rows.ChildAlignment = TextAlignment.UpperCenter;
        // Each entry of PropertyNames yields one row, so an entry added there appears in the store
        // without further layout code. Rows follow the dictionary's enumeration order.
        foreach (var (property, name) in PropertyNames)
        {
            ui.GunUIPropertyControllers.Add(GunRow(upgrade.Transform, property, name, payWith));
        }

        ui.UpgradeObject = upgrade;
        root.SetActive(false);
        return ui;
    }

    /// <summary>The infirmary window, paid in <paramref name="payWith"/>; its rows are made when it first opens.</summary>
    public static MedicUI Infirmary(Transform parent, CollectableObjectType payWith)
    {
        var (root, menu, close) = Window("MedicUI", parent, InfirmaryTitle, new Vector2(1000f, 740f));
        var ui = root.AddComponent<MedicUI>();
        ui.menu = menu;
        // Same rule as in the gun store: the 740 unit panel lowered to -840 has its top at -100,
        // out of sight.
        ui.yStartPos = -840f;
        ui.RequiredCollectableType = payWith;
        close.Clicked += ui.CloseUI;
        // Starts 150 below the panel's top and ends at 710, leaving 30 below it. It stays empty
        // here; MedicUI gets it as the parent for rows made from the template. Its 560 units hold
        // two rows of 250 with the 30 unit gap.
        var content = Element("Content", menu.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(920f, 560f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildAlignment = TextAlignment.UpperCenter;
        ui.ContentParent = content.Transform;
        ui.MedicUIPropertyControllerTemplate = MedicRow(payWith);
        root.SetActive(false);
        return ui;
    }

    /// <summary>An infirmary row: icon, name, what the next level adds, the level bar and the buttons.</summary>
    public static Prefab MedicRow(CollectableObjectType payWith) => new("MedicRow", () =>
    {
        // The factory makes a complete, unparented tree on each run, so its handlers bind to that
        // row's own controller. Only payWith is captured from the outer call. With no parent yet,
        // the row gets just a size; whoever creates it must parent it, and the layout group then
        // positions it.
        var root = new SceneObject("MedicRow");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(920f, 250f);
        Panel(root, s_card, 30f);
        var row = root.AddComponent<MedicUIPropertyController>();
        var iconBack = Element("IconBack", root.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(170f, 170f));
        var circle = iconBack.AddComponent<Image>();
        circle.Shape = ImageShape.Circle;
        circle.Color = new Color(0.95f, 0.95f, 0.93f);
        // The heart is the starting picture; the controller keeps the image. The name and the
        // value are left without text for the controller to fill.
        row.Icon = Icon(Element("Icon", iconBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f)), GameIcons.Heart);
        row.HealthDataName = Label(Element("Name", root.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(214f, -28f), new Vector2(300f, 80f)), 56f, TextAlignment.MiddleLeft);
        row.ValueText = Label(Element("Value", root.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(464f, -28f), new Vector2(140f, 80f)), 52f, TextAlignment.MiddleLeft);
        row.ValueText.Color = new Color(0.45f, 0.95f, 0.5f);
        // The pips start under the name at x 214. The fifth begins at 214 + 4 x 68 = 486 and ends
        // at 542, before the buttons' left edge at 920 - 330 = 590.
        row.LevelFillImages.AddRange(Pips(root.Transform, new Vector2(214f, -150f), 5));
        // Both taps are subscribed inside RowButtons. The parts come back as one record and are
        // copied into the controller's fields, which is how it can switch between the three groups
        // and write the prices.
        var buttons = RowButtons(root.Transform, payWith, row.OnButtonTap, row.OnRewardButtonTap);
        (row.ButtonGroup, row.UpgradeButton, row.UpgradeAmountText) = (buttons.Buy, buttons.BuyButton, buttons.Price);
        (row.RewardedGroup, row.RewardUpgradeAmountText, row.MaxLevelGroup) = (buttons.Reward, buttons.RewardPrice, buttons.Max);
        return root;
    });

    /// <summary>The pictures a gun card can show, by the guns' picture names, drawn from flat shapes in a 300 x 180 box.</summary>
    public static void Pictures(GunButton card, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(card);
        // Each picture starts hidden and is named after the key it is stored under, so the names
        // here must match the picture names in the gun data exactly. A gun with a new picture name
        // needs a drawing here and a place in the loop at the end.
        var bow = Picture(parent, "gun_bow");
        // The bow is a half-filled ring. The string has the same centre and is 170 long, equal to
        // the ring's diameter, so it spans the arc; move or resize the two together.
        var arc = Element("Arc", bow.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(170f, 170f)).AddComponent<Image>();
        arc.Shape = ImageShape.Ring;
        arc.RingThickness = 16f;
        arc.Color = s_wood;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = 2;
        arc.FillAmount = 0.5f;
        arc.RaycastTarget = false;
        Bar(bow, "String", new Vector2(-10f, 0f), new Vector2(4f, 170f), new Color(0.9f, 0.9f, 0.85f));
        // The arrow runs from x -95 to 115. The head, centred at 112, covers its front end and the
        // fletching at -88 covers its tail, so both must shift if the length changes.
        Bar(bow, "Arrow", new Vector2(10f, 0f), new Vector2(210f, 8f), s_darkMetal);
        Bar(bow, "Head", new Vector2(112f, 0f), new Vector2(22f, 22f), s_metal);
        Bar(bow, "Fletch", new Vector2(-88f, 0f), new Vector2(26f, 22f), new Color(0.85f, 0.2f, 0.18f));

        var pistol = Picture(parent, "gun_pistol");
        // The slide ends at x 110 and the muzzle covers 109 to 123, overlapping by one unit so
        // that no gap shows between them.
        Bar(pistol, "Slide", new Vector2(10f, 30f), new Vector2(200f, 46f), s_metal);
        Bar(pistol, "Muzzle", new Vector2(116f, 34f), new Vector2(14f, 22f), s_darkMetal);
        Bar(pistol, "Grip", new Vector2(-60f, -40f), new Vector2(56f, 100f), s_darkMetal);
        Bar(pistol, "Guard", new Vector2(-10f, -10f), new Vector2(44f, 16f), s_darkMetal);

        var shotgun = Picture(parent, "gun_shotgun");
        // The barrel starts at x -90, inside the body's span of -115 to -45, so the parts join
        // without a seam. The rifle is put together the same way.
        Bar(shotgun, "Barrel", new Vector2(30f, 22f), new Vector2(240f, 22f), s_metal);
        Bar(shotgun, "Pump", new Vector2(70f, -4f), new Vector2(90f, 28f), s_wood);
        Bar(shotgun, "Body", new Vector2(-80f, 8f), new Vector2(70f, 44f), s_darkMetal);
        Bar(shotgun, "Stock", new Vector2(-130f, -8f), new Vector2(60f, 50f), s_wood);

        var rifle = Picture(parent, "gun_rifle");
        Bar(rifle, "Barrel", new Vector2(40f, 10f), new Vector2(240f, 20f), s_darkMetal);
        Bar(rifle, "Scope", new Vector2(-10f, 44f), new Vector2(120f, 26f), s_metal);
        Bar(rifle, "Body", new Vector2(-70f, 4f), new Vector2(90f, 40f), s_darkMetal);
        Bar(rifle, "Magazine", new Vector2(-50f, -36f), new Vector2(28f, 54f), s_metal);
        Bar(rifle, "Stock", new Vector2(-130f, -6f), new Vector2(50f, 50f), s_wood);

        foreach (var picture in new[] { bow, pistol, shotgun, rifle })
        {
            // Keyed by the object's name, so the string is written once per picture. Assigning
            // through the indexer replaces an earlier entry, where Add would throw on a second
            // call for the same card.
            card.GunImage[picture.Name] = picture;
        }
    }

    /// <summary>The dim backdrop, the sliding panel with its title and close button.</summary>
    private static (SceneObject Root, SceneObject Menu, Button Close) Window(string name, Transform parent, string title, Vector2 size)
    {
        var root = Stretched(name, parent);
        Panel(root, DimColor, 0f);
        // Anchor and pivot are both at the bottom centre, so y is the height of the panel's lower
        // edge above the screen's bottom and does not depend on its size. This is the open
        // position; the caller sets the hidden one in yStartPos.
        var menu = Element("Menu", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, PanelBottom), size);
        Panel(menu, PanelColor, 48f);
        Label(Element("Title", menu.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(600f, 100f)), 76f, TextAlignment.MiddleCenter).Content = title;
        var close = IconButton("CloseButton", menu.Transform, Vector2.Zero, GameIcons.Cross, new Color(0.95f, 0.95f, 0.93f));
        // Replaces IconButton's centred placement. With its centre 70 units in from the corner and
        // a width of 100, the button keeps 20 units from the top and right edges.
        Anchor(close, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(100f, 100f));
        return (root, menu, close);
    }

    /// <summary>
    /// A gun card at <paramref name="position"/> (from the panel's top centre), <paramref name="scale"/>
    /// of the middle one's size: the frame (the player's gun), the pictures, the name, the lock shade
    /// and padlock, the owned badge and the next-level label.
    /// </summary>
    private static GunButton Card(Transform parent, string name, Vector2 position, float scale)
    {
        // The scale is multiplied into each size, offset and font size, not set on the root, so
        // the card's rectangle is its real size: 360 x 440 in the middle, 244.8 x 299.2 at 0.68. A
        // new element must apply the scale itself.
        var size = new Vector2(360f, 440f) * scale;
        var root = Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), position, size);
        var card = root.AddComponent<GunButton>();
        // The frame is a slightly larger panel made before the back, and what shows is the rim
        // around it. The extra 20 units are not scaled, so the rim is 10 wide on each side of
        // small and large cards alike.
        var frame = Element("Frame", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(20f, 20f));
        Panel(frame, s_gold, 40f).RaycastTarget = false;
        Panel(Element("Back", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size), s_card, 34f).RaycastTarget = false;
        var pictures = Element("Pictures", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f * scale), new Vector2(300f, 180f));
        // The gun pictures are drawn in fixed units for a 300 x 180 box, so here the transform is
        // scaled instead of the numbers.
        pictures.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Pictures(card, pictures.Transform);
        card.GunName = Label(Element("GunName", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f * scale), new Vector2(size.X - 20f, 80f * scale)), 58f * scale, TextAlignment.MiddleCenter);

        // Holds the shade and the padlock under one object, so a single switch locks or unlocks
        // the card's look. It starts active, as does the owned badge below, so the controller must
        // choose between them.
        var locked = Element("LockGroup", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(locked, new Color(0f, 0f, 0f, 0.5f), 34f).RaycastTarget = false;
        // At scale 1 the half ring is centred at y 70 and the padlock's body reaches up to 20 + 45
        // = 65, so the two nearly touch. Both offsets are scaled, which keeps them together on the
        // smaller cards.
        var shackle = Element("Shackle", locked.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 70f * scale), new Vector2(90f, 90f) * scale).AddComponent<Image>();
        shackle.Shape = ImageShape.Ring;
        shackle.RingThickness = 14f * scale;
        shackle.Color = s_gold;
        shackle.FillMethod = FillMethod.Radial360;
        shackle.FillOrigin = 3;
        shackle.FillAmount = 0.5f;
        shackle.RaycastTarget = false;
        Panel(Element("Body", locked.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f * scale), new Vector2(120f, 90f) * scale), s_gold, 14f * scale).RaycastTarget = false;
        card.LockGroup = locked;

        var owned = Element("UnlockGroup", root.Transform, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-30f, -30f) * scale, new Vector2(70f, 70f) * scale);
        var badge = owned.AddComponent<Image>();
        badge.Shape = ImageShape.Circle;
        badge.Color = GoodColor;
        badge.RaycastTarget = false;
        Icon(Element("Check", owned.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f) * scale), GameIcons.Check);
        card.UnlockGroup = owned;

        // Sits just above the gun's name: at scale 1 the name covers 24 to 104 from the bottom
        // edge and this label starts at 110. Its text is left for the controller.
        var next = Label(Element("ToUnlockText", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f * scale), new Vector2(size.X - 20f, 70f * scale)), 52f * scale, TextAlignment.MiddleCenter);
        next.Color = s_gold;
        card.ToUnlockText = next;
        card.Frame = frame;
        return card;
    }

    /// <summary>A gun upgrade row: the property's name, its five pips, and the buttons.</summary>
    private static GunUIPropertyController GunRow(Transform parent, GunDataUpgradeProperties property, string name, CollectableObjectType payWith)
    {
        // The zero position is a placeholder for the parent's vertical layout group, which places
        // the rows. The object's name includes the enum member, for example "Row FireRate".
        var root = Element("Row " + property, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920f, 250f));
        Panel(root, s_card, 30f);
        var row = root.AddComponent<GunUIPropertyController>();
        row.GunDataUpgradeProperty = property;
        // The name is written once here because a gun row keeps its property for life, whereas an
        // infirmary row exposes its name label to its controller.
        Label(Element("Name", root.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -28f), new Vector2(400f, 80f)), 60f, TextAlignment.MiddleLeft).Content = name;
        row.LevelFillImages.AddRange(Pips(root.Transform, new Vector2(40f, -150f), 5));
        var buttons = RowButtons(root.Transform, payWith, row.OnButtonTap, row.OnRewardedButtonTap);
        (row.ButtonGroup, row.UpgradeButton, row.UpgradeAmountText) = (buttons.Buy, buttons.BuyButton, buttons.Price);
        (row.RewardButtonGroup, row.RewardUpgradeAmountText, row.MaxLevelGroup) = (buttons.Reward, buttons.RewardPrice, buttons.Max);
        return row;
    }

    /// <summary>Five level pips from <paramref name="topLeft"/>: dark backs always, the answered fills shown per level.</summary>
    private static List<SceneObject> Pips(Transform parent, Vector2 topLeft, int count)
    {
        // The fills are returned in left to right order, so index 0 is the first level. The backs
        // are not returned, since they always stay visible.
        var fills = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            // Pips are 56 wide at a step of 68, which leaves a gap of 12. With a count of 5 the
            // last one starts 4 x 68 = 272 units from the first.
            var back = Element("Pip" + i, parent, new Vector2(0f, 1f), new Vector2(0f, 0.5f), topLeft + new Vector2(i * 68f, 0f), new Vector2(56f, 34f));
            Panel(back, s_pipBack, 12f).RaycastTarget = false;
            // The fill is a child of its back and 8 units smaller each way, so hiding it uncovers
            // the dark pip, and showing it leaves a 4 unit border.
            var fill = Element("Fill", back.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 26f));
            Panel(fill, AccentColor, 10f).RaycastTarget = false;
            fills.Add(fill);
        }

        return fills;
    }

    /// <summary>
    /// The right end of a row, three groups in one place: the buy button (the paying resource's icon
    /// and the price), the rewarded button (a video mark and the price it saves), the max mark.
    /// </summary>
    private static RowButtonParts RowButtons(Transform row, CollectableObjectType payWith, Action buy, Action watch)
    {
        // The three groups are made with the same anchor, offset and size, so they cover each
        // other exactly, and none is hidden here. The row's controller has to keep one active. The
        // price texts also start empty.
        var (buyGroup, buyButton, price) = PriceButton(row, "ButtonGroup", "UpgradeButton", GoodColor, IconOf(payWith));
        buyButton.Clicked += buy;
        // The rewarded button stays out of the returned record, because its tap is already
        // subscribed here and the controllers only take its group and price.
        var (rewardGroup, rewardButton, rewardPrice) = PriceButton(row, "RewardButtonGroup", "RewardButton", s_video, GameIcons.Video);
        rewardButton.Clicked += watch;
        return new RowButtonParts(buyGroup, buyButton, price, rewardGroup, rewardPrice, MaxGroup(row));
    }

    private static (SceneObject Group, Button Button, Text Price) PriceButton(Transform row, string group, string name, Color color, IconId icon)
    {
        // The holder is what gets shown or hidden; the button fills it. Inside the 300 units the
        // icon covers 24 to 114 and the price 124 to 284, so a long price has 160 units to fit in.
        var holder = Element(group, row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(300f, 130f));
        var button = WideButton(name, holder.Transform, Vector2.Zero, new Vector2(300f, 130f), color);
        Icon(Element("Icon", button.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(90f, 90f)), icon);
        var price = Label(Element("Price", button.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(160f, 100f)), 60f, TextAlignment.MiddleLeft);
        return (holder, button, price);
    }

    private static SceneObject MaxGroup(Transform row)
    {
        // Repeats the placement and size of PriceButton's holder so that the max mark appears
        // exactly where the buttons were. Change both together.
        var group = Element("MaxLevelGroup", row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(300f, 130f));
        Panel(group, new Color(0.3f, 0.26f, 0.12f), 30f).RaycastTarget = false;
        var text = Label(Element("Label", group.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 110f)), 62f, TextAlignment.MiddleCenter);
        text.Content = MaxLevelText;
        text.Color = s_gold;
        return group;
    }

    private static Button WideButton(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        // Differs from TextButton in taking any size and colour, measuring from the parent's
        // centre and adding no label. The touch disabler must accompany the button, or a press on
        // it would reach the joystick as well.
        var obj = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        Panel(obj, color, 34f);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<UIButtonTouchDisabler>();
        return button;
    }

    /// <summary>A browse arrow drawn in the button: a bold angle bracket.</summary>
    private static void Chevron(SceneObject button, bool pointsRight)
    {
        // The glyph is nudged 3 units towards the side it points to and 4 up from the button's
        // centre.
        var label = Label(Element("Arrow", button.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(pointsRight ? 3f : -3f, 4f), new Vector2(80f, 90f)), 76f, TextAlignment.MiddleCenter);
        label.Content = pointsRight ? ">" : "<";
        label.OutlineWidth = 0.35f;
        // Label already draws white text, so a wider outline in the same white thickens the
        // strokes and makes the bracket look bold.
        label.OutlineColor = Color.White;
    }

    private static SceneObject Picture(Transform parent, string name)
    {
        var picture = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 180f));
        // Starts hidden because a card holds all the pictures on the same spot; the controller
        // shows the one it needs through GunImage.
        picture.SetActive(false);
        return picture;
    }

    /// <summary>
    /// The corner radius is 30% of the shorter side, so thin parts keep their shape: the 200 x 46
    /// slide gets 13.8 and the 4 x 170 bowstring 1.2. Parts take no press, so they cannot catch a
    /// tap meant for the card.
    /// </summary>
    private static void Bar(SceneObject picture, string name, Vector2 centre, Vector2 size, Color color) =>
        Panel(Element(name, picture.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size), color, Math.Min(size.X, size.Y) * 0.3f).RaycastTarget = false;

    /// <summary>
    /// Overrides the fixed centre placement and 110 unit size that IconButton gives. The pivot
    /// stays central, so the position is that of the button's middle. It needs a button built on
    /// Element, which supplies the RectTransform.
    /// </summary>
    private static void Anchor(Button button, Vector2 anchor, Vector2 position, Vector2 size) =>
        button.GetComponent<RectTransform>()!.SetAnchored(anchor, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>The resource's own icon, as its counter shows it.</summary>
    private static IconId IconOf(CollectableObjectType kind) =>
        GameIcons.Named(GameData.Resources[(int)kind].Icon);

    /// <summary>
    /// Carries the parts of a row that its controller needs after building. The gun and infirmary
    /// controllers name their fields differently, so each row builder copies the parts across
    /// itself.
    /// </summary>
    private sealed record RowButtonParts(SceneObject Buy, Button BuyButton, Text Price, SceneObject Reward, Text RewardPrice, SceneObject Max);
}
