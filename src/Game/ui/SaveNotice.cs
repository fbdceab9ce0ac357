using TableFootball.Effects;
using TableFootball.Content;

namespace TableFootball.Ui;

/// <summary>
/// A small line at the edge of the screen while progress cannot be saved (a full disk,
/// a folder that cannot be written, a settings file that cannot be read); gone once a save works.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";

    TextLabel? label;
    SaveProblem shown;
    int shownLanguage = -1;

    /// <summary>Where the notice sits on a screen whose bottom edge is free.</summary>
    public const float BottomEdge = -SceneKit.ScreenHalfHeight + 0.6f;

    /// <summary>Adds the notice to the screen being built at height <paramref name="y"/>, hidden until it has something to say.</summary>
    public static SaveNotice Add(float y = BottomEdge)
    {
        var root = new GameObject(ObjectName) { layer = Layer.UI };
        root.transform.position = new Vec3(0f, y, -2f);
        var notice = root.AddComponent<SaveNotice>();
        notice.label = SceneKit.Label(ObjectName + "-text", "", Vec3.Zero, 0.6f, Palette.Accent, parent: root.transform);
        notice.label.gameObject.SetActive(false);
        return notice;
    }

    /// <summary>The line for a problem, in both languages; null when there is none.</summary>
    public static Caption? CaptionFor(SaveProblem problem) => problem switch
    {
        SaveProblem.None => null,
        SaveProblem.DiskFull => Captions.UnsavedDiskFull,
        SaveProblem.ReadOnly => Captions.UnsavedReadOnly,
        SaveProblem.Unreadable => Captions.UnsavedUnreadable,
        _ => Captions.UnsavedFailed,
    };

    protected override void Update()
    {
        if (label == null) return;
        var problem = PreferenceStore.Problem;
        int language = pubR.language_option;
        if (problem == shown && language == shownLanguage) return;
        shown = problem;
        shownLanguage = language;
        var caption = CaptionFor(problem);
        label.gameObject.SetActive(caption != null);
        if (caption != null) label.text = caption.In(language);
    }
}
