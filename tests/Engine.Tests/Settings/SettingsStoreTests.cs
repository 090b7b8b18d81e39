/*
 * Opens a settings store on a file in a temporary folder, sets or plants values, and checks what
 * is read back, logged, announced and left on disk. The three settings are static definitions
 * shared by the tests, while their values live in the store and its file, so nothing carries over
 * between tests. Open creates a store and defines the settings in it; disposing that store writes
 * its changes, which is why tests about restarts close one store before opening the next. Messages
 * are collected by the folder object and compared as text.
 */
namespace CityBus.Engine.Tests.Settings;

using CityBus.Engine.Persistence;
using CityBus.Engine.Settings;
using CityBus.Engine.Tests.Persistence;

/// <summary>
/// The settings file: values survive a restart, a value the setting does not take reads as the nearest sane one
/// (one log line, the file left as it is until the player sets it), and a damaged file follows the preference rules.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    static readonly RangeSetting Volume = new("Volume", 0, 100, 80, step: 5);
    static readonly SwitchSetting Mute = new("Mute", true);
    static readonly ChoiceSetting Mode = new("Mode", "windowed", ("windowed", "WINDOWED"), ("fullscreen", "FULLSCREEN"));

    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case has its own
    /// folder and log, removed again in Dispose.
    /// </summary>
    readonly PreferenceTestFolder folder = new();

    string FilePath => Path.Combine(folder.Folder, "settings.json");

    SettingsStore Open()
    {
        // One hour is far longer than a test runs, so no timed step of the store can interfere;
        // the tests rely on Flush and Dispose instead.
        var store = new SettingsStore(FilePath, folder.Log, TimeSpan.FromHours(1));
        store.Define(Volume, Mute, Mode);
        return store;
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Each_kind_of_setting_is_kept_in_its_file_across_a_restart()
    {
        // The block ends before the second store opens, so its Dispose has written the values by
        // then.
        using (var first = Open())
        {
            Assert.Equal((80, true, "windowed"), (first.Get(Volume), first.Get(Mute), first.Get(Mode)));
            first.Set(Volume, 35);
            first.Set(Mute, false);
            // The shown label is accepted as well, and reads back below as the stored name
            // "fullscreen".
            first.Set(Mode, "FULLSCREEN");
        }

        using var second = Open();
        Assert.Equal((35, false, "fullscreen"), (second.Get(Volume), second.Get(Mute), second.Get(Mode)));
        Assert.Empty(folder.LogLines);
    }

    /// <summary>
    /// The columns are key, stored entry, text shown and line logged. A number outside the range
    /// goes to the nearer end, so 250 gives 100 and -7 gives 0; a wrong kind or an unknown choice
    /// falls back to the default. For Mode the log names the stored value, while the screen shows
    /// its label.
    /// </summary>
    public static TheoryData<string, string, string, string> UnusableValues => new()
    {
        { "Volume", "{ \"kind\": \"int\", \"value\": 250 }", "100", "Warning: Setting Volume is 250, outside 0 to 100; using 100" },
        { "Volume", "{ \"kind\": \"int\", \"value\": -7 }", "0", "Warning: Setting Volume is -7, outside 0 to 100; using 0" },
        { "Volume", "{ \"kind\": \"text\", \"value\": \"loud\" }", "80", "Warning: Setting Volume holds \"loud\", which it does not take; using 80" },
        { "Mute", "{ \"kind\": \"int\", \"value\": 2 }", "ON", "Warning: Setting Mute holds 2, which it does not take; using ON" },
        { "Mode", "{ \"kind\": \"text\", \"value\": \"giant\" }", "WINDOWED", "Warning: Setting Mode holds \"giant\", which it does not take; using windowed" },
        { "Mode", "{ \"kind\": \"float\", \"value\": \"1.5\" }", "WINDOWED", "Warning: Setting Mode holds the number 1.5, which it does not take; using windowed" },
    };

    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void A_stored_value_the_setting_does_not_take_reads_as_the_nearest_sane_one_and_says_so_once(
        string key, string entry, string shown, string logged)
    {
        string content = $"{{ \"format\": 1, \"entries\": {{ \"{key}\": {entry} }} }}";
        File.WriteAllText(FilePath, content);

        using var store = Open();
        var setting = store.Find(key)!;
        // Describing the setting twice must still leave a single log line.
        Assert.Equal(shown, setting.Describe(store));
        Assert.Equal(shown, setting.Describe(store));

        Assert.Equal([logged], folder.LogLines);
        // Flush would write any pending change, so an identical file shows that the substitute
        // value was only read, never stored.
        store.Flush();
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_its_last_good_copy_used()
    {
        // Two sessions are needed: the second save replaces 40 with 60 and leaves the 40 version
        // as the good copy. The cut-off text then destroys the 60, so the third store reads 40
        // rather than 60 or the default 80.
        using (var first = Open())
            first.Set(Volume, 40);
        using (var second = Open())
            second.Set(Volume, 60);
        File.WriteAllText(FilePath, "{ \"format\": 1, \"entries\": { \"Volume\": ");

        using var third = Open();

        Assert.Equal(40, third.Get(Volume));
        Assert.Single(Directory.GetFiles(folder.Folder, "settings.json.damaged-*"));
        Assert.Contains(folder.LogLines, l => l.Contains($"{FilePath} is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are key, starting value, direction and text shown. From 82 a step goes to the
    /// neighbouring multiple of 5, so up gives 85 and not 87. A range stops at its ends, while a
    /// switch flips in either direction.
    /// </summary>
    public static TheoryData<string, object, int, string> Steps => new()
    {
        { "Volume", 80, +1, "85" },
        { "Volume", 80, -1, "75" },
        { "Volume", 82, +1, "85" },   // a value set by hand steps onto the grid
        { "Volume", 82, -1, "80" },
        { "Volume", 100, +1, "100" }, // and stops at the ends
        { "Volume", 0, -1, "0" },
        { "Mute", true, +1, "OFF" },
        { "Mute", false, -1, "ON" },
        { "Mode", "windowed", +1, "FULLSCREEN" },
        { "Mode", "fullscreen", +1, "WINDOWED" }, // goes round
        { "Mode", "windowed", -1, "FULLSCREEN" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_arrows_step_a_setting_as_its_kind_steps(string key, object from, int direction, string shown)
    {
        using var store = Open();
        switch (from)
        {
            // Written to the underlying file rather than through Set, so the off-grid 82 does not
            // depend on how Set treats it.
            case int i: store.File.SetInt(key, i); break;
            case bool b: store.Set(Mute, b); break;
            case string s: store.Set(Mode, s); break;
        }

        store.Find(key)!.Step(store, direction);

        Assert.Equal(shown, store.Find(key)!.Describe(store));
    }

    [Fact]
    public void A_change_is_announced_once_and_setting_the_same_value_again_is_no_change()
    {
        using var store = Open();
        var changed = new List<string>();
        store.Changed += s => changed.Add(s.Key);

        // From 80 to 50 is a change, 50 again is none, and 500 is limited to 100 and counts as the
        // second change.
        store.Set(Volume, 50);
        store.Set(Volume, 50);
        store.Set(Volume, 500);

        Assert.Equal(["Volume", "Volume"], changed);
        Assert.Equal(100, store.Get(Volume));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_value_is_kept()
    {
        using var store = Open();
        // The exception must not escape from Set, or the test would stop there; it ends up as a
        // log line instead.
        store.Changed += _ => throw new InvalidOperationException("no device");

        store.Set(Volume, 10);

        Assert.Equal(10, store.Get(Volume));
        Assert.Contains("Error: applying the setting Volume failed: InvalidOperationException: no device", folder.LogLines);
    }

    [Fact]
    public void Reset_all_brings_every_setting_back_to_its_default()
    {
        using var store = Open();
        // All three settings are moved off their defaults first, since the check at the end would
        // otherwise pass without a reset. The key is the message shown if one fails.
        store.Set(Volume, 5);
        store.Set(Mute, false);
        store.Set(Mode, "fullscreen");

        store.ResetAll();

        Assert.All(store.Defined, s => Assert.True(s.IsDefault(store), s.Key));
    }
}
