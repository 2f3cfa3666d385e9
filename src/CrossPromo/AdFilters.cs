using Tolvane.Engine.Core;

namespace Veltrix.CrossPromo;

/// <summary>Leaves out promoted apps that are already installed; an error while asking allows the ad.</summary>
public sealed class LocalAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args)
    {
        try
        {
            return !(PlatformPlugins.Get<IInstalledAppsProbe>()?.IsInstalled(args.bundleId ?? string.Empty) ?? false);
        }
        catch (Exception)
        {
            // The probe is the platform's: whatever it fails with, the ad is allowed.
            return true;
        }
    }
}

/// <summary>Allows every ad (editor use; not used by the service).</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args) => true;
}
