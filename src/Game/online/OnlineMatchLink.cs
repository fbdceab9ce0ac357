using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Ui;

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
    /// <summary>The whole seconds the lost-connection panel shows, −1 before it shows any.</summary>
    int shownSecondsLeft = -1;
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
            keys.text = Captions.OnlinePauseKeys.Text;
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
                int secondsLeft = (int)MathF.Ceiling(session.SecondsLeft);
                if (panelLine != null && secondsLeft != shownSecondsLeft)
                {
                    panelLine.text = Captions.AbandonedIn.With(secondsLeft).Text;
                    shownSecondsLeft = secondsLeft;
                }
                break;
            case SessionState.Abandoned:
                EndWith(Captions.MatchAbandoned, Captions.NotBackInTime);
                break;
            case SessionState.Closed:
            case SessionState.Refused:
                EndWith(Captions.MatchOver, session.Notice ?? Captions.OtherPlayerLeft);
                break;
        }
    }

    void Hold()
    {
        held = true;
        if (pause.currentPage == PauseManager.Page.PLAY) pause.PauseGame();
        pause.pausePlane?.SetActive(false);
        ShowPanel(Captions.ConnectionLost.Text, "");
        shownSecondsLeft = -1;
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
    protected void EndWith(Caption title, Caption line)
    {
        if (endingFor >= 0f) return;
        endingFor = 0f;
        held = false;
        if (pause.currentPage == PauseManager.Page.PLAY) pause.PauseGame();
        pause.pausePlane?.SetActive(false);
        ShowPanel(title.Text, line.Text);
        Debug.Log("Online: " + title.English + ". " + line.English);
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
        pausedByLabel.text = byThisComputer ? Captions.YouPaused.Text : Captions.PausedBy.With(otherName).Text;
    }
}
