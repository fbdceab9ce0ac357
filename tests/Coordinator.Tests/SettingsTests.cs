/*
 * Checks CoordinatorSettings.Parse on good and bad command lines. One test mixes options with a
 * temporary settings file to check values, units and precedence; the other passes one bad option
 * at a time and expects null with a telling error.
 */
using System;
using System.IO;
using System.Net;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class SettingsTests
{
    [Fact]
    public void Options_and_a_settings_file_set_every_limit_and_the_later_wins()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The text covers a comment line, an equals sign with and without spaces, and a
            // fractional number.
            File.WriteAllText(file, "# limits\nrooms-per-address = 9\njoins-per-minute=5\nrelay-bytes-per-second = 32768\nrelay-idle-seconds = 7.5\n");
            var s = CoordinatorSettings.Parse(new[] { "--bind", "127.0.0.1", "--port", "47800", "--settings", file, "--joins-per-minute", "6", "--room-minutes", "2" }, out var error);
            Assert.Null(error);
            Assert.Equal(IPAddress.Loopback, s!.Bind);
            Assert.Equal(47800, s.Port);
            Assert.Equal(47701, s.RelayPort);
            Assert.Equal(9, s.RoomsPerAddress);
            // The file says 5, but the option stands after --settings and so replaces it.
            Assert.Equal(6, s.JoinsPerMinute);
            Assert.Equal(32768, s.Relay.BytesPerSecond);
            Assert.Equal(TimeSpan.FromSeconds(7.5), s.Relay.IdleTimeout);
            Assert.Equal(TimeSpan.FromMinutes(2), s.RoomLifetime);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "here")]
    [InlineData("--room-minutes", "0")]
    [InlineData("--joins-per-minute", "-1")]
    [InlineData("--colour", "red")]
    [InlineData("--settings", "/nonexistent/coordinator.conf")]
    public void A_value_that_does_not_read_is_refused_with_its_name(string option, string value)
    {
        Assert.Null(CoordinatorSettings.Parse(new[] { option, value }, out var error));
        // For an unreadable settings file the error must name the file, not the option.
        Assert.Contains(option == "--settings" ? "coordinator.conf" : option, error);
    }
}
