namespace TableFootball.Platform;

/// <summary>Draws its object as a textured, tinted shape.</summary>
public sealed class Renderer : Component
{
    public MeshKind mesh { get; set; } = MeshKind.Quad;
    public Material material { get; set; } = new();

    /// <summary>Extra drawing order among objects at the same depth; higher draws later (in front).</summary>
    public int sortingOrder { get; set; }

    protected internal override Component CloneFor(GameObject owner)
    {
        var r = (Renderer)base.CloneFor(owner);
        r.material = material.Clone();
        return r;
    }
}
