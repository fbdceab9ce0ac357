/*
 * Measures the engine without a window, first the cost of a frame and then the cost of changing
 * scenes. Measure builds a fresh engine for each scene, warms it up, and times a fixed number of
 * frames along with the bytes they allocate. Reloads switches between the same two scenes many
 * times in one engine and prints the objects and bodies left, so that anything surviving a scene
 * change shows up in the counts.
 */
using System;
using Stopwatch = System.Diagnostics.Stopwatch;
using TableFootball.Platform;
using Vec3 = System.Numerics.Vector3;

namespace TableFootball.Bench;

/// <summary>Headless frames of the bare engine: an idle scene and one of 16 bodies bouncing in a box.</summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";
    public string Description => "headless frames per second and bytes allocated per frame, idle and with 16 moving bodies";

    public void Run(string[] args)
    {
        Measure("idle scene", BuildIdle);
        Measure("16 moving bodies", BuildBodies);
        Reloads();
    }

    static void Measure(string label, Action build)
    {
        Debug.Sink = _ => { };
        using var engine = new Engine(global::TableFootball.Program.Options, new PreferenceData());
        engine.RegisterScene("Bench", build);
        engine.LoadScene("Bench");
        // Ten simulated seconds left out of the figures, so that first-time compilation and early
        // allocations weigh less on them.
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f); // warm up
        const int frames = 20_000;
        // Counts this thread's allocations only; what other threads allocate does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1,000 over the frame count: 500 ms for 20,000 frames is 25 µs each.
        Console.WriteLine($"{label,-18} {frames / sw.Elapsed.TotalSeconds,10:F0} frames/s   {sw.Elapsed.TotalMilliseconds * 1000 / frames,7:F1} µs/frame   {(double)bytes / frames,7:F1} bytes/frame");
    }

    static void Camera()
    {
        var cam = new GameObject("Main Camera", "MainCamera");
        cam.transform.position = new Vec3(0, 0, -10.5f);
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The camera and 40 sprites make the 41 objects that Reloads prints as its expected count, and
    /// none has a rigidbody. Change that text along with this scene.
    /// </summary>
    static void BuildIdle()
    {
        Camera();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("Sprite" + i);
            go.transform.position = new Vec3(i - 20, 0, 0);
            go.AddComponent<Renderer>();
            if (i % 4 == 0) go.AddComponent<TextLabel>().text = "label " + i;
        }
    }

    static void BuildBodies()
    {
        Camera();
        Wall(new Vec3(0, 8, -0.5f), new Vec3(34, 0.5f, 1));
        Wall(new Vec3(0, -8, -0.5f), new Vec3(34, 0.5f, 1));
        Wall(new Vec3(17, 0, -0.5f), new Vec3(0.5f, 16, 1));
        Wall(new Vec3(-17, 0, -0.5f), new Vec3(0.5f, 16, 1));
        // The fixed seed gives the same starting velocities in each run, which keeps results
        // comparable.
        var rng = new System.Random(3);
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject("Body" + i);
            // Two rows of eight, 4 apart, so discs of radius 0.7 start without touching: body 9 is
            // at x -10, y 3.
            go.transform.position = new Vec3(-14 + (i % 8) * 4, i < 8 ? -3 : 3, -0.5f);
            go.AddComponent<CircleCollider>().radius = 0.7f;
            // Full bounce and no friction help the bodies keep their speed; if they came to rest,
            // the figures would drift towards the idle scene's.
            go.GetComponent<CircleCollider>()!.bounciness = 1f;
            go.GetComponent<CircleCollider>()!.friction = 0f;
            var rb = go.AddComponent<Rigidbody>();
            rb.angularDrag = 0f;
            rb.velocity = new Vec3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10, 0);
            go.AddComponent<Renderer>().mesh = MeshKind.Disc;
        }
    }

    static void Wall(Vec3 at, Vec3 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        go.GetComponent<BoxCollider>()!.bounciness = 1f;
    }

    static void Reloads()
    {
        Debug.Sink = _ => { };
        using var engine = new Engine(global::TableFootball.Program.Options, new PreferenceData());
        engine.RegisterScene("A", BuildBodies);
        engine.RegisterScene("B", BuildIdle);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
        {
            // Ends on "B", as 999 is odd. The time printed also contains the two frames run after
            // each load.
            engine.LoadScene(i % 2 == 0 ? "A" : "B");
            engine.Frame(1f / 60f);
            engine.Frame(1f / 60f);
        }
        sw.Stop();
        // Loads the idle scene once more, so the counts can be held against those of a single idle
        // scene.
        engine.LoadScene("B");
        engine.Frame(1f / 60f);
        Console.WriteLine($"1000 scene loads in {sw.Elapsed.TotalMilliseconds:F0} ms; afterwards {engine.Objects.Count} objects, {engine.Physics.BodyCount} bodies (one idle scene: 41 objects, 0 bodies)");
    }
}
