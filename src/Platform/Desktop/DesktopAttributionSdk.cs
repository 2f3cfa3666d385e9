using System.Text.Json;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the attribution SDK: a desktop install has no ad campaign behind it, so a
/// frame after start it reports an organic install. Its device id is a random one kept in the data
/// directory; what it would send is written to the engine log.
/// </summary>
public sealed class DesktopAttributionSdk(string dataDirectory, DesktopScheduler scheduler, EngineLog log) : IAttributionSdk
{
    public const string IdFileName = "attribution_id.txt";

    /// <summary>The conversion data of an organic install.</summary>
    public const string OrganicConversionData = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";

    private IAttributionReceiver? _receiver;
    private string? _id;

    public string DevKey { get; private set; } = string.Empty;

    public string AppId { get; private set; } = string.Empty;

    public string CustomerUserId { get; private set; } = string.Empty;

    public IReadOnlyDictionary<string, string> AdditionalData { get; private set; } = new Dictionary<string, string>();

    /// <summary>Whether the start reports conversion data at all (tests turn it off to see the time-out).</summary>
    public bool ReportsConversionData { get; set; } = true;

    public void InitSdk(string devKey, string appId, IAttributionReceiver receiver)
    {
        DevKey = devKey ?? string.Empty;
        AppId = appId ?? string.Empty;
        _receiver = receiver;
    }

    public void SetCustomerUserId(string id) => CustomerUserId = id ?? string.Empty;

    public void StartSdk()
    {
        log.Info($"attribution (desktop): start for app '{AppId}', customer user id '{CustomerUserId}'");
        if (_receiver is { } receiver && ReportsConversionData)
        {
            scheduler.NextFrame(() => receiver.onConversionDataSuccess(OrganicConversionData));
        }
    }

    public void UpdateServerUninstallToken(string token) => log.Info($"attribution (desktop): uninstall token of {token.Length} characters registered");

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        log.Info($"attribution (desktop): would attribute campaign '{campaign}' and open the store page of '{appId}'");

    /// <summary>The members of a JSON object as texts, numbers and flags; anything else throws.</summary>
    public IReadOnlyDictionary<string, object> CallbackStringToDictionary(string text)
    {
        using var document = JsonDocument.Parse(text);
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            map[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString()!,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => member.Value.GetDouble(),
                _ => member.Value.GetRawText(),
            };
        }

        return map;
    }

    public string GetAppsFlyerId()
    {
        if (_id is not null)
        {
            return _id;
        }

        try
        {
            _id = DesktopAdvertisingIdProvider.LoadOrCreate(dataDirectory, IdFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"attribution (desktop): cannot keep the device id: {e.Message}");
            _id = string.Empty;
        }

        return _id;
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        AdditionalData = data;
        log.Info($"attribution (desktop): additional data {string.Join(", ", data.Select(p => p.Key + "=" + p.Value))}");
    }
}
