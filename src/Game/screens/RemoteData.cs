using System.Globalization;
using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The game's remote switches, read from the remote configuration at every access (nothing is
/// cached, so a later fetch takes effect at once). An empty value gives the default. Booleans are
/// "true"/"false" in any case, integers decimal text; both are parsed with the invariant culture,
/// whatever the device's language. A value that does not parse gives the default and one warning
/// for that key and text, so a bad value pushed to every player costs a line in the log, not an
/// exception at every request. Main thread.
/// </summary>
public static class RemoteData
{
    public const string ReviewModeKey = "REVIEW_MODE_ANDROID";
    public const string InterstitialsActiveKey = "INTERSTITIALS_ACTIVE";
    public const string ShowFirstIntAtPlacementKey = "SHOW_FIRST_INT_AT_PLACEMENT";
    public const string RvResetIntQueKey = "RV_RESET_INT_QUE";
    public const string InterstitialTimeIntervalKey = "INTERSTITIAL_AD_TIME_INTERVAL";
    public const string InterstitialFrequencyIntervalKey = "INTERSTITIAL_AD_FREQUENCY_INTERVAL";
    public const string InterstitialIntervalDependencyKey = "INTERSTITIAL_AD_INTERVAL_DEPENDENCY";
    public const string BannersActiveKey = "BANNERS_ACTIVE";
    public const string EmbeddedSquareActiveKey = "EMBEDDED_SQUARE_ACTIVE";
    public const string IsCameraCrossKey = "IS_CAMERA_CROSS";

    private static readonly RuntimeSlot<State> s_state = new(() => new State());

    /// <summary>True when the trimmed remote value equals the application's version text (taken at first use).</summary>
    public static bool REVIEW_MODE
    {
        get
        {
            var value = FirebaseRemoteConfig.GetValueForKey(ReviewModeKey);
            return value.Length > 0 && string.Equals(value.Trim(), Current.Version, StringComparison.Ordinal);
        }
    }

    /// <summary><value>Default false</value>; always false in review mode.</summary>
    public static bool INTERSTITIALS_ACTIVE => !REVIEW_MODE && ReadBool(InterstitialsActiveKey, false);

    /// <summary>Requests that must pass the pacing test before the first interstitial shows. <value>Default 1.</value></summary>
    public static int SHOW_FIRST_INT_AT_PLACEMENT => ReadInt(ShowFirstIntAtPlacementKey, 1);

    /// <summary>A rewarded video postpones the next interstitial. <value>Default false.</value></summary>
    public static bool RV_RESET_INT_QUE => ReadBool(RvResetIntQueKey, false);

    /// <summary>Seconds of game time from one interstitial's end to the next. <value>Default 60.</value></summary>
    public static int INTERSTITIAL_AD_TIME_INTERVAL => ReadInt(InterstitialTimeIntervalKey, 60);

    /// <summary>Every n-th request may show; 0 or less: every one. <value>Default 1.</value></summary>
    public static int INTERSTITIAL_AD_FREQUENCY_INTERVAL => ReadInt(InterstitialFrequencyIntervalKey, 1);

    /// <summary>"OR" or "AND" (trimmed, any case) joins the time and frequency rules. <value>Default "AND".</value></summary>
    public static string INTERSTITIAL_AD_INTERVAL_DEPENDENCY => ReadText(InterstitialIntervalDependencyKey, "AND");

    /// <summary><value>Default false</value>; always false in review mode.</summary>
    public static bool BANNERS_ACTIVE => !REVIEW_MODE && ReadBool(BannersActiveKey, false);

    /// <summary><value>Default false</value>; always false in review mode. Nothing in this game reads it.</summary>
    public static bool EMBEDDED_SQUARE_ACTIVE => !REVIEW_MODE && ReadBool(EmbeddedSquareActiveKey, false);

    /// <summary><value>Default true.</value> Read by the follow camera, which does not use it.</summary>
    public static bool IS_CAMERA_CROSS => ReadBool(IsCameraCrossKey, true);

    private static State Current => s_state.Current ?? throw new InvalidOperationException("The remote switches are read on the game's main thread, with a runtime current.");

    private static string ReadText(string key, string fallback)
    {
        var value = FirebaseRemoteConfig.GetValueForKey(key);
        return value.Length > 0 ? value : fallback;
    }

    private static bool ReadBool(string key, bool fallback)
    {
        var value = FirebaseRemoteConfig.GetValueForKey(key);
        if (value.Length == 0)
        {
            return fallback;
        }

        // Ordinal comparisons: "TRUE" must read the same on a Turkish phone as anywhere else.
        var text = value.Trim();
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        Current.WarnOnce(key, value, "true or false", fallback ? "true" : "false");
        return fallback;
    }

    private static int ReadInt(string key, int fallback)
    {
        var value = FirebaseRemoteConfig.GetValueForKey(key);
        if (value.Length == 0)
        {
            return fallback;
        }

        if (int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        Current.WarnOnce(key, value, "a whole number", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>One runtime's memory: the version taken at first use and the bad values already reported.</summary>
    private sealed class State
    {
        private readonly Dictionary<string, string> _warned = new(StringComparer.Ordinal);

        public string Version { get; } = Runtime.Current.Application.Version;

        public void WarnOnce(string key, string value, string expected, string fallback)
        {
            if (_warned.TryGetValue(key, out var last) && last == value)
            {
                return;
            }

            _warned[key] = value;
            Runtime.Current.Log.Warning($"The remote value '{key}' is '{Printable(value)}', not {expected}; playing with the default {fallback}.");
        }

        // The text comes from a server: keep the log line one line and short.
        private static string Printable(string value)
        {
            var text = value.Length > 60 ? value[..60] + "..." : value;
            return string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
        }
    }
}
