namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine.Persistence;

/// <summary>
/// What completing a level pays: 200 coins times the level number, and the next level of the track unlocked
/// when the completed one was the highest unlocked. All three keys are read before any is written.
/// </summary>
internal static class LevelReward
{
    public const int CoinsPerLevel = 200;

    /// <summary>Pays and unlocks on the track named by its two keys; returns the reward as the panel shows it.</summary>
    public static string PayAndUnlock(PreferenceStore prefs, string currentLevelKey, string totalLevelsKey)
    {
        int total = prefs.GetInt(totalLevelsKey, 1);
        int level = prefs.GetInt(currentLevelKey, 1);
        int cash = prefs.GetInt(ProgressKeys.UserCash);

        long reward = (long)CoinsPerLevel * level;
        // A damaged saved value must not wrap the player's coins round to a negative number.
        prefs.SetInt(ProgressKeys.UserCash, (int)Math.Clamp(cash + reward, int.MinValue, int.MaxValue));
        if (level == total)
            prefs.SetInt(totalLevelsKey, total + 1);
        return reward.ToString(CultureInfo.InvariantCulture);
    }
}
