using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Opponent;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Penalty-c#": the shoot-out after a drawn match against the computer. One goal, at positive
/// x, holds both goal volumes; each side has one unit, which kicks from the start spot or keeps
/// goal on the keeper's line; ten kicks light the two rows of result lights.
/// </summary>
public static class PenaltyScene
{
    public static void Build()
    {
        SceneKit.MainCamera();
        MatchSceneKit.SideNames();
        var (manager, pause) = MatchSceneKit.Controller(penalty: true);
        var penalty = manager.GetComponent<PenaltyController>()!;

        MatchSceneKit.Pitch(goalAtNegativeX: false, Tags.OpponentGoalTrigger, Tags.PlayerGoalTrigger);
        penalty.opponentGoalTrigger = GameObject.FindWithTag(Tags.OpponentGoalTrigger);
        penalty.playerGoalTrigger = GameObject.FindWithTag(Tags.PlayerGoalTrigger);

        new GameObject("PlayerAI", Tags.PlayerAI).AddComponent<PlayerAI>().availableFlags = Art.FlagDiscList();
        new GameObject("OpponentAI", Tags.OpponentAI).AddComponent<OpponentAI>().availableFlags = Art.FlagDiscList();

        // the kicker and the keeper walk from the halfway line to their spots
        MatchSceneKit.Unit(Tags.Player, new Vec3(-3f, -5f, MatchPhysics.PlayDepth), Art.FlagDisc(0));
        MatchSceneKit.Unit(Tags.Player2, new Vec3(3f, 3f, MatchPhysics.PlayDepth), Art.FlagDisc(1));
        MatchSceneKit.Unit(Tags.Opponent, new Vec3(3f, 3f, MatchPhysics.PlayDepth), Art.FlagDisc(1));

        MatchSceneKit.Ball(GlobalGameManager.penaltyKickBallPosition);
        MatchSceneKit.AimHelpers();

        var hud = MatchSceneKit.Hud(manager);
        MatchSceneKit.PenaltyLights(penalty, hud);
        SceneKit.Label("PenaltyTitle", Captions.PenaltyTitle.Text, new Vec3(0f, 7.2f, -3f), 0.72f, Palette.Accent);
        manager.goalPlane = MatchSceneKit.GoalBanner();
        MatchSceneKit.EndPanel(manager);
        MatchSceneKit.PausePanel(pause);
    }
}
