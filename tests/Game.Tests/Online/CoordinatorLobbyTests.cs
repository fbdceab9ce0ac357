/*
 * Tests the online lobby's ways to find a match: hosting by invite code, joining, coming back, the
 * quick-match queue, and what the lobby says when a coordinator is missing, late or silent. The
 * lobby runs inside a TestGame and is reached through OnlineGame's static members, while the other
 * player is a Matchmaker that the test polls by hand. Until drives both sides in real time until a
 * condition holds, because the answers come over sockets and not on a fixed frame.
 * OnlineGame.Settings has to be set through arrange, so that the lobby has its coordinator address
 * from the start.
 */
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Threading;
using TableFootball.Coordinator;
using TableFootball.Coordinator.State;
using TableFootball.Lab;
using TableFootball.Online;
using TableFootball.Rendezvous;

namespace TableFootball.Tests.Online;

/// <summary>The lobby through a coordinator on loopback, over real sockets; the other player is a matchmaker of its own.</summary>
public sealed class CoordinatorLobbyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so every
    /// test has its own coordinator and store, and no room or queued player is left over for the
    /// next one.
    /// </summary>
    readonly CoordinatorService coordinator;

    public CoordinatorLobbyTests()
    {
        // Port 0 lets the system choose a free port, so that tests can run side by side. The
        // number is known only after Start, which is why Settings asks the coordinator for it.
        var s = new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        coordinator = new CoordinatorService(s, new MemoryStore(), CoordinatorLog.Silent);
        coordinator.Start();
    }

    public void Dispose() => coordinator.Dispose();

    /// <summary>
    /// Null stands for this test's own coordinator; any other text is passed on as it is.
    /// </summary>
    OnlineSettings Settings(string? at = null) => SettingsFor(at ?? "127.0.0.1:" + coordinator.Port);

    /// <summary>
    /// Static, so that OutOfReach can use it without the coordinator that the outer class starts.
    /// </summary>
    static OnlineSettings SettingsFor(string coordinatorAt) => new()
    {
        DiscoveryAddress = IPAddress.Loopback, Port = 0, DiscoveryPort = 0, Coordinator = coordinatorAt,
    };

    /// <summary>Frames of the game and polls of the other player, in real time, until the condition holds (at most five seconds).</summary>
    static bool Until(TestGame game, Func<bool> condition, params Matchmaker[] others) => Until(game, condition, TimeSpan.FromSeconds(5), others);

    /// <summary>
    /// Gives false when the time is up instead of throwing, so callers have to assert the result.
    /// The condition is looked at only after a frame and a round of polls.
    /// </summary>
    static bool Until(TestGame game, Func<bool> condition, TimeSpan within, params Matchmaker[] others)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            game.Frames(1);
            // The session is looked up after the matchmaker's poll, so one that has just come into
            // being is polled in the same round.
            foreach (var m in others)
            {
                m.Poll();
                m.Session?.Poll();
            }
            if (condition()) return true;
            // Real time has to pass for the sockets and the coordinator to do their part; without
            // the pause the loop would only spin.
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Text for a failed assertion: where the matchmaker and its session had got to. Parts that do
    /// not exist yet come out blank.
    /// </summary>
    static string Describe(Matchmaker? m) =>
        m == null ? "none" : $"{m.Role} {m.Stage} {m.Method} {m.Notice?.English} session {m.Session?.State} {m.Session?.Message} refused {m.Session?.Refusals}";

    static string Status(TestGame game) => game.Find("Status")!.GetComponent<TextLabel>()!.text;

    /// <summary>The lobby with Host tapped and its room's code come back.</summary>
    TestGame HostingARoom()
    {
        // The caller owns the returned game and has to dispose it.
        var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings());
        game.Frames(2);
        game.Tap("Online-HostCode");
        Assert.True(Until(game, () => OnlineGame.Matchmaker?.Code != null));
        return game;
    }

    [Fact]
    public void A_friend_joins_the_shown_code_and_both_ends_say_how_they_connected_with_the_pinned_keys()
    {
        using var game = HostingARoom();
        string code = InviteCode.Display(OnlineGame.Matchmaker!.Code!);
        // Two groups of three characters, from an alphabet without 0, 1, I, L and O, which are
        // easily mistaken for one another.
        Assert.Matches("^[2-9A-HJKMNP-Z]{3}-[2-9A-HJKMNP-Z]{3}$", code);
        Assert.Equal(code, game.Find("Invite-code")!.GetComponent<TextLabel>()!.text);
        Assert.Contains("Invite code: " + code, game.Log);
        Assert.Equal(Captions.WaitingForPlayer.English, Status(game));
        game.Seconds(0.5f); // the code can come back before the Host button's pulse is over, and taps count again only then
        game.Tap("Online-CopyCode");
        // Waited for and not read at once, since the text may reach the clipboard a little after
        // the tap.
        Assert.True(Until(game, () => Clipboard.LastText == code), Clipboard.LastText);

        // Typed in lower case and with the dash, as a person might, and it must still find the
        // room.
        using var friend = Matchmaker.Start(Settings(), MatchmakerKind.Join, new GuestInfo(3, 1, "Friend"), default, code.ToLowerInvariant());
        // Both ends are waited for, because one can be connected a little before the other.
        Assert.True(Until(game, () => OnlineGame.Session?.State == SessionState.Connected && friend.Session?.State == SessionState.Connected, friend));
        Assert.Equal(Captions.Connected.English, Status(game));
        Assert.Equal("Friend", OnlineGame.Session!.Guest.Name);
        Assert.Equal((OnlineRole.Host, OnlineRole.Guest), (OnlineGame.Role, friend.Role));
        // each end pinned the key the coordinator passed on: the other's own
        Assert.Equal(2, game.Log.Count(l => l.StartsWith("Online: connected to the other player via direct in ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal)));
        Assert.Equal(OnlineGame.Session.PublicKey, friend.Session!.Ticket!.HostKey);

        // the host keeps a room for its guest to come back by, and tells the guest its code
        Assert.True(Until(game, () => friend.Session!.RejoinCode != null, friend));
        Assert.True(InviteCode.IsCanonical(friend.Session!.RejoinCode));
        // Leaving the lobby has to close the session at the friend's end too.
        game.Tap("Btn-Back");
        Assert.True(Until(game, () => friend.Session!.State == SessionState.Closed, friend));
    }

    [Fact]
    public void A_guest_back_in_a_new_game_is_taken_when_its_connection_comes_in_the_poll_that_brings_its_introduction()
    {
        using var game = HostingARoom();
        using var friend = Matchmaker.Start(Settings(), MatchmakerKind.Join, new GuestInfo(3, 1, "Friend"), default, OnlineGame.Matchmaker!.Code!);
        // The code and the ticket of this first session are what the friend needs to come back, so
        // the code has to arrive before the return can begin.
        Assert.True(Until(game, () => friend.Session?.RejoinCode != null, friend), Describe(friend));

        // the friend comes back from a new game with its new key; the host's game reads nothing
        // until the newcomer has been introduced, has heard the way and has asked to connect
        using var back = Matchmaker.Start(Settings(), MatchmakerKind.Rejoin, new GuestInfo(3, 1, "Friend"), default,
            friend.Session!.RejoinCode, friend.Session.Ticket);
        // Only the newcomer is polled here and the game gets no frame, so whatever is sent to the
        // host waits unread. The loop runs for at least 300 ms and until there is a session, but 5
        // s at most. With a session after 40 ms it goes on polling to 300 ms; with one after 700
        // ms it stops right then.
        var watch = Stopwatch.StartNew();
        while ((back.Session == null || watch.Elapsed < TimeSpan.FromMilliseconds(300)) && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (back.Session == null) back.Poll();
            else back.Session.Poll();
            Thread.Sleep(2);
        }
        // The loop also ends when its 5 s are over, in which case there is no session to go on
        // with.
        Assert.True(back.Session != null, Describe(back));
        // From here the host runs again and finds the introduction and the request to connect
        // waiting together.
        Assert.True(Until(game, () => back.Session.State == SessionState.Connected, back), Describe(back));
        // Had the host handled the request before the introduction, it would have turned away a
        // guest it did not know yet, and that would be counted here.
        Assert.Equal(0, OnlineGame.Session!.Refusals);
    }

    /// <summary>
    /// The first code has the right form but belongs to no room, so the coordinator has to answer.
    /// The second is one character short and is no address either.
    /// </summary>
    [Theory]
    [InlineData("K7Q-X9P", "No match has this code: check it.")]
    [InlineData("K7Q-X9", "That is neither an invite code nor an address.")]
    public void A_wrong_code_says_so_at_once(string typed, string said)
    {
        using var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings());
        game.Frames(2);
        game.Tap("Online-Join");
        game.Frames(1);
        // Twenty backspaces clear whatever the field already holds, up to twenty characters, so
        // that only the typed code is sent.
        for (int i = 0; i < 20; i++) game.Key(KeyCode.Backspace);
        game.Type(typed);
        game.Key(KeyCode.Return);
        Assert.True(Until(game, () => Status(game) == said), Status(game));
    }

    [Fact]
    public void Without_a_coordinator_the_lobby_says_how_to_get_one_and_the_queue_can_be_left()
    {
        // The two games are in blocks of their own, so the first is closed before the second
        // starts with other settings.
        using (var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings("")))
        {
            game.Frames(2);
            game.Tap("Online-QuickMatch");
            game.Frames(2);
            Assert.Equal(Captions.NoCoordinator.English, Status(game));
        }
        using (var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings()))
        {
            game.Frames(2);
            game.Tap("Online-QuickMatch");
            Assert.True(Until(game, () => OnlineGame.Matchmaker?.Stage == MatchmakerStage.Queued));
            // The last digit is left out because the seconds in the queue vary: any time from 0:00
            // to 0:09 fits.
            Assert.StartsWith("Looking for an opponent… 0:0", Status(game));
            Assert.NotNull(game.Find("Online-LeaveQueue"));
            game.Seconds(0.5f); // queued before the Quick match button's pulse is over, and taps count again only then
            game.Tap("Online-LeaveQueue");
            game.Frames(2);
            // Leaving has to drop the matchmaker as well as bring the button back, or the player
            // could still be paired.
            Assert.Null(OnlineGame.Matchmaker);
            Assert.NotNull(game.Find("Online-QuickMatch"));
        }
    }

    [Fact]
    public void Two_players_in_the_queue_are_paired_and_the_host_kicks_off_by_itself()
    {
        using var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings());
        game.Frames(2);
        game.Tap("Online-QuickMatch");
        Assert.True(Until(game, () => OnlineGame.Matchmaker?.Stage == MatchmakerStage.Queued));
        // Either of the two may be made host, so the stranger brings both what a guest sends and
        // the announcement that a host needs.
        using var stranger = Matchmaker.Start(Settings(), MatchmakerKind.QuickMatch, new GuestInfo(5, 0, "Stranger"), new HostAnnouncement("Stranger", 5, 0, 0, 0, false));
        Assert.True(Until(game, () => OnlineGame.Session?.State == SessionState.Connected && stranger.Session?.State == SessionState.Connected, stranger),
            $"lobby {Describe(OnlineGame.Matchmaker)}; stranger {Describe(stranger)}");
        Assert.NotEqual(OnlineGame.Role, stranger.Role);
        // The stranger is only a matchmaker without a game, so the kick-off can be checked only
        // when the lobby's side is host.
        if (OnlineGame.Role == OnlineRole.Host)
            Assert.True(Until(game, () => game.ActiveScene == SceneNames.Game, stranger));
    }
    [WithRedisServerFact]
    public void A_host_whose_coordinator_cannot_serve_for_a_moment_is_served_when_it_can_without_asking_again()
    {
        // The port is picked before the server exists, so that the store can point at it while
        // nothing answers there.
        int port = RedisServer.FreePort();
        var dir = Directory.CreateTempSubdirectory("tf-lobby-redis-").FullName;
        // Stays null until the server is started, so that the clean-up does not try to stop one
        // that never ran.
        Process? redis = null;
        // the coordinator starts while its Redis is not up yet, as after a restart
        using var store = new RedisStore($"127.0.0.1:{port}");
        // Declared after the store and so disposed before it: the coordinator stops while its
        // store still exists.
        using var late = new CoordinatorService(new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0 }, store, CoordinatorLog.Silent);
        late.Start();
        try
        {
            using var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = Settings("127.0.0.1:" + late.Port));
            game.Frames(2);
            game.Tap("Online-HostCode");
            // Waits until the coordinator has really refused a request. Starting Redis any earlier
            // might let the first request succeed and leave the case untested.
            Assert.True(Until(game, () => late.RefusalsOf(Refusal.Unavailable) > 0), Describe(OnlineGame.Matchmaker));
            redis = RedisServer.Start(port, dir);
            // Nothing is tapped again: the code has to come from the matchmaker repeating its
            // request by itself. The limit is 10 s, to leave time for the server's start and the
            // next attempt.
            Assert.True(Until(game, () => OnlineGame.Matchmaker?.Code != null, TimeSpan.FromSeconds(10)), Describe(OnlineGame.Matchmaker));
            Assert.Equal(Captions.WaitingForPlayer.English, Status(game));
        }
        finally
        {
            // The server is stopped before its directory is deleted, as it may still be using
            // files there.
            if (redis != null) RedisServer.Stop(redis);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A test that needs redis-server on the PATH (`.ci/run` installs it); skipped, saying so, without.</summary>
    sealed class WithRedisServerFactAttribute : FactAttribute
    {
        public WithRedisServerFactAttribute()
        {
            // xUnit skips a test whose Skip is set and shows this text as the reason.
            if (RedisServer.Program == null) Skip = "Needs redis-server on PATH.";
        }
    }

    [Fact]
    public void Players_given_several_coordinators_spread_over_them()
    {
        // ToList runs the selection once. Left as a query, each later use would start three more
        // coordinators.
        var all = Enumerable.Range(0, 3).Select(_ =>
        {
            // All thirty hosts come from the same loopback address and could by chance choose the
            // same coordinator, so each one has to allow 30 rooms for an address.
            var c = new CoordinatorService(new CoordinatorSettings { Bind = IPAddress.Loopback, Port = 0, RelayPort = 0, RoomsPerAddress = 30 }, new MemoryStore(), CoordinatorLog.Silent);
            c.Start();
            return c;
        }).ToList();
        var hosts = new List<Matchmaker>();
        try
        {
            // One setting carries all the addresses, separated by commas, and every host gets the
            // same list in the same order.
            string list = string.Join(", ", all.Select(c => "127.0.0.1:" + c.Port));
            for (int i = 0; i < 30; i++)
                hosts.Add(Matchmaker.Start(Settings(list), MatchmakerKind.Host, new GuestInfo(i, 0, "Host"), new HostAnnouncement("Host", i, 0, 0, 0, false)));
            var watch = Stopwatch.StartNew();
            while (hosts.Any(h => h.Code == null) && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                foreach (var h in hosts) h.Poll();
                Thread.Sleep(2);
            }
            Assert.All(hosts, h => Assert.NotNull(h.Code));
            // at random, one of three instances is left without any of thirty players once in 60,000 runs
            Assert.All(all, c => Assert.True(c.RoomsMade > 0, string.Join(" ", all.Select(x => x.RoomsMade))));
            // Exactly one room for each host: a player who asked at two coordinators would raise
            // the sum above 30.
            Assert.Equal(30, all.Sum(c => c.RoomsMade));
        }
        finally
        {
            // The players go first, so that none is left talking to a coordinator that has already
            // closed.
            hosts.ForEach(h => h.Dispose());
            all.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Waits out the real time-outs of a coordinator that never answers, beside the other tests.</summary>
    public sealed class OutOfReach
    {
        [Fact]
        public void A_coordinator_that_never_answers_is_said_to_be_out_of_reach()
        {
            int closed;
            // Binding to port 0 gives a free port, and closing the socket at once leaves a number
            // on which nothing listens.
            using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) closed = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            using var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = SettingsFor("127.0.0.1:" + closed));
            game.Frames(2);
            game.Tap("Online-HostCode");
            // Allows 15 s instead of the usual five, because the matchmaker gives up only after
            // its own time-outs have run out.
            Assert.True(Until(game, () => OnlineGame.Matchmaker?.Stage == MatchmakerStage.Unreachable, TimeSpan.FromSeconds(15)), Describe(OnlineGame.Matchmaker));
            // A few more frames let the status text catch up with the stage.
            game.Frames(5);
            Assert.Equal(Captions.CoordinatorUnreachable.English, Status(game));
        }
    }
}
