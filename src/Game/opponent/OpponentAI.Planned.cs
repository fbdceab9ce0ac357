using System.Threading.Tasks;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Teams;

namespace TableFootball.Opponent;

// Hard and Expert: the flick is searched with the shot simulator on worker threads from the
// moment the turn starts, and played once the usual pause is over and the search is done.
public sealed partial class OpponentAI
{
    /// <summary>The computer's level, read from "CpuLevel" when the match is created.</summary>
    public CpuLevel level;
    /// <summary>The latest searched flick (Hard and Expert).</summary>
    public Decision? lastDecision;

    ShotPlanner? planner;
    Task<Decision>? running;

    /// <summary>A search is under way on the worker threads.</summary>
    public bool IsSearching => running is { IsCompleted: false };
    int matchSeed;
    int plannedTurns;

    void SetUpLevel()
    {
        level = CpuLevels.Read();
        if (LevelSettings.For(level) is not { } settings) return;
        // Only a searching level draws its seed, so Normal's draws stay as they were.
        matchSeed = Random.Range(0, int.MaxValue);
        var pitch = GlobalGameManager.isPenaltyKick
            ? MatchPhysics.Pitch(goalAtNegativeX: false, Tags.PlayerGoalTrigger)
            : MatchPhysics.Pitch(goalAtNegativeX: true, Tags.OpponentGoalTrigger);
        planner = new ShotPlanner(settings, pitch, Time.fixedDeltaTime);
    }

    /// <summary>One searched computer shot; started once per computer turn instead of <see cref="shoot"/>.</summary>
    public IEnumerator PlannedShoot()
    {
        const float pause = 1f;
        Task<Decision>? search = null;
        // In the shoot-out the units are still walking to their spots: search once they stand there.
        if (!GlobalGameManager.isPenaltyKick) search = Search((int)MathF.Round(pause / Time.fixedDeltaTime));
        yield return new WaitForSeconds(pause);
        if (GlobalGameManager.isPenaltyKick)
        {
            search = Search(0);
            yield return new WaitForSeconds(Random.Range(2.5f, 5f));
        }
        if (search == null) yield break;
        while (!search.IsCompleted) yield return null;
        if (GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished) yield break;

        var decision = search.Result;
        var units = SearchedUnits();
        // A table still rolling when the search began has rolled on its own way since: where this
        // flick leaves the ball is worked out again, on a worker thread so that no frame waits for it.
        var now = TableReader.Read(units, target!);
        int shooter = decision.Shooter;
        var impulse = decision.Impulse;
        var again = ShotPlanner.Resting(now) ? null : Beside(() => planner!.Predict(now, shooter, impulse));
        bestShooter = units[shooter];
        var appliedPower = new Vec3(impulse, 0f);
        directionToTarget = appliedPower;
        bool flicked = again is { IsCompleted: false };
        if (flicked)
        {
            Flick(bestShooter, appliedPower);
            while (!again!.IsCompleted) yield return null;
        }
        if (again != null) decision = decision with { Predicted = again.Result };
        lastDecision = decision;
        var note = $"{level} search: {decision.Candidates} flicks simulated, ball expected at " +
                   $"({LogText.Of(decision.Predicted.BallRest.X)}, {LogText.Of(decision.Predicted.BallRest.Y)})";
        if (flicked) Debug.Log(note);
        else Flick(bestShooter, appliedPower, note);
    }

    /// <summary>The table's units as the search sees them: the first side's, then the computer's (the scene's order).</summary>
    static GameObject[] SearchedUnits() =>
        PlayerAI.playerTeam.Where(u => u.activeInHierarchy).Concat(myTeam).ToArray();

    Task<Decision>? Search(int delaySteps)
    {
        if (planner == null || target == null || myTeam.Length == 0) return null;
        var units = SearchedUnits();
        int first = units.Length - myTeam.Length;
        var table = TableReader.Read(units, target);
        // The first side attacks the goal at positive x; in the shoot-out the computer kicks at it too.
        const int theirAttack = +1;
        int ourAttack = GlobalGameManager.isPenaltyKick ? +1 : -1;
        var us = new Side(first, myTeam.Length, ourAttack, FullDrag(PreferenceStore.GetInt(Keys.Player2Flag)), GoalFor.SecondSide);
        var them = new Side(0, first, theirAttack, FullDrag(PreferenceStore.GetInt(Keys.PlayerFlag)), GoalFor.FirstSide);
        var request = new SearchRequest(table, us, them, delaySteps, matchSeed, plannedTurns++);
        var search = planner;
        return running = Beside(() => search.Decide(request));
    }

    /// <summary>
    /// Work beside the frame, on the workers below its priority. A game that does not run in real
    /// time waits for the answer anyway, so there the frame's own thread does it, at its own priority:
    /// on a machine busy with other work the lowered workers might hardly be served. The answer is
    /// the same either way.
    /// </summary>
    static Task<T> Beside<T>(Func<T> work) =>
        Engine.Current.RealTime ? BackgroundWorkers.Run(work) : Task.FromResult(work());

    /// <summary>The strongest flick a human side of the team gives: a full drag, power rating and strong-shot reduction included.</summary>
    public static float FullDrag(int team) =>
        playerController.ShotForce(new Vec3(-1f, 0f, 0f), GlobalGameManager.maxDistance * playerController.PowerPerUnit,
            TeamsManager.getTeamSettings(team).X).Length();
}
