using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace TableFootball.Lab;

/// <summary>
/// A small internet inside network namespaces, for tests: a public segment (a bridge in a
/// namespace of its own) with the coordinator's machine on it, and per home a router (its WAN on
/// the bridge, its LAN to the home) and the home behind it. Open routers only route; cone and
/// symmetric ones translate with nftables and drop everything that is not an answer to their
/// home's own traffic, both passing through (forward) and addressed to the router itself (input):
/// a stray datagram the router took in would leave a connection-tracking entry on the very public
/// port its home's next datagram would get, and that mapping would move.
/// <para>
/// Addresses: the public segment is 198.18.0.0/24 (coordinator .1, router N .(10+N)); home N's LAN
/// is 198.19.N.0/24 (router .1, home .2). Nothing links to the machine's own network, so nothing
/// leaves it, and every lab is a world of its own: labs side by side reuse the same addresses.
/// The namespaces are named "tflab-PID-SEQ-…"; disposing removes them (and ends the programs
/// and closes the sockets made in them), and a later run removes those of a process that died.
/// </para>
/// </summary>
public sealed class NatLab : IDisposable
{
    public const string NamePrefix = "tflab-";
    public const int MaxHomes = 50;

    static readonly IPAddress CoordinatorAddress = IPAddress.Parse("198.18.0.1");
    static readonly object Registry = new();
    static readonly HashSet<NatLab> Live = new();
    static int sequence;
    static bool staleRemoved, exitHooked;
    static readonly Lazy<string?> Unavailable = new(Probe);

    readonly List<string> namespaces = new();
    readonly List<LabProcess> processes = new();
    readonly List<Socket> sockets = new();
    readonly object gate = new();
    bool disposed;

    NatLab(string prefix, string ip, string nft)
    {
        Prefix = prefix;
        IpTool = ip;
        NftTool = nft;
    }

    /// <summary>"tflab-PID-SEQ": the start of every namespace's name in this lab.</summary>
    public string Prefix { get; }

    /// <summary>The public segment's switch: a namespace holding only the bridge.</summary>
    public string SegmentNamespace => Prefix + "-pub";

    /// <summary>The coordinator's machine, on the public segment at 198.18.0.1.</summary>
    public LabHost Coordinator { get; private set; } = null!;

    public IReadOnlyList<LabHome> Homes { get; private set; } = Array.Empty<LabHome>();

    /// <summary>Every namespace of the lab.</summary>
    public IReadOnlyList<string> Namespaces => namespaces;

    public TimeSpan BuildTime { get; private set; }

    /// <summary>How long <see cref="Dispose"/> took, once it has run.</summary>
    public TimeSpan TeardownTime { get; private set; }

    internal string IpTool { get; }
    string NftTool { get; }

    // ------------------------------------------------------------------ availability

