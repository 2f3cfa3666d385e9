/*
 * Serves fixed HTTP answers over raw sockets, so that tests can provoke replies an ordinary web
 * server would not give, such as cut-off bodies, endless waits and odd status codes. The
 * constructor starts listening and runs an accept loop; each accepted connection gets its own
 * task, which reads one request, picks the behaviour by exact path and then closes the connection.
 * One cancellation source is shared by the loop and the connections, and Dispose cancels it to
 * release whatever is still waiting.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltrix.Tests.Utilities;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, with one behaviour per path. It answers only
/// the requests the test makes and stops with the test.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// The values repeat every 251 bytes, a period that does not line up with power-of-two buffers:
    /// index 4096 holds 80, not 0. A lost or swapped block therefore changes the content.
    /// </summary>
    public static readonly byte[] BigBody = [.. Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251))];

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // Port 0 lets the system choose a free port, and the chosen number can be read only after
        // Start.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public void Dispose()
    {
        // Cancelling first ends pending accepts and the endless delays. The wait that follows
        // covers the accept loop only, for at most 2 s, and an error from the loop is swallowed so
        // that it does not hide the test's own result.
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

            // Not awaited, so a connection that stalls on purpose does not keep the next one from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Leaving this block closes the connection, which is also what ends a body sent without a
        // length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                switch (path)
                {
                    case "/files/hello.txt":
                        await Respond(stream, 200, "OK", Encoding.UTF8.GetBytes("hello world"));
                        break;
                    case "/big.bin":
                        await Respond(stream, 200, "OK", BigBody);
                        break;
                    case "/status/404":
                        await Respond(stream, 404, "Not Found", Encoding.UTF8.GetBytes("missing"));
                        break;
                    case "/status/503":
                        await Respond(stream, 503, "Service Unavailable", Encoding.UTF8.GetBytes("busy"));
                        break;
                    case "/status/302":
                        await Respond(stream, 302, "Found", []);
                        break;
                    // Sends 600 whatever the path suggests, a number outside the standard classes
                    // 1xx to 5xx.
                    case "/status/100":
                        // An informational status as a final answer is broken; the client reports it as a failure.
                        await Respond(stream, 600, "Odd", Encoding.UTF8.GetBytes("odd"));
                        break;
                    case "/drop":
                        // Announces 1000 bytes, sends 10 and closes, so the client sees the body
                        // end too soon.
                        await WriteHead(stream, 200, "OK", 1000);
                        await stream.WriteAsync(new byte[10], _stop.Token);
                        break;
                    case "/trickle":
                        await WriteHead(stream, 200, "OK", 1000);
                        await stream.WriteAsync(new byte[10], _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        // Same start as a dropped body, but the connection stays open until
                        // Dispose cancels the delay.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case "/stall":
                        // Not even a status line is sent, so the client is left waiting for the
                        // headers.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case "/gzip-bomb":
                        // 48 KB on the wire, 48 MB once unpacked.
                        await RespondGzip(stream, 48 * 1024 * 1024);
                        break;
                    case "/unbounded":
                        await WriteHead(stream, 200, "OK", length: null);
                        // 64 blocks of 64 KB make 4 MB; the client cannot learn the size in
                        // advance.
                        for (var i = 0; i < 64; i++)
                        {
                            await stream.WriteAsync(new byte[64 * 1024], _stop.Token);
                        }

                        break;
                    case "/drip":
                        await WriteHead(stream, 200, "OK", 1000);
                        // At 200 ms a byte the full body would take at least 200 s, so the client
                        // is expected to give up first.
                        for (var i = 0; i < 1000; i++)
                        {
                            await stream.WriteAsync(new byte[1], _stop.Token);
                            await stream.FlushAsync(_stop.Token);
                            await Task.Delay(200, _stop.Token);
                        }

                        break;
                    // The last part of the path only gives the client a file name to derive; the
                    // body is the same for all of them.
                    case var named when named.StartsWith("/named/", StringComparison.Ordinal):
                        await Respond(stream, 200, "OK", Encoding.UTF8.GetBytes("named"));
                        break;
                    default:
                        await Respond(stream, 404, "Not Found", []);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the test ended.
            }
        }
    }

    private async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        // One read may return only part of the request, so text is gathered until the blank line
        // that ends the headers, or until the client closes.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0)
            {
                break;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        // "GET /big.bin HTTP/1.1" splits into three parts and the second is the path. An empty
        // request has one part and falls back to "/", which is answered with 404.
        var line = text.ToString().Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "/";
    }

    private async Task Respond(NetworkStream stream, int status, string reason, byte[] body)
    {
        await WriteHead(stream, status, reason, body.Length);
        await stream.WriteAsync(body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    private async Task RespondGzip(NetworkStream stream, int unpackedLength)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the length is read, because closing writes its
        // last block; leaveOpen keeps the memory stream usable afterwards. Content-Length states
        // the packed size.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(new byte[unpackedLength]);
        }

        var head = $"HTTP/1.1 200 OK\r\nContent-Length: {packed.Length}\r\nContent-Encoding: gzip\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        await stream.WriteAsync(packed.ToArray(), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    /// <summary>The status line and headers; without a <paramref name="length"/> the body runs until the connection closes.</summary>
    private async Task WriteHead(NetworkStream stream, int status, string reason, int? length)
    {
        var contentLength = length is { } n ? $"Content-Length: {n}\r\n" : string.Empty;
        var head = $"HTTP/1.1 {status} {reason}\r\n{contentLength}Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
    }
}
