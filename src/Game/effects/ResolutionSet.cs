namespace TableFootball.Effects;

/// <summary>
/// Sizes the window to the game's 800 × 480 logical screen on its first frame. On the desktop it
/// does not switch the monitor's mode; F11 gives full screen.
/// </summary>
public sealed class ResolutionSet : Component
{
    protected override void Start() =>
        Engine.Current.Screen.RequestedWindow = (800, 480, false);
}
