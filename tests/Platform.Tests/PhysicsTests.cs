/*
 * Drives small engine scenes through simulated time and checks bodies, colliders, triggers, camera
 * rays and pointer events. Each test hands a scene-building delegate to TestGame, places objects
 * with Disc and Box, and keeps references in captured locals. It then changes velocities,
 * transforms or colliders, advances the game by seconds or frames where needed, and checks
 * positions, ray hits, bounds or the lines in Probe.Journal. That journal is static, so the tests
 * that read it replace it before starting their game. In xUnit, classes of one collection, here
 * "engine", do not run in parallel with each other.
 */
using System;
using System.Linq;
using TableFootball.Testing;
using Xunit;
using Vec3 = System.Numerics.Vector3;

namespace TableFootball.Platform.Tests;

[Collection("engine")]
public class PhysicsTests
{
    /// <summary>
    /// Registers the delegate under the same scene name that Start is given. Callers use their
    /// captured objects as soon as this returns, so the delegate must have run by then.
    /// </summary>
    static TestGame Run(Action build) => TestGame.Start("Test", scenes: e => e.RegisterScene("Test", build));

    /// <summary>
    /// Without a body the disc still has its collider, which is enough for rays and pointer events.
    /// The probe's Id is the name on the left of journal lines such as "Collision
    /// ball&lt;-gatePost"; the right side is the other object's tag.
    /// </summary>
    static GameObject Disc(string name, string tag, Vec3 pos, float radius = 0.5f, bool body = true)
    {
        var go = new GameObject(name, tag);
        go.transform.position = pos;
        go.AddComponent<CircleCollider>().radius = radius;
        if (body) go.AddComponent<Rigidbody>();
        go.AddComponent<Probe>().Id = name;
        return go;
    }

    /// <summary>
    /// The size is the full width, so faces lie half of it from the centre: 0.4 wide at x = 2 spans
    /// 1.8 to 2.2. No Rigidbody is added, so boxes stay where they are put.
    /// </summary>
    static GameObject Box(string name, string tag, Vec3 pos, Vec3 size, bool trigger = false)
    {
        var go = new GameObject(name, tag);
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        go.AddComponent<Probe>().Id = name;
        return go;
    }

