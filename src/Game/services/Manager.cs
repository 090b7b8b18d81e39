namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Platform.GameServices;

/// <summary>
/// The game-services buttons: signs the player in when it starts, and its handlers unlock the three achievements,
/// post a score, open the platform's own achievements and leaderboard screens, or load the scene "Test". It keeps
/// nothing: the sign-in answer is only logged, and no call waits for or tests the sign-in.
/// </summary>
public class Manager : ScriptComponent
{
    /// <summary>The board scores are posted to; not the score leaderboard.</summary>
    internal const string ScorePostingBoardId = "bus_score_board";

    internal const long PostedScore = 12345;

    protected override void OnStart() =>
        Services()?.LocalPlayer.Authenticate(success => Log.Write(success ? "Login Success" : "Login Failed"));

    public void ShowAchievement()
    {
        Log.Write("Achievements");
        Services()?.ShowAchievementsUI();
    }

    public void unlockachievment() => Unlock(GameServicesIds.achievement_car_unlocked);

    public void unlockachievment1() => Unlock(GameServicesIds.achievement_finish_game);

    public void unlockachievment2() => Unlock(GameServicesIds.achievement_level_1);

    public void ShowLeaderBoard() => Services()?.ShowLeaderboardUI();

    public void PostScore() => Services()?.ReportScore(PostedScore, ScorePostingBoardId, _ => { });

    public void SwitchScene() => SceneLoader.LoadInBackground(this, SceneNames.Test);

    void Unlock(string achievementId) => Services()?.ReportProgress(achievementId, 100.0, _ => { });

    LocalGameServices? Services()
    {
        var services = Game.GetService<LocalGameServices>();
        if (services == null)
            Log.Warning("Manager: no game services are installed; the call goes nowhere");
        return services;
    }
}
