using System.Globalization;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;

namespace Quenmar.HyperCasual;

/// <summary>Turns ad events into analytics events (the object "AnalyticsTracker", a child of the facade). Banners are never counted. Main thread.</summary>
public sealed class AnalyticsTracker : Behaviour
{
    public const string ObjectName = "AnalyticsTracker";

    /// <summary>Preference key of the installation's displayed fullscreen ads.</summary>
    public const string DisplayedAdsCountKey = "ost_displayed_ads_count";

    /// <summary>A diagonal of this many inches or more is a tablet.</summary>
    public const double TabletDiagonalInches = 7.0;

    private static readonly HashSet<int> trackedNumbers = [5, 10, 25, 50, 75, 100, 200];

    /// <summary>Sends "ad" (and for rewarded "ad_video"), counts the display and sends "ads_" + count at the counts 5, 10, 25, 50, 75, 100, 200.</summary>
    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner)
        {
            return;
        }

        FirebaseBinding.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
        if (adType == AdType.rewarded)
        {
            FirebaseBinding.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement });
        }

        var count = Preferences.GetInt(DisplayedAdsCountKey) + 1;
        Preferences.SetInt(DisplayedAdsCountKey, count);
        if (trackedNumbers.Contains(count))
        {
            FirebaseBinding.LogEvent("ads_" + count.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void TrackFill(AdType adType)
    {
        if (adType != AdType.banner)
        {
            FirebaseBinding.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = adType.ToString() });
        }
    }

    /// <summary>At the end of the frame probes the network; sends "ad_fail" only when it answers, else warns "No internet connection".</summary>
    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType != AdType.banner)
        {
            StartRoutine(AdFail(adType, placement));
        }
    }

    /// <summary>Sends "no_tablet" once per installation when the device is not a tablet (unreadable metrics count as not a tablet).</summary>
    public void TrackNoTablet()
    {
        if (!IsTablet(PlatformPlugins.Get<IDeviceUtilities>()?.GetDisplayMetrics()))
        {
            FirebaseBinding.LogEventOnce("no_tablet");
        }
    }

    public bool IsLimitedAdTracking() => false;

    /// <summary>The diagonal in inches is √((height / y dpi)² + (width / x dpi)²); 7 or more is a tablet.</summary>
    public static bool IsTablet(DisplayMetrics? metrics)
    {
        if (metrics is not { XDpi: > 0f, YDpi: > 0f } m)
        {
            return false;
        }

        var height = m.HeightPixels / (double)m.YDpi;
        var width = m.WidthPixels / (double)m.XDpi;
        return Math.Sqrt((height * height) + (width * width)) >= TabletDiagonalInches;
    }

    private IEnumerator<Wait> AdFail(AdType adType, string placement)
    {
        yield return Wait.EndOfFrame;
        if (PlatformPlugins.Get<IConnectivityProbe>() is { } probe)
        {
            var probing = probe.IsReachableAsync();
            yield return Wait.Until(() => probing.IsCompleted);
            if (!probing.IsCompletedSuccessfully || !probing.Result)
            {
                SdkLog.Warning("No internet connection");
                yield break;
            }
        }

        FirebaseBinding.LogEvent("ad_fail", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
    }
}

/// <summary>
/// Sums paid impressions into the installation's lifetime ad revenue (the object
/// "AdImpressionTracker" under the mediation provider) and sends one event per revenue floor passed.
/// </summary>
public sealed class AdImpressionTracker : Behaviour
{
    public const string ObjectName = "AdImpressionTracker";

    /// <summary>Preference key of the lifetime revenue, decimal text in the invariant culture.</summary>
    public const string LifetimeRevenueKey = "Ost_LIFETIME_REVENUE";

    private readonly double[] revenueFloors = [0.1, 0.2, 0.3, 0.4, 0.5, 1, 2];
    private double lifetimeRevenue;
    private int actualFloor;

    /// <summary>Lifetime revenue in US dollars.</summary>
    public double LifetimeRevenue => lifetimeRevenue;

    /// <summary>Loads the stored revenue; a text that does not parse is ignored (revenue restarts from 0).</summary>
    public void Initialize()
    {
        var text = Preferences.GetString(LifetimeRevenueKey);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var stored) && double.IsFinite(stored))
        {
            lifetimeRevenue = stored;
        }
    }

    /// <summary>
    /// Order: add the revenue; hand the new total to the conversion reporter; send each floor now
    /// passed (a revenue equal to a floor does not pass it), once per installation; store the total.
    /// </summary>
    public void TrackImpression(IReadOnlyDictionary<string, object>? impression, string mediationName, double? revenue)
    {
        if (impression is null)
        {
            return;
        }

        if (revenue is { } value && double.IsFinite(value))
        {
            lifetimeRevenue += value;
        }

        ConversionReporter.Instance?.UpdateConversionValue((float)lifetimeRevenue);
        while (actualFloor < revenueFloors.Length && lifetimeRevenue > revenueFloors[actualFloor])
        {
            var floor = revenueFloors[actualFloor];
            actualFloor++;
            FirebaseBinding.LogEventOnce("ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_'));
        }

        Preferences.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Receives the lifetime ad revenue after every paid impression; made disabled and never enabled in this game.</summary>
public class ConversionReporter
{
    protected bool enabled;

    public ConversionReporter() => Instance = this;

    /// <summary>Raised with the new conversion value when an enabled reporter changes it.</summary>
    public static event Action<float>? ConversionValueUpdate
    {
        add => SdkState.Add(ref SdkState.Current.ConversionValueUpdate, value);
        remove => SdkState.Remove(ref SdkState.Current.ConversionValueUpdate, value);
    }

    public static ConversionReporter? Instance
    {
        get => SdkState.Current.ConversionReporter;
        private set => SdkState.Current.ConversionReporter = value;
    }

    public bool Enabled => enabled;

    /// <summary>Does nothing while disabled.</summary>
    public virtual void UpdateConversionValue(float lifetimeRevenue)
    {
        if (enabled)
        {
            SdkState.Current.ConversionValueUpdate?.Invoke(lifetimeRevenue);
        }
    }
}

/// <summary>The reporter of mid-core games (the local "Ost_MidCore"); the same behaviour in this game.</summary>
public class MidCoreConversionReporter : ConversionReporter;