    /// <summary>Why no lab can be built on this machine, or null when one can.</summary>
    public static string? WhyUnavailable() => Unavailable.Value;

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "The router lab needs Linux network namespaces.";
        if (!Netns.IsRoot) return "The router lab needs root to make network namespaces.";
        string? ip = Netns.FindTool("ip"), nft = Netns.FindTool("nft");
        if (ip == null || nft == null)
            return $"The router lab needs {string.Join(" and ", new[] { ip == null ? "ip (iproute2)" : null, nft == null ? "nft (nftables)" : null }.OfType<string>())}.";
        // a namespace with a translating, filtering router's rules in it: what every lab needs
        string probe = $"{NamePrefix}{Environment.ProcessId}-probe";
        try
        {
            Netns.Run(ip, new[] { "netns", "add", probe });
            Netns.Run(ip, new[] { "netns", "exec", probe, nft, "-f", "-" }, RouterRules(NatKind.Symmetric));
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            return "The router lab cannot make its namespaces here: " + e.Message.Split('\n')[0];
        }
        finally
        {
            try
            {
                if (File.Exists(Path.Combine(Netns.Directory, probe))) Netns.Run(ip, new[] { "netns", "del", probe });
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds a lab with one home behind a router of each given kind, in order (home1 first).</summary>
    public static NatLab Build(params NatKind[] homes)
    {
        if (WhyUnavailable() is string why) throw new InvalidOperationException(why);
        if (homes.Length == 0 || homes.Length > MaxHomes) throw new ArgumentOutOfRangeException(nameof(homes), $"1 to {MaxHomes} homes.");
        RemoveStaleOnce();
        var clock = Stopwatch.StartNew();
        var lab = new NatLab($"{NamePrefix}{Environment.ProcessId}-{Interlocked.Increment(ref sequence)}", Netns.FindTool("ip")!, Netns.FindTool("nft")!);
        lock (Registry) Live.Add(lab);
        try
        {
            lab.Make(homes);
        }
        catch
        {
            lab.Dispose();
            throw;
        }
        lab.BuildTime = clock.Elapsed;
        return lab;
    }

    static string Quad(int a, int b, int c, int d) => string.Create(CultureInfo.InvariantCulture, $"{a}.{b}.{c}.{d}");

    static string WanAddress(int home) => Quad(198, 18, 0, 10 + home);
    static string LanNet(int home) => Quad(198, 19, home, 0) + "/24";
    static string RouterLan(int home) => Quad(198, 19, home, 1);
    static string HomeAddress(int home) => Quad(198, 19, home, 2);

    void Make(NatKind[] kinds)
    {
        string pub = SegmentNamespace, coord = Prefix + "-coord";
        string Router(int n) => $"{Prefix}-r{n}";
        string Home(int n) => $"{Prefix}-h{n}";
        var numbers = Enumerable.Range(1, kinds.Length).ToArray();

        var all = new List<string> { pub, coord };
        foreach (int n in numbers) all.AddRange(new[] { Router(n), Home(n) });
        // named before they exist, so that a failure half-way removes what was made
        namespaces.AddRange(all);
        Ip(null, string.Concat(all.Select(ns => $"netns add {ns}\n")));

        // the public side learns the way to each open home's own addresses
        var openRoutes = numbers.Where(n => kinds[n - 1] == NatKind.Open)
            .Select(n => (n, line: $"route add {LanNet(n)} via {WanAddress(n)}\n")).ToArray();

        // step 1: each machine makes its links (a veth's far end is put straight into its namespace).
        // Every link has an index of its own in the lab: the kernel brings a veth up at once only
        // when its two ends' indexes differ, and leaves it down for up to a second otherwise.
        var first = new List<Action>
        {
            () => Ip(pub, "link set lo up\nlink add br0 index 2 type bridge\nlink set br0 up\n"),
            () => Ip(coord, "link set lo up\n" +
                $"link add eth0 index 10 type veth peer name coord index 11 netns {pub}\n" +
                $"addr add {CoordinatorAddress}/24 dev eth0\nlink set eth0 up\n" +
                string.Concat(openRoutes.Select(r => r.line))),
        };
        foreach (int n in numbers)
        {
            int home = n;
            first.Add(() => Ip(Router(home), "link set lo up\n" +
                $"link add wan index {20 + 4 * home} type veth peer name r{home} index {21 + 4 * home} netns {pub}\n" +
                $"addr add {WanAddress(home)}/24 dev wan\nlink set wan up\n" +
                $"link add lan index {22 + 4 * home} type veth peer name eth0 index {23 + 4 * home} netns {Home(home)}\n" +
                $"addr add {RouterLan(home)}/24 dev lan\nlink set lan up\n" +
                string.Concat(openRoutes.Where(r => r.n != home).Select(r => r.line))));
            first.Add(() => Exec(Router(home), kinds[home - 1]));
        }
        All(first);

        // step 2: the switch plugs its ports into the bridge; the homes take their addresses
        var second = new List<Action>
        {
            () => Ip(pub, string.Concat(new[] { "coord" }.Concat(numbers.Select(n => "r" + n))
                .Select(port => $"link set {port} master br0\nlink set {port} up\n"))),
        };
        foreach (int n in numbers)
        {
            int home = n;
            second.Add(() => Ip(Home(home), "link set lo up\n" +
                $"addr add {HomeAddress(home)}/24 dev eth0\nlink set eth0 up\n" +
                $"route add default via {RouterLan(home)}\n"));
        }
        All(second);

        // a link drops what it is given until the kernel has switched it on in the background (its
        // queue, the bridge port's forwarding state), and a lost first ARP request costs a second.
        // (The bridge's own state lags by a second, but it carries nothing of its own.)
        All(all.Select(ns => (Action)(() => WaitForLinks(ns))).ToList());

        Coordinator = new LabHost(this, "coordinator", coord, CoordinatorAddress);
        Homes = numbers.Select(n => new LabHome(this, n, kinds[n - 1], Home(n), IPAddress.Parse(HomeAddress(n)),
            new LabHost(this, "router" + n, Router(n), IPAddress.Parse(WanAddress(n))))).ToArray();
    }

    void WaitForLinks(string ns)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var waiting = Netns.Run(IpTool, new[] { "-n", ns, "-d", "-o", "link", "show" })
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(line => !line.Contains(": lo:", StringComparison.Ordinal) && !line.Contains(": br0:", StringComparison.Ordinal) && !LinkReady(line))
                .ToList();
            if (waiting.Count == 0) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(5))
                throw new TimeoutException($"Links in {ns} not working after 5 s: {string.Join(" | ", waiting)}");
            Thread.Sleep(2);
        }
    }

    static bool LinkReady(string line) =>
        line.Contains(" state UP ", StringComparison.Ordinal) && !line.Contains("qdisc noop", StringComparison.Ordinal) &&
        (!line.Contains("bridge_slave", StringComparison.Ordinal) || line.Contains("bridge_slave state forwarding", StringComparison.Ordinal));

    /// <summary>The router's nftables rules: none to speak of for an open one.</summary>
    internal static string RouterRules(NatKind kind) => kind == NatKind.Open ? "" :
        "table ip lab {\n" +
        "  chain postrouting {\n" +
        "    type nat hook postrouting priority srcnat; policy accept;\n" +
        $"    oifname \"wan\" masquerade{(kind == NatKind.Symmetric ? " random,fully-random" : "")}\n" +
        "  }\n" +
        "  chain forward {\n" +
        "    type filter hook forward priority filter; policy drop;\n" +
        "    ct state established,related accept\n" +
        "    iifname \"lan\" oifname \"wan\" accept\n" +
        "  }\n" +
        "  chain input {\n" +
        "    type filter hook input priority filter; policy drop;\n" +
        "    iif \"lo\" accept\n" +
        "    ct state established,related accept\n" +
        "    iifname \"lan\" accept\n" +
        "  }\n" +
        "}\n";

    /// <summary>Turns on forwarding in the router and loads its rules.</summary>
    void Exec(string router, NatKind kind)
    {
        string rules = RouterRules(kind);
        string script = "echo 1 > /proc/sys/net/ipv4/ip_forward" + (rules.Length > 0 ? " && exec \"$0\" -f -" : "");
        Netns.Run(IpTool, new[] { "netns", "exec", router, "sh", "-c", script, NftTool }, rules);
    }

    /// <summary>One <c>ip</c> run for a whole list of commands, in a namespace (or none: the netns commands).</summary>
    void Ip(string? ns, string batch)
    {
        var args = ns == null ? new[] { "-batch", "-" } : new[] { "-n", ns, "-batch", "-" };
        Netns.Run(IpTool, args, batch);
    }

    static void All(List<Action> steps)
    {
        var tasks = steps.Select(s => Task.Factory.StartNew(s, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e)
        {
            throw new InvalidOperationException("Building the lab failed: " + string.Join(" | ", e.InnerExceptions.Select(x => x.Message)), e);
        }
    }

    // ------------------------------------------------------------------ what runs in it

    internal void Track(LabProcess process)
    {
        lock (gate)
        {
            if (disposed) { process.Dispose(); throw new ObjectDisposedException(nameof(NatLab)); }
            processes.Add(process);
        }
    }

    internal void Track(Socket socket)
    {
        lock (gate)
        {
            if (disposed) { socket.Dispose(); throw new ObjectDisposedException(nameof(NatLab)); }
            sockets.Add(socket);
        }
    }

    // ------------------------------------------------------------------ taking it down

    /// <summary>Ends the lab's programs, closes its sockets and removes its namespaces; safe to call twice.</summary>
    public void Dispose()
    {
        LabProcess[] ps;
        Socket[] ss;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            ps = processes.ToArray();
            ss = sockets.ToArray();
        }
        var clock = Stopwatch.StartNew();
        foreach (var p in ps) p.Dispose();
        foreach (var s in ss) s.Dispose();
        var existing = namespaces.Where(ns => File.Exists(Path.Combine(Netns.Directory, ns))).ToList();
        // a program's children may still run in a namespace, which would keep it alive unnamed
        if (ps.Length > 0) KillEverythingIn(existing);
        Remove(IpTool, existing);
        lock (Registry) Live.Remove(this);
        TeardownTime = clock.Elapsed;
    }

    static void KillEverythingIn(List<string> names)
    {
        var ids = new HashSet<string>();
        foreach (var ns in names)
        {
            try
            {
                ids.Add(Netns.Identity(ns));
            }
            catch (InvalidOperationException)
            {
                // half made
            }
        }
        if (ids.Count == 0) return;
        for (int round = 0; round < 20; round++)
        {
            var left = Netns.ProcessesIn(ids);
            if (left.Count == 0) return;
            foreach (int pid in left) Netns.Kill(pid);
            Thread.Sleep(10);
        }
    }

    static void Remove(string ip, IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return;
        try
        {
            Netns.Run(ip, new[] { "-force", "-batch", "-" }, string.Concat(names.Select(ns => $"netns del {ns}\n")));
        }
        catch (InvalidOperationException)
        {
            // one already gone: the others were still removed (-force goes on)
        }
    }

    /// <summary>
    /// Removes the namespaces of labs whose process is no longer alive (killed before it could
    /// clean up), and ends what still runs in them; returns how many. Runs once per process before its first lab.
    /// </summary>
    public static int RemoveStale()
    {
        string? ip = Netns.FindTool("ip");
        if (ip == null || !Directory.Exists(Netns.Directory)) return 0;
        var stale = new List<string>();
        foreach (var path in Directory.EnumerateFiles(Netns.Directory, NamePrefix + "*"))
        {
            string name = Path.GetFileName(path);
            string[] parts = name.Split('-');
            if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && !Netns.ProcessAlive(pid)) stale.Add(name);
        }
        // the programs it ran there (a coordinator's Redis) outlived it
        if (stale.Count > 0) KillEverythingIn(stale);
        Remove(ip, stale);
        return stale.Count;
    }

    static void RemoveStaleOnce()
    {
        lock (Registry)
        {
            if (!exitHooked)
            {
                exitHooked = true;
                // a test run that is stopped (not killed) still takes its labs down
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    NatLab[] left;
                    lock (Registry) left = Live.ToArray();
                    foreach (var lab in left) lab.Dispose();
                };
            }
            if (staleRemoved) return;
            staleRemoved = true;
        }
        RemoveStale();
    }

    public override string ToString()
    {
        var text = new StringBuilder($"lab {Prefix}: {Coordinator}");
        foreach (var h in Homes) text.Append(CultureInfo.InvariantCulture, $"; {h} behind {h.Nat} {h.Router}");
        return text.ToString();
    }
}
