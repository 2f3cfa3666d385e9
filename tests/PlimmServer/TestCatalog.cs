/*
 * Gives the usual answer to each request the test server receives, chosen by path. The queue
 * answer is JSON built from the app list, and its addresses lead back to paths handled here:
 * creatives, clicks and impressions. Creatives are made in memory on first request, pictures by
 * drawing pixels and packing them as PNG, and then kept by file name. Requests are served in
 * parallel, so the creative cache is locked; the app list and the answer settings are read without
 * a lock and are best set before requests arrive.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;

namespace Tolvane.PlimmServer;

/// <summary>A promoted game of the catalog: its store id, name, colour and which creatives it has.</summary>
/// <param name="VideoInterstitial">The interstitial and rewarded creative is a video (MP4) instead of a picture.</param>
/// <param name="OwnImpressionUrl">The queue gives it an impression address of its own (else the display event reports it).</param>
public sealed record PromotedApp(string AppId, string Name, uint Rgb, bool VideoInterstitial = false, bool OwnImpressionUrl = true, string AlternativeClickUrl = "");

/// <summary>What the test server promotes, the queue it answers and the creatives it serves.</summary>
public sealed partial class TestCatalog
{
    /// <summary>
    /// Keyed by full file name and also used as the lock. Entries are never dropped, so replacing
    /// an app under the same id still serves creatives already made.
    /// </summary>
    private readonly Dictionary<string, byte[]> _creativeCache = new(StringComparer.Ordinal);

    public TestCatalog(IEnumerable<PromotedApp> apps) => Apps = [.. apps];

    public List<PromotedApp> Apps { get; }

    /// <summary>The app id the queue answer names; none: the id that was asked for.</summary>
    public string? AnswerAppId { get; set; }

    /// <summary>Leave these units out of the answer ("banner", "interstitial", "rewarded", "video").</summary>
    public HashSet<string> OmittedUnits { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The three apps differ on purpose-relevant points: a picture with its own impression address,
    /// a picture without one, and a video.
    /// </summary>
    public static TestCatalog Default() => new(
    [
        new PromotedApp("com.veltrix.harborhaul", "Harbor Haul", 0x2E86DE),
        new PromotedApp("com.veltrix.skyorchard", "Sky Orchard", 0x27AE60, OwnImpressionUrl: false),
        new PromotedApp("com.veltrix.moleminers", "Mole Miners", 0xE67E22, VideoInterstitial: true),
    ]);

    /// <summary>The usual answer to <paramref name="request"/>.</summary>
    public Reply Answer(RecordedRequest request, string baseUrl)
    {
        if (request.Method == "POST" && request.Path == "/api/queue")
        {
            // A set AnswerAppId wins; otherwise the id found in the request body is echoed, or an
            // empty one if none is found.
            return Reply.Json(QueueJson(baseUrl, AnswerAppId ?? AppIdOf(request.Body)));
        }

        if (request.Method == "POST" && request.Path == "/api/event")
        {
            return Reply.Status(204);
        }

        if (request.Path.StartsWith("/impression/", StringComparison.Ordinal))
        {
            return Reply.Status(200, "counted");
        }

        if (request.Path.StartsWith("/click/", StringComparison.Ordinal))
        {
            // Whatever follows the prefix becomes the id, without a lookup in Apps; the query is
            // already split off the path.
            var id = request.Path["/click/".Length..];
            return Reply.Redirect("https://play.google.com/store/apps/details?id=" + id);
        }

        if (request.Path == "/banner-container.html")
        {
            // HostPage reads just the name, so this stand-alone app needs no entry in Apps.
            return Reply.Bytes(Encoding.UTF8.GetBytes(HostPage(new PromotedApp("banners", "More games", 0))), "text/html; charset=utf-8");
        }

        // The pattern matches only a non-null creative; an unknown name falls through to the 404.
        if (request.Path.StartsWith("/creatives/", StringComparison.Ordinal) && Creative(request.Path["/creatives/".Length..]) is { } creative)
        {
            return Reply.Bytes(creative.Bytes, creative.ContentType);
        }

        return Reply.Status(404, "not here");
    }

    /// <summary>The queue answer of every app, creatives addressed under <paramref name="baseUrl"/>.</summary>
    public string QueueJson(string baseUrl, string appId)
    {
        var json = new StringBuilder();
        json.Append("{\"app\":").Append(Quote(appId)).Append(",\"ad_units\":{");
        var units = new List<string>();
        foreach (var unit in new[] { "banner", "interstitial", "rewarded", "video" })
        {
            // An omitted unit loses its key altogether, whereas an empty app list leaves the key
            // with an empty array.
            if (!OmittedUnits.Contains(unit))
            {
                units.Add(Quote(unit) + ":[" + string.Join(",", Apps.Select(app => Element(baseUrl, app, unit))) + "]");
            }
        }

        json.Append(string.Join(",", units)).Append("}}");
        return json.ToString();
    }

    /// <summary>The creative file <paramref name="name"/> ("appid-kind.ext"), or none.</summary>
    public (byte[] Bytes, string ContentType)? Creative(string name)
    {
        // App ids may hold dots but no hyphen, so the one hyphen splits the name:
        // "com.veltrix.skyorchard-banner.png" gives that app, kind "banner" and extension "png".
        // An id with capitals or a hyphen would never match.
        var match = CreativeName().Match(name);
        if (!match.Success || Apps.FirstOrDefault(a => a.AppId == match.Groups["app"].Value) is not { } app)
        {
            return null;
        }

        var kind = match.Groups["kind"].Value;
        var extension = match.Groups["ext"].Value;
        // Held while the bytes are made, so a second request for the same file waits and then
        // finds them cached.
        lock (_creativeCache)
        {
            if (!_creativeCache.TryGetValue(name, out var bytes))
            {
                // Order matters: the two banner sizes must come before the general PNG case, which
                // gives every other kind 360 by 640. An unknown extension yields an empty array,
                // turned into null below.
                bytes = (kind, extension) switch
                {
                    ("host", "html") => Encoding.UTF8.GetBytes(HostPage(app)),
                    (_, "mp4") => FakeMp4(app),
                    ("banner", "png") => Poster(app, 320, 50),
                    ("bannerwide", "png") => Poster(app, 728, 90),
                    (_, "png") => Poster(app, 360, 640),
                    _ => [],
                };
                _creativeCache[name] = bytes;
            }

            var type = extension switch
            {
                "html" => "text/html; charset=utf-8",
                "mp4" => "video/mp4",
                "png" => "image/png",
                _ => "application/octet-stream",
            };
            return bytes.Length == 0 ? null : (bytes, type);
        }
    }

    /// <summary>The host page the web view would show: it names the game in its title.</summary>
    public static string HostPage(PromotedApp app) =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>" + app.Name + "</title></head>"
        + "<body style=\"margin:0;background:#000\"><img id=\"creative\" src=\"$asset_path_0$\" style=\"width:100%\"></body></html>";

    /// <summary>A PNG poster: the app's colour fading to dark, a sun, hills and stripes, so each game reads apart at a glance.</summary>
    public static byte[] Poster(PromotedApp app, int width, int height)
    {
        var r0 = (app.Rgb >> 16) & 0xFF;
        var g0 = (app.Rgb >> 8) & 0xFF;
        var b0 = app.Rgb & 0xFF;
        // Each row is one filter byte followed by three bytes per pixel: 320 by 50 takes 50 * 961
        // = 48050 bytes.
        var rows = new byte[height * ((width * 3) + 1)];
        var cx = width * 0.5f;
        var cy = height * 0.34f;
        var radius = Math.Min(width, height) * 0.22f;
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 3) + 1);
            // Filter type 0 means the row's bytes are stored unfiltered, as the PNG format
            // requires to be stated per row.
            rows[row] = 0;
            var fade = 1f - (0.6f * y / height);
            for (var x = 0; x < width; x++)
            {
                float r = r0 * fade, g = g0 * fade, b = b0 * fade;
                var dx = x - cx;
                var dy = y - cy;
                if ((dx * dx) + (dy * dy) < radius * radius)
                {
                    (r, g, b) = (255f, 230f, 120f);
                }

                // One and a half sine waves across the width, around 72% of the height: for 640
                // rows, 460.8 plus or minus 32.
                var hill = (height * 0.72f) + (MathF.Sin(x / (float)width * 6.283f * 1.5f) * height * 0.05f);
                if (y > hill)
                {
                    (r, g, b) = (r * 0.45f, g * 0.45f + 40f, b * 0.45f);
                }

                // Stripes alternate every twelfth of the width, 30 pixels at 360. Max keeps the
                // divisor above zero for widths under 12.
                if (y > height * 0.9f && ((x / Math.Max(1, width / 12)) % 2 == 0))
                {
                    (r, g, b) = (250f, 250f, 250f);
                }

                var p = row + 1 + (x * 3);
                rows[p] = (byte)Math.Clamp(r, 0f, 255f);
                rows[p + 1] = (byte)Math.Clamp(g, 0f, 255f);
                rows[p + 2] = (byte)Math.Clamp(b, 0f, 255f);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // Eight bits per channel and, next, colour type 2 (RGB). The three bytes left at zero
        // select the standard compression and filtering, and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Must be disposed before the bytes are taken, since closing writes the end of the
            // zlib data; leaveOpen keeps the memory stream readable.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(rows);
            }

            Chunk(png, "IDAT", compressed.ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A few bytes with an MP4 file-type box: enough for a cache, not for a player.</summary>
    public static byte[] FakeMp4(PromotedApp app) =>
        [0, 0, 0, 0x18, .. "ftypmp42"u8, 0, 0, 0, 0, .. "mp42isom"u8, .. Encoding.UTF8.GetBytes(app.Name)];

    private static string Element(string baseUrl, PromotedApp app, string unit)
    {
        var creatives = baseUrl + "creatives/" + app.AppId;
        // The "video" asset can name a picture: an interstitial ends in "-interstitial.mp4" or
        // "-interstitial.png" depending on VideoInterstitial. These suffixes must stay in step
        // with the kinds Creative accepts.
        var assets = unit switch
        {
            "banner" => "{\"standard\":" + Quote(creatives + "-banner.png") + ",\"ipad\":" + Quote(creatives + "-bannerwide.png") + "}",
            "video" => "{\"video\":" + Quote(creatives + "-square.mp4") + "}",
            _ => "{\"html\":" + Quote(creatives + "-host.html") + ",\"video\":" + Quote(creatives + (app.VideoInterstitial ? "-" + unit + ".mp4" : "-" + unit + ".png")) + "}",
        };
        return "{\"app_id\":" + Quote(app.AppId)
            + ",\"app_store_product_page_id\":" + Quote(string.Empty)
            + ",\"alternative_click_url\":" + Quote(app.AlternativeClickUrl)
            + ",\"app_name\":" + Quote(app.Name)
            + ",\"click_url\":" + Quote(baseUrl + "click/" + app.AppId)
            + ",\"impression_url\":" + Quote(app.OwnImpressionUrl ? baseUrl + "impression/" + app.AppId : string.Empty)
            + ",\"app_type\":\"game\",\"assets\":" + assets + "}";
    }

    /// <summary>
    /// Takes the first match, and the pattern allows no space around the colon.
    /// </summary>
    private static string AppIdOf(string body)
    {
        var match = AppIdField().Match(body);
        return match.Success ? match.Groups[1].Value : string.Empty;
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, those added before quotes would be
    /// doubled too.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// chunk thus takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it, starting from all ones and inverted at the end; the bytes
    /// "IEND" give 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// PNG stores numbers highest byte first: 320 becomes 0, 0, 1, 64. The buffer needs four bytes
    /// from the offset.
    /// </summary>
    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    [GeneratedRegex("^(?<app>[a-z0-9.]+)-(?<kind>[a-z]+)\\.(?<ext>[a-z0-9]+)$")]
    private static partial Regex CreativeName();

    [GeneratedRegex("\"app_id\":\"([^\"]*)\"")]
    private static partial Regex AppIdField();
}
