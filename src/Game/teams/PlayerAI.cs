using TableFootball.Core;
using TableFootball.Match;

namespace TableFootball.Teams;

/// <summary>
/// Prepares the human sides of a match: finds, names, numbers and dresses their units, and glides
/// them into formation at kick-off. Its two gliding routines are started again by the match core
/// after every goal, and after every kick of the shoot-out.
/// </summary>
public sealed class PlayerAI : Component
{
    /// <summary>Unit pictures in team-index order.</summary>
    public Texture[] availableFlags = Array.Empty<Texture>();

    [ThreadStatic] public static GameObject[] playerTeam = Array.Empty<GameObject>();
    [ThreadStatic] public static int playerFormation;
    [ThreadStatic] public static int playerFlag;
    [ThreadStatic] public static GameObject[] player2Team = Array.Empty<GameObject>();
    [ThreadStatic] public static int player2Formation;
    [ThreadStatic] public static int player2Flag;

    public bool canChangeFormation = true;

    protected override void Start()
    {
        init();
        if (!GlobalGameManager.isPenaltyKick)
        {
            StartCoroutine(changeFormation(playerTeam, playerFormation, 1f, 1));
            if (GlobalGameManager.gameMode == 1) StartCoroutine(changeFormation(player2Team, player2Formation, 1f, -1));
        }
        else
        {
            StartCoroutine(goToPosition(playerTeam, GlobalGameManager.playerDestination, 1f));
            if (GlobalGameManager.gameMode == 1) StartCoroutine(goToPosition(player2Team, GlobalGameManager.AIDestination, 1f));
        }
        canChangeFormation = false;
    }

    /// <summary>Finds, names, numbers and dresses the units of the human sides and reads their choices.</summary>
    public void init()
    {
        canChangeFormation = true;
        playerFormation = PreferenceStore.GetInt(Keys.PlayerFormation);
        playerFlag = PreferenceStore.GetInt(Keys.PlayerFlag);
        playerTeam = GameObject.FindGameObjectsWithTag(Tags.Player);
        for (int i = 0; i < playerTeam.Length; i++)
        {
            Dress(playerTeam[i], "PlayerUnit-", i, playerFlag);
            Debug.Log("My Team: " + playerFlag);
        }

        if (GlobalGameManager.gameMode != 1) return;
        player2Formation = PreferenceStore.GetInt(Keys.Player2Formation);
        player2Flag = PreferenceStore.GetInt(Keys.Player2Flag);
        player2Team = GameObject.FindGameObjectsWithTag(Tags.Player2);
        for (int i = 0; i < player2Team.Length; i++) Dress(player2Team[i], "Player2Unit-", i, player2Flag);
    }

    void Dress(GameObject unit, string prefix, int place, int flag)
    {
        unit.name = prefix + (place + 1);
        if (unit.GetComponent<playerController>() is { } controller) controller.unitIndex = place + 1;
        // A team outside the list keeps the unit's own picture.
        if ((uint)flag < (uint)availableFlags.Length && unit.GetComponent<Renderer>() is { } look)
            look.material.mainTexture = availableFlags[flag];
    }

    /// <summary>
    /// A routine that glides every unit of <paramref name="_team"/> into formation
    /// <paramref name="_formationIndex"/> in about 1 / <paramref name="_speed"/> seconds, colliders
    /// off meanwhile; <paramref name="_dir"/> is 1 for the first side and −1 for the second.
    /// </summary>
    public IEnumerator changeFormation(GameObject[] _team, int _formationIndex, float _speed, int _dir) =>
        Glide(_team, _formationIndex, _speed, _dir, () => canChangeFormation = true);

    /// <summary>
    /// The formation glide both line-up components share: every unit of the side from where it
    /// stands to its place in the formation (x times <paramref name="dir"/>), eased, colliders off
    /// meanwhile, ending exactly on the place; then <paramref name="done"/>.
    /// </summary>
    internal static IEnumerator Glide(GameObject[] team, int formationIndex, float speed, int dir, Action done)
    {
        // a number no formation has, from an odd settings file, lines the side up in the default one
        int formation = FormationManager.Known(formationIndex);
        var unitsSartingPosition = new List<Vec3>(team.Length);
        foreach (var unit in team)
        {
            unitsSartingPosition.Add(unit.transform.position);
            SetCollider(unit, false);
        }
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime * speed;
            for (int i = 0; i < team.Length; i++)
            {
                var p = FormationManager.getPositionInFormation(formation, i);
                var s = unitsSartingPosition[i];
                team[i].transform.position = new Vec3(
                    Mathf.SmoothStep(s.X, p.X * dir, t), Mathf.SmoothStep(s.Y, p.Y, t), FormationManager.fixedZ);
            }
            yield return null;
            if (t >= 1f) break;
        }
        done();
        foreach (var unit in team) SetCollider(unit, true);
    }

    /// <summary>A routine that glides the first unit of <paramref name="unit"/> to <paramref name="pos"/> (x and y only).</summary>
    public IEnumerator goToPosition(GameObject[] unit, Vec3 pos, float _speed) => GlideOne(unit, pos, _speed);

    /// <summary>The single-unit glide both line-up components share.</summary>
    internal static IEnumerator GlideOne(GameObject[] unit, Vec3 pos, float speed)
    {
        if (unit.Length == 0) yield break;
        var mover = unit[0];
        var s = mover.transform.position;
        SetCollider(mover, false);
        // In the shoot-out the mover may be the next keeper: it keeps still until it has arrived.
        var keeper = mover.GetComponent<GoalKeeperController>();
        if (keeper != null) keeper.gliding = true;
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime * speed;
            mover.transform.position = new Vec3(Mathf.SmoothStep(s.X, pos.X, t), Mathf.SmoothStep(s.Y, pos.Y, t), s.Z);
            yield return null;
            if (t >= 1f) break;
        }
        if (keeper != null) keeper.gliding = false;
        SetCollider(mover, true);
    }

    internal static void SetCollider(GameObject unit, bool on)
    {
        if (unit.GetComponent<Collider>() is { } c) c.enabled = on;
    }
}
