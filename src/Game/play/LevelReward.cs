namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;

/// <summary>
/// What completing a level pays: 200 coins times the level number, and the next level of the track unlocked
/// when the completed one was the highest unlocked. All three keys are read before any is written, the level keys
/// through <see cref="SavedProgress"/>, so a damaged value can neither take coins away nor lower an unlock.
/// </summary>
internal static class LevelReward
{
    public const int CoinsPerLevel = 200;

    /// <summary>Pays and unlocks on the track named by its two keys; returns the reward as the panel shows it.</summary>
    public static string PayAndUnlock(Game game, string currentLevelKey, string totalLevelsKey)
    {
        var prefs = game.Prefs;
        int total = SavedProgress.UnlockedLevels(game, totalLevelsKey);
        int level = SavedProgress.Level(game, currentLevelKey);
        int cash = prefs.GetInt(ProgressKeys.UserCash);

        long reward = (long)CoinsPerLevel * level;
        // Coins a damaged store holds near the top must not wrap round to a negative number.
        prefs.SetInt(ProgressKeys.UserCash, (int)Math.Clamp(cash + reward, int.MinValue, int.MaxValue));
        if (level == total)
            prefs.SetInt(totalLevelsKey, total + 1);
        return reward.ToString(CultureInfo.InvariantCulture);
    }
}
