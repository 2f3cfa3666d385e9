using Tolvane.Engine.Hosting;
using Tolvane.Framework.Privacy;
using Tolvane.Framework.Utilities;
using Tolvane.Platform.Desktop;

namespace Tolvane.Platform.Tests.Desktop;

public sealed class DesktopPrivacyPopupTests
{
    [Fact]
    public void The_stand_in_accepts_at_once_through_the_receiver()
    {
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        var receiver = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);
        var closed = 0;
        receiver.PopupClosed += () => closed++;
        var popup = new DesktopPrivacyPopup();

        popup.ConfigureTosAndPrivacyPolicyPopup(true);
        popup.ShowTosAndPrivacyPolicyPopup("t", "c", "tos", "pp", "ok", "https://x/tos", "https://x/pp", "cancel");

        Assert.Equal(1, closed);
        Assert.True(popup.PauseEngine);
        Assert.Equal(["t", "c", "tos", "pp", "ok", "https://x/tos", "https://x/pp", "cancel"], popup.LastShown);
        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);
    }
}
