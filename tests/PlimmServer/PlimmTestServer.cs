using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolvane.PlimmServer;

/// <summary>One request as the server received it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body, DateTime ReceivedUtc)
{
    public string Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var value) ? value : string.Empty;
}

/// <summary>How the server answers one request: a status with a body, or one of the faults a real network produces.</summary>
public abstract record Reply
{
    public static Reply Json(string json, int status = 200) => new Answer(status, Encoding.UTF8.GetBytes(json), "application/json");

    public static Reply Status(int status, string body = "") => new Answer(status, Encoding.UTF8.GetBytes(body), "text/plain");

    public static Reply Bytes(byte[] body, string contentType, int status = 200) => new Answer(status, body, contentType);

    public static Reply Redirect(string location, int status = 302) => new Redirection(status, location);

    /// <summary>Reads the request and never answers (until the server stops).</summary>
    public static Reply Stall { get; } = new Stalled();

    /// <summary>Announces <paramref name="declaredLength"/> bytes, sends <paramref name="sent"/>, and closes.</summary>
    public static Reply Truncated(byte[] sent, int declaredLength, string contentType = "application/json") => new Cut(sent, declaredLength, contentType);

    /// <summary>A 200 whose body is not what was asked for.</summary>
    public static Reply Garbage(string contentType = "application/json") => new Answer(200, Encoding.UTF8.GetBytes("<html>\u0000\u0001 not json {{{ ]]"), contentType);

    /// <summary>
    /// A 200 of <paramref name="bytes"/> bytes streamed from one buffer in memory, announced in its
    /// Content-Length unless <paramref name="declareLength"/> is false (then the body ends when the
    /// connection closes). <see cref="PlimmTestServer.HugeBytesSent"/> counts what went out.
    /// </summary>
    public static Reply Huge(long bytes, string contentType = "application/json", bool declareLength = true) => new Big(bytes, contentType, declareLength);

    /// <summary>A 200 whose body arrives one byte every <paramref name="interval"/>.</summary>
    public static Reply Drip(byte[] body, TimeSpan interval, string contentType = "application/json") => new Dripping(body, interval, contentType);

    /// <summary>Closes the connection without a word.</summary>
    public static Reply Drop { get; } = new Dropped();

    /// <summary>Waits for <paramref name="gate"/>, then answers as usual (or with <paramref name="then"/>).</summary>
    public static Reply After(Task gate, Reply? then = null) => new Held(gate, then);

    internal sealed record Answer(int Code, byte[] Body, string ContentType) : Reply;

    internal sealed record Redirection(int Code, string Location) : Reply;

    internal sealed record Stalled : Reply;

    internal sealed record Cut(byte[] Sent, int DeclaredLength, string ContentType) : Reply;

    internal sealed record Big(long Length, string ContentType, bool DeclareLength) : Reply;

    internal sealed record Dripping(byte[] Body, TimeSpan Interval, string ContentType) : Reply;

    internal sealed record Dropped : Reply;

    internal sealed record Held(Task Gate, Reply? Then) : Reply;
}

