/*
 * Answers operators' HTTP requests about a running coordinator. The constructor starts listening
 * and leaves an accept loop running in the background, which hands each connection to a task of
 * its own. That task reads one request, picks a reply by method and path, writes it and closes the
 * connection. Health and metrics replies are built afresh per request from the service's counters
 * and from counts awaited from its store. One cancellation source links the loop and the open
 * requests, so disposing ends both.
 */
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;

namespace TableFootball.Coordinator;

/// <summary>
/// A tiny HTTP server for operators: <c>GET /health</c> answers one line (200 "ok …", or 503 when
/// the shared store is out of reach) and <c>GET /metrics</c> the counters in Prometheus's text
/// format. One request per connection, answered and closed; nothing else is served.
/// </summary>
public sealed class MetricsServer : IDisposable
{
    readonly CoordinatorService service;
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly string storeName;

    public MetricsServer(CoordinatorService service, IPAddress bind, int port)
    {
        this.service = service;
        // Fixed once here; a store that is not an ISharedStore is reported as "memory".
        storeName = service.Store is ISharedStore s ? s.Describe : "memory";
        listener = new TcpListener(bind, port);
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// Read from the bound socket, so passing port 0 to the constructor yields the port the system
    /// picked.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener surfaces here as one of these
            // exceptions, and the loop ends quietly.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(c));
        }
    }

    async Task ServeAsync(TcpClient c)
    {
        using var client = c;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        // The five seconds cover the socket's reads and writes together; a client that exceeds
        // them is dropped by the catch below.
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[2048];
            int read = 0;
            // the request line and headers, up to the blank line (bodies are not read)
            while (read < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token);
                if (n == 0) break;
                read += n;
                // Searches everything read so far, because the blank line may arrive split across
                // two reads.
                if (buffer.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0) break;
            }
            // "GET /health HTTP/1.1" splits into three parts, of which the first two are used. A
            // connection closed without sending gives one empty part and so gets 405. Paths must
            // match exactly: "/health?x" gets 404.
            var line = Encoding.ASCII.GetString(buffer, 0, read).Split("\r\n", 2)[0].Split(' ');
            var (status, body, type) = line.Length >= 2 && line[0] == "GET"
                ? line[1] switch
                {
                    "/health" => await HealthAsync(),
                    "/metrics" => (200, await MetricsAsync(), "text/plain; version=0.0.4"),
                    _ => (404, "not found\n", "text/plain"),
                }
                : (405, "only GET\n", "text/plain");
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length counts the encoded bytes, not the characters, so the body is encoded
            // before the head is built.
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            await stream.WriteAsync(bytes, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
    }

    async Task<(int, string, string)> HealthAsync()
    {
        // Matches only a shared store that reports itself unavailable; any other store goes on to
        // be queried.
        if (service.Store is ISharedStore { Available: false })
            return (503, $"unavailable instance={service.Instance} store=\"{storeName}\" out of reach: new rooms are refused\n", "text/plain");
        try
        {
            long rooms = await service.Store.RoomCountAsync(), queue = await service.Store.QueueLengthAsync();
            return (200, $"ok instance={service.Instance} store=\"{storeName}\" players={service.ConnectedPlayers} rooms={rooms} queue={queue}\n", "text/plain");
        }
        catch (Exception e)
        {
            // Gives only the exception's type name, keeping the reply to one line.
            return (503, $"unavailable instance={service.Instance} store=\"{storeName}\" {e.GetType().Name}\n", "text/plain");
        }
    }

    async Task<string> MetricsAsync()
    {
        var b = new StringBuilder(2048);
        var c = CultureInfo.InvariantCulture;
        // Writes the HELP and TYPE lines with each call, so it suits metrics with a single sample.
        // Extra labels follow the instance label directly and must therefore begin with a comma.
        void Metric(string name, string kind, string help, double value, string labels = "")
        {
            b.Append(c, $"# HELP {name} {help}\n# TYPE {name} {kind}\n");
            b.Append(c, $"{name}{{instance=\"{service.Instance}\"{labels}}} {value}\n");
        }
        bool up = service.Store is not ISharedStore { Available: false };
        // A count keeps -1 unless its query succeeds. If the rooms query answers and the queue
        // query throws, the output has the real room count, queue -1 and store_up 0.
        long rooms = -1, queue = -1;
        if (up)
        {
            try
            {
                rooms = await service.Store.RoomCountAsync();
                queue = await service.Store.QueueLengthAsync();
            }
            catch (Exception e) when (e is not OutOfMemoryException) { up = false; }
        }
        Metric("coordinator_store_up", "gauge", "1 while the store answers.", up ? 1 : 0);
        Metric("coordinator_rooms", "gauge", "Rooms waiting for a guest, across all live instances (-1: store out of reach).", rooms);
        Metric("coordinator_queue_length", "gauge", "Players in the quick-match queue, across all instances (-1: store out of reach).", queue);
        Metric("coordinator_players", "gauge", "Players connected to this instance.", service.ConnectedPlayers);
        Metric("coordinator_rooms_made_total", "counter", "Rooms made here.", service.RoomsMade);
        Metric("coordinator_rooms_reclaimed_total", "counter", "Rooms taken back here by a host whose instance died.", service.RoomsReclaimed);
        Metric("coordinator_joins_total", "counter", "Guests that joined a room by code here.", service.Joins);
        Metric("coordinator_introductions_total", "counter", "Pairings introduced here (by code and by queue).", service.Introductions);
        Metric("coordinator_relay_sessions", "gauge", "Relay sessions open on this instance.", service.Relay.Sessions);
        Metric("coordinator_relay_sessions_opened_total", "counter", "Relay sessions opened here.", service.RelaysOpened);
        Metric("coordinator_relay_bytes_total", "counter", "Bytes the relay forwarded.", service.Relay.ForwardedBytes);
        Metric("coordinator_relay_datagrams_total", "counter", "Datagrams the relay forwarded.", service.Relay.ForwardedDatagrams);
        // Headed by hand because the samples share one name: the header stands once, then comes a
        // line per Refusal value, zero counts included.
        b.Append("# HELP coordinator_refusals_total Requests refused, by reason.\n# TYPE coordinator_refusals_total counter\n");
        foreach (var why in Enum.GetValues<Refusal>())
            b.Append(c, $"coordinator_refusals_total{{instance=\"{service.Instance}\",reason=\"{why.ToString().ToLowerInvariant()}\"}} {service.RefusalsOf(why)}\n");
        return b.ToString();
    }

    public void Dispose()
    {
        // Cancelling comes first, while the source is still usable; it also cancels the linked
        // tokens of requests in progress.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
