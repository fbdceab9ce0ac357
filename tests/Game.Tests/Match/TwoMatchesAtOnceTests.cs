/*
 * Plays the same 200 seeded matches twice, first in sequence and then split over two threads, and
 * requires equal results seed by seed. Play turns a seed into one whole match and describes its
 * outcome as text. It reads and drives the game through static members, so a value leaking from
 * one thread's match into the other's would change that text.
 */
using System.Threading;

namespace TableFootball.Tests.Match;

using static MatchKit;

/// <summary>Two matches in one process: each engine keeps its own class-wide state.</summary>
public class TwoMatchesAtOnceTests
{
    const int Matches = 200;

    [Fact]
    public void Two_matches_played_at_once_on_two_threads_end_as_they_do_one_after_the_other()
    {
        var alone = Enumerable.Range(0, Matches).Select(Play).ToArray();
        // More than 180 of the 200 results must differ. If most were alike, equal results from the
        // two passes would prove little.
        Assert.True(alone.Distinct().Count() > Matches * 9 / 10, "The seeds should give different matches.");
        Assert.Contains(alone, r => !r.StartsWith("0-0", StringComparison.Ordinal)); // some matches have goals
        Assert.True(alone.Count(r => r.Contains("shoot power: ", StringComparison.Ordinal)) > Matches / 2, "Most matches should see flicks.");

        // Each thread writes only its own places, so the array needs no lock, and it is read only
        // after both threads are joined.
        var together = new string[Matches];
        // Holds both threads until the other is ready, so that their matches really overlap.
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(half => new Thread(() =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(10));
            // One thread takes the even seeds and the other the odd ones. As the mode is the seed
            // modulo 2, one plays only against the computer while the other plays only two-player
            // matches.
            for (int seed = half; seed < Matches; seed += 2) together[seed] = Play(seed);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (int seed = 0; seed < Matches; seed++) Assert.True(alone[seed] == together[seed], $"seed {seed}:\n{alone[seed]}\n{together[seed]}");
    }

    /// <summary>
    /// A short match from the seed (its mode, teams and flicks), played to the final whistle: the
    /// score, where everything stopped and every log line, as text.
    /// </summary>
    static string Play(int seed)
    {
        // Everything follows from the seed: seed 5 gives mode 1, first team 5 and second team (5 ×
        // 7 + 3) % 21 = 17.
        int mode = seed % 2;
        var prefs = Prefs((Keys.GameMode, mode), (Keys.PlayerFlag, seed % 21), (Keys.Player2Flag, (seed * 7 + 3) % 21), (Keys.PlayerMoney, 50));
        using var game = TestGame.Start(SceneNames.Game, prefs, seed, frameSeconds: 1f / 30f);
        // The units line up first; only then is the clock cut to 4 s to keep the match short.
        game.Seconds(1.1f);
        EndClockIn(4f);
        var dice = new System.Random(seed);
        // The limit stops a match that never ends: at 30 frames a second, 400 single frames are
        // about 13 s, well over the 4 s on the clock.
        for (int frame = 0; frame < 400 && !GlobalGameManager.gameIsFinished; frame++)
        {
            bool human = GlobalGameManager.playersTurn || (mode == 1 && GlobalGameManager.opponentsTurn);
            // The dice come last, so a number is drawn only when a flick is possible. Any
            // difference in the game's state therefore shifts all later flicks.
            if (human && playerController.canShoot && !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened && dice.Next(8) == 0)
            {
                var team = GlobalGameManager.playersTurn ? PlayerAI.playerTeam : PlayerAI.player2Team;
                // The pull is from 1 up to 4: always over the 0.75 that a shot needs, and
                // sometimes over the limit of 3.
                double angle = dice.NextDouble() * Math.Tau, pull = 1 + dice.NextDouble() * 3;
                Flick(game, team[dice.Next(team.Length)], new Vec3((float)(Math.Cos(angle) * pull), (float)(Math.Sin(angle) * pull), 0f));
            }
            else game.Frames(1);
        }
        Assert.True(GlobalGameManager.gameIsFinished, $"seed {seed}: the match did not end");
        var ball = game.Find("Ball")!.transform.position;
        // The format R writes the coordinates exactly, so even a tiny difference in the ball's
        // path shows.
        return $"{GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals} after {Time.frameCount} frames, " +
               $"ball at {ball.X:R},{ball.Y:R}, coins {game.Prefs.GetInt(Keys.PlayerMoney)}\n" + string.Join("\n", game.Log);
    }
}
