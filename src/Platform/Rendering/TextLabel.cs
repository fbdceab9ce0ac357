namespace TableFootball.Platform;

/// <summary>A line (or lines) of text drawn at its object's position, facing the camera.</summary>
public sealed class TextLabel : Component
{
    string content = "";
    string? shaped;
    string[]? lines;
    byte[][]? utf8Lines;

    public string text
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content) return;
            content = value;
            shaped = null;
            lines = null;
            utf8Lines = null;
        }
    }

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float fontSize { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>The widest a line may be drawn, in world units before the object's scale (0: no limit); wider text is drawn smaller.</summary>
    public float MaxWidth { get; set; }

    /// <summary>A soft dark outline that keeps text readable on any background.</summary>
    public bool outline { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>The text as drawn: Arabic shaped and laid out right to left.</summary>
    public string DisplayText => shaped ??= ArabicText.Shape(content);

    /// <summary>The display text cut at its line breaks, kept until the text changes.</summary>
    internal string[] DisplayLines => lines ??= DisplayText.Split('\n');

    /// <summary>The same lines as zero-terminated UTF-8, so raylib need not convert them every frame.</summary>
    internal byte[][] Utf8Lines => utf8Lines ??= Array.ConvertAll(DisplayLines, ToCString);

    static byte[] ToCString(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
