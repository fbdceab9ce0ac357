/*
 * Checks the ways into an online match from outside the lobby: options and links on the command
 * line, and the record that lets a guest rejoin after the game was closed. Parsing yields either a
 * launch or a list of problems. The rejoin record lives in the preferences and is judged against
 * the game's clock, so these tests set that clock or carry the preferences from one game into the
 * next.
 */
using System.Net;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

public sealed class WayBackTests
{
    [Theory]
    [InlineData(new[] { "--host" }, MatchmakerKind.Host, null)]
    [InlineData(new[] { "--join", "k7q-x9p" }, MatchmakerKind.Join, "k7q-x9p")]
    [InlineData(new[] { "--join", "198.18.0.2:47600" }, MatchmakerKind.Join, "198.18.0.2:47600")]
    [InlineData(new[] { "--verbose", "--quick-match" }, MatchmakerKind.QuickMatch, null)]
    [InlineData(new[] { "table-football://join/K7Q-X9P" }, MatchmakerKind.Join, "K7Q-X9P")]
    [InlineData(new[] { "table-football://JOIN/k7qx9p/" }, MatchmakerKind.Join, "K7Q-X9P")]
    public void The_command_line_and_links_open_the_lobby_doing_what_they_say(string[] args, MatchmakerKind kind, string? target)
    {
        var line = CommandLine.Parse(args);
        // A code from a link comes out in one form, so k7qx9p becomes K7Q-X9P, whereas the text
        // after --join is passed on as typed.
        Assert.Equal(new LobbyLaunch(kind, target), line.Launch);
        Assert.Empty(line.Problems);
    }

    [Theory]
    [InlineData(new[] { "table-football://join/K7Q-X9" }, "not a link of this game: table-football://join/K7Q-X9")]
    [InlineData(new[] { "table-football://host/K7Q-X9P" }, "not a link of this game: table-football://host/K7Q-X9P")]
    [InlineData(new[] { "--join" }, "--join needs an invite code or HOST:PORT")]
    [InlineData(new[] { "--frobnicate" }, "unknown option: --frobnicate")]
    public void What_the_game_cannot_take_is_named_and_opens_no_lobby(string[] args, string problem)
    {
        var line = CommandLine.Parse(args);
        Assert.Null(line.Launch);
        Assert.Equal(new[] { problem }, line.Problems);
    }

    [Fact]
    public void A_guests_way_back_is_kept_for_the_window_only_then_gone()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        var start = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        game.Utc = start;
        // The three parts differ in length and content, so a part cut short, swapped or mixed up
        // in storage would show in the comparison below.
        var ticket = new RejoinTicket(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(),
            Enumerable.Range(0, 65).Select(i => (byte)(200 - i)).ToArray(), Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray());
        new RejoinRecord(ticket, "K7QX9P", null).Save(30f);
        var back = RejoinRecord.Load()!;
        Assert.Equal(("K7QX9P", (IPEndPoint?)null), (back.Code, back.Host));
        Assert.Equal(ticket.SessionId.Concat(ticket.HostKey).Concat(ticket.Secret), back.Ticket.SessionId.Concat(back.Ticket.HostKey).Concat(back.Ticket.Secret));

        // Saving again replaces the earlier record: Load now returns the address.
        new RejoinRecord(ticket, null, new IPEndPoint(IPAddress.Parse("198.18.1.20"), 47600)).Save(30f);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("198.18.1.20"), 47600), RejoinRecord.Load()!.Host);
        game.Utc = start.AddSeconds(29);
        Assert.NotNull(RejoinRecord.Load());

        Assert.Contains(game.Prefs.All, p => p.Key.StartsWith("Rejoin-", StringComparison.Ordinal));
        // Saved for 30 s, the record loads at 29 and is gone at 31. Load itself removes the
        // expired keys, which is why the preferences are looked at only after it.
        game.Utc = start.AddSeconds(31);
        Assert.Null(RejoinRecord.Load());
        Assert.DoesNotContain(game.Prefs.All, p => p.Key.StartsWith("Rejoin-", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_offers_Rejoin_the_match_only_while_a_way_back_is_kept()
    {
        var kept = new Dictionary<string, int>();
        using (var game = TestGame.Start(SceneNames.Menu))
        {
            game.Frames(2);
            Assert.Null(game.Find("Btn-Rejoin"));
            Assert.NotNull(game.Find("Btn-Online"));
            new RejoinRecord(new RejoinTicket(new byte[16], new byte[65], new byte[32]), "K7QX9P", null).Save(30f);
            // Copied out while the first game still runs; the second starts from this copy, as a
            // restarted game would from its stored preferences.
            foreach (var (key, value) in game.Prefs.All) kept[key] = value;
        }
        using (var game = TestGame.Start(SceneNames.Menu, prefs: kept))
        {
            game.Frames(2);
            Assert.NotNull(game.Find("Btn-Rejoin"));
            Assert.NotNull(game.Find("Btn-Online"));
            game.Tap("Btn-Rejoin");
            game.Seconds(1.5f);
            Assert.Equal(SceneNames.Online, game.ActiveScene);
        }
    }
}
