/*
 * Forwards to the current engine, which holds the active scene's name; nothing is stored here.
 */
namespace TableFootball.Platform;

/// <summary>Scene loading by name.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);
    public static Scene GetActiveScene() => new(Engine.Current.ActiveSceneName);
}
