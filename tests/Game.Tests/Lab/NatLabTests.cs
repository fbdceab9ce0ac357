/*
 * Runs real programs and UDP sockets inside labs built by NatLab to check the mapping, filtering,
 * isolation and cleanup that the other lab tests rest on. Each test builds its own lab, takes
 * sockets or programs from its homes and its coordinator host, and lets disposal tear everything
 * down. The toy coordinator and relay answer on threads of their own, while the clients' side runs
 * in the test through the Toy helpers, which give up after a bounded number of tries. In the
 * pairing tests one socket per home must serve both the rendezvous and the exchange, because the
 * public endpoint told to the peer belongs to that socket.
 */
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using TableFootball.Lab;

namespace TableFootball.Tests.Lab;

/// <summary>The lab of routers is the small internet it claims to be, and leaves nothing behind.</summary>
public class NatLabTests
{
    public enum Way
    {
        /// <summary>Side b sends to a's public endpoint; a only answers.</summary>
        BCallsA,
        /// <summary>Both send to each other's public endpoint at once.</summary>
        Punch,
        /// <summary>As <see cref="Punch"/>, but b's first datagrams reach a's router before a sends anything.</summary>
        PunchALate,
        /// <summary>Both through the relay on the public segment.</summary>
        Relay,
    }

