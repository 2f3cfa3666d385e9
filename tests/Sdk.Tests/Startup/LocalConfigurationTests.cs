/*
 * Checks how the SDK reads its bundled property list and how it answers questions about the device
 * and the store. The parser is tried directly on good text, and through a whole start on malformed
 * text, where the failure must end as a logged error and empty answers. The remaining tests cover
 * country code conversion, the cached device query and the choice of ads provider by application
 * identifier.
 */
using Quenmar.HyperCasual;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Startup;

public sealed class LocalConfigurationTests
{
    [Fact]
    public void A_property_list_reads_into_plain_values_and_skips_its_document_type()
    {
        const string Text = """
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0"><dict>
              <key>text</key><string>TRUE</string>
              <key>whole</key><integer>42</integer>
              <key>real</key><real>2.5</real>
              <key>on</key><true/>
              <key>list</key><array><string>a</string><integer>1</integer></array>
              <key>inner</key><dict><key>k</key><string>v</string></dict>
            </dict></plist>
            """;
        var map = Assert.IsType<Dictionary<string, object>>(PropertyList.Parse(Text));
        Assert.Equal(["text", "whole", "real", "on", "list", "inner"], map.Keys);
        // Text keeps its case, so the string gives TRUE while the boolean element gives True; code
        // comparing such values has to allow for both.
        Assert.Equal(["TRUE", "42", "2.5", "True"], new[] { "text", "whole", "real", "on" }.Select(k => PropertyList.ToText(map[k])));
        // Integers are read as long, hence 1L: a boxed int 1 would not be equal to it.
        Assert.Equal<object>(["a", 1L], Assert.IsType<List<object>>(map["list"]));
        Assert.Equal("v", Assert.IsType<Dictionary<string, object>>(map["inner"])["k"]);
    }

    /// <summary>
    /// The rows are a key with no value, a text cut off before its closing tags, and a document
    /// type that declares an entity of its own.
    /// </summary>
    [Theory]
    [InlineData("<plist><dict><key>a</key></dict></plist>")]
    [InlineData("<plist><dict><key>a</key><string>x</string>")]
    [InlineData("<!DOCTYPE plist [<!ENTITY big \"boom\">]><plist><dict><key>a</key><string>&big;</string></dict></plist>")]
    public void A_malformed_list_leaves_the_configuration_absent_with_an_error(string text)
    {
        using var sdk = new SdkHost();
        // The source is replaced before the start, since the start is what reads it and logs the
        // error.
        LocalConfiguration.Source = () => text;
        sdk.Start();

        Assert.Contains(sdk.Errors, e => e.StartsWith("The SDK's local configuration 'Android/AndroidConfiguration' ", StringComparison.Ordinal));
        // Lookups answer an empty string, not null, when the list could not be read.
        Assert.Equal(string.Empty, Ostrun.GetLocalParameter("a"));
        Assert.Equal(string.Empty, Ostrun.GetAppId());
    }

    [Fact]
    public void The_desktop_builds_list_ships_with_the_games_content()
    {
        var assembly = typeof(Tolvane.Content.Game.GameScene).Assembly;
        using var stream = assembly.GetManifestResourceStream("Android/AndroidConfiguration");
        Assert.NotNull(stream);
        var map = Assert.IsType<Dictionary<string, object>>(PropertyList.Parse(new StreamReader(stream).ReadToEnd()));
        // Only presence is checked for these keys: a missing one throws at the indexer and an
        // empty one fails the assertion.
        foreach (var key in new[] { "Facebook_appId", "AppsFlyer_appId", "AppsFlyer_devKey", "AppLovin_id", "applovin_video_id", "applovin_interstitial_id", "applovin_banner_id" })
        {
            Assert.NotEqual(string.Empty, PropertyList.ToText(map[key]));
        }

        Assert.Equal("TRUE", map["initialize_after_remote_config"]);
        Assert.Equal("FALSE", map["TESTER_GUI_ON"]);
    }

    /// <summary>
    /// Letter case does not matter, as taj gives TJ. The result comes from a mapping and not from
    /// cutting the code short: pol gives PL, not PO. Unknown, empty and null codes fall back to US.
    /// </summary>
    [Theory]
    [InlineData("pol", "PL")]
    [InlineData("USA", "US")]
    [InlineData("SCG", "CS")]
    [InlineData("taj", "TJ")]
    [InlineData("", "US")]
    [InlineData("XYZ", "US")]
    [InlineData(null, "US")]
    public void Three_letter_countries_become_two_letter_ones_and_anything_else_us(string? code, string expected) =>
        Assert.Equal(expected, DeviceRegionMechanism.ConvertISO3ToISO2(code));

    [Fact]
    public void The_device_utilities_answer_through_their_plugin()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        Assert.Equal("PL", Ostrun.GetDeviceRegion());
        Assert.True(WhitelistMechanism.instance!.IsFbInstalled());
        Assert.Equal("com.tolvane.game", Ostrun.GetAppId());
        Assert.False(AndroidUtils.IsHmsOnly());
        Assert.False(AndroidUtils.IsHmsOnly());
        // Two calls but one question to the device: the first answer is kept and reused.
        Assert.Equal(1, sdk.Device.HmsQuestions);
        Assert.Equal(Storefront.GooglePlayStore, AndroidUtils.GetCurrentStorefront());
    }

    [Fact]
    public void On_the_alternative_store_the_provider_is_its_service_and_no_child_object()
    {
        // The identifier ending in .huawei is what differs from the other tests here, and it
        // selects both the storefront and the ads provider.
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted), identifier: "com.tolvane.game.huawei").Start();
        Assert.Equal(Storefront.HuaweiAppGallery, AndroidUtils.GetCurrentStorefront());
        Assert.IsType<HuaweiAdsService>(sdk.Facade.AdsProvider);
        Assert.DoesNotContain("AppLovinProvider", sdk.Children);
        // The service is still the provider without its plug-in; the lack is reported as an error
        // and does not stop the start.
        Assert.Contains("The alternative store's ads plug-in is not installed; no ads will show.", sdk.Errors);
    }
}
