using TableFootball.Core;
using TableFootball.Opponent;
using TableFootball.Teams;

namespace TableFootball.Match;

/// <summary>
/// The match controller, one per match scene on the object tagged "GameController". It reads the
/// mode, the clock length and both teams when the scene is created, alternates turns between the
/// two sides with a shot clock each, counts the game clock down, shows clock, scores and names,
/// and plays the match-wide sounds. The match state is class-wide so that every match component
/// reads it directly; the creation step resets it for each match scene.
/// What follows a shot or a goal, the end of the match and the penalty spots are in the other
/// files of this class.
/// </summary>
public sealed partial class GlobalGameManager : Component
{
    // ---- class-wide match state ----

    [ThreadStatic] public static string player1Name = "Pemain_1";
    [ThreadStatic] public static string player2Name = "Pemain_2";
    [ThreadStatic] public static string cpuName = "CPU";

    /// <summary>The ball's spot at kick-off and after every goal of a match.</summary>
    public static readonly Vec3 kickOffBallPosition = new(0f, -0.81f, FormationManager.fixedZ);
    [ThreadStatic] public static Vec3 penaltyKickStartPosition = new(0f, -1f, MatchPhysics.PlayDepth);
    [ThreadStatic] public static Vec3 penaltyKickGKPosition = new(13f, -1f, MatchPhysics.PlayDepth);
    [ThreadStatic] public static Vec3 penaltyKickBallPosition = new(5f, -1f, MatchPhysics.PlayDepth);
    [ThreadStatic] public static Vec3 playerDestination;
    [ThreadStatic] public static Vec3 AIDestination;

    /// <summary>0 = against the computer, 1 = two players on one machine.</summary>
    [ThreadStatic] public static int gameMode;
    [ThreadStatic] public static bool isPenaltyKick;

    /// <summary>Whose turn comes next: odd = the first side, even = the second side.</summary>
    [ThreadStatic] public static int round;

    [ThreadStatic] public static float baseShootTime = 15f;
    /// <summary>Longest effective drag of a shot, in world units.</summary>
    [ThreadStatic] public static float maxDistance = 3f;
    [ThreadStatic] public static bool playersTurn;
    [ThreadStatic] public static bool opponentsTurn;
    [ThreadStatic] public static float timeStepToAdvanceRound = 3f;
    [ThreadStatic] public static bool goalHappened;
    [ThreadStatic] public static bool shootHappened;
    [ThreadStatic] public static bool gameIsFinished;
    /// <summary>
    /// The match's result has gone to the tournament; playing it again would report a second
    /// result, skip a round and pay twice, so it cannot be restarted.
    /// </summary>
    [ThreadStatic] public static bool tournamentResultReported;
    /// <summary>A side with more goals than this ends the match when that goal's sequence is over.</summary>
    [ThreadStatic] public static int goalLimit = 10;
    [ThreadStatic] public static float gameTimer;
    [ThreadStatic] public static int playerGoals;
    [ThreadStatic] public static int opponentGoals;

    // ---- set in the scene ----

    public GameObject? p1TimeBar, p2TimeBar;
    public GameObject? goalPlane;
    public AudioClip? startWistle, finishWistle;
    public List<AudioClip> goalSfx = new();
    public List<AudioClip> goalHappenedSfx = new();
    public List<AudioClip> crowdChants = new();
    public GameObject? gameStatusPlane;
    public GameObject? continueTournamentBtn;
    public GameObject? statusTextureObject;
    public List<Texture> statusModes = new();
    public List<GameObject> player2Team = new();
    public List<GameObject> cpuTeam = new();
    public TextLabel? timeText, playerGoalsText, opponentGoalsText, playerOneName, playerTwoName;

    // ---- working state ----

    public float p1ShootTime, p2ShootTime;
    public float p1TimeBarInitScale, p2TimeBarInitScale;
    public float p1TimeBarCurrentScale, p2TimeBarCurrentScale;
    public string remainingTime = "";
    public int seconds, minutes;
    public GameObject? playerAIController, opponentAIController;
    public GameObject? ball;
    public Vec3 ballStartingPosition;
    public bool canPlayCrowdChants;

    AudioSource source = null!;
    // What the labels show, so that text is only made when it changes.
    int shownClock = int.MinValue, shownPlayerGoals = int.MinValue, shownOpponentGoals = int.MinValue;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

