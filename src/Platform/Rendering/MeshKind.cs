namespace TableFootball.Platform;

/// <summary>How a renderer's picture is laid on its object.</summary>
public enum MeshKind
{
    /// <summary>A square of side 1 in the local x-y plane.</summary>
    Quad,
    /// <summary>A round disc of diameter 1 in the local x-z plane (like a short cylinder standing on y).</summary>
    Disc,
    /// <summary>A ball of diameter 1, always facing the camera.</summary>
    Sphere,
}
