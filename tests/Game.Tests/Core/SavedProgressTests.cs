/*
 * Writes damaged numbers into the preferences and checks what the game makes of them. One test
 * plays through a level's completion, to see the reward and the unlock that follow. The others
 * call the SavedProgress readers directly, once for values outside each key's domain and once for
 * values inside it. A bad value must give a usable one and a single warning naming the key and
 * what it held.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Engine;
using CityBus.Game.Tests.Play;

/// <summary>A saved track, level, bus or control scheme outside its domain: one line in the log, and the nearest sane value.</summary>
public class SavedProgressTests
{
    /// <summary>
    /// Cash starts at 1000; completing level 1 adds 200 and level 15 adds 3000. An unlock of −3 is
    /// read as 1 and becomes 2 after level 1, a saved 5 stays 5, and 15 becomes 16 after level 15.
    /// </summary>
    [Theory]
    [InlineData(false, -3, -3, 1200, 2)]
    [InlineData(true, -3, -3, 1200, 2)]
    [InlineData(false, int.MinValue, 5, 1200, 5)]
    [InlineData(false, int.MaxValue, 15, 4000, 16)]
    [InlineData(true, 40, 15, 4000, 16)]
    public void A_level_completed_with_a_damaged_level_pays_the_nearest_level_and_never_lowers_the_unlock(
        bool stunt, int savedLevel, int savedUnlocked, int cashAfter, int unlockedAfter)
    {
        using var game = new TestGame();
        var prefs = game.Game.Prefs;
        // The stunt track keeps its level and unlock under keys of its own, so both pairs need
        // covering.
        string current = stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel;
        string total = stunt ? ProgressKeys.TotalLevels1 : ProgressKeys.TotalLevels;
        prefs.SetInt(current, savedLevel);
        prefs.SetInt(total, savedUnlocked);
        prefs.SetInt(ProgressKeys.UserCash, 1000);
        var level = TestLevel.Open(game, stunt);
        level.PressOk();
        // Taken after the level is open and its first dialog dismissed, so that only warnings
        // written by the completion are counted.
        int linesBefore = (int)game.Game.Log.TotalLines;

        level.ShowGameComplete();

        Assert.Equal(cashAfter, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal(unlockedAfter, game.Prefs.Int(total));
        var warnings = game.Game.Log.LinesSince(linesBefore).Where(l => l.StartsWith("Warning: Saved ", StringComparison.Ordinal)).ToList();
        Assert.Contains($"Warning: Saved \"{current}\" is {savedLevel}, not 1 to 15; read as {Math.Clamp(savedLevel, 1, 15)}", warnings);
        // The saved level is bad in every row and gives one warning. The unlock adds a second only
        // outside 1 to 16: −3 makes two, while 5 and 15 make one.
        Assert.Equal(savedUnlocked is < 1 or > 16 ? 2 : 1, warnings.Count);
    }

    /// <summary>
    /// Each row holds a key, the saved value and the value read. Most go to the nearest end of the
    /// domain, but a mode of 7 becomes 0 although 1 is valid. Unlocked levels run to 16, one past
    /// the last level, because completing level 15 stores 16.
    /// </summary>
    public static TheoryData<string, int, int> Values => new()
    {
        { ProgressKeys.SelectedMode, 7, 0 },
        { ProgressKeys.SelectedMode, -1, 0 },
        { ProgressKeys.SelectedBus, 9, 6 },
        { ProgressKeys.SelectedBus, 0, 1 },
        { ProgressKeys.SelectedBus, -4, 1 },
        { ProgressKeys.CurrentLevel1, 16, 15 },
        { ProgressKeys.TotalLevels, 17, 16 },
        { ProgressKeys.TotalLevels1, 0, 1 },
        { ProgressKeys.Controls, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_key_is_read_within_its_domain_and_the_log_names_what_it_held(string key, int saved, int read)
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(key, saved);

        // Picks the reader that belongs to the key. The last arm serves both unlock keys, so a new
        // kind of key in Values needs an arm of its own.
        int value = key switch
        {
            ProgressKeys.SelectedMode => SavedProgress.Track(game.Game),
            ProgressKeys.SelectedBus => SavedProgress.Bus(game.Game),
            ProgressKeys.Controls => SavedProgress.Controls(game.Game),
            ProgressKeys.CurrentLevel1 => SavedProgress.Level(game.Game, key),
            _ => SavedProgress.UnlockedLevels(game.Game, key),
        };

        Assert.Equal(read, value);
        string line = Assert.Single(game.Game.Log.Lines);
        Assert.StartsWith($"Warning: Saved \"{key}\" is {saved}, not ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_in_their_domain_are_read_as_they_are_without_a_word()
    {
        using var game = new TestGame();
        var prefs = game.Game.Prefs;
        prefs.SetInt(ProgressKeys.SelectedMode, 1);
        prefs.SetInt(ProgressKeys.SelectedBus, 6);
        prefs.SetInt(ProgressKeys.TotalLevels, 16);
        prefs.SetInt(ProgressKeys.Controls, 1);

        Assert.Equal(1, SavedProgress.Track(game.Game));
        Assert.Equal(6, SavedProgress.Bus(game.Game));
        Assert.Equal(16, SavedProgress.UnlockedLevels(game.Game, ProgressKeys.TotalLevels));
        // CurrentLevel was not set above: a missing value reads as level 1 and, as the empty log
        // shows, is not reported as damage.
        Assert.Equal(1, SavedProgress.Level(game.Game, ProgressKeys.CurrentLevel));
        Assert.Equal(1, SavedProgress.Controls(game.Game));
        Assert.Empty(game.Game.Log.Lines);
    }
}
