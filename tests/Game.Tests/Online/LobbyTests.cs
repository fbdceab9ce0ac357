/*
 * Taps its way through the online lobby and checks what it shows and what it tells the other side:
 * captions in English and Arabic, the hosting status with its addresses, a port already in use,
 * and the player's name. Each test passes its settings through the arrange callback, so the lobby
 * works on an in-memory network. Tapping the host button puts a session into OnlineGame.Session;
 * the last test joins that session with a guest of its own, which it has to poll beside the game's
 * frames.
 */
using System.Net;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

public sealed class LobbyTests
{
    /// <summary>
    /// Language 0 is English and 1 Arabic. The two panels swap sides with the reading direction, so
    /// the expected x positions change sign: -10 and 8 become 10 and -8.
    /// </summary>
    [Theory]
    [InlineData(0, "Host", "Join", -10f, 8f)]
    [InlineData(1, "استضافة", "انضمام", 10f, -8f)]
    public void The_lobby_speaks_the_menus_language_and_reads_from_the_right_in_arabic(int language, string host, string join,
        float choicesX, float connectionX)
    {
        using var game = TestGame.Start(SceneNames.Online, arrange: () =>
        {
            pubR.language_option = language;
            OnlineGame.Settings = SessionPair.InMemory(new MemoryNetwork());
        });
        game.Frames(2);
        string suffix = language == 0 ? "-en" : "-ar", other = language == 0 ? "-ar" : "-en";
        Assert.Equal(host, game.Find("Online-Host-caption" + suffix)!.GetComponent<TextLabel>()!.text);
        Assert.Equal(join, game.Find("Online-Join-caption" + suffix)!.GetComponent<TextLabel>()!.text);
        // The other language's caption must not exist at all, or both would lie on top of each
        // other.
        Assert.Null(game.Find("Online-Host-caption" + other));
        Assert.Equal(choicesX, game.Find("Choices")!.transform.position.X, 3);
        Assert.Equal(connectionX, game.Find("Connection")!.transform.position.X, 3);

        // hosting: the status and the addresses in the same language, the port's digits in their order
        game.Tap("Online-Host");
        game.Seconds(0.3f);
        var status = game.Find("Status")!.GetComponent<TextLabel>()!;
        Assert.Equal(Captions.WaitingForPlayer.In(language), status.text);
        var addresses = game.Find("Host-addresses")!.GetComponent<TextLabel>()!;
        string port = OnlineGame.Session!.LocalPort.ToString();
        // Checked on DisplayText, the text as it is drawn, because laying out a right-to-left line
        // could reverse the digits.
        Assert.Contains(port, addresses.DisplayText);
        // With an empty address only the words around the port remain, and Trim drops the space
        // left at the ends, so the check does not depend on which addresses are listed.
        Assert.Contains(Captions.AddressesAndPort.With("", port).In(language).Trim(), addresses.text);
        // the port's caption leads its row: left of the field in English, right of it in Arabic
        float caption = game.Find("Port-caption" + suffix)!.transform.position.X, field = game.Find("PortField")!.transform.position.X;
        Assert.True(language == 0 ? caption < field : caption > field, $"caption at {caption}, field at {field}");
        game.Tap("Btn-Back");
        game.Seconds(0.6f);
        // Going back has to give up the session, not just leave the screen.
        Assert.Null(OnlineGame.Session);
    }

    [Fact]
    public void A_port_taken_by_another_program_is_said_and_no_address_is_offered()
    {
        var network = new MemoryNetwork();
        // Stands in for the other program: it holds a port on the same in-memory network. The
        // number is known only once it is hosting, so it is read back and then given to the
        // lobby's settings.
        using var other = OnlineSession.Host(SessionPair.InMemory(network), default);
        int taken = other.LocalPort;
        using var game = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = SessionPair.InMemory(network, s => s.Port = taken));
        game.Frames(2);
        game.Tap("Online-Host");
        game.Frames(2);
        Assert.Equal(Captions.PortInUse.With(taken).English, game.Find("Status")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("", game.Find("Host-addresses")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void The_other_side_sees_the_name_chosen_in_the_lobby_which_is_kept_and_is_Player_at_first()
    {
        var network = new MemoryNetwork();
        // Carries the stored preferences from the first game to the second, as if the player had
        // closed the game and started it again.
        var prefs = new Dictionary<string, int>();
        using (var first = TestGame.Start(SceneNames.Online, arrange: () => OnlineGame.Settings = SessionPair.InMemory(network)))
        {
            first.Frames(2);
            Assert.Equal("Player", first.Find("NameField-text")!.GetComponent<TextLabel>()!.text);
            first.Tap("NameField");
            // One backspace for each of the six letters of "Player"; fewer would leave some in
            // front of the new name.
            for (int i = 0; i < 6; i++) first.Key(KeyCode.Backspace);
            first.Type("Salma");
            // Return ends the typing; the name is read back from the store right after it.
            first.Key(KeyCode.Return);
            Assert.Equal("Salma", PlayerName.Load());
            // Copied while the first game is still alive, since the using block disposes it next.
            foreach (var (key, value) in first.Prefs.All) prefs[key] = value;
        }

        using var game = TestGame.Start(SceneNames.Online, prefs, arrange: () => OnlineGame.Settings = SessionPair.InMemory(network));
        game.Frames(2);
        Assert.Equal("Salma", game.Find("NameField-text")!.GetComponent<TextLabel>()!.text);
        game.Tap("Online-Host");
        game.Frames(1);
        var hostSession = OnlineGame.Session!;
        // only the address the host really listens on: loopback, where discovery asks loopback
        Assert.Contains("127.0.0.1", game.Find("Host-addresses")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(new[] { "127.0.0.1" }, OnlineLobby.ListeningAddresses(OnlineGame.Settings));

        var welcome = new Welcomes();
        using var guest = OnlineSession.Join(SessionPair.InMemory(network), new IPEndPoint(IPAddress.Loopback, hostSession.LocalPort),
            new GuestInfo(2, 0, "Omar"));
        guest.FromHost = welcome;
        // The game's frames drive the host and this loop the guest; both need the network's clock
        // to move. The limit of 120 frames makes a failed connection end in a failed assertion,
        // not an endless loop.
        for (int i = 0; i < 120 && hostSession.State != SessionState.Connected; i++)
        {
            guest.Poll();
            game.Frames(1);
            network.Advance(game.FrameSeconds);
        }
        game.Seconds(0.5f); // the Host button's pulse is over: taps count again
        Assert.Contains("Omar", game.Find("Guest-line")!.GetComponent<TextLabel>()!.text);
        game.Tap("Online-KickOff");
        // HostName stays null until the welcome arrives, so it serves as the signal to stop.
        for (int i = 0; i < 60 && welcome.HostName == null; i++)
        {
            guest.Poll();
            network.Advance(game.FrameSeconds);
            game.Frames(1);
        }
        Assert.Equal("Salma", welcome.HostName);
        // The computer's own name must not reach the other player in place of the chosen one.
        Assert.DoesNotContain(Environment.MachineName, welcome.HostName);
    }

    /// <summary>
    /// Keeps only the host's name from the welcome; the interface's other messages fall to their
    /// default bodies.
    /// </summary>
    sealed class Welcomes : IHostMessages
    {
        public string? HostName;
        public void OnWelcome(in MatchSetup setup) => HostName = setup.HostName;
    }
}
