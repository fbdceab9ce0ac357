using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Teams;

namespace TableFootball.Online;

/// <summary>
/// The host's end of an online match. The match runs here as a two-player match; this
/// component flicks the second side's units when the guest's flicks arrive (by the rules of a
/// local flick), and tells the guest what happens: every body several times a second, and
/// turns, clock, scores, goals, sounds, pauses and the end as reliable events.
/// </summary>
public sealed class HostLink : OnlineMatchLink, IGuestMessages
{
    /// <summary>Snapshots a second.</summary>
    public const float SnapshotRate = 30f;

    readonly SnapshotFrame frame = new();
    ushort sequence;
    float nextSnapshot;
    int snapshotAfterFlick;
    ushort turn;
    int flickedInTurn = -1;
    FlickMessage? lastRefused;
    float refusedAt;
    /// <summary>How long after a refused flick the same flick again counts as one of its copies.</summary>
    const float CopyWindow = 1f;
    bool wasInTurn;
    int turnSide;
    MatchState lastSent;
    bool stateSent, finishedSent;
    int shownFirstGoals, shownSecondGoals;

    /// <summary>The turn the guest's flicks must name.</summary>
    public ushort Turn => turn;
    /// <summary>Flicks from the guest that the rules refused.</summary>
    public int FlicksRefused { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (session == null) return;
        if (OnlineGame.Settings.ClockSeconds > 0f) GlobalGameManager.gameTimer = OnlineGame.Settings.ClockSeconds;
        session.FromGuest = this;
        session.GuestJoined += OnGuestJoined;
        Engine.Current.Audio.Played += RelaySound;
    }

