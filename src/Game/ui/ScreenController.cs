using TableFootball.Effects;

namespace TableFootball.Ui;

/// <summary>
/// What every menu-type screen shares: taps resolved by the name of the object hit, a short
/// grow-and-shrink pulse of the tapped button during which no new tap is taken, a tap sound,
/// and English or Arabic labels shown every frame after <see cref="pubR.language_option"/>.
/// A screen lists its buttons in <see cref="OnButton"/> and its keys in <see cref="HandleKeys"/>.
/// </summary>
public abstract class ScreenController : Component
{
    public float buttonAnimationSpeed;
    public bool canTap = true;
    public AudioClip? tapSfx;
    public List<GameObject> eng_text = new();
    public List<GameObject> arab_text = new();
    public Ray ray;
    public RaycastHit hitInfo;

    AudioSource? source;
    readonly Dictionary<GameObject, RunningPulse> pulses = new();

    protected ScreenController(float animationSpeed) => buttonAnimationSpeed = animationSpeed;

    protected override void Awake() => source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    protected override void Update()
    {
        language();
        // the routine only starts when there is a tap to resolve, so idle frames cost nothing
        if (canTap && TapInput.TryGetTapPoint(out _)) StartCoroutine(tapManager());
        HandleKeys();
    }

    /// <summary>The screen's key checks; keys act at once.</summary>
    protected virtual void HandleKeys() { }

    /// <summary>
    /// The action of a button, or null when the name is not a button of this screen. The routine's
    /// first step (up to its first wait) is the immediate part; the rest is the deferred part.
    /// </summary>
    protected abstract IEnumerator? OnButton(string buttonName, GameObject button);

    /// <summary>Detects a completed tap this frame and runs the action of the button hit.</summary>
    public IEnumerator tapManager()
    {
        if (!TapInput.TryGetTap(out ray, out hitInfo)) yield break;
        var hit = hitInfo.collider.gameObject;
        var action = OnButton(hit.name, hit);
        if (action == null) yield break;
        yield return action;
    }

    /// <summary>
    /// A button action: the immediate part now, then after <paramref name="delay"/> seconds of
    /// scaled time the deferred part, if any.
    /// </summary>
    protected static IEnumerator Act(Action immediate, float delay = 0f, Action? deferred = null)
    {
        immediate();
        if (deferred == null) yield break;
        yield return new WaitForSeconds(delay);
        deferred();
    }

    /// <summary>
    /// The pulse of a tapped button: grows by a tenth and back, taps refused meanwhile. A second
    /// pulse of an object that is still pulsing takes over from the first and starts from the
    /// same resting scale, so quick repeated taps never leave the object larger than it was.
    /// </summary>
    public IEnumerator animateButton(GameObject button)
    {
        canTap = false;
        var tr = button.transform;
        var pulse = new RunningPulse(pulses.TryGetValue(button, out var earlier) ? earlier.rest : tr.localScale);
        pulses[button] = pulse;
        Vec3 start = pulse.rest;
        Vec3 dest = start * 1.1f;

        float t = 0f;
        do
        {
            t += Time.deltaTime * buttonAnimationSpeed;
            tr.localScale = new Vec3(Mathf.SmoothStep(start.X, dest.X, t), Mathf.SmoothStep(start.Y, dest.Y, t), tr.localScale.Z);
            yield return null;
            if (!pulses.TryGetValue(button, out var current) || current != pulse) yield break; // taken over
        } while (t <= 1f);

        float r = 0f;
        if (tr.localScale.X >= dest.X)
        {
            do
            {
                r += Time.deltaTime * buttonAnimationSpeed;
                tr.localScale = new Vec3(Mathf.SmoothStep(dest.X, start.X, r), Mathf.SmoothStep(dest.Y, start.Y, r), tr.localScale.Z);
                yield return null;
                if (!pulses.TryGetValue(button, out var current) || current != pulse) yield break;
            } while (r <= 1f);
        }
        else
        {
            // Something else changed the button's scale meanwhile: put it back rather than
            // leave the screen refusing taps for good.
            tr.localScale = new Vec3(start.X, start.Y, tr.localScale.Z);
            r = 1f;
        }
        pulses.Remove(button);
        if (r >= 1f) canTap = true;
    }

    /// <summary>Whether a pulse of the object is running.</summary>
    public bool IsPulsing(GameObject button) => pulses.ContainsKey(button);

    sealed class RunningPulse
    {
        public readonly Vec3 rest;
        public RunningPulse(Vec3 rest) => this.rest = rest;
    }

    /// <summary>Plays a clip on the screen's own source, unless that source is already playing.</summary>
    public void playSfx(AudioClip? clip) => source?.PlayIfIdle(clip);

    /// <summary>Shows the labels of the current language; entry i of both lists switches together.</summary>
    public virtual void language()
    {
        bool arabic = pubR.language_option != 0;
        for (int i = 0; i < eng_text.Count; i++)
        {
            eng_text[i].SetActive(!arabic);
            if (i < arab_text.Count) arab_text[i].SetActive(arabic);
        }
    }

    /// <summary>A tapped button: the tap sound, then its own action if any, then its pulse.</summary>
    protected void TapButton(GameObject button, Action? act = null)
    {
        playSfx(tapSfx);
        act?.Invoke();
        Pulse(button);
    }

    /// <summary>Starts the pulse of a button; for the immediate part of an action.</summary>
    protected void Pulse(GameObject button) => StartCoroutine(animateButton(button));
}
