/*
 * Lays out a bare screen with an English and an Arabic title and one button, then adds a component
 * that polls input each frame. Taps are told apart by the name of the object hit, so object names
 * decide which scene loads.
 */
namespace TableFootball;

/// <summary>A titled screen with a way back to the menu, for screens still to be built.</summary>
public static class PlaceholderScene
{
    public static void Build(string title, string arabicTitle)
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
        SceneKit.Label("Title", title, new Vec3(0f, 4f, -1f), 2.2f, Palette.Accent);
        SceneKit.Label("TitleArabic", arabicTitle, new Vec3(0f, 1f, -1f), 1.6f);
        SceneKit.Button("BackToMenu", new Vec3(0f, -5f, -1f), new Vec2(8f, 2.4f), Palette.Blue, caption: "Back to menu");
        new GameObject("Placeholder").AddComponent<PlaceholderController>();
    }
}

/// <summary>Sends taps on the placeholder's buttons to their scenes.</summary>
public sealed class PlaceholderController : Component
{
    protected override void Update()
    {
        // Escape does nothing when the menu is already the active scene, so the menu is not
        // reloaded over itself.
        if (Input.GetKeyDown(KeyCode.Escape) && SceneManager.GetActiveScene().name != Scenes.Menu)
        {
            SceneManager.LoadScene(Scenes.Menu);
            return;
        }
        if (!Input.GetMouseButtonUp(0) || Camera.main is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return;
        string name = hit.collider.gameObject.name;
        // Any other name needs the prefix "Open:"; the five characters are cut off and the rest is
        // the scene, so "Open:Shop" loads "Shop".
        if (name == "BackToMenu") SceneManager.LoadScene(Scenes.Menu);
        else if (name.StartsWith("Open:", StringComparison.Ordinal)) SceneManager.LoadScene(name[5..]);
    }
}
