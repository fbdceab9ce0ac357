using System.Net;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

public sealed class LobbyTests
{
    [Theory]
    [InlineData(0, "Host", "Join", -10f, 8f)]
    [InlineData(1, "استضافة", "انضمام", 10f, -8f)]
    public void The_lobby_speaks_the_menus_language_and_reads_from_the_right_in_arabic(int language, string host, string join,
        float choicesX, float connectionX)
    {
        using var game = TestGame.Start(SceneNames.Online, arrange: () =>
        {
            pubR.language_option = language;
            OnlineGame.Settings = new OnlineSettings { Port = 0, DiscoveryAddress = IPAddress.Loopback }; // a port nobody else holds
        });
        game.Frames(2);
        string suffix = language == 0 ? "-en" : "-ar", other = language == 0 ? "-ar" : "-en";
        Assert.Equal(host, game.Find("Online-Host-caption" + suffix)!.GetComponent<TextLabel>()!.text);
        Assert.Equal(join, game.Find("Online-Join-caption" + suffix)!.GetComponent<TextLabel>()!.text);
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
        Assert.Contains(port, addresses.DisplayText);
        Assert.Contains(Captions.AddressesAndPort.With("", port).In(language).Trim(), addresses.text);
        // the port's caption leads its row: left of the field in English, right of it in Arabic
        float caption = game.Find("Port-caption" + suffix)!.transform.position.X, field = game.Find("PortField")!.transform.position.X;
        Assert.True(language == 0 ? caption < field : caption > field, $"caption at {caption}, field at {field}");
        game.Tap("Btn-Back");
        game.Seconds(0.6f);
        Assert.Null(OnlineGame.Session);
    }
}
