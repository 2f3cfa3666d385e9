/*
 * Serves a fixed table of name and version texts, plus the SDK's own version text. Each read of
 * Modules builds a new list: it copies the table in order, then appends the application identifier
 * as it stands at that moment. With no current runtime the identifier is empty, so a read made too
 * early differs from a later one.
 */
using Tolvane.Engine.Core;

namespace Quenmar.HyperCasual;

/// <summary>The framework modules and versions the SDK was built with; crash reporting records each as a custom key at its start.</summary>
public static class OstCoreModules
{
    /// <summary>
    /// These texts are literals, not read from the loaded modules, so a changed module version
    /// shows only after an edit here. The last two entries are build facts, not modules. Nothing
    /// rejects a repeated name, and names end up as keys, so keep them distinct.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] s_modules =
    [
        new("logger", "2.3.9.0/beta"),
        new("core_main", "3.3.2.0/beta"),
        new("core_json_serializer", "0.17.1.0/beta"),
        new("core_engine", "4.1.7.0/beta"),
        new("plugins_interface", "0.31.0.0/beta"),
        new("data_interface", "0.6.0.1/beta"),
        new("core_modules_facade", "0.84.2.0/beta"),
        new("core_logger_configurator", "1.6.6.0/beta"),
        new("core_behaviour_host", "0.16.7.1/beta"),
        new("core_assets", "0.7.3.0/beta"),
        new("build_defines", "3.0.1.0/beta"),
        new("consent_interface", "2.0.0.0/beta"),
        new("core_native_utilities", "0.4.0.1/beta"),
        new("advertisements_interface", "0.1.1.0/beta"),
        new("core_android_build_tools", "1.9.14.0/beta"),
        new("apple_build_tools", "1.3.5.0/beta"),
        new("advertisements", "0.1.4.0/beta"),
        new("application_metadata", "1.0.4.0/beta"),
        new("application_metadata_interface", "1.0.0.0/beta"),
        new("consent", "2.0.0.0/beta"),
        new("pptos_consent_native", "3.0.7.0/beta"),
        new("idfa_consent_native", "3.0.11.0/beta"),
        new("zezadizaro_cross_promotion", "1.5.4.1/beta"),
        new("cross_promo_plimm", "2.0.4.0/beta"),
        new("skadnetwork_support", "1.0.0.21/beta"),
        new("core_localization", "2.1.10.0/beta"),
        new("zezadizaro_label", "0.3.3.0/beta"),
        new("core_android_main_activity", "1.3.5.0/beta"),
        new("Bundle Version", "1.5"),
        new("Product Name", "Tolvane"),
    ];

    /// <summary>Module name to version text, in order, ending with "Application Identifier" and the running application's identifier.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Modules =>
        [.. s_modules, new("Application Identifier", Runtime.CurrentOrNull?.Application.Identifier ?? string.Empty)];
}

/// <summary>The SDK's version text.</summary>
public static class OstrunVersion
{
    /// <summary>
    /// As a public constant it is copied into assemblies that use it when they are compiled; they
    /// must be rebuilt to see a new value.
    /// </summary>
    public const string Version = "1.33.1 - ZARUZ";
}
