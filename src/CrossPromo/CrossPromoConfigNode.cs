using Veltrix.Configuration;

namespace Veltrix.CrossPromo;

/// <summary>The "CrossPromo" section: the waterfall source, the settings of each ad unit and the download limit.</summary>
public sealed class CrossPromoConfigNode : ConfigNode
{
    /// <summary>Full type name of the waterfall source to create (the Plimm connector's source in this game).</summary>
    public string waterfallsSource = string.Empty;

    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();
    public RewardedConfiguration rewardedConfiguration = new();

    /// <summary>Kept in the section for other platforms; never read here.</summary>
    public string iosSchemaTranslationUrl = "https://content.veltrix.games/crosspromo/ios-scheme-translation.csv";

    /// <summary>Most creatives downloaded at the same time.</summary>
    public int maximumConcurrentDownloads = 3;

    public override string Key => "CrossPromo";
}

/// <summary>Settings shared by every ad unit.</summary>
public abstract class AdUnitConfiguration
{
    /// <summary>The placement asked for when the caller names none.</summary>
    public string defaultPlacementIdentifier = "default";

    /// <summary>How many creatives of each placement are prefetched when the queues are built.</summary>
    public int adsDownloadedInAdvance = 1;
}

public sealed class BannerAdUnitConfiguration : AdUnitConfiguration;

public sealed class InterstitialConfiguration : AdUnitConfiguration;

public sealed class RewardedConfiguration : AdUnitConfiguration;

/// <summary>What a click on an embedded square does after it is reported.</summary>
public enum EmbeddedSquareBehaviourOnClick
{
    DoNothing = 0,
    ShowNextVideo = 1,
    Hide = 2,
}

public sealed class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;

    public EmbeddedSquareAdUnitConfiguration() => adsDownloadedInAdvance = 2;
}
