using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Match;
using TableFootball.Online;
using TableFootball.Opponent;
using TableFootball.Teams;
using TableFootball.Tournament;
using TableFootball.Ui;

namespace TableFootball;

/// <summary>
/// The game's class-wide state in one place. Components share it through static fields that
/// live for the whole process; the match scene rewrites the match state when it is created,
/// but whatever else one run leaves behind, the next run sees. <see cref="ResetAll"/> puts every
/// such field back to the value it has when the process starts, so a host that starts the game
/// over and over (the tests) starts each time from a clean slate.
/// </summary>
public static class GameState
{
    public static void ResetAll()
    {
        // the interface language
        pubR.language_option = 0;

        // the match
        GlobalGameManager.player1Name = "Pemain_1";
        GlobalGameManager.player2Name = "Pemain_2";
        GlobalGameManager.cpuName = "CPU";
        GlobalGameManager.penaltyKickStartPosition = new Vec3(0f, -1f, MatchPhysics.PlayDepth);
        GlobalGameManager.penaltyKickGKPosition = new Vec3(13f, -1f, MatchPhysics.PlayDepth);
        GlobalGameManager.penaltyKickBallPosition = new Vec3(5f, -1f, MatchPhysics.PlayDepth);
        GlobalGameManager.playerDestination = default;
        GlobalGameManager.AIDestination = default;
        GlobalGameManager.gameMode = 0;
        GlobalGameManager.isPenaltyKick = false;
        GlobalGameManager.round = 0;
        GlobalGameManager.baseShootTime = 15f;
        GlobalGameManager.maxDistance = 3f;
        GlobalGameManager.playersTurn = false;
        GlobalGameManager.opponentsTurn = false;
        GlobalGameManager.timeStepToAdvanceRound = 3f;
        GlobalGameManager.goalHappened = false;
        GlobalGameManager.shootHappened = false;
        GlobalGameManager.gameIsFinished = false;
        GlobalGameManager.tournamentResultReported = false;
        GlobalGameManager.goalLimit = 10;
        GlobalGameManager.gameTimer = 0f;
        GlobalGameManager.playerGoals = 0;
        GlobalGameManager.opponentGoals = 0;
        playerController.canShoot = false;
        playerController.localSide = null;
        playerController.flickSender = null;
        PenaltyController.penaltyRound = 0;
        PenaltyController.p1ResultArray = new List<int>();
        PenaltyController.p2ResultArray = new List<int>();

        // the sides
        PlayerAI.playerTeam = Array.Empty<GameObject>();
        PlayerAI.playerFormation = 0;
        PlayerAI.playerFlag = 0;
        PlayerAI.player2Team = Array.Empty<GameObject>();
        PlayerAI.player2Formation = 0;
        PlayerAI.player2Flag = 0;
        IngameFormation.formationChangeRequestID = 0;
        OpponentAI.myTeam = Array.Empty<GameObject>();
        OpponentAI.opponentCanShoot = false;
        ShotPlanner.ResetSearchThreads();

        // online play: the live session is dropped, the program's settings stay
        OnlineGame.ResetClassState();

        // the pointer
        TapInput.ResetClassState();

        // the tournament
        TournamentManager.torunamentLevel = 0;

        // adverts and sharing
        AdvertPlatform.ResetClassState();
        Admanager.ResetClassState();
        AdmanagerReward.ResetClassState();
        AdvertAgent.ResetClassState();
        AdvertSettings.HolderBannerId = "table-football-banner-1";
        AdvertSettings.HolderInterstitialId = "table-football-interstitial-1";
        AdvertSettings.AgentBannerId = "table-football-banner-2";
        AdvertSettings.AgentInterstitialId = "table-football-interstitial-2";
        AdvertSettings.RewardedVideoId = "table-football-rewarded-1";
        AdvertSettings.LoadSeconds = 2f;
        AdvertSettings.RewardedVideoSeconds = 5f;
        AdvertSettings.InterstitialCloseDelay = 1f;
        AdvertSettings.RewardedReloadsItself = true;
    }
}
