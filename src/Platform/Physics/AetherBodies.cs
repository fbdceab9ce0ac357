using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TableFootball.Platform;

/// <summary>
/// How the engine gives an Aether body its fixtures and a rigid body's settings, for code that
/// builds a world of its own and must see the same physics: fixtures of density 1, their surface
/// set after the shape, and the mass set last.
/// </summary>
public static class AetherBodies
{
    /// <summary>A circle of <paramref name="radius"/> at <paramref name="centre"/> (body space), or a polygon of <paramref name="corners"/> (counter-clockwise).</summary>
    public static Fixture AddFixture(Body body, float radius, Vec2 centre, Vec2[]? corners, float bounciness, float friction, bool trigger, object? tag)
    {
        Fixture fixture;
        if (corners == null)
            fixture = body.CreateCircle(radius, 1f, new AVec2(centre.X, centre.Y));
        else
        {
            var vertices = new nkast.Aether.Physics2D.Common.Vertices(corners.Length);
            foreach (var v in corners) vertices.Add(new AVec2(v.X, v.Y));
            fixture = body.CreatePolygon(vertices, 1f);
        }
        fixture.Tag = tag;
        fixture.IsSensor = trigger;
        fixture.Restitution = bounciness;
        fixture.Friction = friction;
        return fixture;
    }

    /// <summary>A dynamic body's settings; the mass only once the body has a fixture.</summary>
    public static void Apply(Body body, float drag, float angularDrag, bool continuous, bool fixedRotation, float mass)
    {
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.IsBullet = continuous;
        body.FixedRotation = fixedRotation;
        if (body.FixtureList.Count > 0 && body.BodyType == BodyType.Dynamic) body.Mass = mass;
    }
}
