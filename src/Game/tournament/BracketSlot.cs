namespace TableFootball.Tournament;

/// <summary>One flag place of the bracket and the decorations that go with it.</summary>
public sealed class BracketSlot
{
    public GameObject flag = null!;
    /// <summary>Gold frame shown behind the flag while the player stands in this slot.</summary>
    public GameObject? ring;
    /// <summary>Holds the name labels; shown with the flag.</summary>
    public GameObject? names;
    public TextLabel? nameEnglish;
    public TextLabel? nameArabic;
    /// <summary>The line from this slot to where it meets its opponent's.</summary>
    public List<Renderer> arm = new();
}
