namespace TableFootball.Platform;

/// <summary>The system's clipboard, for text the player may paste elsewhere.</summary>
public static class Clipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard (headless: only remembered).</summary>
    public static void SetText(string text)
    {
        var engine = Engine.Current;
        engine.ClipboardText = text;
        engine.WriteClipboard?.Invoke(text);
    }

    /// <summary>What the game last put there.</summary>
    public static string? LastText => Engine.Current.ClipboardText;
}
