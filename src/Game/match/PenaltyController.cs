using TableFootball.Core;

namespace TableFootball.Match;

/// <summary>
/// The kick record of the penalty shoot-out, on the controller object of "Penalty-c#": ten kicks,
/// alternating from the first side, each lighting one result light, and the goal volume switched
/// so that a goal counts for the side in turn. After the tenth kick the match ends.
/// </summary>
public sealed class PenaltyController : Component
{
    /// <summary>Kicks in a shoot-out.</summary>
    public const int Kicks = 10;

    /// <summary>Number of the kick about to be taken, from 1; odd = the first side kicks.</summary>
    [ThreadStatic] public static int penaltyRound;
    [ThreadStatic] public static List<int> p1ResultArray = new();
    [ThreadStatic] public static List<int> p2ResultArray = new();

    public List<GameObject> player1Lights = new();
    public List<GameObject> player2Lights = new();
    /// <summary>Looks of a light: 0 not yet kicked, 1 scored, 2 missed.</summary>
    public List<Material> resultMat = new();
    public GameObject? playerGoalTrigger, opponentGoalTrigger;

    Collider? playerGoalVolume, opponentGoalVolume;

    protected override void Awake()
    {
        penaltyRound = 1;
        Debug.Log("Penalty Round: " + penaltyRound);
        p1ResultArray = new List<int>();
        p2ResultArray = new List<int>();
        for (int i = 0; i < player1Lights.Count; i++)
        {
            SetLook(player1Lights[i], 0);
            if (i < player2Lights.Count) SetLook(player2Lights[i], 0);
        }
        playerGoalVolume = playerGoalTrigger?.GetComponent<Collider>();
        opponentGoalVolume = opponentGoalTrigger?.GetComponent<Collider>();
    }

    protected override void Update()
    {
        bool firstSideKicks = penaltyRound % 2 == 1;
        if (playerGoalVolume != null) playerGoalVolume.enabled = !firstSideKicks;
        if (opponentGoalVolume != null) opponentGoalVolume.enabled = firstSideKicks;
    }

    /// <summary>Records a kick of <paramref name="player"/>: 1 scored, 0 missed; ends the match after the tenth.</summary>
    public IEnumerator updateResultArray(string player, int result)
    {
        penaltyRound++;
        Debug.Log("Penalty Round: " + penaltyRound);
        if (player == Tags.Player) p1ResultArray.Add(result);
        else if (player == Tags.Player2 || player == Tags.Opponent) p2ResultArray.Add(result);

        Repaint(p1ResultArray, player1Lights);
        Repaint(p2ResultArray, player2Lights);

        if (penaltyRound <= Kicks) yield break;
        yield return new WaitForSeconds(0.2f);
        GlobalGameManager.gameIsFinished = true;
        GetComponent<GlobalGameManager>()?.manageGameFinishState();
    }

    void Repaint(List<int> results, List<GameObject> lights)
    {
        for (int i = 0; i < results.Count && i < lights.Count; i++)
        {
            if (results[i] == 1) SetLook(lights[i], 1);
            else if (results[i] == 0) SetLook(lights[i], 2);
        }
    }

    void SetLook(GameObject light, int look)
    {
        if (look < resultMat.Count && light.GetComponent<Renderer>() is { } r) r.material = resultMat[look];
    }
}
