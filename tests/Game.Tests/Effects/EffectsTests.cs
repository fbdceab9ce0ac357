/*
 * Runs visual effects one at a time in a bare scene holding a camera and the object under test,
 * and compares transform values as frames pass. Fx registers and starts that scene, and Pulsing
 * makes an object with the chosen pulse component. Objects are created inside the build action and
 * handed out through a captured variable, because they have to belong to the started scene. Frame
 * counts stand for time at 60 frames a second.
 */
namespace TableFootball.Tests.Effects;

public class EffectsTests
{
    static TestGame Fx(Action build) => TestGame.Start("Fx", scenes: e => e.RegisterScene("Fx", () =>
    {
        SceneKit.MainCamera();
        build();
    }));

    static GameObject Pulsing<T>(Vec3 scale, float intensity = 1.2f) where T : PulseAnimator, new()
    {
        var go = new GameObject("Pulsing");
        // The scale is set before the component is added, so it is already in place should the
        // component read it on waking; the intensity is assigned only after AddComponent returns.
        go.transform.localScale = scale;
        go.AddComponent<T>().intensity = intensity;
        return go;
    }

    [Theory]
    [InlineData(1.2f, 2.4f)]
    [InlineData(0.8f, 1.6f)] // an intensity below 1 shrinks first and grows back
    public void A_scale_pulse_reaches_its_top_returns_exactly_and_repeats_without_touching_z(float intensity, float top)
    {
        GameObject? go = null;
        using var game = Fx(() => go = Pulsing<ScaleAnimator>(new Vec3(2, 2, 1), intensity));
        var xs = new List<float>();
        for (int i = 0; i < 60 * 4; i++)
        {
            game.Frames(1);
            xs.Add(go!.transform.localScale.X);
            Assert.Equal(1f, go.transform.localScale.Z);
        }
        // The turning point is start times intensity, 2 × 1.2 = 2.4 or 2 × 0.8 = 1.6, so below 1
        // it is the minimum that counts.
        Assert.Equal(top, intensity > 1 ? xs.Max() : xs.Min(), 3);
        // Back exactly at the start between pulses, at least twice in four seconds.
        int restFrames = xs.Count(x => x == 2f);
        Assert.True(restFrames >= 2, $"rested {restFrames} frames");
        // Skipping 150 frames leaves the last second and a half, so the first pulse alone cannot
        // satisfy this.
        Assert.Contains(xs.Skip(150), x => MathF.Abs(x - top) < 0.01f); // still pulsing later on
    }

    [Fact]
    public void A_heartbeat_grows_fast_and_shrinks_slower()
    {
        GameObject? go = null;
        using var game = Fx(() => go = Pulsing<HeartBeatAnimationEffect>(new Vec3(1, 1, 1)));
        var xs = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            game.Frames(1);
            xs.Add(go!.transform.localScale.X);
        }
        int firstMove = xs.FindIndex(x => x > 1f);
        int peak = xs.IndexOf(xs.Max());
        // The search starts at the peak because the scale is also exactly 1 before the first move.
        int back = xs.FindIndex(peak, x => x == 1f);
        // 0.18 × 60 is about 11 frames and 0.5 × 60 is 30; the ranges allow a few frames either
        // side.
        Assert.InRange(peak - firstMove, 8, 14);   // about 0.18 s at 60 frames a second
        Assert.InRange(back - peak, 27, 33);      // about 0.5 s
    }

    /// <summary>Holds an object's x scale where a pulse can neither reach its top nor its start.</summary>
    sealed class Squash : Component
    {
        protected override void Update()
        {
            var s = transform.localScale;
            // Y and z pass through unchanged, so y still records what the pulse did while x is
            // held at 1.1.
            transform.localScale = new Vec3(1.1f, s.Y, s.Z);
        }
    }

    [Fact]
    public void A_pulse_disturbed_by_something_else_stops_for_good()
    {
        GameObject? go = null;
        using var game = Fx(() =>
        {
            go = Pulsing<ScaleAnimator>(new Vec3(1, 1, 1));
            go.AddComponent<Squash>();
        });
        game.Seconds(2f);
        var anim = go!.GetComponent<ScaleAnimator>()!;
        float y = go.transform.localScale.Y;
        // Y is compared across two further seconds, long enough for a pulse that was merely
        // resting to show itself.
        game.Seconds(2f);
        Assert.False(anim.animationFlag);
        Assert.Equal(y, go.transform.localScale.Y);
        Assert.Equal(1.2f, y, 4); // it stopped at the top of its first pulse
    }

    [Theory]
    [InlineData(1, 40f)]
    [InlineData(-1, -40f)]
    public void A_rotator_turns_with_scaled_time_and_stands_still_at_time_scale_zero(int dir, float degreesPerSecond)
    {
        GameObject? go = null;
        using var game = Fx(() =>
        {
            go = new GameObject("Spinner");
            go.AddComponent<Rotator>().dir = dir;
        });
        float t0 = Time.time;
        game.Seconds(1f);
        // The angle follows Time.time itself, not the second just run, and is wrapped into 0 to
        // 360: at time 1 with dir -1, -40 becomes 320.
        float expected = ((Time.time * degreesPerSecond) % 360f + 360f) % 360f;
        Assert.Equal(expected, go!.transform.eulerAngles.Z, 1);
        Assert.Equal(180f, go.transform.eulerAngles.Y, 1);
        Time.timeScale = 0f;
        var frozen = go.transform.eulerAngles;
        game.Seconds(1f);
        Assert.Equal(frozen, go.transform.eulerAngles);
        // The clock did advance from the start, so the stillness comes from the time scale and not
        // from a clock that never ran.
        Assert.True(t0 < Time.time);
    }

    [Fact]
    public void The_pointer_follower_stands_under_the_pointer_at_its_depth_in_the_same_frame()
    {
        GameObject? marker = null;
        using var game = Fx(() =>
        {
            marker = new GameObject("Marker");
            // The start differs from the expected place on all three axes, so a marker that never
            // moved would fail.
            marker.transform.position = new Vec3(3, 2, 4);
            marker.AddComponent<mouseFollow>();
        });
        game.MoveTo(new Vec3(-6.5f, 1.25f, 0));
        Assert.Equal(new Vec3(-6.5f, 1.25f, -0.5f), Round(marker!.transform.position));
        game.Frames(5);
        Assert.Equal(new Vec3(-6.5f, 1.25f, -0.5f), Round(marker.transform.position));

        // Rounding to three decimals keeps tiny float errors from breaking the exact comparison.
        static Vec3 Round(Vec3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    }
}
