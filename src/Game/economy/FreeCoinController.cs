using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Economy;

/// <summary>
/// The free gift: every <see cref="prizeTimeInterval"/> hours of wall-clock time the button
/// "FreeCoinsButton" offers <see cref="prizeAmount"/> coins. The interval runs from the moment a
/// gift was offered; a tap pays and reloads the screen, on which the gift is then hidden.
/// </summary>
public sealed class FreeCoinController : Component
{
    public const string ButtonName = "FreeCoinsButton";

    public int prizeAmount = 10;
    public int prizeTimeInterval = 3;
    public DateTime baseTime = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
    public int timestamp;
    public bool tapFlag;
    public RaycastHit hitInfo;
    public Ray ray;

    /// <summary>The gift clock: whole seconds since <see cref="baseTime"/>.</summary>
    public long GiftClock() => (long)(Clock.UtcNow - baseTime).TotalSeconds;

    /// <summary>
    /// How a reading is stored: as it stands while it fits in 32 bits, its low 32 bits once it
    /// outgrows them (January 2038), which read back as the same reading until 2106.
    /// </summary>
    public static int Stored(long reading) => unchecked((int)reading);

    /// <summary>A stored reading back on the gift clock, as seen at reading <paramref name="now"/>.</summary>
    public static long Unstored(int stored, long now) => now > int.MaxValue ? (uint)stored : stored;

    protected override void Awake()
    {
        SetCollider(false);
        tapFlag = false;
        var label = GetComponent<TextLabel>();
        if (label != null) label.text = prizeAmount + " koin percuma setiap " + prizeTimeInterval + " jam!";

        long now = GiftClock();
        timestamp = Stored(now);
        Debug.Log("Global System Time is: " + now);
        if (!PreferenceStore.HasKey(Keys.LastPlayTime))
        {
            PreferenceStore.SetInt(Keys.LastPlayTime, timestamp);
            Debug.Log("Initial Timestamp saved...");
            return;
        }
        long last = Unstored(PreferenceStore.GetInt(Keys.LastPlayTime), now);
        if (last > now)
        {
            // A clock that was set forward and then back, or a damaged file: the interval starts
            // again now rather than at a moment that may lie years ahead.
            PreferenceStore.SetInt(Keys.LastPlayTime, timestamp);
            Debug.Log("No prize available. come back later!");
            gameObject.SetActive(false);
        }
        else if (now - last < prizeTimeInterval * 3600L)
        {
            Debug.Log("No prize available. come back later!");
            gameObject.SetActive(false);
        }
        else
        {
            Debug.Log("Wow, welcome back. You won something!");
            PreferenceStore.SetInt(Keys.LastPlayTime, timestamp);
        }
    }

    protected override void Start() => StartCoroutine(EnableAfterDelay());

    IEnumerator EnableAfterDelay()
    {
        yield return new WaitForSeconds(1f);
        SetCollider(true);
    }

    protected override void Update()
    {
        if (tapFlag || !TapInput.TryGetTap(out ray, out hitInfo)) return;
        if (hitInfo.collider.gameObject.name == ButtonName) StartCoroutine(Collect());
    }

    IEnumerator Collect()
    {
        tapFlag = true;
        Coins.Earn(prizeAmount);
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    void SetCollider(bool on)
    {
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = on;
    }
}
