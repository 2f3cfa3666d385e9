/*
 * Checks that class names kept as text lead to the intended types. Defaults from
 * ServiceTypeKeyAttribute and names from before the rename go through
 * ReflectionUtility.GetTypeIncludingFormerNames, while names in the packed configuration go
 * through GetType and must equal the type's current full name. The last test turns to logging,
 * where a type's full name is split into categories and the longest configured one decides whether
 * an entry is shown. The tests share no changing state and can run in any order.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Veltrix.Assets;
using Veltrix.Engine;
using Veltrix.FilteredLoggerConfigurator;
using Veltrix.Input;
using Veltrix.Localization;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Tests.Service;

/// <summary>
/// Type names are data: the packed configuration, remote patches and older installs name services,
/// outputs, views and sources by text, so every such text must reach the class it means.
/// </summary>
public sealed class TypeNameTests
{
    /// <summary>Each configured service: its interface, its key, its default class name and the class built here (null when none).</summary>
    public static TheoryData<Type, string, string, Type?> ServiceDefaults => new()
    {
        { typeof(IDataService), "servicesFacade/servicesConfig/dataServiceType", "Veltrix.Data.DataService", null },
        { typeof(IPluginsService), "servicesFacade/servicesConfig/pluginsServiceType", "Veltrix.TestPlugins.TestPluginsService", null },
        { typeof(IActivityService), "servicesFacade/servicesConfig/activityModuleType", "Veltrix.ActivityService", typeof(ActivityService) },
        { typeof(IDateTimeProvider), "servicesFacade/servicesConfig/dateTimeServiceType", "", null },
        { typeof(IStateService), "servicesFacade/servicesConfig/stateServiceType", "Veltrix.States.StateService", null },
        { typeof(IUIService), "servicesFacade/servicesConfig/uiModuleType", "Veltrix.UI.UIService", null },
        { typeof(IBehaviourHostService), "servicesFacade/servicesConfig/behaviourHostServiceType", "Veltrix.Engine.BehaviourHostService", typeof(BehaviourHostService) },
        { typeof(ILoggerConfiguratorService), "servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Veltrix.FilteredLoggerConfigurator.LoggerConfiguratorService", typeof(LoggerConfiguratorService) },
        { typeof(ILocalizationService), "servicesFacade/servicesConfig/localizationServiceType", "Veltrix.Localization.LocalizationService", typeof(LocalizationService) },
        { typeof(IInputService), "servicesFacade/servicesConfig/inputServiceType", "Veltrix.Input.InputService", typeof(InputService) },
        { typeof(IAudioService), "servicesFacade/servicesConfig/audioServiceType", "Veltrix.Audio.AudioService", null },
        { typeof(IAssetsService), "servicesFacade/servicesConfig/assetsServiceType", "Veltrix.Assets.AssetsService", typeof(AssetsService) },
        { typeof(IAdvertsService), "servicesFacade/servicesConfig/advertsServiceType", "Veltrix.Advertisements.AdvertsService", null },
    };

    /// <summary>
    /// A row with a null type asserts that its default name resolves to nothing in this build.
    /// Adding such a class, for example Veltrix.Data.DataService, makes the row fail until its type
    /// is filled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServiceDefaults))]
    public void Each_service_default_names_its_class_by_its_full_name(Type contract, string key, string defaultName, Type? built)
    {
        // The attribute is read from the interface itself. If it is missing, the null-forgiving
        // operator only quiets the compiler and the next line throws.
        var attribute = contract.GetCustomAttribute<ServiceTypeKeyAttribute>(false)!;
        Assert.Equal((key, defaultName), (attribute.TypeKey, attribute.DefaultType));
        var resolved = ReflectionUtility.GetTypeIncludingFormerNames(defaultName);
        Assert.Equal(built, resolved);
        if (built is not null)
        {
            // Resolving is not proof enough, because the lookup also accepts former names.
            // Comparing with FullName makes sure the default is the current one.
            Assert.Equal(defaultName, built.FullName);
            Assert.True(contract.IsAssignableFrom(built));
        }
    }

    [Fact]
    public void Every_type_text_of_the_packed_configuration_is_a_current_full_name()
    {
        var config = JsonNode.Parse(EmbeddedResources.ReadText("Core/config")!)!;
        var texts = new List<string>();
        // Services with an empty name are left out here, so they do not count towards the total
        // below.
        texts.AddRange(config["servicesFacade"]!["servicesConfig"]!.AsObject().Select(p => (string)p.Value!).Where(t => t.Length > 0));
        texts.Add((string)config["servicesFacade"]!["remoteConfigHandlerTypeName"]!);
        // The list keeps duplicates: three filter sections naming the same output class add three
        // entries.
        texts.AddRange(new[] { "releaseBuildFilterSettings", "devBuildFilterSettings", "editorFilterSettings" }.Select(s => (string)config["logger"]![s]!["outputType"]!));
        texts.AddRange(config["consent"]!["consentTypeViewConfigurations"]!.AsArray().Select(v => (string)v!["consentViewTypeName"]!));
        texts.Add((string)config["consent"]!["consentStatusDataTypeName"]!);
        texts.Add((string)config["CrossPromo"]!["waterfallsSource"]!);

        // Guards against texts silently dropping out, since Assert.All passes on an empty list.
        // The handler, three outputs, the status data and the waterfall source make 6, so named
        // services and consent views must supply the other 6. Adding or removing one in the
        // configuration means changing this number.
        Assert.Equal(12, texts.Count);
        // A name that does not resolve gives null, which differs from the text, so it fails just
        // like an outdated name.
        Assert.All(texts, text => Assert.Equal(text, ReflectionUtility.GetType(text)?.FullName));
    }

    /// <summary>
    /// Swapping the root namespace would not be enough for these rows.
    /// Tolvane.Framework.Localization becomes Veltrix.Localization, but BehaviourHostService moves
    /// from Services to Veltrix.Engine and LoggerConfiguratorService from Logging to
    /// Veltrix.FilteredLoggerConfigurator.
    /// </summary>
    [Theory]
    [InlineData("Tolvane.Framework.Services.BehaviourHostService", typeof(BehaviourHostService))]
    [InlineData("Tolvane.Framework.Logging.LoggerConfiguratorService", typeof(LoggerConfiguratorService))]
    [InlineData("Tolvane.Framework.Localization.LocalizationService", typeof(LocalizationService))]
    [InlineData("Tolvane.CrossPromo.Assets.AssetsService", typeof(AssetsService))]
    [InlineData("Tolvane.Framework.Configuration.PluginsRemoteConfigHandler", typeof(Configuration.PluginsRemoteConfigHandler))]
    [InlineData("Tolvane.Framework.Logging.EngineOutput", typeof(EngineOutput))]
    [InlineData("Tolvane.Framework.Privacy.PrivacyPolicyView", typeof(Privacy.PrivacyPolicyView))]
    [InlineData("Tolvane.Framework.Privacy.AdvertisingIdentifierConsentView", typeof(Privacy.AdvertisingIdentifierConsentView))]
    [InlineData("Tolvane.Framework.Consent.PreferenceStoreConsentStatusData", typeof(Consent.PreferenceStoreConsentStatusData))]
    [InlineData("Tolvane.CrossPromo.Plimm.PlimmWaterfallSource", typeof(CrossPromo.Plimm.PlimmWaterfallSource))]
    public void A_configured_name_from_before_the_rename_still_reaches_its_class(string formerName, Type expected) =>
        Assert.Equal(expected, ReflectionUtility.GetTypeIncludingFormerNames(formerName));

    [Fact]
    public void With_the_root_and_the_assets_namespace_configured_an_assets_entry_is_judged_by_the_longer_one()
    {
        var logger = new Logger([]);
        logger.AddConfig(new CategoryFilters(("Veltrix", Severity.Error), ("Veltrix.Assets", Severity.All)));
        // The configuration added last is the one under test, so it is taken from the end of the
        // list.
        var configuration = logger.OutputConfigurations[^1];

        bool Shown(Type type, Severity severity) => logger.CanDisplayLog(configuration, 0, severity, Logger.CategoriesOf(type, "Initialize"));

        // Categories run from the shortest prefix to the full method name, and filters are matched
        // against these texts.
        Assert.Equal(["Veltrix", "Veltrix.Assets", "Veltrix.Assets.AssetsService", "Veltrix.Assets.AssetsService.Initialize"], Logger.CategoriesOf(typeof(AssetsService), "Initialize"));
        // For AssetsService both "Veltrix" (Error) and "Veltrix.Assets" (All) match. The longer
        // one wins, so Info is shown.
        Assert.True(Shown(typeof(AssetsService), Severity.Info));
        // CrossPromoService falls under the root filter only, so Info is held back while Error
        // passes.
        Assert.False(Shown(typeof(CrossPromoService), Severity.Info));
        Assert.True(Shown(typeof(CrossPromoService), Severity.Error));
    }

    /// <summary>
    /// Supplies nothing but category filters to the logger.
    /// </summary>
    private sealed class CategoryFilters(params (string Name, Severity Filter)[] categories) : ILoggerOutputConfig
    {
        public IReadOnlyList<CategoryConfig>? Categories { get; } = [.. categories.Select(c => new CategoryConfig { category = c.Name, logTypeFilter = c.Filter })];

        /// <summary>
        /// Lets every severity through at the level of the output, so that the category filters
        /// alone decide the result.
        /// </summary>
        public Severity TypeFilter => Severity.All;

        public Type OutputProviderType => typeof(EngineOutput);

        public bool DisableBuiltInOutput => true;
    }
}
