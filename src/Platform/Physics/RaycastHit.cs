/*
 * Carries one hit's collider, point and distance, all set once by the internal constructor.
 */
namespace TableFootball.Platform;

public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vec3 point, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.distance = distance;
    }

    public Collider collider { get; }
    /// <summary>
    /// Looked up through the collider on each read, not stored with the hit.
    /// </summary>
    public Transform transform => collider.transform;
    public Vec3 point { get; }
    public float distance { get; }
}
