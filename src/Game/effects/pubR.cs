namespace TableFootball.Effects;

/// <summary>Holds the interface language for the whole run: 0 English, anything else Arabic.</summary>
public sealed class pubR : Component
{
    /// <summary>Lives in memory only; English again after a restart.</summary>
    [ThreadStatic] public static int language_option;
}
