/*
 * Checks that Clipboard.SetText remembers its text in LastText with or without a host writer, and
 * also hands it to Engine.Current.WriteClipboard once that is set.
 */
using System.Collections.Generic;
using TableFootball.Testing;
using Xunit;

namespace TableFootball.Platform.Tests;

public class ClipboardTests
{
    [Fact]
    public void Text_goes_to_the_hosts_clipboard_and_headless_is_only_remembered()
    {
        using var game = TestGame.Start("Clip", scenes: e => e.RegisterScene("Clip", () => SceneKitLite.Camera()));
        game.Frames(1);
        Assert.Null(Clipboard.LastText);
        Clipboard.SetText("K7Q-X9P");
        Assert.Equal("K7Q-X9P", Clipboard.LastText);

        var written = new List<string>();
        // Only text set from here on reaches the list; the earlier text is not replayed.
        Engine.Current.WriteClipboard = written.Add;
        Clipboard.SetText("ABC-DEF");
        Assert.Equal(new[] { "ABC-DEF" }, written);
        Assert.Equal("ABC-DEF", Clipboard.LastText);
    }
}
