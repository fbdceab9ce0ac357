using TableFootball.Ui;

namespace TableFootball.Adverts;

/// <summary>
/// The share button: a tap on it calls <see cref="ShareImageCanvas.ButtonShare"/>. Its picture
/// is the canvas's <c>buttonShare</c> image, hidden while a picture is taken.
/// </summary>
public sealed class ShareButton : Component
{
    public const string ObjectName = "ShareBtn";

    public ShareImageCanvas? canvas;

    protected override void Update()
    {
        if (canvas != null && TapInput.Tap.HitObject == gameObject)
            canvas.ButtonShare();
    }

    /// <summary>
    /// Builds "ShareImageCanvas" with its round share button "ShareBtn" at a local position of the
    /// parent (for instance a match's end panel).
    /// </summary>
    public static ShareImageCanvas Create(Transform? parent, Vec3 localPosition, float diameter = 2.6f, string message = "")
    {
        var root = new GameObject("ShareImageCanvas", null, parent) { layer = Layer.UI };
        root.transform.localPosition = localPosition;
        var canvas = root.AddComponent<ShareImageCanvas>();
        canvas.mensaje = message;

        var button = SceneKit.Sprite(ObjectName, SharePictures.Button, Vec3.Zero, new Vec2(diameter, diameter), parent: root.transform);
        button.layer = Layer.UI;
        button.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f);
        button.AddComponent<ShareButton>().canvas = canvas;
        canvas.buttonShare = button.GetComponent<Renderer>();
        return canvas;
    }
}
