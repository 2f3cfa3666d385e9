using System.Net;
using System.Text;
using Veltrix.Configuration;
using Veltrix.Json;

namespace Veltrix.CrossPromo.Plimm;

/// <summary>The JSON exchange with the Plimm server: POST bodies, capped answers, and log text without the identifier in clear.</summary>
internal static class PlimmHttp
{
    /// <summary>Largest answer read from the server; a queue is a few kilobytes.</summary>
    internal const int MaximumAnswerBytes = 4 * 1024 * 1024;

    /// <summary><paramref name="serviceUrl"/> with its path replaced by <paramref name="path"/>; scheme, host, port and query kept.</summary>
    public static Uri Endpoint(string serviceUrl, string path) => new UriBuilder(serviceUrl) { Path = path }.Uri;

    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// POSTs <paramref name="json"/> and hands back the answer as soon as its headers are in: the
    /// client's usual send would first buffer the whole body, however large, before
    /// <see cref="ReadCappedAsync"/> could refuse it.
    /// </summary>
    public static async Task<HttpResponseMessage> PostAsync(HttpClient client, Uri address, string json, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = Body(json) };
        return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The answer's body as text, refusing one larger than <see cref="MaximumAnswerBytes"/>: at once
    /// when its Content-Length says so, else after reading at most one byte past the cap, whatever
    /// the length claimed. A body cut short raises <see cref="HttpRequestException"/>, as a lost
    /// connection does.
    /// </summary>
    public static async Task<string> ReadCappedAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaximumAnswerBytes)
        {
            throw TooLarge();
        }

        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            while (buffer.Length <= MaximumAnswerBytes)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, MaximumAnswerBytes + 1L - buffer.Length)), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (IOException e)
        {
            throw new HttpRequestException("The server's answer was cut short: " + e.Message, e);
        }

        throw TooLarge();
    }

    private static InvalidDataException TooLarge() => new($"The server's answer is larger than {MaximumAnswerBytes} bytes; it is not read.");

    /// <summary>The standard name of a status ("InternalServerError"), or its number when it has none.</summary>
    public static string StatusName(HttpStatusCode status) => status.ToString();

    /// <summary>
    /// Parses a server answer as <typeparamref name="T"/>. Type markers ("core_InstanceType") are
    /// removed first: the server has no say in which types are made.
    /// </summary>
    public static T? Parse<T>(string text)
        where T : class
    {
        var tree = Json.Json.GetPropertyTreeFromJson(text);
        StripTypeMarkers(tree);
        return Json.Json.DeserializeFromPropertyTree<T>(tree);
    }

    /// <summary><paramref name="text"/> with every occurrence of a real advertising identifier masked (the last four characters kept).</summary>
    public static string Mask(string text, string? identifier)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(identifier) || identifier == PlimmWaterfallSource.DefaultIdfa)
        {
            return text;
        }

        var keep = identifier.Length > 4 ? identifier[^4..] : string.Empty;
        return text.Replace(identifier, new string('*', identifier.Length - keep.Length) + keep, StringComparison.OrdinalIgnoreCase);
    }

    private static void StripTypeMarkers(PropertyTree tree)
    {
        if (tree.Properties.ContainsKey(JsonSerializer.InstanceTypeKey))
        {
            tree.RemoveProperty(JsonSerializer.InstanceTypeKey);
        }

        foreach (var child in tree.PropertyTrees.Values.ToList())
        {
            StripTypeMarkers(child);
        }
    }
}