    [Fact]
    public void Contacts_and_trigger_entries_reach_both_objects_with_the_others_tag()
    {
        Probe.Journal = new();
        GameObject? ball = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(0, 0, -0.5f));
            // The near face is at 3 − 0.25 = 2.75, so the ball of radius 0.5 touches it with its
            // centre at 2.25, about 0.23 s after leaving at 10 units/s.
            Box("post", "gatePost", new Vec3(3, 0, -0.5f), new Vec3(0.5f, 2, 1)).GetComponent<BoxCollider>()!.bounciness = 0.8f;
            Box("zone", "farZoneTrigger", new Vec3(-3, 0, -0.5f), new Vec3(1, 2, 1), trigger: true);
        });
        ball!.GetComponent<Rigidbody>()!.velocity = new Vec3(10, 0, 0);
        game.Seconds(1f);
        Assert.Contains("Collision ball<-gatePost", Probe.Journal);
        Assert.Contains("Collision post<-ball", Probe.Journal);
        // Only the direction is checked, so the exact rebound speed may change without failing
        // this test.
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.X < 0, "the ball bounced back");
        // The zone's near edge is at −2.5, reached with the centre at −2. From 2.25 that is 4.25
        // units back, so the rebound must average about 1.5 units/s to arrive in time.
        game.Seconds(2f);
        Assert.Contains("Trigger ball<-farZoneTrigger", Probe.Journal);
        Assert.Contains("Trigger zone<-ball", Probe.Journal);
    }

    [Fact]
    public void An_impulse_sets_speed_by_mass_and_linear_drag_slows_the_body()
    {
        GameObject? unit = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            unit = Disc("unit", "Player", Vec3.Zero);
            var rb = unit.GetComponent<Rigidbody>()!;
            rb.mass = 2f;
            rb.drag = 1.5f;
        });
        var body = unit!.GetComponent<Rigidbody>()!;
        body.AddForce(new Vec3(10, 0, 0), ForceMode.Impulse);
        // No step has run yet: the impulse must change the velocity at once, by 10 / 2 = 5.
        Assert.Equal(5f, body.velocity.X, 3);
        // Fifty steps of 1 − 0.02 · 1.5 = 0.97 leave about 0.218 of the speed, or 1.09, inside the
        // allowed 0.9 to 1.3.
        game.Seconds(1f);
        // v·(1 − h·d) per 0.02 s step, about e^(−1.5) after a second.
        Assert.InRange(body.velocity.X, 5f * 0.18f, 5f * 0.26f);
        // The slowing body covers about 5 · (1 − e^(−1.5)) / 1.5 = 2.6 units, so 1.5 leaves a wide
        // margin.
        Assert.True(unit.transform.position.X > 1.5f);
        Assert.Equal(0f, unit.transform.position.Z);
    }

    [Fact]
    public void A_frame_too_long_to_catch_up_on_is_not_owed_to_the_frames_after_it()
    {
        GameObject? puck = null;
        // Start is called directly to set the frame length: at normal time scale a frame of 0.02 s
        // holds exactly one fixed step, which the last assertion depends on.
        using var game = TestGame.Start("Test", frameSeconds: 0.02f, scenes: e => e.RegisterScene("Test", () =>
        {
            SceneKitLite.Camera();
            puck = Disc("puck", "ball", Vec3.Zero);
        }));
        puck!.GetComponent<Rigidbody>()!.velocity = new Vec3(1, 0, 0);
        // One frame now stands for 20 s of game time, or 1000 steps of 0.02 s.
        Time.timeScale = 1000f; // far more fixed steps than one frame may take
        game.Frames(1);
        Time.timeScale = 1f;
        // Measured after the long frame, so it does not matter how many steps that frame really
        // took.
        float x = puck.transform.position.X;
        game.Frames(1);
        Assert.Equal(0.02f, puck.transform.position.X - x, 4); // one 0.02 s step at 1 unit/s
    }

    [Fact]
    public void A_switched_off_collider_lets_bodies_pass_and_switching_it_on_stops_them_again()
    {
        GameObject? ball = null, wall = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(0, 0, -0.5f));
            wall = Box("wall", "wall", new Vec3(2, 0, -0.5f), new Vec3(0.4f, 4, 1));
        });
        // Switched off before any time passes, so the ball never meets an active wall in the first
        // half.
        wall!.GetComponent<BoxCollider>()!.enabled = false;
        ball!.GetComponent<Rigidbody>()!.velocity = new Vec3(6, 0, 0);
        game.Seconds(1f);
        Assert.True(ball.transform.position.X > 3f, "passed through the switched-off wall");

        wall.GetComponent<BoxCollider>()!.enabled = true;
        // Both position and velocity are set again so that the second run differs from the first
        // only in the wall being on.
        ball.transform.position = new Vec3(0, 0, -0.5f);
        ball.GetComponent<Rigidbody>()!.velocity = new Vec3(6, 0, 0);
        game.Seconds(1f);
        // The wall begins at 1.8, so the ball's centre should get no further than about 1.3;
        // unhindered it would be near 6.
        Assert.True(ball.transform.position.X < 2f, "stopped by the wall");
    }

    [Fact]
    public void Moving_a_resting_body_by_its_transform_teleports_it_into_a_trigger()
    {
        Probe.Journal = new();
        GameObject? ball = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(-5, 0, -0.5f));
            Box("zone", "nearZoneTrigger", new Vec3(5, 0, -0.5f), new Vec3(2, 2, 1), trigger: true);
        });
        game.Seconds(3f); // long enough for the body to fall asleep
        // The move goes through the transform, not the body, so physics has to notice it although
        // the body is at rest and has no velocity.
        ball!.transform.position = new Vec3(5, 0, -0.5f);
        game.Frames(3);
        Assert.Contains("Trigger ball<-nearZoneTrigger", Probe.Journal);
        // The body must take over the new position; if it wrote its own back, the ball would
        // return to −5.
        Assert.Equal(5f, ball.transform.position.X, 3);
    }

    [Fact]
    public void Fast_bodies_marked_continuous_do_not_tunnel_through_thin_walls()
    {
        GameObject? ball = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(0, 0, -0.5f), radius: 0.3f);
            // At 90 units/s a 0.02 s step covers 1.8 units, so plain stepping visits 0, 1.8 and
            // 3.6. Ball and wall overlap only between 2.65 and 3.35, which those positions skip,
            // so the hit has to be found along the path.
            ball.GetComponent<Rigidbody>()!.continuous = true;
            Box("wall", "wall", new Vec3(3, 0, -0.5f), new Vec3(0.1f, 6, 1));
        });
        ball!.GetComponent<Rigidbody>()!.velocity = new Vec3(90, 0, 0);
        game.Seconds(0.2f);
        Assert.True(ball.transform.position.X < 3f);
    }

    [Fact]
    public void A_camera_ray_hits_the_nearest_collider_and_sees_interface_buttons()
    {
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            Disc("unit", "Player", new Vec3(0, 0, -0.5f), body: false);
            // The button covers the unit from the camera's side, so a ray through both must report
            // the button first, even though it is on the interface layer.
            var button = Box("PauseBtn", "Untagged", new Vec3(0, 0, -3f), new Vec3(2, 2, 0.2f));
            button.layer = Layer.UI;
            Box("far", "Untagged", new Vec3(6, 0, 2f), new Vec3(2, 2, 0.2f));
        });
        var cam = Camera.main!;
        // Projecting a world point to the screen and casting back through it aims the ray without
        // the test knowing the camera's position or projection. The point (0.2, 0.1) lies inside
        // both outlines.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vec3(0.2f, 0.1f, 0))), out var hit));
        Assert.Equal("PauseBtn", hit.collider.gameObject.name);
        // A deactivated object must drop out of ray casts, which uncovers the unit behind it.
        game.Find("PauseBtn")!.SetActive(false);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vec3(0.2f, 0.1f, 0))), out hit));
        Assert.Equal("unit", hit.collider.gameObject.name);
        // The far box lies beyond the z = 0 plane the ray is aimed at, so the ray must not end at
        // that plane.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vec3(6.5f, 0, 0))), out hit));
        Assert.Equal("far", hit.collider.gameObject.name);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vec3(-9, 5, 0))), out _));
    }

    [Fact]
    public void Interface_colliders_take_no_part_in_physics()
    {
        GameObject? ball = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(0, 0, -0.5f));
            // The button spans x from 1.5 to 2.5, right across the ball's path, so only its layer
            // lets the ball through.
            Box("button", "Untagged", new Vec3(2, 0, -1f), new Vec3(1, 4, 0.2f)).layer = Layer.UI;
        });
        ball!.GetComponent<Rigidbody>()!.velocity = new Vec3(6, 0, 0);
        game.Seconds(1f);
        Assert.True(ball.transform.position.X > 3f);
    }

    [Fact]
    public void Rays_and_contacts_follow_a_collider_changed_after_the_first_frame()
    {
        GameObject? ball = null, wall = null, holder = null;
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            ball = Disc("ball", "ball", new Vec3(0, 0, -0.5f));
            wall = Box("wall", "Untagged", new Vec3(2, 0, -0.5f), new Vec3(0.2f, 4, 1));
            holder = new GameObject("holder");
            Box("sign", "Untagged", new Vec3(-6, 3, -2f), new Vec3(1, 1, 0.2f)).transform.SetParent(holder.transform, true);
        });
        var cam = Camera.main!;
        // Gives the name of the first collider under a world point, or null on a miss. No frame
        // runs between the collider changes below and these casts, so each cast must see the
        // change at once.
        string? HitAt(float x, float y) =>
            Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vec3(x, y, 0))), out var hit) ? hit.collider.gameObject.name : null;
        // Casting before anything changes matters: an outline remembered from this cast would make
        // the later ones fail.
        Assert.Equal("sign", HitAt(-6, 3));

        // a parent's move and a new size reach the ray
        holder!.transform.position = new Vec3(0, -5, 0);
        Assert.Null(HitAt(-6, 3));
        Assert.Equal("sign", HitAt(-6, -2));
        // The sign was 1 wide and ended at −5.5; at 4 wide it reaches from −8 to −4, so −4.3 is
        // hit only with the new size.
        game.Find("sign")!.GetComponent<BoxCollider>()!.size = new Vec3(4, 1, 0.2f);
        Assert.Equal("sign", HitAt(-4.3f, -2));
        // a copy of an object that was cast at has an outline of its own
        var sign = game.Find("sign")!;
        // The sign is now at (−6, −2), so the copy lands at (−6, 2). Hits on both show that
        // neither took the other's place.
        var copy = GameObject.Instantiate(sign, sign.transform.position + new Vec3(0, 4, 0), sign.transform.rotation);
        copy.name = "copy";
        Assert.Equal("copy", HitAt(-6, 2));
        Assert.Equal("sign", HitAt(-6, -2));

        // a wall that grows stops the ball sooner; once on the interface layer it stops nothing
        wall!.GetComponent<BoxCollider>()!.size = new Vec3(2f, 4, 1);
        game.Frames(1);
        ball!.GetComponent<Rigidbody>()!.velocity = new Vec3(6, 0, 0);
        game.Seconds(0.5f);
        // The grown wall begins at x = 1, which holds the ball's centre at 0.5. With the old size
        // it would have reached about 1.4, and the lower limit leaves room for a small rebound.
        Assert.InRange(ball.transform.position.X, -1f, 0.55f);
        wall.layer = Layer.UI;
        // The wall took the ball's speed, so it is given again; from about 0.5 a free second
        // carries it to about 6.5.
        ball.GetComponent<Rigidbody>()!.velocity = new Vec3(6, 0, 0);
        game.Seconds(1f);
        Assert.True(ball.transform.position.X > 3f, $"the ball stopped at {ball.transform.position.X}");
    }

    [Fact]
    public void Pointer_down_drag_and_up_reach_the_pressed_collider()
    {
        Probe.Journal = new();
        using var game = Run(() =>
        {
            SceneKitLite.Camera();
            Disc("unit", "Player", new Vec3(2, 1, -0.5f), body: false);
        });
        game.Press(new Vec3(2, 1, -0.5f));
        game.MoveTo(new Vec3(4, 1, -0.5f));
        game.Release();
        // The filter leaves out any other lines. Press must come first and release last, while the
        // number of drag lines between them is left open.
        var pointer = Probe.Journal.Where(l => l.StartsWith("Mouse")).ToList();
        Assert.Equal("MouseDown unit", pointer[0]);
        Assert.Contains("MouseDrag unit", pointer);
        Assert.Equal("MouseUp unit", pointer[^1]);
    }
    [Fact]
    public void A_box_turned_and_scaled_is_bounded_by_its_corners_without_allocating()
    {
        GameObject? box = null;
        using var game = Run(() =>
        {
            box = Box("Card", "Untagged", new Vec3(3, -1, 0), new Vec3(2, 1, 1));
            box.transform.localScale = new Vec3(2, 1, 1);
            box.transform.eulerAngles = new Vec3(0, 0, 90);
        });
        var collider = box!.GetComponent<Collider>()!;
        collider.WorldBounds(); // the transform's matrix is made once
        // The count is for this thread alone, so allocations on other threads cannot upset the
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (min, max) = collider.WorldBounds();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 4 × 1 after the scale, standing up after a quarter turn: 1 wide and 4 high round (3, -1)
        Assert.Equal((2.5f, -3f, 3.5f, 1f), (MathF.Round(min.X, 3), MathF.Round(min.Y, 3), MathF.Round(max.X, 3), MathF.Round(max.Y, 3)));
    }
}
