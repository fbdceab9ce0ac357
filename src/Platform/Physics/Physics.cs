/*
 * Forwards ray casts and the trigger switch to the physics world of Engine.Current, passing that
 * engine's object list, and keeps no state itself.
 */
namespace TableFootball.Platform;

/// <summary>Ray casts against every collider of the scene.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Engine.Current.Physics.Raycast(ray, out hit, maxDistance, Engine.Current.Objects);

    public static bool queriesHitTriggers
    {
        get => Engine.Current.Physics.QueriesHitTriggers;
        set => Engine.Current.Physics.QueriesHitTriggers = value;
    }
}
