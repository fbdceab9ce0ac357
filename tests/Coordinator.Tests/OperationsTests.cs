/*
 * Tests the coordinator as its operator meets it: the options it parses, and the health line and
 * counters it serves over HTTP. Serve starts a CoordinatorService on loopback over the given store
 * and puts a MetricsServer beside it, Player connects a client to that service, and Get reads one
 * page. The two service tests bring players into a known state, wait for it with Harness.Until and
 * then read the pages, because the numbers are right only once the coordinator has handled the
 * messages.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using TableFootball.Coordinator.State;
using TableFootball.Rendezvous;
using TableFootball.Lab;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public sealed class OperationsTests
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    static (CoordinatorService, MetricsServer) Serve(ICoordinatorStore store)
    {
        // Port 0 lets the system pick free ports, so the tests read the real ones from the service
        // and the metrics server. The instance name "ops" appears in each counter line checked
        // below.
        var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, Instance = "ops", ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        var service = new CoordinatorService(s, store, CoordinatorLog.Silent);
        service.Start();
        // The caller owns both and disposes them; with the service declared first, the using
        // variables close the metrics server before the service it reads.
        return (service, new MetricsServer(service, IPAddress.Loopback, 0));
    }

    static CoordinatorClient Player(CoordinatorService at)
    {
        var c = CoordinatorClient.Own(new IPEndPoint(IPAddress.Loopback, at.Port), IPAddress.Loopback);
        c.Connect();
        Harness.Until(() => c.State == CoordinatorClientState.Ready, c);
        return c;
    }

    static async Task<(HttpStatusCode, string)> Get(MetricsServer m, string path)
    {
        using var r = await http.GetAsync($"http://127.0.0.1:{m.Port}{path}");
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("--redis 198.18.0.4:6379 --redis-keys tf: --metrics-port off", "198.18.0.4:6379|tf:|-1|127.0.0.1")]
    [InlineData("--redis redis.example:6379 --metrics-port 0 --metrics-bind 0.0.0.0", "redis.example:6379||0|0.0.0.0")]
    [InlineData("", "||47702|127.0.0.1")]
    [InlineData("--redis 198.18.0.4", null)]
    [InlineData("--redis 198.18.0.4:0", null)]
    [InlineData("--metrics-port none", null)]
    public void The_shared_store_and_the_counters_are_settings(string line, string? expected)
    {
        // RemoveEmptyEntries turns the empty line into no arguments at all, which yields the
        // defaults: no Redis, and port 47702 on loopback. "off" comes out as port -1, and a line
        // that is refused gives null settings, hence the null expected.
        var s = CoordinatorSettings.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _);
        Assert.Equal(expected, s == null ? null : $"{s.Redis}|{s.RedisKeys}|{s.MetricsPort}|{s.MetricsBind}");
    }

    [Fact]
    public async Task The_health_line_and_counters_show_rooms_the_queue_joins_and_refusals_by_reason()
    {
        var (service, metrics) = Serve(new MemoryStore());
        using var _ = service;
        using var __ = metrics;
        using var host = Player(service);
        using var guest = Player(service);
        host.HostRoom(Harness.Offer(host, 1), Harness.SessionId(1));
        // No room has this code, so the join is refused and counted once as wrongcode; the guest
        // stays connected and joins properly later.
        guest.Join("ABC-DEF", Harness.Offer(guest, 2));
        Harness.Until(() => host.State == CoordinatorClientState.Hosting && guest.LastRefusal != null, host, guest);

        var (status, health) = await Get(metrics, "/health");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("ok instance=ops store=\"memory\" players=2 rooms=1 queue=0", health);

        guest.Join(host.Code!, Harness.Offer(guest, 2));
        Harness.Until(() => guest.Introduction != null, host, guest);
        var (_, text) = await Get(metrics, "/metrics");
        // Whole lines are compared, so a count of 1 can't be met by 10, as it could with a search
        // in the text.
        var lines = new HashSet<string>(text.Split('\n'));
        Assert.Contains("coordinator_rooms{instance=\"ops\"} 0", lines);
        Assert.Contains("coordinator_joins_total{instance=\"ops\"} 1", lines);
        Assert.Contains("coordinator_rooms_made_total{instance=\"ops\"} 1", lines);
        Assert.Contains("coordinator_refusals_total{instance=\"ops\",reason=\"wrongcode\"} 1", lines);
        Assert.Contains("coordinator_refusals_total{instance=\"ops\",reason=\"taken\"} 0", lines);
        Assert.Contains("coordinator_relay_bytes_total{instance=\"ops\"} 0", lines);
        Assert.Contains("# TYPE coordinator_joins_total counter", lines);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(metrics, "/other")).Item1);
    }

    [RedisFact]
    public async Task A_coordinator_that_cannot_reach_redis_says_so_in_one_line_and_refuses_new_rooms_with_a_reason()
    {
        var said = new List<string>();
        // Nothing listens on the free port, and the callback locks the list because the store may
        // report from another thread than the test's.
        using var store = new RedisStore($"127.0.0.1:{RedisServer.FreePort()}", TestRedis.Prefix(), say: m => { lock (said) said.Add(m); });
        var (service, metrics) = Serve(store);
        using var _ = service;
        using var __ = metrics;
        using var host = Player(service);
        using var queuer = Player(service);
        // players that take the coordinator's answer as it comes, without asking again
        host.AskAgainWhenUnavailable = queuer.AskAgainWhenUnavailable = 0;
        host.HostRoom(Harness.Offer(host, 1), Harness.SessionId(1));
        queuer.EnterQueue(Harness.Offer(queuer, 2), Harness.SessionId(2));
        Harness.Until(() => host.LastRefusal != null && queuer.LastRefusal != null, host, queuer);
        Assert.Equal((CoordinatorMessage.RegisterRoom, Refusal.Unavailable), host.LastRefusal!.Value);
        Assert.Equal((CoordinatorMessage.EnterQueue, Refusal.Unavailable), queuer.LastRefusal!.Value);
        Assert.Equal(CoordinatorClientState.Ready, host.State);
        Assert.Null(host.Code);

        var (status, health) = await Get(metrics, "/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("unavailable instance=ops", health);
        // One refusal for the room and one for the queue make 2, while the store's own report
        // stays a single line.
        Assert.Contains("coordinator_refusals_total{instance=\"ops\",reason=\"unavailable\"} 2", (await Get(metrics, "/metrics")).Item2);
        lock (said) Assert.Single(said);
    }
}