        goalHappened = false;
        shootHappened = false;
        gameIsFinished = false;
        tournamentResultReported = false;
        playerGoals = 0;
        opponentGoals = 0;
        round = 1;
        seconds = 0;
        minutes = 0;
        canPlayCrowdChants = true;

        isPenaltyKick = PreferenceStore.GetInt(Keys.IsPenalty) == 1;
        if (SceneManager.GetActiveScene().name == SceneNames.Penalty) isPenaltyKick = true;

        setDestinationForPenaltyMode();

        p1ShootTime = baseShootTime + TeamsManager.getTeamSettings(PreferenceStore.GetInt(Keys.PlayerFlag)).Y;
        p2ShootTime = baseShootTime + TeamsManager.getTeamSettings(PreferenceStore.GetInt(Keys.Player2Flag)).Y;
        Debug.Log("P1 shoot time: " + LogText.Of(p1ShootTime) + " // P2 shoot time: " + LogText.Of(p2ShootTime));

        gameStatusPlane?.SetActive(false);
        continueTournamentBtn?.SetActive(false);

        // A value the set-up never writes (a damaged file) plays the default length.
        gameTimer = PreferenceStore.GetInt(Keys.GameTime) switch
        {
            2 => 480f,
            1 => 300f,
            _ => 180f,
        };

        if (!isPenaltyKick && p1TimeBar != null && p2TimeBar != null)
        {
            p1TimeBarInitScale = p1TimeBarCurrentScale = p1TimeBar.transform.localScale.X;
            p2TimeBarInitScale = p2TimeBarCurrentScale = p2TimeBar.transform.localScale.X;
            p1TimeBar.transform.localScale = Vec3.One;
            p2TimeBar.transform.localScale = Vec3.One;
        }

        gameMode = PreferenceStore.GetInt(Keys.GameMode);

        playerAIController = GameObject.FindWithTag(Tags.PlayerAI);
        opponentAIController = GameObject.FindWithTag(Tags.OpponentAI);
        ball = GameObject.FindWithTag(Tags.Ball);

        ballStartingPosition = kickOffBallPosition;

