using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Online;
using TableFootball.Platform;
using TableFootball.Teams;
using TableFootball.Testing;

namespace TableFootball.Soak;

/// <summary>
/// What a player does on the online screens of a headless game, through the screens as a
/// player would: host or join in the lobby, and flick its own side's units on its turns.
/// </summary>
public static class OnlinePlay
{
    /// <summary>How the match ended on one computer, as that computer shows and logs it, and at which of its frames.</summary>
    public sealed record MatchEnd(int First, int Second, string Panel, IReadOnlyList<string> EndLines, IReadOnlyList<string> Log, int Frame)
    {
        public int Count(string logStart) => Log.Count(l => l.StartsWith(logStart, StringComparison.Ordinal));
    }

    /// <summary>The log lines that tell the end of a match: the final whistle, the winner and the final score.</summary>
    public static bool IsEndLine(string line) =>
        line == "GAME IS FINISHED." || line.EndsWith(" is the winner!!", StringComparison.Ordinal) ||
        line.EndsWith("We have a Draw!", StringComparison.Ordinal) || line.StartsWith("Online: final score ", StringComparison.Ordinal);

    /// <summary>Taps Host, waits for a guest to join and kicks off; returns once the match is under way.</summary>
    public static void HostFromLobby(TestGame game, float seconds = 20f)
    {
        game.Frames(2);
        game.Tap("Online-Host");
        Require(game.RunUntil(() => OnlineGame.Session?.State == SessionState.Connected && game.Find("Online-KickOff") != null, seconds),
            "no guest joined the host: " + OnlineGame.Session?.State);
        game.Seconds(0.5f); // the Host button's pulse is over: taps count again
        game.Tap("Online-KickOff");
        Require(game.RunUntil(() => game.Get<HostLink>() != null, 2f), "the kick-off did not start the match");
    }

    /// <summary>Taps Join, types the host's address into the address field, taps its Join, and waits for the host's kick-off.</summary>
    public static void JoinFromLobby(TestGame game, string address, float seconds = 20f)
    {
        game.Frames(2);
        game.Tap("Online-Join");
        game.Seconds(0.5f);
        for (int i = 0; i < 24; i++) game.Key(KeyCode.Backspace);
        game.Type(address);
        game.Tap("Online-Connect");
        Require(game.RunUntil(() => game.Get<GuestView>() != null, seconds),
            "the guest never came into the match: " + OnlineGame.Session?.State + " " + OnlineGame.Session?.Message);
    }

    /// <summary>
    /// A player of this computer's side (1: the host's, 2: the guest's). On each of its turns, once
    /// it has thought for <see cref="Think"/> seconds, it drags the unit best placed behind the ball
    /// straight away from the ball, as far as a drag counts, and lets go.
    /// </summary>
    public sealed class Player(TestGame game, int side)
    {
        public float Think { get; init; } = 1f;
        /// <summary>Flicks dragged and let go so far.</summary>
        public int Flicks { get; private set; }

        /// <summary>
        /// Plays until <paramref name="until"/> holds or <paramref name="seconds"/> have passed in the
        /// game; <paramref name="everyFrame"/> runs before each frame. Returns whether the condition came to hold.
        /// </summary>
        public bool PlayUntil(Func<bool> until, float seconds, Action? everyFrame = null)
        {
            int frames = (int)MathF.Ceiling(seconds / game.FrameSeconds);
            float thought = 0f;
            for (int i = 0; i < frames; i++)
            {
                if (until()) return true;
                everyFrame?.Invoke();
                // a player aims once the table has come to rest (after the kick-off's glide, say)
                if (!MyTurn(side) || TableMoved()) thought = 0f;
                else if ((thought += game.FrameSeconds) >= Think)
                {
                    Flick(game, side);
                    Flicks++;
                    thought = 0f;
                    continue;
                }
                game.Frames(1);
            }
            return until();
        }

        readonly Dictionary<GameObject, Vector3> lastSeen = new();

        bool TableMoved()
        {
            bool moved = false;
            foreach (var unit in PlayerAI.playerTeam.Concat(PlayerAI.player2Team).Append(GameObject.FindWithTag(Tags.Ball)!))
            {
                var at = unit.transform.position;
                if (!lastSeen.TryGetValue(unit, out var was) || Vector3.DistanceSquared(at, was) > 1e-6f) moved = true;
                lastSeen[unit] = at;
            }
            return moved;
        }
    }

    /// <summary>This computer's side may flick now.</summary>
    public static bool MyTurn(int side) =>
        (side == 1 ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn) && playerController.canShoot &&
        !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished && Time.timeScale > 0f;

    /// <summary>A flick by the pointer's drag: the unit that has the ball most nearly between itself and the goal it attacks, at the ball.</summary>
    public static void Flick(TestGame game, int side)
    {
        var team = side == 1 ? PlayerAI.playerTeam : PlayerAI.player2Team;
        var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
        var goal = new Vector3(side == 1 ? MatchPhysics.HalfLength : -MatchPhysics.HalfLength, MatchPhysics.CentreY, ball.Z);
        var toGoal = Vector3.Normalize(goal - ball);
        var unit = team.OrderByDescending(u => Vector3.Dot(Vector3.Normalize(ball - u.transform.position), toGoal) -
            0.02f * Vector3.Distance(ball, u.transform.position)).First();
        var from = unit.transform.position;
        var away = Vector3.Normalize(from - ball) * GlobalGameManager.maxDistance;
        game.Press(from);
        game.MoveTo(from + away * 0.5f);
        game.MoveTo(from + away);
        game.Release();
    }

    /// <summary>Where the match stands on this computer; call it on the game's own thread.</summary>
    public static MatchEnd EndOf(TestGame game)
    {
        var manager = game.Get<GlobalGameManager>();
        string panel = manager?.gameStatusPlane is { activeSelf: true } ? manager.statusScore?.text ?? "" : "";
        return new MatchEnd(GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals, panel,
            game.Log.Where(IsEndLine).ToList(), game.Log.ToList(), Time.frameCount);
    }

    /// <summary>The end panel is up on this computer.</summary>
    public static bool EndPanelShown(TestGame game) =>
        GlobalGameManager.gameIsFinished && game.Get<GlobalGameManager>()?.gameStatusPlane is { activeSelf: true };

    static void Require(bool holds, string what)
    {
        if (!holds) throw new InvalidOperationException(what);
    }
}