    [LabTheory]
    [InlineData(NatKind.Open)]
    [InlineData(NatKind.Cone)]
    [InlineData(NatKind.Symmetric)]
    public void Each_router_maps_and_filters_as_its_kind_says(NatKind kind)
    {
        using var lab = NatLab.Build(kind);
        var home = lab.Homes[0];
        // All three servers sit on one host, so the destinations differ only in port; a router
        // that maps per destination has to tell ports apart, not just addresses.
        var servers = Enumerable.Range(0, 3).Select(_ => new ToyCoordinator(lab.Coordinator)).ToList();
        try
        {
            var socket = home.OpenUdp();
            int localPort = ((IPEndPoint)socket.LocalEndPoint!).Port;
            // The same socket asks each server in turn. ToList runs the queries once here; left
            // lazy, each assertion below would ask again.
            var seen = servers.Select(s => Toy.Observe(socket, s.EndPoint)).ToList();
            Assert.All(seen, e => Assert.NotNull(e));
            Assert.All(seen, e => Assert.Equal(home.PublicAddress, e!.Address));
            // One distinct port means the mapping does not depend on the destination; more than
            // one means it does.
            var ports = seen.Select(e => e!.Port).Distinct().ToList();
            switch (kind)
            {
                case NatKind.Open:
                    Assert.Equal(home.Address, home.PublicAddress);
                    Assert.Equal(new[] { localPort }, ports);
                    break;
                case NatKind.Cone:
                    Assert.Equal(home.Router.Address, home.PublicAddress);
                    Assert.Equal(new[] { localPort }, ports); // the port kept, for every destination
                    break;
                default:
                    Assert.Equal(home.Router.Address, home.PublicAddress);
                    // Two of the three ports may coincide by chance, so more than one is enough.
                    Assert.True(ports.Count > 1, $"one public port {ports[0]} for three destinations");
                    break;
            }

            // a stranger on the public segment sends to the endpoint the first server saw
            var stranger = lab.Coordinator.OpenUdp();
            // The stranger shares the servers' address but uses a port the home never sent to, so
            // a router that filtered by address alone would let it in and fail the Cone and
            // Symmetric cases.
            for (int i = 0; i < 3; i++) Toy.Send(stranger, seen[0]!, "PUNCH x 0");
            // Silence can only be shown by waiting it out, so the wait is cut to 200 ms from the
            // helper's default of 2 s.
            Assert.Equal(kind == NatKind.Open ? "PUNCH x 0" : null, ReceiveText(socket, 200_000));
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    /// <summary>
    /// The last value says whether the pair should meet. Cone/Open with BCallsA fails because a
    /// never sends to b, so a's router drops the calls. Cone/Symmetric with Punch fails because b's
    /// router uses another port towards a than the one the coordinator saw: a's punches miss it,
    /// and b's arrive from an unexpected port.
    /// </summary>
    [LabTheory]
    [InlineData(NatKind.Open, NatKind.Cone, Way.BCallsA, true)]
    [InlineData(NatKind.Open, NatKind.Symmetric, Way.BCallsA, true)]
    [InlineData(NatKind.Cone, NatKind.Open, Way.BCallsA, false)]
    [InlineData(NatKind.Cone, NatKind.Cone, Way.Punch, true)]
    [InlineData(NatKind.Cone, NatKind.Cone, Way.PunchALate, true)]
    [InlineData(NatKind.Cone, NatKind.Symmetric, Way.Punch, false)]
    [InlineData(NatKind.Symmetric, NatKind.Symmetric, Way.Punch, false)]
    [InlineData(NatKind.Cone, NatKind.Symmetric, Way.Relay, true)]
    [InlineData(NatKind.Symmetric, NatKind.Symmetric, Way.Relay, true)]
    public void Two_homes_meet_through_the_rendezvous_where_their_routers_allow(NatKind a, NatKind b, Way way, bool meet)
    {
        using var lab = NatLab.Build(a, b);
        using var coordinator = new ToyCoordinator(lab.Coordinator);
        using var relay = new ToyRelay(lab.Coordinator);
        var sockets = lab.Homes.Select(h => h.OpenUdp()).ToArray();

        // Each side blocks until the other has registered, so both need a thread at the same time;
        // LongRunning keeps them from waiting for a free pool thread.
        var results = new[] { "a", "b" }.Select((side, i) => Task.Factory.StartNew(() =>
        {
            var socket = sockets[i];
            var peer = Toy.AskForPeer(socket, coordinator.EndPoint, "p1", side);
            Assert.NotNull(peer);
            Assert.Equal(lab.Homes[1 - i].PublicAddress, peer!.Address);
            switch (way)
            {
                case Way.BCallsA:
                    // With a null target, a sends nothing until a punch reaches it, so its own
                    // router is never opened towards b beforehand.
                    return Toy.Exchange(socket, side, side == "a" ? null : peer);
                case Way.Relay:
                    Assert.True(Toy.JoinRelay(socket, relay.EndPoint, "t1"), $"{side} could not join the relay");
                    // The relay is both target and apparent sender, so the immediate answers in
                    // Exchange go back through it too.
                    return Toy.Exchange(socket, side, relay.EndPoint);
                default:
                    // the late side starts when the other's first punches have hit its router
                    if (way == Way.PunchALate && side == "a") Thread.Sleep(3 * Toy.RoundMs);
                    // The late side has slept 3 × 50 ms = 150 ms, while b punches for at most 8 ×
                    // 50 ms = 400 ms, which leaves about five rounds to overlap.
                    return Toy.Exchange(socket, side, peer);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        // The slowest route, the relay, takes at most about 30 × 100 ms + 40 × 50 ms + 400 ms =
        // 5.4 s, well within the bound. A failed assertion in either task surfaces here as an
        // AggregateException.
        Assert.True(Task.WaitAll(results, TimeSpan.FromSeconds(15)), "the rendezvous overran its bound");

        var (ea, eb) = (results[0].Result, results[1].Result);
        Assert.True(meet == (ea.Both && eb.Both), $"{a}/{b} {way}: a {ea}, b {eb} ({lab})");
        // Stricter than the line above: a datagram passing one way only leaves Both false, yet
        // still fails here.
        if (!meet) Assert.False(ea.Heard || eb.Heard, $"a datagram got through: a {ea}, b {eb}");
        // Sides come in order of joining, so they are sorted as text; the homes' public addresses
        // must already ascend that way in the lab's own order.
        if (way == Way.Relay)
        {
            // the relay knew the sides only by their public endpoints
            Assert.Equal(lab.Homes.Select(h => h.PublicAddress), relay.Sides("t1").Select(e => e.Address).OrderBy(x => x.ToString()));
            Assert.True(relay.Forwarded >= 2);
        }
    }

    [LabFact]
    public void A_program_in_a_home_runs_there_with_its_environment_and_a_bounded_wait()
    {
        using var lab = NatLab.Build(NatKind.Cone);
        var home = lab.Homes[0];
        var listener = lab.Coordinator.OpenUdp();
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;

        var run = home.Run("bash", new[] { "-c", $"echo \"$GREETING\" > /dev/udp/{lab.Coordinator.Address}/{port}; echo \"$GREETING\"; echo \"$TABLE_FOOTBALL_DISCOVERY\"; exit 3" },
            TimeSpan.FromSeconds(10), new Dictionary<string, string> { ["GREETING"] = "hello from home1" });
        Assert.Equal(3, run.ExitCode);
        Assert.Equal(new[] { "hello from home1", "127.0.0.1" }, run.Lines);

        Assert.True(listener.Poll(2_000_000, SelectMode.SelectRead), "the datagram did not reach the coordinator");
        var buffer = new byte[100];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = listener.ReceiveFrom(buffer, ref from);
        // The newline echo adds is part of the datagram.
        Assert.Equal("hello from home1\n", Encoding.ASCII.GetString(buffer, 0, n));
        Assert.Equal(home.Router.Address, ((IPEndPoint)from).Address); // through the router's translation

        var sleeper = home.Start("sleep", new[] { "30" });
        Assert.Null(sleeper.WaitForLine(l => l == "never", TimeSpan.FromMilliseconds(100)));
        var overrun = Assert.Throws<TimeoutException>(() => home.Run("sleep", new[] { "30" }, TimeSpan.FromMilliseconds(200)));
        Assert.Contains("sleep on home1", overrun.Message);
        // Ending the overrun program must not take down another one running in the same home.
        Assert.False(sleeper.HasExited);
    }

    [LabFact]
    public void A_lab_leaves_nothing_behind_even_when_its_test_fails()
    {
        // Kept outside the failing function so that the lab's remains can be examined after its
        // using has disposed it.
        NatLab? made = null;
        LabProcess? program = null;
        int orphan = 0;
        void FailingTest()
        {
            using var lab = NatLab.Build(NatKind.Cone, NatKind.Symmetric);
            made = lab;
            Assert.All(lab.Namespaces, ns => Assert.True(File.Exists(Path.Combine(Netns.Directory, ns)), ns));
            // a child that leaves its parent behind is still found in the namespace and ended
            program = lab.Homes[1].Start("bash", new[] { "-c", "(sleep 30 & echo $!); exec sleep 30" });
            string? pid = program.WaitForLine(_ => true, TimeSpan.FromSeconds(5));
            Assert.NotNull(pid);
            orphan = int.Parse(pid!, System.Globalization.CultureInfo.InvariantCulture);
            throw new InvalidOperationException("the test failed here");
        }
        // Were the lab's Dispose to throw while unwinding, its exception would replace this one
        // and the assertion would fail.
        Assert.Throws<InvalidOperationException>(FailingTest);

        Assert.NotNull(made);
        Assert.All(made!.Namespaces, ns => Assert.False(File.Exists(Path.Combine(Netns.Directory, ns)), ns + " is still there"));
        Assert.True(program!.HasExited);
        Assert.True(Gone(orphan), $"process {orphan} of the lab still runs");
        Assert.Throws<ObjectDisposedException>(() => made.Homes[0].Start("true", Array.Empty<string>()));
    }

    [LabFact]
    public void Namespaces_of_a_dead_run_are_removed_and_those_of_a_live_one_kept()
    {
        string ip = Netns.FindTool("ip")!;
        using var alive = System.Diagnostics.Process.Start("sleep", "10");
        using var dead = System.Diagnostics.Process.Start("true");
        // Only after the exit does the id in the stale name belong to no running process.
        dead.WaitForExit();
        string live = $"{NatLab.NamePrefix}{alive.Id}-1-pub", stale = $"{NatLab.NamePrefix}{dead.Id}-1-pub";
        try
        {
            Netns.Run(ip, new[] { "netns", "add", live });
            Netns.Run(ip, new[] { "netns", "add", stale });
            using var ours = NatLab.Build(NatKind.Cone);

            NatLab.RemoveStale();
            Assert.False(File.Exists(Path.Combine(Netns.Directory, stale)));
            Assert.True(File.Exists(Path.Combine(Netns.Directory, live)));
            Assert.All(ours.Namespaces, ns => Assert.True(File.Exists(Path.Combine(Netns.Directory, ns)), ns));

            // The same namespace that was just kept must go once its process has ended, so the
            // process id in the name decides.
            alive.Kill();
            alive.WaitForExit();
            NatLab.RemoveStale();
            Assert.False(File.Exists(Path.Combine(Netns.Directory, live)));
        }
        finally
        {
            if (!alive.HasExited) alive.Kill();
            foreach (var ns in new[] { live, stale })
                if (File.Exists(Path.Combine(Netns.Directory, ns))) Netns.Run(ip, new[] { "netns", "del", ns });
        }
    }

    [LabFact]
    public void Two_labs_at_once_are_worlds_apart()
    {
        var built = Enumerable.Range(0, 2).Select(_ => Task.Run(() => NatLab.Build(NatKind.Cone))).ToArray();
        Task.WaitAll(built, TimeSpan.FromSeconds(20));
        using var one = built[0].Result;
        using var two = built[1].Result;
        Assert.NotEqual(one.Prefix, two.Prefix);

        // the same address and port on both coordinators: each home reaches only its own
        var first = one.Coordinator.OpenUdp();
        int port = ((IPEndPoint)first.LocalEndPoint!).Port;
        // Binding the same port a second time works only because the two coordinators live in
        // separate namespaces.
        var second = two.Coordinator.OpenUdp(port);
        var target = new IPEndPoint(one.Coordinator.Address, port);
        Toy.Send(one.Homes[0].OpenUdp(), target, "one");
        Toy.Send(two.Homes[0].OpenUdp(), target, "two");
        Assert.Equal("one", ReceiveText(first));
        Assert.Equal("two", ReceiveText(second));
        // ReceiveText took a single datagram, so a stray "two" could still be queued behind it.
        Assert.False(first.Poll(100_000, SelectMode.SelectRead));
    }

    /// <summary>
    /// Returns null when nothing arrives in time. The buffer holds 100 bytes, more than any text
    /// sent in these tests.
    /// </summary>
    static string? ReceiveText(Socket socket, int micros = 2_000_000)
    {
        if (!socket.Poll(micros, SelectMode.SelectRead)) return null;
        var buffer = new byte[100];
        int n = socket.Receive(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    /// <summary>Ended: no such process, or only its zombie waiting for a parent to reap it.</summary>
    static bool Gone(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter follows the program name, which is in parentheses and may itself
            // contain some, hence the last one: "412 (sleep) Z 1" gives "Z 1".
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }
}
