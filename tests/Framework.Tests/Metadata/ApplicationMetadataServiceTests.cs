/*
 * Checks which privacy and terms links the metadata service gives for the device language, what it
 * reads from its configuration section, and how an old report endpoint is upgraded. Most tests
 * pass a JSON text to Start, which runs the core with this one service and returns it, and then
 * set the culture and ask for links. Core, its type source and the exception handling are static,
 * so they are reset around each test.
 */
using System.Globalization;
using Veltrix.Metadata;
using Veltrix.Tests.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Tests.Metadata;

public sealed class ApplicationMetadataServiceTests : IDisposable
{
    /// <summary>
    /// The null entry must be passed over in the search, and the upper-case "DE" must match a
    /// lower-case language code. The section leaves out the report endpoint, so its default can be
    /// checked.
    /// </summary>
    private const string Localized = """
        {"servicesFacade":{"initializeCoreAutomatically":false,"remoteConfigHandlerTypeName":""},
         "core_applicationMetadata":{"companyIndex":2,"termsOfServiceUrl":"https://x/tos","privacyPolicyUrl":"https://x/pp",
           "localizedUrls":[{"isoLanguageCode":"en","privacyPolicyUrl":"https://x/en/pp","termsOfServiceUrl":"https://x/en/tos"},
                            null,
                            {"isoLanguageCode":"DE","privacyPolicyUrl":"https://x/de/pp","termsOfServiceUrl":"https://x/de/tos"}],
           "appStoreId":"123456"}}
        """;

    /// <summary>
    /// The same general links with an empty localized list, so even a German device gets the
    /// general ones.
    /// </summary>
    private const string General = """
        {"servicesFacade":{"initializeCoreAutomatically":false,"remoteConfigHandlerTypeName":""},
         "core_applicationMetadata":{"termsOfServiceUrl":"https://x/tos","privacyPolicyUrl":"https://x/pp","localizedUrls":[]}}
        """;

    public ApplicationMetadataServiceTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
    }

    public void Dispose()
    {
        // The core is reset before its type source is cleared; both outlive the test object and
        // would otherwise reach the next test.
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        Exceptions.Deinitialize();
    }

    /// <summary>
    /// Only the language part counts: "de-AT" finds the "DE" entry and "en-GB" the "en" entry.
    /// French has no entry and the empty name is the invariant culture, so both get the general
    /// links.
    /// </summary>
    [Theory]
    [InlineData("de-AT", "https://x/de/pp", "https://x/de/tos")]
    [InlineData("en-GB", "https://x/en/pp", "https://x/en/tos")]
    [InlineData("fr-FR", "https://x/pp", "https://x/tos")]
    [InlineData("", "https://x/pp", "https://x/tos")]
    public void Links_follow_the_device_language(string culture, string privacy, string terms)
    {
        var service = Start(Localized);
        // Set after the service has started, so the links must be chosen when they are asked for
        // and not during initialization.
        SystemLocaleProvider.CultureInfo = CultureInfo.GetCultureInfo(culture);

        Assert.Equal(privacy, service.GetPrivacyPolicyUrl());
        Assert.Equal(terms, service.GetTermsOfServiceUrl());
    }

    [Fact]
    public void Without_localized_entries_the_general_links_are_given()
    {
        var service = Start(General);
        SystemLocaleProvider.CultureInfo = CultureInfo.GetCultureInfo("de-DE");

        Assert.Equal("https://x/pp", service.GetPrivacyPolicyUrl());
        Assert.Equal("https://x/tos", service.GetTermsOfServiceUrl());
    }

    [Fact]
    public void The_packed_configuration_gives_the_settings_screen_web_links_in_every_language()
    {
        // Takes only the metadata section from the packed configuration. The services section
        // around it is written here, so that the core does not start by itself and names no remote
        // handler.
        var packed = System.Text.Json.Nodes.JsonNode.Parse(EmbeddedResources.ReadText("Core/config")!)!["core_applicationMetadata"]!.ToJsonString();
        var service = Start("{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\"},\"core_applicationMetadata\":" + packed + "}");
        // Covers languages with different scripts and the invariant culture; whichever entry is
        // chosen, the link must be an https address.
        foreach (var culture in new[] { "en-US", "zh-CN", "ar-SA", "" })
        {
            SystemLocaleProvider.CultureInfo = CultureInfo.GetCultureInfo(culture);
            Assert.StartsWith("https://", service.GetPrivacyPolicyUrl(), StringComparison.Ordinal);
            Assert.StartsWith("https://", service.GetTermsOfServiceUrl(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_section_and_the_package_identifier_are_read_at_start()
    {
        var service = Start(Localized);

        Assert.Equal(2, service.ConfigNode.companyIndex);
        Assert.Equal("123456", service.ConfigNode.appStoreId);
        // The JSON has no endpoint, so the node keeps its default after reading.
        Assert.Equal(ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint, service.ConfigNode.advertisingAttributionReportEndpoint);
        Assert.Equal("com.tolvane.game", service.StoreApplicationIdentifier);
    }

    /// <summary>
    /// UpgradeVersion returns true only when it changed something. The former default becomes the
    /// current one, while the current default and an address of one's own stay as they are.
    /// </summary>
    [Theory]
    [InlineData(ApplicationMetadataConfigNode.FormerAttributionReportEndpoint, true, ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint)]
    [InlineData(ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint, false, ApplicationMetadataConfigNode.DefaultAttributionReportEndpoint)]
    [InlineData("https://own.example/report", false, "https://own.example/report")]
    public void Only_the_former_default_endpoint_is_upgraded(string endpoint, bool upgraded, string after)
    {
        var node = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = endpoint };
        Assert.Equal(upgraded, node.UpgradeVersion());
        Assert.Equal(after, node.advertisingAttributionReportEndpoint);
    }

    /// <summary>
    /// Starts the core with the given configuration and returns the service. The fixture and
    /// recorder are disposed before the caller uses it, so whatever the service needs from them has
    /// to be read during initialization.
    /// </summary>
    private static ApplicationMetadataService Start(string config)
    {
        var fixture = new ConfigFixture(config);
        var recorder = new EngineLogRecorder();
        try
        {
            Core.ServiceTypeSource = () => [typeof(IApplicationMetadataService), typeof(ApplicationMetadataService)];
            // Stays null if the callback has not run by the time Initialize returns, and the
            // assertion below fails on null as well as on false.
            bool? outcome = null;
            Core.Initialize(result => outcome = result);
            Assert.True(outcome);
            // Checked inside the helper, so each test that uses it also requires a start without
            // logged errors.
            Assert.Empty(recorder.Errors);
            return Assert.IsType<ApplicationMetadataService>(Core.GetService<IApplicationMetadataService>());
        }
        finally
        {
            recorder.Dispose();
            fixture.Dispose();
        }
    }
}
