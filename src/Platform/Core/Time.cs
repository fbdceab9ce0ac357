/*
 * Time is a static view of the current engine's TimeState, which holds the values and moves on one
 * frame with each Advance call.
 */
namespace TableFootball.Platform;

/// <summary>The frame clock. Scaled values stand still while <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    /// <summary>Longest frame the game steps at once, before scaling.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    static TimeState S => Engine.Current.TimeState;

    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float time => S.Time;
    public static float timeSinceLevelLoad => S.Time - S.LevelLoadTime;
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = Math.Max(0f, value);
    }

    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        // The floor keeps the physics step above zero.
        set => S.FixedDeltaTime = Math.Max(1e-4f, value);
    }
}

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float Time;
    public float UnscaledTime;
    public float LevelLoadTime;
    public int FrameCount;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;

    public void Advance(float frameSeconds)
    {
        FrameCount++;
        // The clamp comes before scaling: a 0.5 s frame at timeScale 0.5 gives about 0.333
        // unscaled and 0.167 scaled. Platform.Time is spelled out because the Time field hides the
        // class name here.
        UnscaledDeltaTime = Math.Clamp(frameSeconds, 0f, Platform.Time.MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }
}
