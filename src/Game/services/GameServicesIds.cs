namespace CityBus.Game;

/// <summary>
/// The ids the game-services console issued: 18 letters and digits, one 16-character prefix for all four.
/// These are the local platform's test values.
/// </summary>
public static class GameServicesIds
{
    public const string leaderboard_score = "BUSGAME0TEST0ID0LB";
    public const string achievement_level_1 = "BUSGAME0TEST0ID0A1";
    public const string achievement_car_unlocked = "BUSGAME0TEST0ID0A2";
    public const string achievement_finish_game = "BUSGAME0TEST0ID0A3";
}
