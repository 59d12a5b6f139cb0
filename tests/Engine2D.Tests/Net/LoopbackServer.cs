/*
 * Gives network tests a real socket peer. The constructor starts listening and launches
 * AcceptLoop, which hands each connection to its own Serve task. Serve reads one request, queues
 * it in Requests, asks the respond callback for an answer, writes that and closes the connection.
 * A single cancellation token, triggered by Dispose, ends accepting, pending reads and held
 * connections. The callback runs on pool threads, possibly for several connections at once, so
 * state it captures must allow for that.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine2D.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port: records each request, answers as told.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Recorded, Answer?> respond;
    private readonly Task loop;

    public LoopbackServer(Func<Recorded, Answer?> respond)
    {
        this.respond = respond;
        // Port 0 asks the system for a free port, and the number is known only after Start, so
        // Port is read afterwards. Listening has begun by the time the constructor returns, so a
        // client may connect at once.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<Recorded> Requests { get; } = new();

    /// <summary>
    /// Waits up to two seconds for the accept loop alone. Serve tasks are not awaited; they end
    /// through the token.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a connection held open does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new MemoryStream();
            var chunk = new byte[4096];
            int headerEnd;
            // A read can end anywhere inside the headers, so the buffer is searched again after
            // each chunk. If the peer closes first, nothing is recorded.
            while ((headerEnd = IndexOfBlankLine(buffer)) < 0)
            {
                var n = await stream.ReadAsync(chunk, stop.Token);
                if (n == 0)
                {
                    return;
                }

                buffer.Write(chunk, 0, n);
            }

            var all = buffer.ToArray();
            var head = Encoding.ASCII.GetString(all, 0, headerEnd);
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
            var body = new MemoryStream();
            // Body bytes that arrived with the headers are carried over, past the four bytes of
            // the blank line. With 300 bytes read and the blank line at 200, that is 96 bytes.
            body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
            while (body.Length < length)
            {
                var n = await stream.ReadAsync(chunk, stop.Token);
                if (n == 0)
                {
                    break;
                }

                body.Write(chunk, 0, n);
            }

            var recorded = new Recorded(parts[0], parts[1], headers, Encoding.UTF8.GetString(body.ToArray()));
            // Queued before the reply is written, so a test that has the response will find its
            // request here.
            Requests.Enqueue(recorded);
            var answer = respond(recorded);
            if (answer == null)
            {
                // Never answer: hold the connection until the server stops.
                try
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }

                return;
            }

            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            // The length counts encoded bytes, not characters: "é" counts as 2.
            var response = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
        }
    }

    /// <summary>
    /// Returns the index where CR LF CR LF begins, or -1. GetBuffer can be longer than the data
    /// written, so Length bounds the search; with fewer than four bytes the loop does not run.
    /// </summary>
    private static int IndexOfBlankLine(MemoryStream s)
    {
        var b = s.GetBuffer();
        for (var i = 0; i + 3 < s.Length; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    public sealed record Recorded(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

    public sealed record Answer(int Status, string Reason, string Body, string ContentType = "text/plain; charset=utf-8");
}
