namespace TableFootball.Effects;

/// <summary>
/// A looping grow-and-shrink pulse of an object's x and y scale. The two pulses of the game differ
/// only in their pacing; see <see cref="ScaleAnimator"/> and <see cref="HeartBeatAnimationEffect"/>.
/// </summary>
public abstract class PulseAnimator : Component
{
    public float intensity = 1.2f;
    public float animSpeed = 1.0f;
    public bool animationFlag;
    public float startScaleX, startScaleY;
    public float endScaleX, endScaleY;

    protected abstract float WaitBeforeGrowing { get; }
    protected abstract float GrowingSpeed { get; }
    protected abstract float ShrinkingSpeed { get; }
    protected abstract float WaitAfterShrinking { get; }

    protected override void Start()
    {
        animationFlag = true;
        var s = transform.localScale;
        startScaleX = s.X;
        startScaleY = s.Y;
        endScaleX = startScaleX * intensity;
        endScaleY = startScaleY * intensity;
    }

    protected override void Update()
    {
        if (!animationFlag) return;
        animationFlag = false;
        StartCoroutine(Pulse());
    }

    IEnumerator Pulse()
    {
        yield return new WaitForSeconds(WaitBeforeGrowing);
        float t = 0f;
        do
        {
            t += Time.deltaTime * GrowingSpeed * animSpeed;
            SetScale(Mathf.SmoothStep(startScaleX, endScaleX, t), Mathf.SmoothStep(startScaleY, endScaleY, t));
            yield return null;
        } while (t <= 1f);

        if (transform.localScale.X >= endScaleX)
        {
            float r = 0f;
            do
            {
                r += Time.deltaTime * ShrinkingSpeed * animSpeed;
                SetScale(Mathf.SmoothStep(endScaleX, startScaleX, r), Mathf.SmoothStep(endScaleY, startScaleY, r));
                yield return null;
            } while (r <= 1f);
        }

        if (transform.localScale.X <= startScaleX)
        {
            yield return new WaitForSeconds(WaitAfterShrinking);
            animationFlag = true;
        }
        // Otherwise something else has changed the scale meanwhile: the object stops pulsing.
    }

    void SetScale(float x, float y)
    {
        var s = transform.localScale;
        transform.localScale = new Vec3(x, y, s.Z);
    }
}