        manageGameModes();
    }

    /// <summary>Switches off the side that does not play in this mode.</summary>
    public void manageGameModes()
    {
        if (gameMode == 1)
        {
            cpuTeam.Clear();
            cpuTeam.AddRange(GameObject.FindGameObjectsWithTag(Tags.Opponent));
            foreach (var unit in cpuTeam) unit.SetActive(false);
            opponentAIController?.SetActive(false);
        }
        else if (gameMode == 0)
        {
            player2Team.Clear();
            player2Team.AddRange(GameObject.FindGameObjectsWithTag(Tags.Player2));
            foreach (var unit in player2Team) unit.SetActive(false);
        }
    }

    protected override void Start() => StartCoroutine(KickOff());

    IEnumerator KickOff()
    {
        roundTurnManager();
        yield return new WaitForSeconds(1.5f);
        playSfx(startWistle);
    }

    protected override void Update()
    {
        if (!gameIsFinished)
        {
            manageGameStatus();
            if (!isPenaltyKick) updateTimeBars();
        }
        // The routine's own first check, made here so that no routine is started for nothing each frame.
        if (canPlayCrowdChants && crowdChants.Count > 0) StartCoroutine(playCrowdChants());
    }

    // ---- game clock and labels ----

    /// <summary>One frame of the game clock and the labels.</summary>
    public void manageGameStatus()
    {
        int v = (int)MathF.Ceiling(gameTimer - Time.timeSinceLevelLoad);
        seconds = v % 60;
        minutes = v / 60;

        if (isPenaltyKick)
        {
            seconds = 0;
            minutes = 90;
        }
        else if (minutes == 0 && seconds == 0)
        {
            gameIsFinished = true;
            manageGameFinishState();
        }

        int clock = minutes * 60 + seconds;
        if (clock != shownClock)
        {
            shownClock = clock;
            remainingTime = string.Format("{0:00} : {1:00}", minutes, seconds);
        }
        if (timeText != null) timeText.text = remainingTime;

        if (playerGoals != shownPlayerGoals)
        {
            shownPlayerGoals = playerGoals;
            if (playerGoalsText != null) playerGoalsText.text = playerGoals.ToString();
        }
        if (opponentGoals != shownOpponentGoals)
        {
            shownOpponentGoals = opponentGoals;
            if (opponentGoalsText != null) opponentGoalsText.text = opponentGoals.ToString();
        }

        if (gameMode == 0)
        {
            if (playerOneName != null) playerOneName.text = player1Name;
            if (playerTwoName != null) playerTwoName.text = cpuName;
        }
        else if (gameMode == 1)
        {
            if (playerOneName != null) playerOneName.text = player1Name;
            if (playerTwoName != null) playerTwoName.text = player2Name;
        }
    }

    // ---- turns ----

    /// <summary>Starts the turn that <see cref="round"/> names, unless the match is over or a goal is being celebrated.</summary>
    public void roundTurnManager()
    {
        if (gameIsFinished || goalHappened) return;
        shootHappened = false;
        if (!isPenaltyKick)
        {
            fillTimeBar(1);
            fillTimeBar(2);
        }
        if (round % 2 == 1)
        {
            playersTurn = true;
            opponentsTurn = false;
            playerController.canShoot = true;
            OpponentAI.opponentCanShoot = false;
        }
        else
        {
            playersTurn = false;
            opponentsTurn = true;
            playerController.canShoot = false;
            OpponentAI.opponentCanShoot = true;
        }
        // Both humans share the one permission; only the side in turn may use it.
        if (gameMode == 1) playerController.canShoot = true;
    }

    /// <summary>Side <paramref name="_ID"/> (1 or 2) ran out of time: the other side plays.</summary>
    public void setNewRound(int _ID)
    {
        if (_ID == 1) round = 2;
        else if (_ID == 2) round = 1;
        roundTurnManager();
    }

    /// <summary>One frame of the shot clocks: the side in turn loses time, the other's bar stays full.</summary>
    public void updateTimeBars()
    {
        if (gameIsFinished || goalHappened || shootHappened) return;
        if (p1TimeBarCurrentScale <= 0f)
        {
            p1TimeBarCurrentScale = 0f;
            setNewRound(1);
            return;
        }
        if (p2TimeBarCurrentScale <= 0f)
        {
            p2TimeBarCurrentScale = 0f;
            setNewRound(2);
            return;
        }
        if (playersTurn)
        {
            p1TimeBarCurrentScale -= Time.deltaTime / p1ShootTime;
            SetBarLength(p1TimeBar, p1TimeBarCurrentScale);
            fillTimeBar(2);
        }
        else
        {
            p2TimeBarCurrentScale -= Time.deltaTime / p2ShootTime;
            SetBarLength(p2TimeBar, p2TimeBarCurrentScale);
            fillTimeBar(1);
        }
    }

    /// <summary>Refills the bar of side <paramref name="_ID"/>: 1 the first side, any other value the second.</summary>
    public void fillTimeBar(int _ID)
    {
        if (_ID == 1)
        {
            p1TimeBarCurrentScale = p1TimeBarInitScale;
            if (p1TimeBar != null) p1TimeBar.transform.localScale = Vec3.One;
        }
        else
        {
            p2TimeBarCurrentScale = p2TimeBarInitScale;
            if (p2TimeBar != null) p2TimeBar.transform.localScale = Vec3.One;
        }
    }

    static void SetBarLength(GameObject? bar, float length)
    {
        if (bar == null) return;
        var s = bar.transform.localScale;
        bar.transform.localScale = new Vec3(length, s.Y, s.Z);
    }

    // ---- sound ----

    /// <summary>Now and then a chant from the crowd; at most one is playing or waiting at a time.</summary>
    public IEnumerator playCrowdChants()
    {
        if (!canPlayCrowdChants || crowdChants.Count == 0) yield break;
        canPlayCrowdChants = false;
        source.PlayOneShot(crowdChants[Random.Range(0, crowdChants.Count)], 1f);
        yield return new WaitForSeconds(Random.Range(15, 35));
        canPlayCrowdChants = true;
    }

    /// <summary>Plays a clip on the controller's own source, unless that source is already playing.</summary>
    public void playSfx(AudioClip? _clip) => source.PlayIfIdle(_clip);

    /// <summary>Plays a clip once at full volume over whatever the controller's source is playing.</summary>
    void PlayOverlapping(AudioClip? clip) => source.PlayOneShot(clip, 1f);
}
