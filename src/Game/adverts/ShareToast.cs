using TableFootball.Content;
using TableFootball.Ui;

namespace TableFootball.Adverts;

/// <summary>
/// A short notice near the bottom of the screen, for a few seconds of real time: on the desktop
/// it tells the player where a shared picture was saved.
/// </summary>
public sealed class ShareToast : Component
{
    public const string ObjectName = "ShareToast";

    public float lifetime = 4f;
    float age;
    readonly List<TextLabel> labels = new();
    Renderer? back;

    /// <summary>Shows the notice for a started share on the current screen.</summary>
    public static void ShowSaved(DesktopAndroidBridge.Intent intent)
    {
        string path = intent.Extra("android.intent.extra.STREAM")?.ToString() ?? "";
        if (path.StartsWith("file://", StringComparison.Ordinal)) path = path["file://".Length..];
        Show(Captions.PictureSaved.Text, path);
    }

    public static ShareToast? Show(string heading, string detail)
    {
        if (Camera.main is not { } cam) return null;
        if (GameObject.Find(ObjectName) is { } old) GameObject.Destroy(old);

        var c = cam.transform.position;
        var root = new GameObject(ObjectName) { layer = Layer.UI };
        root.transform.position = new Vec3(c.X, c.Y - 9.05f, c.Z + 1.8f); // along the bottom edge, clear of panels and their buttons
        float width = Math.Clamp(Math.Max(heading.Length * 0.9f, detail.Length * 0.62f) * 0.55f + 2f, 10f, 35f);
        var panel = SceneKit.Sprite("ShareToast-back", Art.Panel, new Vec3(0f, 0f, 0.1f), new Vec2(width, 3f), parent: root.transform);
        var toast = root.AddComponent<ShareToast>();
        toast.back = panel.GetComponent<Renderer>();
        toast.labels.Add(SceneKit.Label("ShareToast-heading", heading, new Vec3(0f, 0.62f, 0f), 0.9f, Palette.Accent, parent: root.transform));
        toast.labels.Add(SceneKit.Label("ShareToast-path", detail, new Vec3(0f, -0.62f, 0f), 0.62f, parent: root.transform));
        return toast;
    }

    protected override void Update()
    {
        age += Time.unscaledDeltaTime;
        if (age >= lifetime)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        float alpha = Math.Clamp((lifetime - age) / 0.5f, 0f, 1f);
        foreach (var l in labels) l.color = l.color.WithAlpha(alpha);
        if (back != null) back.material.color = Color.white.WithAlpha(alpha);
    }
}