/// <summary>
/// The publisher's ad server in miniature, on 127.0.0.1: POST /api/queue answers the catalog's queue,
/// POST /api/event takes display events (204), GET /creatives/… serves the creatives, GET
/// /impression/… counts impressions, GET /click/… redirects (302) to the promoted app's store page.
/// Every request is recorded. Scripted replies (<see cref="Script"/>) override a path's answer for its
/// next requests, for the faults a test wants.
/// </summary>
public sealed class PlimmTestServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly List<RecordedRequest> _requests = [];
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Reply> _overrides = new(StringComparer.Ordinal);
    private long _hugeBytesSent;

    public PlimmTestServer(int port = 0, TestCatalog? catalog = null)
    {
        Catalog = catalog ?? TestCatalog.Default();
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Raised for each request on a server thread, before it is listed in <see cref="Requests"/>: a
    /// test that waits for the list sees its handlers done.
    /// </summary>
    public event Action<RecordedRequest>? RequestReceived;

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/": the service address to configure.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public TestCatalog Catalog { get; }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Body bytes of <see cref="Reply.Huge"/> answers the client took (written into the socket).</summary>
    public long HugeBytesSent => Interlocked.Read(ref _hugeBytesSent);

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => [.. Requests.Where(r => r.Path == path)];

    /// <summary>The next requests to <paramref name="path"/> get <paramref name="replies"/>, one each, before the usual answer.</summary>
    public void Script(string path, params Reply[] replies)
    {
        var queue = _scripts.GetOrAdd(path, _ => new ConcurrentQueue<Reply>());
        foreach (var reply in replies)
        {
            queue.Enqueue(reply);
        }
    }

    /// <summary>Every request to <paramref name="path"/> gets <paramref name="reply"/> (after scripted ones).</summary>
    public void Override(string path, Reply reply) => _overrides[path] = reply;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    return;
                }

                RequestReceived?.Invoke(request);
                lock (_requests)
                {
                    _requests.Add(request);
                }
                var reply = ReplyFor(request);
                if (reply is Reply.Held held)
                {
                    await held.Gate.WaitAsync(_stop.Token);
                    reply = held.Then ?? Catalog.Answer(request, BaseUrl);
                }

                await Send(stream, reply);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private Reply ReplyFor(RecordedRequest request)
    {
        if (_scripts.TryGetValue(request.Path, out var queue) && queue.TryDequeue(out var scripted))
        {
            return scripted;
        }

        if (_overrides.TryGetValue(request.Path, out var fixedReply))
        {
            return fixedReply;
        }

        return Catalog.Answer(request, BaseUrl);
    }

    private async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>(4096);
        var chunk = new byte[4096];
        var headerEnd = -1;
        while (headerEnd < 0)
        {
            var read = await stream.ReadAsync(chunk, _stop.Token);
            if (read == 0)
            {
                return null;
            }

            buffer.AddRange(chunk.AsSpan(0, read));
            headerEnd = IndexOfBlankLine(buffer);
            if (buffer.Count > 1 << 20)
            {
                return null;
            }
        }

        var head = Encoding.ASCII.GetString([.. buffer.GetRange(0, headerEnd)]);
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var target = first.Length > 1 ? first[1] : "/";
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            }
        }

        var bodyStart = headerEnd + 4;
        var length = headers.TryGetValue("content-length", out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        while (buffer.Count - bodyStart < length)
        {
            var read = await stream.ReadAsync(chunk, _stop.Token);
            if (read == 0)
            {
                break;
            }

            buffer.AddRange(chunk.AsSpan(0, read));
        }

        var body = Encoding.UTF8.GetString([.. buffer.Skip(bodyStart).Take(length)]);
        return new RecordedRequest(first[0], question >= 0 ? target[..question] : target, question >= 0 ? target[question..] : string.Empty, headers, body, DateTime.UtcNow);
    }

    private static int IndexOfBlankLine(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    private async Task Send(NetworkStream stream, Reply reply)
    {
        var token = _stop.Token;
        switch (reply)
        {
            case Reply.Answer answer:
                await WriteHead(stream, answer.Code, answer.Body.Length, answer.ContentType, null);
                await stream.WriteAsync(answer.Body, token);
                break;
            case Reply.Redirection redirect:
                await WriteHead(stream, redirect.Code, 0, "text/plain", redirect.Location);
                break;
            case Reply.Stalled:
                await Task.Delay(Timeout.Infinite, token);
                break;
            case Reply.Cut cut:
                await WriteHead(stream, 200, cut.DeclaredLength, cut.ContentType, null);
                await stream.WriteAsync(cut.Sent, token);
                break;
            case Reply.Big big:
                await WriteHead(stream, 200, big.DeclareLength ? big.Length : null, big.ContentType, null);
                var block = new byte[1 << 16];
                Array.Fill(block, (byte)' ');
                for (var left = big.Length; left > 0; left -= block.Length)
                {
                    var size = (int)Math.Min(left, block.Length);
                    await stream.WriteAsync(block.AsMemory(0, size), token);
                    Interlocked.Add(ref _hugeBytesSent, size);
                }

                break;
            case Reply.Dripping drip:
                await WriteHead(stream, 200, drip.Body.Length, drip.ContentType, null);
                foreach (var b in drip.Body)
                {
                    await stream.WriteAsync(new[] { b }, token);
                    await stream.FlushAsync(token);
                    await Task.Delay(drip.Interval, token);
                }

                break;
            case Reply.Dropped:
                break;
        }

        await stream.FlushAsync(token);
    }

    /// <summary>The status line and headers; without <paramref name="length"/> no Content-Length (the body ends at the close).</summary>
    private async Task WriteHead(NetworkStream stream, int status, long? length, string contentType, string? location)
    {
        var reason = status switch
        {
            200 => "OK",
            204 => "No Content",
            301 => "Moved Permanently",
            302 => "Found",
            400 => "Bad Request",
            404 => "Not Found",
            500 => "Internal Server Error",
            503 => "Service Unavailable",
            _ => "Status",
        };
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        if (status != 204)
        {
            if (length is not null)
            {
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
            }

            head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        }

        if (location is not null)
        {
            head.Append(CultureInfo.InvariantCulture, $"Location: {location}\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
    }
}
