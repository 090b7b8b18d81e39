namespace CityBus.Game;

using CityBus.Platform.GameServices;

/// <summary>
/// How the game-services console describes the game's achievements and boards: the titles the platform's own
/// screens show. The composition root hands these to the platform's settings.
/// </summary>
public static class GameServicesConsole
{
    public static readonly IReadOnlyList<AchievementDefinition> Achievements =
    [
        new(GameServicesIds.achievement_level_1, "First Route", "Finish the first career level."),
        new(GameServicesIds.achievement_car_unlocked, "New Wheels", "Buy a new bus in the garage."),
        new(GameServicesIds.achievement_finish_game, "Master Driver", "Finish every level of the game."),
    ];

    public static readonly IReadOnlyList<LeaderboardDefinition> Leaderboards =
    [
        new(GameServicesIds.leaderboard_score, "High Scores"),
        new(Manager.ScorePostingBoardId, "Weekly Scores"),
    ];
}
