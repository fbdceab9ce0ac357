/*
 * Paces the inherited pulse: at animSpeed 1, roughly 0.67 s (1 / 1.5) each way, with 0.01 s rests.
 */
namespace TableFootball.Effects;

/// <summary>A slow, even pulse.</summary>
public sealed class ScaleAnimator : PulseAnimator
{
    protected override float WaitBeforeGrowing => 0.01f;
    protected override float GrowingSpeed => 1.5f;
    protected override float ShrinkingSpeed => 1.5f;
    protected override float WaitAfterShrinking => 0.01f;
}
