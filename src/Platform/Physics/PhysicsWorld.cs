/*
 * Steps a 2D simulation for game objects and casts rays against their colliders. Track gives an
 * object a Link, which holds its body and fixtures; Forget and Dispose take them away. Simulate
 * saves up time and runs Step, which copies transforms to bodies, advances the world, copies
 * positions back and only then hands out the contacts gathered meanwhile. Links compare version
 * counters to tell moves made by code from those made by the simulation. Raycast does not use the
 * bodies: it reads footprints straight from the colliders.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TableFootball.Platform;

/// <summary>
/// The engine's 2D physics over Aether: one body per object with colliders (dynamic when it has
/// a <see cref="Rigidbody"/>), fixed steps of scaled time, transforms moved by code teleporting
/// their bodies, and contact and trigger events delivered to both objects after each step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly World world = new(AVec2.Zero);
    /// <summary>
    /// Holds the same links as linkList: this one finds a link by object, the list gives the order
    /// of stepping. Track and Forget must change both.
    /// </summary>
    readonly Dictionary<GameObject, Link> links = new();
    readonly List<Link> linkList = new();
    readonly List<(Fixture a, Fixture b)> begun = new();
    readonly List<(Collider a, Collider b, bool trigger)> events = new();
    /// <summary>
    /// Scaled time not yet simulated, carried from frame to frame.
    /// </summary>
    float accumulator;
    const int MaxStepsPerFrame = 64;

    public PhysicsWorld()
    {
        world.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>Whether camera rays see triggers (zones that only report entries): off.</summary>
    public bool QueriesHitTriggers { get; set; }

    public int BodyCount => world.BodyList.Count;

    public void Dispose()
    {
        foreach (var l in linkList) l.Remove();
        links.Clear();
        linkList.Clear();
        world.Clear();
    }

    /// <summary>Gives an object its body at once, so velocities and impulses apply from its first frame.</summary>
    internal void Track(GameObject o)
    {
        if (links.TryGetValue(o, out var link))
        {
            link.Refresh();
            return;
        }
        link = new Link(this, o);
        links[o] = link;
        linkList.Add(link);
        // Makes no body for an inactive object or one on the UI layer; a later step makes it once
        // the object qualifies.
        link.SyncToBody();
    }

    internal void Forget(GameObject o)
    {
        if (!links.Remove(o, out var link)) return;
        link.Remove();
        linkList.Remove(link);
    }

    bool OnBeginContact(Contact contact)
    {
        // Only noted here, because the world is locked during its step and a handler might add or
        // remove bodies. Returning true keeps the contact active.
        begun.Add((contact.FixtureA, contact.FixtureB));
        return true;
    }

    internal void Simulate(float scaledDelta, float fixedStep)
    {
        accumulator += scaledDelta;
        // With a step of 0.02, a delta of 0.05 runs two steps and leaves 0.01 for the next frame.
        // The small tolerance keeps rounding from putting off a step that is due.
        for (int steps = 0; accumulator >= fixedStep - 1e-6f; steps++)
        {
            // Too far behind to catch up: let the rest go rather than owe it to every later frame.
            if (steps == MaxStepsPerFrame) { accumulator = 0f; return; }
            accumulator -= fixedStep;
            Step(fixedStep);
        }
    }

    void Step(float h)
    {
        // Moves made by code must reach the bodies before the step, or SyncFromBody would
        // overwrite them with the old positions.
        foreach (var l in linkList) l.SyncToBody();
        begun.Clear();
        world.Step(h);
        foreach (var l in linkList) l.SyncFromBody();
        if (begun.Count == 0) return;

        // Colliders and the sensor flag are read out for all pairs before the first handler runs,
        // since a handler may cause fixtures to be remade.
        events.Clear();
        foreach (var (fa, fb) in begun)
        {
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            // One sensor is enough to make the pair a trigger event for both objects.
            events.Add((ca, cb, fa.IsSensor || fb.IsSensor));
        }
        var engine = Engine.Current;
        foreach (var (a, b, trigger) in events)
        {
            if (trigger)
            {
                Engine.SendToObject(a.gameObject, b, static (c, other) => c.InvokeTriggerEnter(other));
                Engine.SendToObject(b.gameObject, a, static (c, other) => c.InvokeTriggerEnter(other));
            }
            else
            {
                var toA = new Collision(b);
                var toB = new Collision(a);
                Engine.SendToObject(a.gameObject, toA, static (c, hit) => c.InvokeCollisionEnter(hit));
                Engine.SendToObject(b.gameObject, toB, static (c, hit) => c.InvokeCollisionEnter(hit));
            }
        }
        events.Clear();
    }

    /// <summary>The nearest enabled collider of an active object along a ray, UI elements included.</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, IReadOnlyList<GameObject> objects)
    {
        hit = default;
        float best = float.PositiveInfinity;
        var dir = Mathf.Normalized(ray.direction);
        if (MathF.Abs(dir.Z) < 1e-6f) return false; // rays run from the camera, into the scene
        foreach (var o in objects)
        {
            if (o.destroyed || !o.activeInHierarchy) continue;
            foreach (var comp in o.ComponentList)
            {
                if (comp is not Collider col || !col.enabled) continue;
                if (col.isTrigger && !QueriesHitTriggers) continue;
                var fp = col.CurrentFootprint();
                if (fp.IsDegenerate) continue;
                // The depth plane the ray meets first. From z = -10 straight along +z, a collider
                // starting at z = -0.5 gives t = 9.5; the outline is then tested at that point.
                float front = dir.Z > 0 ? fp.MinZ : fp.MaxZ;
                float t = (front - ray.origin.Z) / dir.Z;
                if (t < 0f)
                {
                    // The ray starts inside the collider's depth: test at its origin.
                    float back = dir.Z > 0 ? fp.MaxZ : fp.MinZ;
                    // Both planes lie behind the origin, so the collider does too.
                    if ((back - ray.origin.Z) / dir.Z < 0f) continue;
                    t = 0f;
                }
                // A hit exactly at maxDistance counts; of two equally near colliders the first in
                // the list wins.
                if (t > maxDistance || t >= best) continue;
                var p = ray.origin + dir * t;
                if (!fp.Contains(new Vec2(p.X, p.Y))) continue;
                best = t;
                hit = new RaycastHit(col, p, t);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>An object's body and the fixtures made from its colliders.</summary>
    internal sealed class Link
    {
        readonly PhysicsWorld owner;
        readonly GameObject obj;
        readonly List<Fixture> fixtures = new();
        /// <summary>
        /// This and the three versions below start at a value meant to match no real one, which
        /// forces the first check.
        /// </summary>
        int shapeKey = int.MinValue;
        int syncedVersion = int.MinValue;
        int shapeCheckedVersion = int.MinValue;
        int collidersCheckedVersion = int.MinValue;
        bool bodyEnabled = true;

        public Body? Body { get; private set; }
        public Rigidbody? Rigidbody { get; private set; }

        public Link(PhysicsWorld owner, GameObject obj)
        {
            this.owner = owner;
            this.obj = obj;
        }

        /// <summary>Remakes the body when a rigidbody was added after the colliders.</summary>
        public void Refresh()
        {
            // A link without a body needs nothing, as Create looks up the rigidbody itself.
            if (Body == null || Rigidbody != null || obj.GetComponent<Rigidbody>() == null) return;
            Remove();
            // These fixtures went with the old body; RebuildFixtures must not try to remove them
            // from the new one.
            fixtures.Clear();
            shapeKey = int.MinValue;
            SyncToBody();
        }

        public void Remove()
        {
            if (Body != null) owner.world.Remove(Body);
            Body = null;
            if (Rigidbody != null) Rigidbody.Link = null;
        }

        /// <summary>
        /// Hashes what shapes the fixtures. Position is left out because outlines are relative to
        /// it, so plain movement never remakes them.
        /// </summary>
        int ComputeShapeKey()
        {
            var hc = new HashCode();
            foreach (var c in obj.ComponentList)
                if (c is Collider col) { hc.Add(col); hc.Add(col.ShapeVersion); hc.Add(col.enabled); }
            var t = obj.transform;
            hc.Add(t.lossyScale);
            hc.Add(t.rotation);
            hc.Add(obj.layer);
            return hc.ToHashCode();
        }

        public void SyncToBody()
        {
            if (obj.destroyed) return;
            bool active = obj.activeInHierarchy && obj.layer != Layer.UI;
            if (Body == null)
            {
                if (!active) return;
                Create();
            }
            if (active != bodyEnabled)
            {
                bodyEnabled = active;
                Body!.Enabled = active;
            }
            if (!active) return;
            var t = obj.transform;
            // The outline can only change with the transform or a collider's settings.
            if (t.Version != shapeCheckedVersion || obj.ColliderVersion != collidersCheckedVersion)
            {
                shapeCheckedVersion = t.Version;
                collidersCheckedVersion = obj.ColliderVersion;
                // The versions are a cheap first test; the key then tells a mere move from a
                // change of rotation, scale or collider.
                int key = ComputeShapeKey();
                if (key != shapeKey) RebuildFixtures(key);
            }
            if (t.Version != syncedVersion)
            {
                var p = t.position;
                // Keeps the body's own angle, because the object's rotation is already built into
                // the fixture outlines.
                Body!.SetTransform(new AVec2(p.X, p.Y), Body.Rotation);
                Body.Awake = true;
                syncedVersion = t.Version;
            }
        }

        /// <summary>
        /// Copies only x and y back; the object keeps its depth and its rotation. Static and
        /// kinematic bodies are skipped, as their transforms lead.
        /// </summary>
        public void SyncFromBody()
        {
            if (Body == null || !bodyEnabled || Body.BodyType != BodyType.Dynamic) return;
            var t = obj.transform;
            var p = t.position;
            var bp = Body.Position;
            if (p.X != bp.X || p.Y != bp.Y)
            {
                // Moving leaves the outline as it was: if it was checked, it still is.
                bool shapeChecked = shapeCheckedVersion == t.Version;
                t.position = new Vec3(bp.X, bp.Y, p.Z);
                if (shapeChecked) shapeCheckedVersion = t.Version;
            }
            // Records the simulation's own move as known, so the next SyncToBody does not take it
            // for a teleport and wake the body.
            syncedVersion = t.Version;
        }

        void Create()
        {
            var p = obj.transform.position;
            Rigidbody = obj.GetComponent<Rigidbody>();
            var type = Rigidbody == null ? BodyType.Static : Rigidbody.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            Body = owner.world.CreateBody(new AVec2(p.X, p.Y), 0f, type);
            Body.Tag = obj;
            syncedVersion = obj.transform.Version;
            RebuildFixtures(ComputeShapeKey());
            if (Rigidbody != null)
            {
                Rigidbody.Link = this;
                ApplySettings();
                // Velocity goes first, since setting it after the impulse would wipe the impulse
                // out. The mass must be set by now: on a dynamic body of mass 2, velocity 1 and
                // impulse 4 give 1 + 4 / 2 = 3.
                Body.LinearVelocity = new AVec2(Rigidbody.PendingVelocity.X, Rigidbody.PendingVelocity.Y);
                Body.AngularVelocity = Rigidbody.PendingAngular;
                if (Rigidbody.PendingImpulse != Vec2.Zero)
                    Body.ApplyLinearImpulse(new AVec2(Rigidbody.PendingImpulse.X, Rigidbody.PendingImpulse.Y));
                // Cleared so that a body made later does not get the same push again.
                Rigidbody.PendingImpulse = Vec2.Zero;
            }
        }

        void RebuildFixtures(int key)
        {
            shapeKey = key;
            var body = Body!;
            foreach (var f in fixtures) body.Remove(f);
            fixtures.Clear();
            var origin = obj.transform.position;
            foreach (var c in obj.ComponentList)
            {
                if (c is not Collider col) continue;
                // Measured from the object's position, where the body sits, unlike the world-unit
                // footprint that Raycast uses.
                var fp = col.WorldFootprint(origin);
                if (fp.IsDegenerate) continue;
                var fix = AetherBodies.AddFixture(body, fp.Radius, fp.Center, fp.Polygon, col.bounciness, col.friction, col.isTrigger, col);
                if (!col.enabled)
                {
                    // A disabled collider keeps its fixture but touches nothing; enabling it
                    // changes the key, which remakes the fixtures.
                    fix.CollisionCategories = Category.None;
                    fix.CollidesWith = Category.None;
                }
                fixtures.Add(fix);
            }
            // Aether works out the mass anew from density when fixtures change, so the rigidbody's
            // mass has to be set again.
            if (Rigidbody != null) ApplySettings();
        }

        public void ApplySettings()
        {
            if (Body == null || Rigidbody == null) return;
            var rb = Rigidbody;
            var want = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            // Comes before Apply, which sets the mass only on a dynamic body.
            if (Body.BodyType != want) Body.BodyType = want;
            AetherBodies.Apply(Body, rb.drag, rb.angularDrag, rb.continuous, rb.freezeRotation, rb.mass);
        }
    }
}
