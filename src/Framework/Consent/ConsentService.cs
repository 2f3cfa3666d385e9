/*
 * Turns the configured consent views into one ordered list, shows them on request and writes the
 * answers through a status controller. Initialize builds the controller and the views, then starts
 * an automatic request; that request and outside callers both use AskForConsentAsync, which
 * gathers the answers of the matching views and hands them to ApplyAsync.
 * OpenConsentManagementAsync shows one separately configured view and ends in the same ApplyAsync,
 * which stores, announces and saves. Until Initialize has set the controller, status reads give
 * Unknown, writes are dropped and requests return an error result.
 */
using System.Text;
using Veltrix.Localization;
using Veltrix.Logging;
using Veltrix.Metadata;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Consent;

/// <summary>Per consent type, the user's answer: kept, asked for through consent views, and announced when it changes.</summary>
[ServiceIdentifyingType]
public interface IConsentService : ICoreService
{
    /// <summary>Raised with the type and its new status (handlers may be added and removed from any thread).</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of one single type; a mask, <see cref="ConsentType.None"/> or <see cref="ConsentType.All"/> warns and reads Unknown.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Stores <paramref name="consentStatus"/> for every single type in <paramref name="consentType"/>; raises nothing and saves nothing.</summary>
    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    /// <summary>
    /// Shows each configured view that covers at least one requested type. The result carries
    /// either the answers of all views shown or a single error, never both.
    /// </summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

    /// <summary>
    /// Shows the one management view with the states of all five single types, whichever types the
    /// other views cover. Answers are stored only when the view returns no error.
    /// </summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}

/// <summary>A view type and the union of the consent types configured for it.</summary>
public sealed class ConsentViewInfo(Type consentViewType)
{
    public Type consentViewType = consentViewType;
    /// <summary>
    /// Grows by OR while the configuration is read: two entries naming the same view with
    /// PrivacyPolicy (1) and Analytics (2) leave 3 here, so one screen asks for both.
    /// </summary>
    public ConsentType consentType;
}

/// <summary>
/// The consent service. Start (main thread): read "consent", make the status controller, build the view
/// list sorted by <see cref="ConsentPriority"/>, then ask for the still unknown automatic types without
/// waiting. Requests continue on the thread where the awaited view or store completes.
/// Misconfiguration is logged and answered as an error result; it never throws from here.
/// </summary>
// After localization too, so a popup opened during the start is shown in the chosen language.
[InitializeAfterServices(typeof(IApplicationMetadataService), typeof(IDataService), typeof(ILocalizationService))]
public sealed class ConsentService : CoreService, IConsentService
{
    public const string UnsupportedTypeError = "Unable to ask for consent. Unsupported consent type.";
    public const string InvalidViewError = "Configuration error. Invalid consent type for view.";
    public const string NoManagementViewError = "Configuration consent view is not configured.";

    /// <summary>Error of a view that answered nothing at all.</summary>
    public const string NoResultError = "Consent view returned no result.";

    private const string Name = "ConsentService";
    private const string Ask = "AskForConsentAsync";

    private ConsentConfigNode? configNode;
    private ConsentStatusController? consentStatusController;
    private List<ConsentViewInfo> consentViewsInfo = [];
    /// <summary>
    /// Union of the types whose view was resolved; AskForConsentAsync refuses the others.
    /// CreateViewsInfos only adds bits, so Deinitialize has to reset this to None before another
    /// start.
    /// </summary>
    private ConsentType supportedConsentTypes;
    private ConsentViewInfo? consentConfigurationView;
    private Task? _automaticRequest;

    /// <summary>
    /// Raised from two places: ApplyAsync for answers given in a view, and
    /// OnControllerStatusChanged for changes the platform reports.
    /// </summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>Order in which views are shown.</summary>
    public static IReadOnlyList<ConsentType> ConsentPriority { get; } =
        [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier];

    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The request started at start-up, none before (tests and callers may await it).</summary>
    public Task? AutomaticRequest => _automaticRequest;

