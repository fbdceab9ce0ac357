namespace TableFootball.Platform;

/// <summary>What a contact reports: the other object.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => collider = other;

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
