using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Match;

namespace TableFootball.Online;

/// <summary>
/// What both ends of an online match do in the match scene: hold play while the connection is
/// lost (with a countdown), show who paused, refuse restarts, and end the match on both
/// computers when one player leaves or the other computer does not come back.
/// </summary>
public abstract class OnlineMatchLink : Component, IMatchLink
{
    /// <summary>Seconds a closing message stays up before the menu comes back.</summary>
    public const float ReturnAfter = 4f;

    public GlobalGameManager manager = null!;
    public PauseManager pause = null!;
    public MatchHud? hud;
    public GameObject? panel;
    public TextLabel? panelTitle, panelLine, pausedByLabel;

    protected OnlineSession? session;
    protected float clock;
    bool held;
    float endingFor = -1f;

    public bool AllowsRestart => false;
    public bool HoldsPlay => held || endingFor >= 0f;

    protected override void Awake()
    {
        session = OnlineGame.Session;
        pause.link = this;
        panel?.SetActive(false);
    }

    protected override void Start()
    {
        // the restart buttons stay on their panels but do nothing online: take them away
        foreach (var plane in new[] { manager.gameStatusPlane, pause.pausePlane })
            plane?.transform.Find("RestartBtn")?.gameObject.SetActive(false);
        if (pause.pausePlane?.transform.Find("pausePlane-keys")?.gameObject.GetComponent<TextLabel>() is { } keys)
            keys.text = "P / Esc: resume";
    }

    /// <summary>The side this computer does not play keeps its formation button hidden here.</summary>
    protected void HideFormationButtonOf(int side) =>
        (side == 1 ? hud?.firstFormationButton : hud?.secondFormationButton)?.SetActive(false);

    protected override void Update()
    {
        clock += Time.unscaledDeltaTime;
        if (session == null) return;
        session.Poll();
        if (endingFor >= 0f)
        {
            endingFor += Time.unscaledDeltaTime;
            if (endingFor >= ReturnAfter) BackToMenu();
            return;
        }
        switch (session.State)
        {
            case SessionState.Connected:
                if (held) Release();
                break;
            case SessionState.Lost:
                if (!held) Hold();
                if (panelLine != null) panelLine.text = Countdown((int)MathF.Ceiling(session.SecondsLeft));
                break;
            case SessionState.Abandoned:
            case SessionState.Closed:
            case SessionState.Refused:
                EndWith(session.State == SessionState.Abandoned
                    ? L("Match abandoned", "أُلغيت المباراة")
                    : L("Match over", "انتهت المباراة"), Explain(session));
                break;
        }
    }

    void Hold()
    {
        held = true;
        if (pause.currentPage == PauseManager.Page.PLAY) pause.PauseGame();
        pause.pausePlane?.SetActive(false);
        ShowPanel(L("Connection lost, reconnecting…", "انقطع الاتصال، جارٍ إعادة الاتصال…"), "");
        Debug.Log("Online: connection lost, holding the match");
    }

    void Release()
    {
        held = false;
        panel?.SetActive(false);
        if (!PausedByPlayer) pause.UnPauseGame();
        else pause.pausePlane?.SetActive(true);
        Debug.Log("Online: connection back, the match goes on");
    }

    /// <summary>Whether a player's pause is in force, apart from a hold for the connection.</summary>
    protected bool PausedByPlayer { get; set; }

    /// <summary>Shows why the match ended and returns to the menu a few seconds later.</summary>
    protected void EndWith(string title, string line)
    {
        if (endingFor >= 0f) return;
        endingFor = 0f;
        held = false;
        if (pause.currentPage == PauseManager.Page.PLAY) pause.PauseGame();
        pause.pausePlane?.SetActive(false);
        ShowPanel(title, line);
        Debug.Log("Online: " + title + ". " + line);
    }

    void ShowPanel(string title, string line)
    {
        if (panelTitle != null) panelTitle.text = title;
        if (panelLine != null) panelLine.text = line;
        panel?.SetActive(true);
    }

    void BackToMenu()
    {
        OnlineGame.End(leave: false);
        pause.UnPauseGame();
        SceneManager.LoadScene(SceneNames.Menu);
    }

    public abstract void OnPaused(bool paused);

    public void OnLeaving()
    {
        Debug.Log("Online: leaving the match");
        OnlineGame.End(leave: true);
        session = null;
    }

    protected override void OnDestroy()
    {
        if (pause.link == this) pause.link = null;
    }

    /// <summary>Says who paused, on the pause panel.</summary>
    protected void ShowPausedBy(bool byThisComputer, string otherName)
    {
        if (pausedByLabel == null) return;
        pausedByLabel.text = byThisComputer
            ? L("You paused the match", "أوقفتَ المباراة مؤقتًا")
            : L("Paused by " + otherName, "أوقفها " + otherName);
    }

    static string Countdown(int seconds) => L($"The match is abandoned in {seconds} s", $"تُلغى المباراة بعد {seconds} ث");

    static string Explain(OnlineSession s)
    {
        bool arabic = pubR.language_option != 0;
        return s.State switch
        {
            SessionState.Abandoned => arabic ? "لم يعد الاتصال في الوقت المحدد." : "The connection did not come back in time.",
            _ when s.Message.Contains("left", StringComparison.Ordinal) => arabic ? "غادر اللاعب الآخر المباراة." : "The other player left the match.",
            _ => arabic ? "أُغلق الاتصال." : s.Message,
        };
    }

    protected static string L(string english, string arabic) => pubR.language_option != 0 ? arabic : english;
}
