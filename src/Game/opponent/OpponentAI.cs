using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Teams;

namespace TableFootball.Opponent;

/// <summary>
/// Plays the computer's side: finds, names, numbers and dresses its units, glides them into a
/// formation at kick-off and after every goal, and starts one shot on each of its turns.
/// </summary>
public sealed partial class OpponentAI : Component
{
    /// <summary>The computer's team when none has been chosen.</summary>
    public const int DefaultTeam = 1;

    /// <summary>Unit pictures in team-index order.</summary>
    public Texture[] availableFlags = Array.Empty<Texture>();

    [ThreadStatic] public static GameObject[] myTeam = Array.Empty<GameObject>();
    /// <summary>The computer may begin a shot in the present turn.</summary>
    [ThreadStatic] public static bool opponentCanShoot;

    public GameObject? target;
    public Vec3 directionToTarget;
    public float shootPower = 40f;
    public bool isReadyToShoot;
    public GameObject? gameController;
    public GameObject? PlayerBasketCenter;
    public int opponentFormation;
    public bool canChangeFormation;
    public GameObject? bestShooter;

    protected override void Awake()
    {
        gameController = GameObject.FindWithTag(Tags.GameController);
        target = GameObject.FindWithTag(Tags.Ball);
        PlayerBasketCenter = GameObject.FindWithTag(Tags.PlayerBasketCenter);

        isReadyToShoot = false;
        opponentCanShoot = true;
        canChangeFormation = true;

        opponentFormation = PreferenceStore.GetInt(Keys.OpponentFormation);
        SetUpLevel();
        int flag = PreferenceStore.GetInt(Keys.OpponentFlag, DefaultTeam);

        myTeam = GameObject.FindGameObjectsWithTag(Tags.Opponent);
        for (int i = 0; i < myTeam.Length; i++)
        {
            var unit = myTeam[i];
            unit.name = "Opponent-Player-" + (i + 1);
            if (unit.GetComponent<OpponentUnitController>() is { } controller) controller.unitIndex = i + 1;
            // A team outside the list keeps the unit's own picture.
            if ((uint)flag < (uint)availableFlags.Length && unit.GetComponent<Renderer>() is { } look)
                look.material.mainTexture = availableFlags[flag];
        }
    }

    protected override void Start()
    {
        if (GlobalGameManager.isPenaltyKick)
        {
            StartCoroutine(goToPosition(myTeam, GlobalGameManager.AIDestination, 1f));
        }
        else
        {
            StartCoroutine(changeFormation(opponentFormation, 1f));
            canChangeFormation = false;
        }
    }

    /// <summary>A routine that glides the computer's side into formation <paramref name="_formationIndex"/>, mirrored for the positive-x end.</summary>
    public IEnumerator changeFormation(int _formationIndex, float _speed) =>
        PlayerAI.Glide(myTeam, _formationIndex, _speed, -1, () => canChangeFormation = true);

    /// <summary>A routine that glides the first unit of <paramref name="unit"/> to <paramref name="pos"/> (x and y only).</summary>
    public IEnumerator goToPosition(GameObject[] unit, Vec3 pos, float _speed) => PlayerAI.GlideOne(unit, pos, _speed);
}
