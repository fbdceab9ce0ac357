using TableFootball.Effects;

namespace TableFootball.Ui;

/// <summary>
/// Places an object for the interface language: Arabic reads from the right, so a label that
/// leads a row in English stands at the row's right end in Arabic, and a bar grows from there.
/// </summary>
public sealed class LanguageLayout : Component
{
    public Vec3 englishPosition;
    public Vec3 arabicPosition;
    public TextAlignment englishAlignment = TextAlignment.Left;
    public TextAlignment arabicAlignment = TextAlignment.Right;

    TextLabel? label;
    int shown = -1;

    protected override void Awake()
    {
        label = GetComponent<TextLabel>();
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        int arabic = pubR.language_option != 0 ? 1 : 0;
        if (arabic == shown) return;
        shown = arabic;
        transform.localPosition = arabic == 1 ? arabicPosition : englishPosition;
        if (label != null) label.alignment = arabic == 1 ? arabicAlignment : englishAlignment;
    }

    /// <summary>Adds the layout to an object: its English place is where it stands now.</summary>
    public static LanguageLayout Mirror(GameObject go, Vec3 arabicPosition,
        TextAlignment englishAlignment = TextAlignment.Left, TextAlignment arabicAlignment = TextAlignment.Right)
    {
        var layout = go.AddComponent<LanguageLayout>();
        layout.englishPosition = go.transform.localPosition;
        layout.arabicPosition = arabicPosition;
        layout.englishAlignment = englishAlignment;
        layout.arabicAlignment = arabicAlignment;
        return layout;
    }
}
