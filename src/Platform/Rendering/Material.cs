namespace TableFootball.Platform;

/// <summary>What a renderer looks like: a picture and a tint.</summary>
public sealed class Material
{
    public Material(Texture? mainTexture = null, Color? color = null)
    {
        this.mainTexture = mainTexture;
        this.color = color ?? Color.white;
    }

    public Texture? mainTexture { get; set; }
    public Color color { get; set; }

    public Material Clone() => new(mainTexture, color);
}
