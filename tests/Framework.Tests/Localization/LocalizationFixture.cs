/*
 * Starts the framework for one test with localization as its only service and puts the shared
 * state back on disposal. The constructor resets the static state, writes the configuration,
 * installs the device language, default font and service types, loads a scene with a canvas, and
 * only then initializes the core, which depends on all of these. Tests pass a section built by
 * Section, create labels through Label and read logged messages from Recorder. Much of what it
 * sets is static, so a test must dispose it before another fixture is built.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;
using Veltrix.Localization;
using Veltrix.Logging;
using Veltrix.Tests.Configuration;
using Veltrix.Text;
using Veltrix.Utilities;

namespace Veltrix.Tests.Localization;

/// <summary>
/// The framework started with only the localization service, from a configuration whose
/// "localization" section the test gives, on a headless engine with one screen canvas at the
/// reference resolution (1 canvas unit = 1 pixel).
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    /// <summary>
    /// German has no cultureInfoName, and the service tests still expect de-DE for it. The font
    /// test adds languages by replacing "}]", so that pair of characters must occur only once here.
    /// </summary>
    public const string Languages =
        "[{\"name\":\"English\",\"cultureInfoName\":\"en-US\"},{\"name\":\"ChineseSimplified\",\"cultureInfoName\":\"zh-CN\"},"
        + "{\"name\":\"Arabic\",\"rightToLeft\":true,\"cultureInfoName\":\"ar-SA\"},{\"name\":\"German\"}]";

    /// <summary>
    /// Outer keys are the language names in lower case. "hello" must stay first in English, since a
    /// test reads the first string by index, and German must keep a single entry, since another
    /// compares its whole list.
    /// </summary>
    public const string Translations =
        "{\"english\":{\"hello\":\"Hello {0}\",\"coins\":\"{0} coins\",\"of\":\"{0} of {1}\",\"title\":\"Important Notice\",\"long\":\"Tap the big green button to accept the notice and play on\"},"
        + "\"chinesesimplified\":{\"hello\":\"你好 {0}\",\"title\":\"重要提示\",\"long\":\"我确认已阅读，并接受隐私政策和服务条款。\"},"
        + "\"arabic\":{\"title\":\"إشعار مهم\",\"hello\":\"مرحبا {0}\"},"
        + "\"german\":{\"title\":\"Wichtiger Hinweis\"}}";

    /// <summary>
    /// Loaded on first use and then shared, so tests can compare the font by reference.
    /// </summary>
    private static readonly Lazy<FontFace> s_shippedFont = new(() => FontFace.Load(Path.Combine(RepositoryRoot(), "src", "Content", "Resources", "Fonts", "TolvaneSans.ttf")));

    private readonly ConfigFixture _config;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the provider before it
    /// is replaced there.
    /// </summary>
    private readonly Func<SystemLanguage> _previousSystem = LocalizationService.SystemLanguageProvider;

    public LocalizationFixture(string localization, SystemLanguage device = SystemLanguage.English)
    {
        Core.ResetForTests();
        ThreadUtility.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
        // The thread that runs the test becomes the main thread; this has to come after Reset.
        ThreadUtility.SetMainThreadId();
        // The section is spliced in as raw text, so it must be a complete JSON value. Automatic
        // start is off because the constructor calls Core.Initialize itself.
        _config = new ConfigFixture(
            "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\",\"servicesConfig\":{\"localizationServiceType\":\"Veltrix.Localization.LocalizationService\"}},"
            + "\"diagnostics\":{\"throwExceptions\":false},\"localization\":" + localization + "}");
        Recorder = new EngineLogRecorder();
        LocalizationService.SystemLanguageProvider = () => device;
        FontUtility.DefaultFont = ShippedFont;
        Core.ServiceTypeSource = () => [typeof(ILocalizationService), typeof(LocalizationService)];
        // Host belongs to the recorder, so the recorder has to be created before this line.
        Host.LoadScene(_ => Canvas = new SceneObject("Canvas").AddComponent<Canvas>());
        Host.Runtime.GetSystem<InputSystem>().InjectScreenSize(1080, 1920);
        bool? outcome = null;
        Core.Initialize(result => outcome = result);
        // outcome is still null if the callback has not run, and Assert.True fails on null. The
        // start must therefore finish within the Initialize call and succeed.
        Assert.True(outcome);
        Service = Assert.IsType<LocalizationService>(Core.Localization);
    }

    /// <summary>The game's font, read from the repository (the test output has none).</summary>
    public static FontFace ShippedFont => s_shippedFont.Value;

    public EngineLogRecorder Recorder { get; }

    public Tolvane.Engine.Hosting.HeadlessHost Host => Recorder.Host;

    public Canvas Canvas { get; private set; } = null!;

    public LocalizationService Service { get; }

    /// <summary>A "localization" section with the test languages and translations.</summary>
    public static string Section(string extra = "", string languages = Languages, string fonts = "[{\"fontName\":\"TolvaneSans\",\"lineHeightOffset\":0}]") =>
        "{\"languages\":" + languages + ",\"languageTranslationsCollection\":" + Translations + ",\"fontsConfiguration\":" + fonts + extra + "}";

    /// <summary>A label of the given box on the canvas, in the shipped font.</summary>
    public T Label<T>(Vector2 size, int fontSize = 40)
        where T : Labels.Label, new()
    {
        var so = new SceneObject("Label");
        // With keepWorldPose false the label takes its pose from the canvas, not from where it was
        // created.
        so.Transform.SetParent(Canvas.Transform, keepWorldPose: false);
        var label = so.AddComponent<T>();
        label.GetComponent<RectTransform>()!.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.Font = ShippedFont;
        label.DefaultFontSize = fontSize;
        return label;
    }

    /// <summary>
    /// Shuts the framework down first, while the providers, recorder and configuration it was
    /// started with still exist, then clears the static settings, and disposes the recorder and
    /// configuration last.
    /// </summary>
    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        LocalizationService.SystemLanguageProvider = _previousSystem;
        FontUtility.DefaultFont = null;
        Exceptions.Deinitialize();
        ThreadUtility.Reset();
        Log.Replace(null);
        Recorder.Dispose();
        _config.Dispose();
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds the font under src. Above the top
    /// folder Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "src", "Content", "Resources", "Fonts", "TolvaneSans.ttf")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
