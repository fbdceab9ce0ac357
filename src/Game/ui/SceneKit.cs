using TableFootball.Content;

namespace TableFootball.Ui;

/// <summary>
/// Building blocks for the scene builders: the camera, pictures, labels and buttons, so every
/// screen is made the same way. World units: the 800 × 480 screen spans 36 × 21.6 units.
/// </summary>
public static class SceneKit
{
    public const float ScreenHalfWidth = 18f;
    public const float ScreenHalfHeight = 10.8f;

    public static Camera MainCamera(Color? background = null)
    {
        var go = new GameObject("Main Camera", "MainCamera");
        go.transform.position = new Vec3(0f, 0f, -10.5f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = ScreenHalfHeight;
        if (background is { } bg) cam.backgroundColor = bg;
        return cam;
    }

    /// <summary>A flat picture facing the camera.</summary>
    public static GameObject Sprite(string name, Texture? texture, Vec3 position, Vec2 size, Color? tint = null,
        Transform? parent = null, string? tag = null, int order = 0, MeshKind mesh = MeshKind.Quad)
    {
        var go = new GameObject(name, tag, parent);
        go.transform.localPosition = position;
        go.transform.localScale = new Vec3(size.X, size.Y, 1f);
        var r = go.AddComponent<Renderer>();
        r.mesh = mesh;
        r.material = new Material(texture, tint ?? Color.white);
        r.sortingOrder = order;
        return go;
    }

    /// <summary>A text label; its size is the line height in world units.</summary>
    public static TextLabel Label(string name, string text, Vec3 position, float size, Color? color = null,
        TextAlignment align = TextAlignment.Center, Transform? parent = null, bool outline = true, int order = 0)
    {
        var go = new GameObject(name, null, parent);
        go.transform.localPosition = position;
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? Palette.Text;
        label.alignment = align;
        label.outline = outline;
        label.sortingOrder = order;
        return label;
    }

    /// <summary>
    /// A tappable button on the UI layer: an object of scale 1 with a box collider of the button's
    /// size, a rounded face as a child, and an optional caption. Pulsing the object scales it all.
    /// </summary>
    public static GameObject Button(string name, Vec3 position, Vec2 size, Color32 fill, Transform? parent = null,
        string? caption = null, float captionSize = 0.9f, Texture? face = null, Color? captionColor = null)
    {
        var go = new GameObject(name, null, parent) { layer = Layer.UI };
        go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vec3(size.X, size.Y, 0.2f);
        Sprite(name + "-face", face ?? Art.Button(fill), Vec3.Zero, size, parent: go.transform);
        if (caption != null)
            Label(name + "-caption", caption, new Vec3(0f, 0f, -0.05f), captionSize, captionColor, parent: go.transform);
        return go;
    }

    /// <summary>
    /// One caption in English and in Arabic at the same place, "-en" and "-ar" after its name,
    /// entered in the screen's language lists so that only the chosen language shows.
    /// </summary>
    public static (TextLabel english, TextLabel arabic) Captions(ScreenController screen, Transform? parent, string name,
        Caption caption, Vec3 localPosition, float size, Color? color = null) =>
        Captions(screen, parent, name, caption.English, caption.Arabic, localPosition, size, color);

    /// <summary>The pair of labels of <see cref="Captions(ScreenController, Transform?, string, Caption, Vec3, float, Color?)"/>
    /// for text that is not a fixed caption (team names, texts a screen fills in later).</summary>
    public static (TextLabel english, TextLabel arabic) Captions(ScreenController screen, Transform? parent, string name,
        string english, string arabic, Vec3 localPosition, float size, Color? color = null)
    {
        var en = Label(name + "-en", english, localPosition, size, color, parent: parent);
        var ar = Label(name + "-ar", arabic, localPosition, size, color, parent: parent);
        screen.eng_text.Add(en.gameObject);
        screen.arab_text.Add(ar.gameObject);
        return (en, ar);
    }
}
