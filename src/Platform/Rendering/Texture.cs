namespace TableFootball.Platform;

/// <summary>
/// A texture described on the CPU side by a recipe. The picture is made the first time it is
/// needed and the window host uploads it on first draw, so scenes build without a window.
/// </summary>
public sealed class Texture
{
    readonly Func<PixelImage> recipe;
    readonly object gate = new();
    volatile PixelImage? image;

    public string name { get; }

    /// <summary>
    /// The recipe always paints the same picture for this name (in this version of the game), so
    /// the window host may keep it between runs in its <see cref="PictureCache"/>.
    /// </summary>
    public bool Cacheable { get; init; }

    public Texture(string name, Func<PixelImage> recipe)
    {
        this.name = name;
        this.recipe = recipe;
    }

    public Texture(string name, PixelImage image) : this(name, () => image) => this.image = image;

    /// <summary>The picture, painted on first ask; safe to ask from several threads at once.</summary>
    public PixelImage Image
    {
        get
        {
            if (image != null) return image;
            lock (gate)
                return image ??= recipe();
        }
    }

    /// <summary>Set by the host that uploaded the picture; opaque to everyone else.</summary>
    internal object? HostHandle { get; set; }

    public override string ToString() => name;
}
