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
    public int giftClock() => unchecked((int)(long)(Clock.UtcNow - baseTime).TotalSeconds);

    protected override void Awake()
    {
        SetCollider(false);
        tapFlag = false;
        var label = GetComponent<TextLabel>();
        if (label != null) label.text = prizeAmount + " koin percuma setiap " + prizeTimeInterval + " jam!";

        timestamp = giftClock();
        Debug.Log("Global System Time is: " + timestamp);
        if (!PreferenceStore.HasKey(Keys.LastPlayTime))
        {
            PreferenceStore.SetInt(Keys.LastPlayTime, timestamp);
            Debug.Log("Initial Timestamp saved...");
        }
        // In 64 bits: a damaged reading far in the past must not wrap round into "not yet".
        else if ((long)timestamp - PreferenceStore.GetInt(Keys.LastPlayTime) < prizeTimeInterval * 3600L)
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

    protected override void Start() => StartCoroutine(enableAfterDelay());

    IEnumerator enableAfterDelay()
    {
        yield return new WaitForSeconds(1f);
        SetCollider(true);
    }

    protected override void Update()
    {
        if (tapFlag || !TapInput.TryGetTap(out ray, out hitInfo)) return;
        if (hitInfo.collider.gameObject.name == ButtonName) StartCoroutine(collect());
    }

    IEnumerator collect()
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
