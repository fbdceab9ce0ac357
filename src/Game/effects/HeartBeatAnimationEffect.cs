namespace TableFootball.Effects;

/// <summary>A quick beat: grows fast, shrinks slower, rests.</summary>
public sealed class HeartBeatAnimationEffect : PulseAnimator
{
    protected override float WaitBeforeGrowing => 0.1f;
    protected override float GrowingSpeed => 5.5f;
    protected override float ShrinkingSpeed => 2.0f;
    protected override float WaitAfterShrinking => 0.2f;
}
