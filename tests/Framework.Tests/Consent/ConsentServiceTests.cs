/*
 * Runs the consent service through a real Core start, with scripted views and an in-test popup in
 * place of screens. Start writes a configuration, seeds preferences if asked, starts Core and
 * returns the service; Entry and ConfigWith build the JSON for it. A test then asks for consent or
 * sets a status, and checks the answer, the views shown, the events, the stored preferences and
 * the log. Core, the views, the popup plugin and the thread queue are static, so the constructor
 * and Dispose reset them around each test. A few tests use a view, store or controller directly,
 * without Start.
 */
using Veltrix.Consent;
using Veltrix.Localization;
using Veltrix.Privacy;
using Veltrix.Services;
using Veltrix.Tests.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Tests.Consent;

public sealed class ConsentServiceTests : IDisposable
{
    /// <summary>
    /// Full type names, as the configuration gives them: the service finds its store and its views
    /// by these strings.
    /// </summary>
    private const string Store = "Veltrix.Consent.PreferenceStoreConsentStatusData";
    private const string Scripted = "Veltrix.Tests.Consent.ScriptedView";

    private ConfigFixture? _fixture;
    private EngineLogRecorder? _recorder;

    /// <summary>
    /// Clears shared static state before the test too, so that something left over from another
    /// class cannot leak in.
    /// </summary>
    public ConsentServiceTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
        ScriptedView.Reset();
        ThreadUtility.Reset();
        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);
    }

    /// <summary>
    /// Filled by Start; the null-forgiving operator means a test must call Start before it reads
    /// this or Fixture.
    /// </summary>
    private EngineLogRecorder Recorder => _recorder!;

    private ConfigFixture Fixture => _fixture!;

    /// <summary>
    /// Core is reset first, while its configuration and log recorder still exist; those two go
    /// last. They are null in tests that never call Start, hence the conditional calls.
    /// </summary>
    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        PrivacyPopupPlugin.Current = null;
        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);
        Exceptions.Deinitialize();
        ThreadUtility.Reset();
        ScriptedView.Reset();
        _recorder?.Dispose();
        _fixture?.Dispose();
    }

    [Theory]
    [InlineData(ConsentType.None)]
    [InlineData(ConsentType.All)]
    [InlineData(ConsentType.PrivacyPolicy | ConsentType.Analytics)]
    [InlineData((ConsentType)64)]
    public void A_mask_reads_unknown_with_a_warning(ConsentType type)
    {
        var service = Start(Config(Entry(1, Scripted, false)));
        // Grants everything first, so an Unknown answer below must come from the refused argument
        // and not from an empty store.
        service.SetConsentStatus(ConsentType.All, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(type));
        Assert.Contains("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask.", Recorder.Warnings);
    }

    [Fact]
    public void Setting_a_mask_writes_each_single_type_and_raises_nothing()
    {
        var service = Start(Config(Entry(1, Scripted, false)));
        var raised = 0;
        service.ConsentStatusChanged += (_, _) => raised++;

        // A combined value may be written although it cannot be read: it is split into one
        // preference per type. Profiling is not part of it and gets no key.
        service.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentStatus.Granted);

        Assert.Equal(1, Fixture.Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Fixture.Prefs.GetInt("consent_status_Analytics"));
        Assert.False(Fixture.Prefs.HasKey("consent_status_Profiling"));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Analytics));
        // Setting a status directly is silent; the event belongs to answers that come from a
        // request.
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// These keys are what is kept in the player's preferences, so renaming one would make earlier
    /// answers read as Unknown.
    /// </summary>
    [Theory]
    [InlineData(ConsentType.PrivacyPolicy, "consent_status_PrivacyPolicy")]
    [InlineData(ConsentType.Analytics, "consent_status_Analytics")]
    [InlineData(ConsentType.Profiling, "consent_status_Profiling")]
    [InlineData(ConsentType.AdvertisingIdentifier, "consent_status_AdvertisingIdentifier")]
    [InlineData(ConsentType.Over16YearsOld, "consent_status_Over16YearsOld")]
    public void Each_type_has_its_own_key(ConsentType type, string key) =>
        Assert.Equal(key, ConsentStatusDataUtility.GetConsentStatusPrefKey(type));

    /// <summary>
    /// Just 1 and 2 name an answer. Zero, numbers out of range and negative ones fall back to
    /// Unknown instead of being cast to a status that does not exist.
    /// </summary>
    [Theory]
    [InlineData(1, ConsentStatus.Granted)]
    [InlineData(2, ConsentStatus.Denied)]
    [InlineData(0, ConsentStatus.Unknown)]
    [InlineData(7, ConsentStatus.Unknown)]
    [InlineData(-1, ConsentStatus.Unknown)]
    public void A_stored_value_reads_as_a_status_only_when_it_names_one(int stored, ConsentStatus expected)
    {
        var service = Start(Config(Entry(1, Scripted, false)));
        // Written behind the service's back after the start, so the read must go to the store and
        // not to a copy taken earlier.
        Fixture.Prefs.SetInt("consent_status_Profiling", stored);
        Assert.Equal(expected, service.GetConsentStatus(ConsentType.Profiling));
    }

    [Fact]
    public async Task One_view_configured_for_two_types_is_shown_once_and_both_answers_are_applied_and_saved()
    {
        var service = Start(Config(Entry(1, Scripted, false), Entry(2, Scripted, false)));
        var changes = new List<(ConsentType, ConsentStatus)>();
        service.ConsentStatusChanged += (t, s) => changes.Add((t, s));
        ScriptedView.Answer = ScriptedView.All(ConsentStatus.Denied);

        // Asks for one type only. The view is configured for Analytics as well, so it is shown
        // once for both and both answers count.
        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy);

        Assert.Null(result.Error);
        var shown = Assert.Single(ScriptedView.Shown);
        // The view receives the states from before the request, which is why both are Unknown
        // here.
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Unknown)], shown);
        // Each type whose status changed raises its own event, in the order of the states passed
        // to the view.
        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Denied), (ConsentType.Analytics, ConsentStatus.Denied)], changes);
        // Denied is stored as 2. Analytics was not named in the request, yet its answer is saved.
        Assert.Equal(2, Fixture.Prefs.GetInt("consent_status_Analytics"));
        Assert.Contains("ConsentService ApplyConsentStatusChange consent type 'Analytics' status changed from 'Unknown' to 'Denied'.", Recorder.Infos);
        Assert.Contains("ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view ScriptedView.", Recorder.Infos);
        Assert.Contains("ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view ScriptedView. Result is \nPrivacyPolicy : Denied\nAnalytics : Denied", Recorder.Infos);
    }

    [Fact]
    public async Task A_request_answered_with_the_current_states_changes_and_raises_nothing()
    {
        // The type value 3 combines PrivacyPolicy (1) and Analytics (2) in a single entry.
        var service = Start(Config(Entry(3, Scripted, false)));
        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        var raised = 0;
        service.ConsentStatusChanged += (_, _) => raised++;

        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);

        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Unknown)], result.ConsentsStates);
        // Statuses are compared before they are applied: Granted stays Granted and Unknown stays
        // Unknown, so there is neither an event nor a change message.
        Assert.Equal(0, raised);
        Assert.DoesNotContain(Recorder.Infos, m => m.Contains("ApplyConsentStatusChange", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Views_are_shown_by_priority_and_an_error_stops_the_request_before_anything_is_applied()
    {
        // The advertising entry comes first in the configuration, so the order seen below cannot
        // simply be the order of the entries.
        var service = Start(Config(Entry(8, "Veltrix.Privacy.AdvertisingIdentifierConsentView", false), Entry(2, Scripted, false)));
        ScriptedView.Answer = _ => Task.FromResult(new ConsentViewResult("user went away"));

        var result = await service.AskForConsentAsync(ConsentType.Analytics | ConsentType.AdvertisingIdentifier);

        Assert.Equal("user went away", result.Error);
        Assert.Null(result.ConsentsStates);
        // Picks the messages that announce a view. The message about the error also ends in a full
        // stop, so it has to be excluded by the word "Result".
        var asked = Recorder.Infos.Where(m => m.EndsWith('.') && m.Contains(" using view ", StringComparison.Ordinal) && !m.Contains("Result", StringComparison.Ordinal)).ToList();
        // The Analytics view comes first and fails, so the advertising view is never announced.
        Assert.Equal(["ConsentService AskForConsentAsync for type Analytics using view ScriptedView."], asked);
        Assert.Contains("ConsentService AskForConsentAsync for type Analytics using view ScriptedView. Result is an error: 'user went away'.", Recorder.Infos);
        // No status is written when a view reports an error, not even for the type it was asked
        // about.
        Assert.False(Fixture.Prefs.HasKey("consent_status_Analytics"));
    }

    [Fact]
    public async Task A_type_without_a_view_is_refused_with_the_supported_types()
    {
        var service = Start(Config(Entry(1, Scripted, false)));

        // PrivacyPolicy does have a view, but one unsupported type refuses the whole request, and
        // no view is shown for the supported part.
        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Profiling);

        Assert.Equal("Unable to ask for consent. Unsupported consent type.", result.Error);
        Assert.Contains("ConsentService AskForConsentAsync unable to ask for consent of type 'Profiling'. Supported consent types are 'PrivacyPolicy'. Configure consent views for missing types in 'ConsentConfigNode'.", Recorder.Errors);
        Assert.Empty(ScriptedView.Shown);
    }

    [Fact]
    public async Task A_view_configured_for_types_it_cannot_ask_is_a_configuration_error()
    {
        // The entry claims types 1 and 2 for a view that can ask only for the first. This is found
        // at the request, even though the caller wanted just the supported type.
        var service = Start(Config(Entry(3, "Veltrix.Tests.Consent.PrivacyOnlyView", false)));

        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy);

        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.Contains("ConsentService AskForConsentAsync 'PrivacyOnlyView' does not support consent types 'Analytics'. Asking for consent type 'PrivacyPolicy, Analytics' failed. Fix configuration in 'ConsentConfigNode'.", Recorder.Errors);
    }

    [Theory]
    [InlineData("Tolvane.Nowhere.View")]
    [InlineData("Veltrix.Tests.Consent.NotAView")]
    [InlineData("System.IO.FileInfo")]
    public async Task A_view_name_that_is_no_known_view_is_logged_and_never_made(string name)
    {
        // The counter is static and must be zero before Start, as view types are looked up during
        // the start.
        NotAView.Made = 0;
        var service = Start(Config(Entry(1, name, false)));

        Assert.Contains($"ConsentService consent view type '{name}' not found. Check 'ConsentConfigNode'.", Recorder.Errors);
        Assert.Equal(ConsentType.None, service.SupportedConsentTypes);
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", (await service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);
        // A name is rejected by its type before any object is made, so a constructor named in the
        // configuration does not run.
        Assert.Equal(0, NotAView.Made);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Veltrix.Tests.Consent.NotAView")]
    public void A_store_name_that_is_no_store_keeps_nothing(string name)
    {
        NotAView.Made = 0;
        var service = Start(ConfigWith(name, "", Entry(1, Scripted, false)));

        Assert.Contains($"ConsentStatusController could not create instance of '{name}'. Consent statuses won't be saved. Check 'ConsentConfigNode'", Recorder.Errors);
        // Without a store the call neither throws nor keeps anything, so the Granted just set
        // reads back as Unknown.
        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(0, NotAView.Made);
    }

    [Fact]
    public async Task Without_the_section_every_status_is_unknown_and_requests_fail()
    {
        // This configuration has no consent section at all, so the service must start with nothing
        // to work from and answer each call with a failure or Unknown.
        var service = Start("""{"servicesFacade":{"initializeCoreAutomatically":false,"remoteConfigHandlerTypeName":""}}""");

        Assert.Contains("'ConsentConfigNode' is not set up. This is required for ConsentService to work.", Recorder.Errors);
        service.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", (await service.AskForConsentAsync(ConsentType.Analytics)).Error);
        Assert.Equal("Configuration consent view is not configured.", (await service.OpenConsentManagementAsync()).Error);
    }

    [Fact]
    public async Task At_start_only_the_unknown_automatic_types_are_asked()
    {
        ScriptedView.Answer = ScriptedView.All(ConsentStatus.Granted);
        // Types 1 and 2 ask automatically and 4 does not. The stored 2 makes PrivacyPolicy already
        // Denied, which leaves Analytics as the only type that triggers a request.
        var service = Start(Config(Entry(1, Scripted, true), Entry(2, Scripted, true), Entry(4, Scripted, false)), prefs =>
            prefs.SetInt("consent_status_PrivacyPolicy", 2));

        // The request begins during the start and runs as its own task, so the test waits for it
        // before checking results.
        await service.AutomaticRequest!;

        Assert.Contains("ConsentService AskForConsentAutomatically", Recorder.Infos);
        var shown = Assert.Single(ScriptedView.Shown);
        // Analytics alone is the trigger, but the shared view gets the state of each type it is
        // configured for, with PrivacyPolicy as Denied.
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Denied), new(ConsentType.Analytics, ConsentStatus.Unknown), new(ConsentType.Profiling, ConsentStatus.Unknown)], shown);

        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Analytics));
        // Profiling was not marked automatic; it is granted because the view that was shown
        // answered for it.
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Profiling));
    }

    [Fact]
    public async Task The_management_view_shows_every_type_and_its_answer_is_applied()
    {
        var service = Start(ConfigWith(Store, Scripted, Entry(1, Scripted, false)));
        ScriptedView.Answer = ScriptedView.All(ConsentStatus.Denied);

        var result = await service.OpenConsentManagementAsync();

        Assert.Null(result.Error);
        // The management view lists all single types, although the configuration has a consent
        // view for PrivacyPolicy only.
        Assert.Equal(ConsentStatusDataUtility.SingleTypes, Assert.Single(ScriptedView.Shown).Select(s => s.ConsentType));
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.Over16YearsOld));
        // The desktop has no advertising-identifier source: that status stays unknown.
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public async Task Handlers_added_and_removed_on_many_threads_are_all_kept_or_gone()
    {
        var service = Start(Config(Entry(2, Scripted, false)));
        var calls = 0;
        // These delegates share one method and one captured variable, so they compare equal. The
        // test can therefore rely on how many remain, not on which ones.
        var handlers = Enumerable.Range(0, 4000).Select(_ => new Action<ConsentType, ConsentStatus>((_, _) => Interlocked.Increment(ref calls))).ToArray();
        // Eight workers change the event at once; an update that is not atomic would lose
        // additions or removals.
        Parallel.For(0, handlers.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            service.ConsentStatusChanged += handlers[i];
            if (i % 2 == 1)
            {
                service.ConsentStatusChanged -= handlers[i];
            }
        });

        ScriptedView.Answer = ScriptedView.All(ConsentStatus.Granted);
        await service.AskForConsentAsync(ConsentType.Analytics);

        // 4000 additions less 2000 removals at the odd indexes leave 2000. The request changes one
        // type, so each remaining handler is called once.
        Assert.Equal(2000, calls);
    }

    [Fact]
    public async Task The_privacy_popup_grants_what_it_was_asked_once_accepted_and_refuses_a_second_showing()
    {
        var popup = new ManualPopup();
        // Both types name the same view, so one popup answers for both.
        var service = Start(Config(Entry(1, "Veltrix.Privacy.PrivacyPolicyView", false), Entry(2, "Veltrix.Privacy.PrivacyPolicyView", false)));
        PrivacyPopupPlugin.Current = popup;
        var changes = 0;
        service.ConsentStatusChanged += (_, _) => changes++;

        var request = service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        // The popup is open and the request must stay pending until the user accepts.
        Assert.False(request.IsCompleted);
        var shown = Assert.Single(popup.Shown);
        // The texts arrive in a fixed order. The localization test reads the title at index 0 and
        // the cancel text at index 7.
        Assert.Equal(["Important Notice", "I confirm I have read and accept the Privacy Policy and Terms of Service.", "Terms of Service", "Privacy Policy", "Accept & Continue", "", "", "You need to accept the privacy policy first."], shown);
        Assert.True(popup.Paused);
        // The missing localization is logged, but the popup still opens with the built-in English
        // texts.
        Assert.Contains("There is no Localization module in the project. Check your Privacy Policy View Config Node.", Recorder.Errors);

        ManualPopup.Accept();
        var result = await request;

        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Granted)], result.ConsentsStates);
        Assert.Equal(2, changes);
        // Finishing removes the proxy object. If it stayed registered, a later showing could be
        // taken for a second one at the same time.
        Assert.Null(NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName));

        var view = new PrivacyPolicyView();
        var first = view.Show([new(ConsentType.Profiling, ConsentStatus.Unknown)]);
        // The first showing is still open, so the second gets its error at once and does not wait.
        Assert.Equal("Can't show multiple consent screens at once", (await view.Show([])).Error);
        ManualPopup.Accept();
        // The refused call must not disturb the open one, which still completes with its own
        // answer.
        Assert.Equal(ConsentStatus.Granted, Assert.Single((await first).ConsentsStates!).ConsentStatus);
    }

    [Fact]
    public async Task The_privacy_popup_asked_from_another_thread_is_shown_on_the_main_thread()
    {
        var popup = new ManualPopup();
        Start(Config(Entry(1, "Veltrix.Privacy.PrivacyPolicyView", false)));
        PrivacyPopupPlugin.Current = popup;
        var view = new PrivacyPolicyView();

        Task<ConsentViewResult>? showing = null;
        // Show must return its task without waiting for the main thread, since that thread is
        // blocked in Join and the two would otherwise wait for each other.
        var worker = new Thread(() => showing = view.Show([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown)]));
        worker.Start();
        worker.Join();
        // Nothing has been built on the worker: neither the popup nor its proxy exists until the
        // main thread runs its queue.
        Assert.Empty(popup.Shown);
        Assert.Null(NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName));

        // Runs the callbacks queued for the main thread, which is what opens the popup.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Single(popup.Shown);
        ManualPopup.Accept();
        // Accepting completes the task on the spot, so this needs no wait.
        Assert.True(showing!.IsCompleted);
        Assert.Equal(ConsentStatus.Granted, Assert.Single((await showing).ConsentsStates!).ConsentStatus);
    }

    [Theory]
    [InlineData(true, "[pp_popup_title]", "[pp_cancel_label]")]
    [InlineData(false, "Important Notice", "You need to accept the privacy policy first.")]
    public async Task The_popup_texts_come_from_localization_only_when_asked(bool useLocalization, string title, string cancel)
    {
        var popup = new ManualPopup();
        // Starts with a comma because it is placed behind another section. The translations are
        // the keys in brackets, so a localized text cannot be mistaken for a built-in one.
        const string Localization = ",\"localization\":{\"languages\":[{\"name\":\"English\"}],\"languageTranslationsCollection\":{\"english\":{\"pp_popup_title\":\"[pp_popup_title]\",\"pp_cancel_label\":\"[pp_cancel_label]\"}}}";
        // Config's text has "}}" only at its very end, so the replacement closes the consent
        // section, adds the two further sections and closes the root again. Nesting another object
        // at the end of an entry would break this.
        Start(Config(Entry(1, "Veltrix.Privacy.PrivacyPolicyView", false)).Replace("}}", $"}},\"core.default_pp_screen\":{{\"useLocalizationModule\":{(useLocalization ? "true" : "false")},\"pauseEngineWhenDisplayingPopup\":false}}{Localization}}}", StringComparison.Ordinal));
        PrivacyPopupPlugin.Current = popup;
        var localization = new LocalizationService();
        ((ICoreServiceBase)localization).Initialize();
        // The popup texts are looked up through Core, so the service must be in place before Show.
        Core.Localization = localization;

        var showing = new PrivacyPolicyView().Show([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown)]);
        ManualPopup.Accept();
        await showing;

        var shown = Assert.Single(popup.Shown);
        Assert.Equal(title, shown[0]);
        Assert.Equal(cancel, shown[7]);
        Assert.False(popup.Paused);
        // With a localization service present, neither setting may log the missing-module error.
        Assert.Empty(Recorder.Errors);
    }

    [Fact]
    public async Task Without_a_popup_plugin_the_privacy_view_fails_instead_of_waiting_forever()
    {
        // Start is not called here, so the test needs a recorder of its own.
        using var recorder = new EngineLogRecorder();
        // States the precondition: the plugin is static, and Dispose clears it after each test.
        Assert.Null(PrivacyPopupPlugin.Current);
        var result = await new PrivacyPolicyView().Show([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown)]);
        Assert.Equal(PrivacyPolicyView.NoPluginError, result.Error);
    }

    [Fact]
    public async Task The_platforms_advertising_report_is_raised_as_that_type_and_waited_for_first()
    {
        // The type argument has no meaning; it only closes the generic type so the test can
        // construct it.
        var source = new ReportingSource<int>();
        var store = new PreferenceStoreConsentStatusData();
        var controller = new ConsentStatusController(store, source);
        var raised = new List<(ConsentType, ConsentStatus)>();
        controller.ConsentStatusChanged += (t, s) => raised.Add((t, s));

        var waiting = controller.WaitForInitialization();
        // The controller's own wait depends on the source, so it stays open until the platform has
        // reported.
        Assert.False(waiting.IsCompleted);
        // Report raises the event before it completes the task, so the change is already recorded
        // when the await returns.
        source.Report(ConsentStatus.Denied);
        await waiting;

        Assert.Equal([(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied)], raised);
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // The advertising status belongs to the platform source, whose setter here ignores the
        // value. It reads Denied afterwards, so the store does not override it.
        controller.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Denied, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void The_data_service_store_reports_the_missing_module_and_keeps_nothing()
    {
        using var recorder = new EngineLogRecorder();
        var diagnostics = new Veltrix.Configuration.PropertyTree();
        // Turns throwing off, so a problem is passed to the WouldThrow event and construction goes
        // on.
        diagnostics.AddProperty("throwExceptions", "false");
        Exceptions.Initialize(diagnostics);
        Exception? reported = null;
        void OnWouldThrow(Exception e) => reported = e;
        // A static event, so the handler is removed in the finally block even if the constructor
        // throws.
        Exceptions.WouldThrow += OnWouldThrow;
        DataServiceConsentStatusData store;
        try
        {
            store = new DataServiceConsentStatusData();
        }
        finally
        {
            Exceptions.WouldThrow -= OnWouldThrow;
        }

        // The dollar signs are literal characters of the expected message, not interpolation.
        Assert.Equal("DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'.", reported?.Message);
        // The store object exists despite the reported problem and must be harmless to use: the
        // write is dropped and the read gives Unknown.
        store.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, store.GetConsentStatus(ConsentType.Analytics));
        Assert.Contains("IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'.", recorder.Errors);
    }

    [Fact]
    public async Task The_advertising_identifier_view_answers_the_given_states()
    {
        // The view has no question of its own; a Denied passed in comes back as Denied.
        ConsentState[] given = [new(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied)];
        Assert.Equal(given, (await new AdvertisingIdentifierConsentView().Show(given)).ConsentsStates);
    }

    /// <summary>
    /// Builds one view entry as JSON. Entry(1, "V", true) gives
    /// {"consentType":1,"consentViewTypeName":"V","askForConsentAutomatically":true}. Names are
    /// inserted without escaping, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(int type, string view, bool automatic) =>
        $"{{\"consentType\":{type},\"consentViewTypeName\":\"{view}\",\"askForConsentAutomatically\":{(automatic ? "true" : "false")}}}";

    /// <summary>
    /// Uses the preference store and leaves the management view name empty, which is enough where
    /// that view is not opened.
    /// </summary>
    private static string Config(params string[] entries) => ConfigWith(Store, "", entries);

    /// <summary>
    /// Joins the entries into the consent section. The doubled braces of the second string come out
    /// as single ones, so the result ends with the section's brace and the root's. Throwing is off,
    /// which is why tests look for configuration errors in the log.
    /// </summary>
    private static string ConfigWith(string store, string management, params string[] entries) =>
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\"},\"diagnostics\":{\"throwExceptions\":false},"
        + $"\"consent\":{{\"consentTypeViewConfigurations\":[{string.Join(',', entries)}],\"consentManagementViewTypeName\":\"{management}\",\"consentStatusDataTypeName\":\"{store}\"}}}}";

    /// <summary>
    /// Starts Core on the given configuration and returns its consent service. Preferences are
    /// seeded before Core starts, because the automatic request reads stored answers during the
    /// start; the recorder is created before it as well, so errors from the start are kept.
    /// </summary>
    private ConsentService Start(string config, Action<Tolvane.Engine.Prefs.PreferenceStore>? seed = null)
    {
        // The test's own thread is the main thread (xunit may build the class on another one); like the
        // game's main thread it has no synchronization context, so continuations run where tasks complete.
        SynchronizationContext.SetSynchronizationContext(null);
        _fixture = new ConfigFixture(config);
        seed?.Invoke(_fixture.Prefs);
        _recorder = new EngineLogRecorder();
        ThreadUtility.SetMainThreadId();
        // Limits the service search to this interface and its implementation, so no other service
        // takes part in the start.
        Core.ServiceTypeSource = () => [typeof(IConsentService), typeof(ConsentService)];
        // Nullable, so a callback that has not run is told apart from one that reported false. It
        // is checked right after Initialize, so the start has to finish within that call.
        bool? outcome = null;
        Core.Initialize(result => outcome = result);
        Assert.True(outcome);
        return Assert.IsType<ConsentService>(Core.GetService<IConsentService>());
    }

    /// <summary>
    /// A platform source whose report the test gives. Generic, so the platform search (which makes only
    /// types it can construct) never installs it in the other tests.
    /// </summary>
    private sealed class ReportingSource<TTag> : IAdvertisingIdentifierStatusData
    {
        /// <summary>
        /// Completed by Report and never by itself, which lets a test look at the state before the
        /// platform has answered.
        /// </summary>
        private readonly TaskCompletionSource _ready = new();
        private ConsentStatus _status;

        public event Action<ConsentStatus>? ConsentStatusChanged;

        public Task WaitForInitialization() => _ready.Task;

        public ConsentStatus GetConsentStatus() => _status;

        /// <summary>
        /// Ignores the value: in this source a status can come from Report alone.
        /// </summary>
        public void SetConsentStatus(ConsentStatus consentStatus)
        {
        }

        /// <summary>
        /// The status is stored first, so a handler that reads it back sees the new value, and the
        /// task completes last. TrySetResult allows further reports, where SetResult would throw
        /// the second time.
        /// </summary>
        public void Report(ConsentStatus status)
        {
            _status = status;
            ConsentStatusChanged?.Invoke(status);
            _ready.TrySetResult();
        }
    }
}
