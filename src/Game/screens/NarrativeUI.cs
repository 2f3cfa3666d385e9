/*
 * Presents an offer that depends on DataManager.ZoneLevel and reports the player's answer. Awake
 * wires the two buttons; OnEnable reads the zone afresh and fills the labels from TextsFor and the
 * pictures from a matching icon pair. A tap raises Accepted or Declined, then asks UIManager to
 * close the offer.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>The helper-worker rescue offer: its texts and pictures follow the zone each time it is shown.</summary>
public sealed class NarrativeUI : Behaviour
{
    public Text? NeedHelpText { get; set; }

    public Text? FeatureOneText { get; set; }

    public Text? FeatureTwoText { get; set; }

    public Image? FeatureOneImage { get; set; }

    public Image? FeatureTwoImage { get; set; }

    public IconId LogIcon { get; set; } = GameIcons.Logs;

    public IconId TimberFacIcon { get; set; } = GameIcons.Timber;

    public IconId ScrapIcon { get; set; } = GameIcons.Scrap;

    public IconId ScrapFacIcon { get; set; } = GameIcons.Iron;

    public IconId AmmoIcon { get; set; } = GameIcons.Ammunition;

    /// <summary>
    /// Starts as the same icon as AmmoIcon, so zone 2 shows one picture twice unless either is set.
    /// </summary>
    public IconId BulletFacIcon { get; set; } = GameIcons.Ammunition;

    public IconId CottonIcon { get; set; } = GameIcons.Cotton;

    public IconId ClothFacIcon { get; set; } = GameIcons.Cloth;

    public Button? AcceptButton { get; set; }

    public Button? DeclineButton { get; set; }

    /// <summary>Raised by the accept button before the offer closes (the worker manager answers it).</summary>
    public event Action? Accepted;

    /// <summary>Raised by the decline button before the offer closes.</summary>
    public event Action? Declined;

    /// <summary>The offer's texts for a zone, or null for a zone without an offer.</summary>
    public static (string NeedHelp, string FeatureOne, string FeatureTwo)? TextsFor(int zoneLevel) => zoneLevel switch
    {
        0 => ("伐木工需要帮助", "自动砍树           ", "解锁木材工厂  "),
        1 => ("帮助拾荒者   ", "自动切割破烂     ", "解锁废品工厂 "),
        2 => ("帮助枪手     ", "解锁弹药工厂   ", "解锁枪店   "),
        3 => ("帮助护士    ", "解锁服装厂     ", "解锁药店     "),
        _ => null,
    };

    public void OnAccept()
    {
        // Handlers finish before the close call; with no subscriber the tap only closes the offer.
        Accepted?.Invoke();
        UIManager.Instance?.CloseNarrativeUI();
    }

    public void OnDecline()
    {
        Declined?.Invoke();
        UIManager.Instance?.CloseNarrativeUI();
    }

    /// <summary>
    /// Subscribing in OnEnable instead would add a handler per showing: after three, one tap would
    /// raise Accepted three times.
    /// </summary>
    protected override void Awake()
    {
        if (AcceptButton != null)
        {
            AcceptButton.Clicked += OnAccept;
        }

        if (DeclineButton != null)
        {
            DeclineButton.Clicked += OnDecline;
        }
    }

    protected override void OnEnable()
    {
        var zone = DataManager.ZoneLevel;
        // For a zone such as 4, TextsFor gives null and the labels and pictures keep their
        // previous content.
        if (TextsFor(zone) is not { } texts)
        {
            return;
        }

        // Only zones 0 to 3 get here, so the last arm means zone 3. A zone added to TextsFor needs
        // its own arm, or it shows the cotton and cloth icons.
        var icons = zone switch
        {
            0 => (LogIcon, TimberFacIcon),
            1 => (ScrapIcon, ScrapFacIcon),
            2 => (AmmoIcon, BulletFacIcon),
            _ => (CottonIcon, ClothFacIcon),
        };
        SetText(NeedHelpText, texts.NeedHelp);
        SetText(FeatureOneText, texts.FeatureOne);
        SetText(FeatureTwoText, texts.FeatureTwo);
        if (FeatureOneImage != null)
        {
            FeatureOneImage.Icon = icons.Item1;
        }

        if (FeatureTwoImage != null)
        {
            FeatureTwoImage.Icon = icons.Item2;
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text != null)
        {
            text.Content = content;
        }
    }
}