    protected override void Start()
    {
        base.Start();
        HideFormationButtonOf(2);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Engine.Current.Audio.Played -= RelaySound;
        if (session != null)
        {
            session.GuestJoined -= OnGuestJoined;
            if (session.FromGuest == this) session.FromGuest = null;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (session == null) return;
        TrackTurn();
        SendEvents();
        if (clock >= nextSnapshot || (snapshotAfterFlick > 0 && --snapshotAfterFlick == 0))
        {
            nextSnapshot = clock + 1f / SnapshotRate;
            SendSnapshot();
        }
    }

    /// <summary>Each new turn gets a number; a flick names the turn it was aimed in.</summary>
    void TrackTurn()
    {
        bool inTurn = (GlobalGameManager.playersTurn || GlobalGameManager.opponentsTurn) &&
            !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished;
        int side = GlobalGameManager.playersTurn ? 1 : 2;
        if (inTurn && (!wasInTurn || side != turnSide)) turn++;
        wasInTurn = inTurn;
        turnSide = side;
    }

    void SendEvents()
    {
        if (session == null) return;
        // the result stands as the final whistle decided it: a goal after it is told to nobody
        var final = manager.FinalScore;
        if (final == null)
        {
            if (GlobalGameManager.playerGoals > shownFirstGoals) { Protocol.Goal(session.Writer, 1); session.SendReliable(); }
            else if (GlobalGameManager.opponentGoals > shownSecondGoals) { Protocol.Goal(session.Writer, 2); session.SendReliable(); }
            shownFirstGoals = GlobalGameManager.playerGoals;
            shownSecondGoals = GlobalGameManager.opponentGoals;
        }

        var state = CurrentState();
        if (!stateSent || state != lastSent)
        {
            Protocol.State(session.Writer, state);
            if (session.SendReliable())
            {
                lastSent = state;
                stateSent = true;
            }
        }

        if (final is var (a, b) && !finishedSent)
        {
            int result = a > b ? 2 : a == b ? 4 : 3;
            Protocol.Finished(session.Writer, result, a, b);
            finishedSent = session.SendReliable();
            if (finishedSent) Debug.Log($"Online: final score {a}-{b}");
        }
    }

    MatchState CurrentState()
    {
        var flags = MatchStatus.None;
        if (GlobalGameManager.playersTurn) flags |= MatchStatus.FirstSideTurn;
        else if (GlobalGameManager.opponentsTurn) flags |= MatchStatus.SecondSideTurn;
        if (playerController.canShoot) flags |= MatchStatus.CanShoot;
        if (GlobalGameManager.goalHappened) flags |= MatchStatus.GoalHappened;
        if (GlobalGameManager.gameIsFinished) flags |= MatchStatus.Finished;
        if (GlobalGameManager.shootHappened) flags |= MatchStatus.ShotHappened;
        var (first, second) = manager.FinalScore ?? (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals);
        return new MatchState(turn, flags, Math.Min(99, first), Math.Min(99, second),
            Math.Clamp(manager.minutes, 0, 99), Math.Clamp(manager.seconds, 0, 59));
    }

    void SendSnapshot()
    {
        if (PlayerAI.playerTeam.Length < Protocol.UnitsPerSide || PlayerAI.player2Team.Length < Protocol.UnitsPerSide) return;
        for (int i = 0; i < Protocol.UnitsPerSide; i++)
        {
            frame.Positions[i] = XY(PlayerAI.playerTeam[i]);
            frame.Positions[Protocol.UnitsPerSide + i] = XY(PlayerAI.player2Team[i]);
        }
        if (manager.ball != null) frame.Positions[Protocol.Bodies - 1] = XY(manager.ball);
        frame.Sequence = ++sequence;
        frame.Time = clock;
        frame.FirstBar = Bar(manager.p1TimeBarCurrentScale, manager.p1TimeBarInitScale);
        frame.SecondBar = Bar(manager.p2TimeBarCurrentScale, manager.p2TimeBarInitScale);
        Protocol.Snapshot(session!.Writer, frame);
        session.SendSnapshot();
    }

    static Vec2 XY(GameObject go) => new(go.transform.position.X, go.transform.position.Y);

    static byte Bar(float left, float full) => full <= 0f ? (byte)255 : (byte)Math.Clamp((int)MathF.Round(left / full * 255f), 0, 255);

    void RelaySound(AudioClip clip, float volume)
    {
        int index = MatchSounds.IndexOf(clip.name);
        if (index < 0 || session == null) return;
        Protocol.Sound(session.Writer, index, volume);
        session.SendReliable();
    }

    void OnGuestJoined(bool resumed)
    {
        if (session == null) return;
        // a guest coming back is told the whole state again
        Protocol.Welcome(session.Writer, OnlineGame.Setup with { Resumed = true });
        session.SendReliable();
        stateSent = false;
        if (finishedSent)
        {
            finishedSent = false;
            SendEvents();
        }
        if (PausedByPlayer) SendPauseState(true, 1);
    }

    // ---------------------------------------------------------------- from the guest

    public void OnFlick(in FlickMessage flick)
    {
        // the copy of a flick already played, or of one just refused (copies follow within moments)
        if (flick.Turn == flickedInTurn || (flick == lastRefused && clock - refusedAt < CopyWindow)) return;
        if (flick.Turn != turn || !GlobalGameManager.opponentsTurn || flick.Unit > PlayerAI.player2Team.Length)
        {
            Refuse(flick, "Online: a flick out of turn was ignored");
            return;
        }
        var unit = PlayerAI.player2Team[flick.Unit - 1].GetComponent<playerController>();
        if (unit == null || !unit.remoteRelease(new Vec3(flick.TowardsPointer, 0f), flick.Drag))
        {
            Refuse(flick, "Online: a flick against the rules was ignored");
            return;
        }
        flickedInTurn = flick.Turn;
        // the flicking player waits for this one: the next snapshot goes out as soon as the
        // physics has moved the unit (next frame), not at the snapshot clock's next tick
        snapshotAfterFlick = 2;
    }

    /// <summary>Tells the guest, whose aim waits for the flick's outcome, that it may aim again.</summary>
    void Refuse(in FlickMessage flick, string line)
    {
        FlicksRefused++;
        lastRefused = flick;
        refusedAt = clock;
        Debug.Log(line);
        if (session == null) return;
        Protocol.FlickRefused(session.Writer, flick.Turn);
        session.SendReliable();
    }

    public void OnFormation(int formation)
    {
        // held in memory for this match only: the guest's choice never reaches this computer's store
        PreferenceStore.SetInt(Keys.Player2Formation, formation);
        Debug.Log("Online: the guest's side lines up in formation " + formation + " after the next goal");
    }

    public void OnPauseRequest(bool paused)
    {
        if (paused && pause.currentPage == PauseManager.Page.PLAY)
        {
            pause.PauseGame();
            PausedByPlayer = true;
            ShowPausedBy(false, GlobalGameManager.player2Name + (OnlineGame.Session?.Guest.Name is { Length: > 0 } n ? " (" + n + ")" : ""));
            SendPauseState(true, 2);
        }
        else if (!paused && pause.currentPage == PauseManager.Page.PAUSE && !HoldsPlay)
        {
            pause.UnPauseGame();
            PausedByPlayer = false;
            SendPauseState(false, 2);
        }
    }

    public override void OnPaused(bool paused)
    {
        PausedByPlayer = paused;
        if (paused) ShowPausedBy(true, "");
        SendPauseState(paused, 1);
    }

    void SendPauseState(bool paused, int by)
    {
        if (session == null) return;
        Protocol.PauseState(session.Writer, paused, by);
        session.SendReliable();
    }
}
