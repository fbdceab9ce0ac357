/*
 * Reads the current engine's logical size afresh on each access.
 */
namespace TableFootball.Platform;

public static class Screen
{
    public static int width => Engine.Current.Screen.Width;
    public static int height => Engine.Current.Screen.Height;
}
