using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Online;

/// <summary>
/// The guest's end of an online match. Nothing is simulated here: the bodies show the host's
/// snapshots, smoothed over a short buffer; clock, scores, turns, goals, sounds, pauses and the
/// end come as events. On the guest's own turn its units are aimed as usual, and the flick is
/// sent to the host instead of being played here.
/// </summary>
public sealed class GuestView : OnlineMatchLink, IHostMessages, IFlickSender
{
    /// <summary>How far behind the newest snapshot the table is shown.</summary>
    public const float SmoothingDelay = 0.05f;

    readonly SnapshotBuffer buffer = new(SmoothingDelay);
    readonly Vec2[] shown = new Vec2[Protocol.Bodies];
    AudioSource? source;
    ushort turn;
    int sentInTurn = -1;
    bool hostAllowsShot;
    int shownFormation;
    int shownClock = -1;
    const int FlickCopies = 3;
    /// <summary>Longer than the library's send interval, so that each copy leaves in a datagram of its own.</summary>
    const float CopySpacing = 0.04f;
    FlickMessage lastFlick;
    int copiesLeft;
    float nextCopyAt;

    public int SnapshotsReceived { get; private set; }
    /// <summary>The host's final score, once its end has come.</summary>
    (int First, int Second)? finalScore;

    protected override void Awake()
    {
        base.Awake();
        // the host's match is the only one: nothing here moves by itself or keeps time
        manager.enabled = false;
        source = manager.GetComponent<AudioSource>();
        foreach (var tag in new[] { Tags.Player, Tags.Player2, Tags.Ball })
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
                if (go.GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        if (manager.ball?.GetComponent<BallManager>() is { } ballManager) ballManager.enabled = false;
        playerController.flickSender = this;
        shownFormation = PreferenceStore.GetInt(Keys.Player2Formation);
        if (session != null) session.FromHost = this;
    }

    protected override void Start()
    {
        base.Start();
        HideFormationButtonOf(1);
        if (manager.playerOneName != null) manager.playerOneName.text = GlobalGameManager.player1Name;
        if (manager.playerTwoName != null) manager.playerTwoName.text = GlobalGameManager.player2Name;
        GlobalGameManager.playersTurn = GlobalGameManager.opponentsTurn = false;
        playerController.canShoot = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (playerController.flickSender == this) playerController.flickSender = null;
        if (session?.FromHost == this) session.FromHost = null;
    }

    protected override void Update()
    {
        base.Update();
        if (copiesLeft > 0 && clock >= nextCopyAt && session != null)
        {
            copiesLeft--;
            nextCopyAt = clock + CopySpacing;
            Protocol.Flick(session.Writer, lastFlick.Turn, lastFlick.Unit, lastFlick.TowardsPointer, lastFlick.Drag);
            session.SendCopy();
        }
        // the in-match formation panel stores the choice here in memory; the host lines the side up with it
        int formation = PreferenceStore.GetInt(Keys.Player2Formation);
        if (formation != shownFormation && session != null)
        {
            shownFormation = formation;
            Protocol.Formation(session.Writer, formation);
            session.SendReliable();
        }
    }

    protected override void LateUpdate()
    {
        // after the line-up's glides: the host's positions are the truth
        if (!buffer.Sample(clock, shown)) return;
        for (int i = 0; i < Protocol.UnitsPerSide; i++)
        {
            Place(PlayerAI.playerTeam, i, shown[i]);
            Place(PlayerAI.player2Team, i, shown[Protocol.UnitsPerSide + i]);
        }
        if (manager.ball != null) manager.ball.transform.position = new Vec3(shown[Protocol.Bodies - 1], MatchPhysics.PlayDepth);
    }

    static void Place(GameObject[] team, int i, Vec2 at)
    {
        if (i < team.Length) team[i].transform.position = new Vec3(at, MatchPhysics.PlayDepth);
    }

    public void SendFlick(playerController unit, Vec3 towardsPointer, float dragLength)
    {
        float drag = dragLength;
        if (session == null) return;
        Protocol.Flick(session.Writer, turn, unit.unitIndex, new Vec2(towardsPointer.X, towardsPointer.Y), drag);
        if (!session.SendReliable()) return;
        // a lost datagram costs the reliable channel a resend, a round trip or more: plain copies
        // follow in datagrams of their own, and the host takes whichever comes first
        lastFlick = new FlickMessage(turn, unit.unitIndex, new Vec2(towardsPointer.X, towardsPointer.Y), drag);
        copiesLeft = FlickCopies;
        nextCopyAt = clock + CopySpacing;
        sentInTurn = turn;
        Debug.Log("Online: flick sent for unit " + unit.unitIndex);
    }

    // ---------------------------------------------------------------- from the host

    public void OnSnapshot(SnapshotFrame frame)
    {
        SnapshotsReceived++;
        buffer.Add(frame, clock);
        SetBar(manager.p1TimeBar, frame.FirstBar);
        SetBar(manager.p2TimeBar, frame.SecondBar);
    }

    static void SetBar(GameObject? bar, byte left)
    {
        if (bar == null) return;
        var s = bar.transform.localScale;
        bar.transform.localScale = new Vec3(left / 255f, s.Y, s.Z);
    }

    public void OnState(in MatchState state)
    {
        var s = state;
        turn = s.Turn;
        GlobalGameManager.playersTurn = s.Flags.HasFlag(MatchStatus.FirstSideTurn);
        GlobalGameManager.opponentsTurn = s.Flags.HasFlag(MatchStatus.SecondSideTurn);
        GlobalGameManager.goalHappened = s.Flags.HasFlag(MatchStatus.GoalHappened);
        GlobalGameManager.gameIsFinished = s.Flags.HasFlag(MatchStatus.Finished);
        GlobalGameManager.shootHappened = s.Flags.HasFlag(MatchStatus.ShotHappened);
        // a flick already sent in this turn is not aimed again while the host's answer travels
        hostAllowsShot = s.Flags.HasFlag(MatchStatus.CanShoot);
        playerController.canShoot = hostAllowsShot && sentInTurn != s.Turn;
        // once the host's end has come, its final score is the score
        if (finalScore is var (first, second)) s = s with { FirstGoals = first, SecondGoals = second };
        GlobalGameManager.playerGoals = s.FirstGoals;
        GlobalGameManager.opponentGoals = s.SecondGoals;
        manager.minutes = s.Minutes;
        manager.seconds = s.Seconds;

        int clockValue = s.Minutes * 60 + s.Seconds;
        if (clockValue != shownClock && manager.timeText != null)
        {
            shownClock = clockValue;
            manager.timeText.text = string.Format("{0:00} : {1:00}", s.Minutes, s.Seconds);
        }
        if (manager.playerGoalsText != null) manager.playerGoalsText.text = s.FirstGoals.ToString();
        if (manager.opponentGoalsText != null) manager.opponentGoalsText.text = s.SecondGoals.ToString();
    }

    public void OnGoal(int side)
    {
        if (finalScore == null) StartCoroutine(SlideBanner());
    }

    /// <summary>The goal banner's slide, as the host shows it.</summary>
    IEnumerator SlideBanner()
    {
        if (manager.goalPlane == null) yield break;
        var banner = GameObject.Instantiate(manager.goalPlane, new Vec3(30f, 0f, -2f), Mathf.Euler(new Vec3(0f, 180f, 0f)));
        float t = 0f;
        do
        {
            t += Time.deltaTime * 2f;
            banner.transform.position = new Vec3(Mathf.SmoothStep(30f, 0f, t), 0f, -2f);
            yield return null;
        } while (t < 1f);
        yield return new WaitForSeconds(0.75f);
        t = 0f;
        do
        {
            t += Time.deltaTime * 2f;
            banner.transform.position = new Vec3(Mathf.SmoothStep(0f, -30f, t), 0f, -2f);
            yield return null;
        } while (t < 1f);
        GameObject.Destroy(banner, 1.5f);
    }

    public void OnSound(int clip, float volume) => source?.PlayOneShot(MatchSounds.Clip(clip), volume);

    public void OnFinished(int result, int firstGoals, int secondGoals)
    {
        finalScore = (firstGoals, secondGoals);
        if (manager.playerGoalsText != null) manager.playerGoalsText.text = firstGoals.ToString();
        if (manager.opponentGoalsText != null) manager.opponentGoalsText.text = secondGoals.ToString();
        GlobalGameManager.playerGoals = firstGoals;
        GlobalGameManager.opponentGoals = secondGoals;
        GlobalGameManager.gameIsFinished = true;
        if (manager.gameStatusPlane is { activeSelf: true }) return;
        manager.gameStatusPlane?.SetActive(true);
        manager.gameStatusPlane?.transform.Find("RestartBtn")?.gameObject.SetActive(false);
        manager.ShowResult(result);
        // the host's result names the sides; this computer plays the second one
        if (manager.statusReward != null) manager.statusReward.text = Captions.YouArePlayer2.Text;
        Debug.Log("GAME IS FINISHED.");
        Debug.Log($"Online: final score {firstGoals}-{secondGoals}");
    }

    public void OnFlickRefused(ushort turn)
    {
        // only the answer to this turn's flick gives the aim back; a late one of a past turn does not
        if (turn != this.turn || sentInTurn != turn) return;
        sentInTurn = -1;
        copiesLeft = 0;
        playerController.canShoot = hostAllowsShot;
        Debug.Log("Online: the host refused the flick, aim again");
    }

    public void OnPauseState(bool paused, int by)
    {
        PausedByPlayer = paused;
        if (paused)
        {
            if (pause.currentPage == PauseManager.Page.PLAY) pause.PauseGame();
            ShowPausedBy(by == 2, GlobalGameManager.player1Name + (OnlineGame.Setup.HostName is { Length: > 0 } n ? " (" + n + ")" : ""));
        }
        else if (pause.currentPage == PauseManager.Page.PAUSE && !HoldsPlay)
        {
            pause.UnPauseGame();
        }
    }

    public override void OnPaused(bool paused)
    {
        PausedByPlayer = paused;
        if (paused) ShowPausedBy(true, "");
        if (session == null) return;
        Protocol.PauseRequest(session.Writer, paused);
        session.SendReliable();
    }
}