    /// <summary>
    /// Null until Initialize has found a "consent" section; still set after Deinitialize.
    /// </summary>
    public ConsentStatusController? Controller => consentStatusController;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!ConsentStatusDataUtility.IsSingleType(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", Name, "GetConsentStatus", "consentType");
            return ConsentStatus.Unknown;
        }

        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (consentStatusController is null)
        {
            return;
        }

        foreach (var single in ConsentStatusDataUtility.SingleTypes)
        {
            // Testing one bit at a time splits a mask: 10 writes Analytics (2) and
            // AdvertisingIdentifier (8). Bits outside the single types match nothing and are
            // ignored.
            if ((consentType & single) != 0)
            {
                consentStatusController.SetConsentStatus(single, consentStatus);
            }
        }
    }

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // Bits requested but not supported: asking for 3 when only 2 is supported leaves 1, and
        // the whole request is refused, Analytics included. A request for None leaves nothing
        // over, so with a controller present it matches no view and returns an empty list of
        // states.
        var unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None || consentStatusController is not { } controller)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                Name, Ask, unsupported, supportedConsentTypes, "ConsentConfigNode");
            return new ConsentViewResult(UnsupportedTypeError);
        }

        // Statuses are read only after the platform source and the store report ready, because the
        // snapshot taken next is what ApplyAsync compares the answers with.
        await controller.WaitForInitialization().ConfigureAwait(false);
        var previous = CurrentStates(ConsentType.All);
        var collected = new List<ConsentState>();
        foreach (var info in consentViewsInfo.ToList())
        {
            // One shared bit is enough, and the view is then asked about its full set: a request
            // for Analytics (2) on a view configured for 3 also asks about PrivacyPolicy, even
            // when that was answered before.
            if ((info.consentType & consentType) == 0)
            {
                continue;
            }

            Log.InfoFormat("{0} {1} for type {2} using view {3}.", Name, Ask, info.consentType, info.consentViewType.Name);
            var view = CreateView(info.consentViewType);
            // Checked against everything configured for the view, not just the requested part: a
            // view configured for 3 that supports only 2 lacks 1 and ends the request. A view that
            // could not be created lacks all its types.
            var lacking = view is null ? info.consentType : info.consentType & ~view.SupportedConsentTypes;
            if (view is null || lacking != ConsentType.None)
            {
                Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    Name, Ask, info.consentViewType.Name, lacking, info.consentType, "ConsentConfigNode");
                return new ConsentViewResult(InvalidViewError);
            }

            var result = await view.Show(CurrentStates(info.consentType)).ConfigureAwait(false) ?? new ConsentViewResult(NoResultError);
            LogViewResult(info, result);
            // The first error ends the request and drops the answers of earlier views too, since
            // nothing is stored until the loop has finished.
            if (result.Error is not null)
            {
                return result;
            }

            // States are present here because a result is built with either an error or states.
            collected.AddRange(result.ConsentsStates!);
        }

        await ApplyAsync(collected, previous).ConfigureAwait(false);
        return new ConsentViewResult(collected);
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        // The view is created last in this test, so none is made when its configuration or the
        // controller is missing. A view whose constructor throws gives the same error result, with
        // the cause in the log.
        if (consentConfigurationView is not { } info || consentStatusController is null || CreateView(info.consentViewType) is not { } view)
        {
            return new ConsentViewResult(NoManagementViewError);
        }

        var previous = CurrentStates(ConsentType.All);
        var result = await view.Show(CurrentStates(ConsentType.All)).ConfigureAwait(false) ?? new ConsentViewResult(NoResultError);
        if (result.Error is null)
        {
            await ApplyAsync(result.ConsentsStates!, previous).ConfigureAwait(false);
        }

        return result;
    }

    protected override void Initialize()
    {
        var config = Core.Config;
        if (config is null || !config.ContainsPropertyTreeKey("consent"))
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", "ConsentConfigNode", Name);
            return;
        }

        configNode = config.GetDeserializedPropertyTree<ConsentConfigNode>("consent");
        consentStatusController = new ConsentStatusController(configNode.consentStatusDataTypeName);
        consentStatusController.ConsentStatusChanged += OnControllerStatusChanged;
        CreateViewsInfos(configNode);
        // Must stay last. The async method runs on this thread up to its first unfinished wait, so
        // with ready stores it can show the first view before Initialize returns; the controller
        // and the views have to be in place by then.
        _automaticRequest = AskForConsentAutomaticallyAsync(configNode);
    }

    /// <summary>
    /// Removes the views and supported types, so later requests for any type are refused, and stops
    /// forwarding platform changes. The controller stays, so statuses can still be read and set. A
    /// request already showing views works on its own copy of the list and can still apply its
    /// answers.
    /// </summary>
    protected override void Deinitialize()
    {
        consentViewsInfo = [];
        consentConfigurationView = null;
        supportedConsentTypes = ConsentType.None;
        if (consentStatusController is not null)
        {
            consentStatusController.ConsentStatusChanged -= OnControllerStatusChanged;
        }
    }

    /// <summary>
    /// Gives null when the view's constructor throws; the inner exception is logged because the
    /// outer one only says that the invocation failed. Other exceptions pass to the caller.
    /// </summary>
    private static IConsentView? CreateView(Type type)
    {
        try
        {
            return ReflectionUtility.CreateInstance(type) as IConsentView;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Log.ErrorFormat("{0} could not create consent view '{1}': {2}", Name, type.Name, e.InnerException?.Message ?? e.Message);
            return null;
        }
    }

    private void CreateViewsInfos(ConsentConfigNode node)
    {
        // Names that fail are kept as null too, so a name repeated in several entries is looked up
        // and logged once.
        var byName = new Dictionary<string, ConsentViewInfo?>(StringComparer.Ordinal);
        var infos = new List<ConsentViewInfo>();
        ConsentViewInfo? FindOrCreate(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return null;
            }

            if (byName.TryGetValue(name, out var known))
            {
                return known;
            }

            // Only consent views are made: the name is configuration text.
            var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
            ConsentViewInfo? info = null;
            if (type is { IsAbstract: false, IsInterface: false } && typeof(IConsentView).IsAssignableFrom(type))
            {
                info = new ConsentViewInfo(type);
                infos.Add(info);
            }
            else
            {
                Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", Name, name, "ConsentConfigNode");
            }

            byName[name] = info;
            return info;
        }

        foreach (var entry in node.consentTypeViewConfigurations ?? [])
        {
            if (entry is not null && FindOrCreate(entry.consentViewTypeName) is { } info)
            {
                // Drops bits that name no consent type: 33 becomes 1. An entry whose view was not
                // resolved never gets here, so its types stay unsupported unless another entry
                // covers them.
                var types = entry.consentType & ConsentType.All;
                info.consentType |= types;
                supportedConsentTypes |= types;
            }
        }

        // OrderBy is stable: views of equal priority keep the order their names first appeared in.
        consentViewsInfo = [.. infos.OrderBy(PriorityIndex)];
        // Looked up after the list above was copied, so a view named only here does not join the
        // views shown for requests. A name already used by an entry returns that same info.
        consentConfigurationView = string.IsNullOrEmpty(node.consentManagementViewTypeName) ? null : FindOrCreate(node.consentManagementViewTypeName);
    }

    /// <summary>
    /// Position of the view's earliest type in ConsentPriority: Analytics with
    /// AdvertisingIdentifier (10) gives 1 and comes before a view for Over16YearsOld alone, which
    /// gives 3. A view left without any type sorts last.
    /// </summary>
    private static int PriorityIndex(ConsentViewInfo info)
    {
        for (var i = 0; i < ConsentPriority.Count; i++)
        {
            if ((ConsentPriority[i] & info.consentType) != 0)
            {
                return i;
            }
        }

        return int.MaxValue;
    }

    private async Task AskForConsentAutomaticallyAsync(ConsentConfigNode node)
    {
        // Covers the whole body, including the part that runs inside Initialize, so a failure here
        // does not break the start.
        try
        {
            Log.InfoFormat("{0} {1}", Name, "AskForConsentAutomatically");
            // Null means there is no list of entries and lets every unknown type through below; a
            // list without automatic entries gives None and asks for nothing.
            ConsentType? automatic = null;
            if (node.consentTypeViewConfigurations is { } entries)
            {
                automatic = entries.Where(e => e is not null && e.askForConsentAutomatically && !string.IsNullOrEmpty(e.consentViewTypeName))
                    .Aggregate(ConsentType.None, (all, e) => all | e.consentType);
            }

            await consentStatusController!.WaitForInitialization().ConfigureAwait(false);
            var ask = ConsentType.None;
            foreach (var single in ConsentStatusDataUtility.SingleTypes)
            {
                // Denied counts as an answer: automatic types 3 with PrivacyPolicy already Denied
                // leave only 2 to ask for.
                if (consentStatusController.GetConsentStatus(single) == ConsentStatus.Unknown && (automatic is null || (automatic.Value & single) != 0))
                {
                    ask |= single;
                }
            }

            if (ask != ConsentType.None)
            {
                await AskForConsentAsync(ask).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Nobody awaits this request; its failure must still be seen.
            Log.ErrorFormat("{0} {1} failed: {2}", Name, "AskForConsentAutomatically", e.Message);
        }
    }

    /// <summary>
    /// Snapshot in the order of SingleTypes, with Unknown for each type when there is no
    /// controller.
    /// </summary>
    private List<ConsentState> CurrentStates(ConsentType types)
    {
        var states = new List<ConsentState>();
        foreach (var single in ConsentStatusDataUtility.SingleTypes)
        {
            if ((types & single) != 0)
            {
                states.Add(new ConsentState(single, consentStatusController?.GetConsentStatus(single) ?? ConsentStatus.Unknown));
            }
        }

        return states;
    }

    /// <summary>
    /// Stores and announces each answer that differs from the snapshot, then saves once if anything
    /// changed. The snapshot must be made with ConsentType.All.
    /// </summary>
    private async Task ApplyAsync(IReadOnlyList<ConsentState> states, List<ConsentState> previous)
    {
        var changed = false;
        foreach (var state in states)
        {
            // A view's answer is applied only for single types and known statuses.
            if (!ConsentStatusDataUtility.IsSingleType(state.ConsentType) || !Enum.IsDefined(state.ConsentStatus))
            {
                continue;
            }

            // Always found, since only single types pass the check above and the snapshot has an
            // entry for each; an index of -1 would throw on the next line.
            var index = previous.FindIndex(p => p.ConsentType == state.ConsentType);
            var old = previous[index].ConsentStatus;
            if (old == state.ConsentStatus)
            {
                continue;
            }

            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.", Name, "ApplyConsentStatusChange", state.ConsentType, old, state.ConsentStatus);
            consentStatusController!.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            // Lets a repeated type be compared with its latest answer: starting from Unknown,
            // Granted twice raises one event, while Granted then Denied raises two.
            previous[index] = state;
            changed = true;
            // Handlers run after the controller has been given the status but before the save
            // below.
            ConsentStatusChanged?.Invoke(state.ConsentType, state.ConsentStatus);
        }

        if (changed)
        {
            await consentStatusController!.SaveConsentStatuses().ConfigureAwait(false);
        }
    }

    private static void LogViewResult(ConsentViewInfo info, ConsentViewResult result)
    {
        var text = new StringBuilder()
            .Append(Name).Append(' ').Append(Ask).Append(" for type ").Append(info.consentType)
            .Append(" using view ").Append(info.consentViewType.Name).Append(". Result is ");
        if (result.Error is not null)
        {
            text.Append("an error: '").Append(result.Error).Append("'.");
        }
        else
        {
            // Lists the answers as the view gave them, including those ApplyAsync will later skip
            // as invalid or unchanged.
            foreach (var state in result.ConsentsStates!)
            {
                text.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
            }
        }

        Log.Info(text.ToString());
    }

    /// <summary>
    /// Forwards AdvertisingIdentifier changes from the platform's source; they bypass ApplyAsync,
    /// so nothing is compared or saved here.
    /// </summary>
    private void OnControllerStatusChanged(ConsentType consentType, ConsentStatus consentStatus) => ConsentStatusChanged?.Invoke(consentType, consentStatus);
}
