using Quenmar.HyperCasual.Plugins;

namespace Tolvane.Platform.Desktop;

/// <summary>Asks a well-known public page with a short time-out; a network error or an error status counts as not connected.</summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe
{
    public const string ProbeAddress = "https://www.google.com/generate_204";

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(5) };

    public async Task<bool> IsReachableAsync()
    {
        try
        {
            using var response = await s_http.GetAsync(ProbeAddress, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
