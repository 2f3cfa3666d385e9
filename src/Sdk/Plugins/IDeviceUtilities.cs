namespace Quenmar.HyperCasual.Plugins;

/// <summary>The display's size in pixels and its density in dots per inch.</summary>
public readonly record struct DisplayMetrics(int WidthPixels, int HeightPixels, float XDpi, float YDpi);

/// <summary>The native device utilities (on a phone "com.ruq.fenlowandroidnative.Utils" and the package manager). Main thread.</summary>
public interface IDeviceUtilities
{
    /// <summary>True on a device without the phone maker's store services ("IsHmsOnly").</summary>
    bool IsHmsOnly();

    string GetAndroidSystemProperty(string name);

    /// <summary>The device's country as an ISO 3166-1 alpha-3 code ("getISOCountry").</summary>
    string GetIsoCountry();

    /// <summary>Whether an app with that package can be launched; false on any error.</summary>
    bool HasLaunchIntent(string packageName);

    /// <summary>The display's metrics, or none when they cannot be read.</summary>
    DisplayMetrics? GetDisplayMetrics();

    /// <summary>Opens the device's Wi-Fi settings ("android.settings.WIFI_SETTINGS"); errors pass to the caller.</summary>
    void OpenWifiSettings();
}
