using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Opponent;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Game-c#": a match. Both human sides and the computer side are built; the match controller
/// switches off the side that does not play in the chosen mode.
/// </summary>
public static class MatchScene
{
    public const int UnitsPerSide = 5;

    public static void Build()
    {
        SceneKit.MainCamera();
        MatchSceneKit.SideNames();

        // The controller first: its creation step switches the unused side off before it wakes.
        var (manager, pause) = MatchSceneKit.Controller();

        MatchSceneKit.Pitch(goalAtNegativeX: true, Tags.OpponentGoalTrigger);

        var playerAI = new GameObject("PlayerAI", Tags.PlayerAI).AddComponent<PlayerAI>();
        playerAI.availableFlags = Art.FlagDiscList();
        var opponentAI = new GameObject("OpponentAI", Tags.OpponentAI).AddComponent<OpponentAI>();
        opponentAI.availableFlags = Art.FlagDiscList();

        // Units stand in formation 0 of their end until the kick-off glide takes them to their own.
        for (int i = 0; i < UnitsPerSide; i++)
            MatchSceneKit.Unit(Tags.Player, FormationManager.getPositionInFormation(0, i), Art.FlagDisc(0));
        for (int i = 0; i < UnitsPerSide; i++)
            MatchSceneKit.Unit(Tags.Player2, Mirrored(FormationManager.getPositionInFormation(0, i)), Art.FlagDisc(1));
        for (int i = 0; i < UnitsPerSide; i++)
            MatchSceneKit.Unit(Tags.Opponent, Mirrored(FormationManager.getPositionInFormation(0, i)), Art.FlagDisc(1));

        MatchSceneKit.Ball(GlobalGameManager.kickOffBallPosition);
        MatchSceneKit.AimHelpers();

        var hud = MatchSceneKit.Hud(manager);
        MatchSceneKit.ShotClocks(manager, hud);
        MatchSceneKit.FormationPanel(hud);
        manager.goalPlane = MatchSceneKit.GoalBanner();
        MatchSceneKit.EndPanel(manager);
        MatchSceneKit.PausePanel(pause);
        OnlineMatchKit.Build(manager, pause, hud);
        SaveNotice.Add(y: 7.8f); // between the scoreboard and the pitch: the turn line has the bottom edge
    }

    static Vec3 Mirrored(Vec3 p) => new(-p.X, p.Y, p.Z);
}
