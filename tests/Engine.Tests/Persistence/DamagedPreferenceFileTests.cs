/*
 * Breaks preference files on disk in known ways and checks what PreferenceStore then serves,
 * leaves behind and logs. Most tests run the same path: PlayTwoSessions builds a current file and
 * an older backup, folder.Write or File calls spoil one of them, folder.Open loads the result, and
 * assertions follow. Damage is done while no store is open, because a store reads its files on
 * opening and can write again on disposal. The folder field carries the paths and gathers the log
 * lines of the stores opened through it, so a count of log lines covers all sessions of a test.
 */
namespace CityBus.Engine.Tests.Persistence;

using CityBus.Engine.Persistence;

/// <summary>
/// A damaged preferences file never stops the game and never silently loses good keys: it is kept
/// aside, what can be read is kept, the last good copy fills in, and the log says so.
/// </summary>
public sealed class DamagedPreferenceFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row starts
    /// with its own folder object and Dispose ends it.
    /// </summary>
    private readonly PreferenceTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Saves twice so the file holds the newer values and ".bak" the older, as after any normal play.</summary>
    private void PlayTwoSessions()
    {
        // The block disposes the first store, which writes the file, before the second store
        // opens. The second save then turns 400 and 3 into the backup and leaves 1000 and 4 in the
        // current file. Tests rely on these numbers to see the source of a value: a UserCash of
        // 400 can only have come from the backup.
        using (var first = folder.Open())
        {
            first.SetInt("UserCash", 400);
            first.SetInt("totalLevels", 3);
        }
        using var second = folder.Open();
        second.SetInt("UserCash", 1000);
        second.SetInt("totalLevels", 4);
    }

    /// <summary>
    /// Call this only after a session has saved, because "truncated" reads the current file and
    /// keeps the first half of it: 101 characters would leave 50. The other arms ignore the disk.
    /// An unknown name throws, so a misspelt row fails instead of testing nothing.
    /// </summary>
    private string DamagedContent(string damage) => damage switch
    {
        "garbage" => "\u0007PK\u0003\u0004 this is not a preferences file at all }{",
        "empty" => "",
        "truncated" => File.ReadAllText(folder.FilePath)[..(File.ReadAllText(folder.FilePath).Length / 2)],
        "top-level array" => "[1, 2, 3]",
        "top-level number" => "42",
        "no entries" => "{ \"format\": 1, \"values\": { \"UserCash\": 5 } }",
        "entries not an object" => "{ \"format\": 1, \"entries\": [\"UserCash\", 5] }",
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Rows carry names rather than contents because the truncated text depends on a file that
    /// exists only once the test is running. Each name needs its own arm in DamagedContent. The
    /// last four are well-formed JSON, so they test the check of the file's shape and not just the
    /// parser.
    /// </summary>
    public static TheoryData<string> Damages =>
        ["garbage", "empty", "truncated", "top-level array", "top-level number", "no entries", "entries not an object"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_is_kept_aside_and_the_last_good_copy_is_used(string damage)
    {
        PlayTwoSessions();
        // Taken before the write, since the truncated case needs the sound file, and kept so that
        // the copy set aside can be compared with it in full.
        string content = DamagedContent(damage);
        folder.Write(content);

        using var store = folder.Open();

        Assert.Equal(400, store.GetInt("UserCash"));
        // The default of 1 differs from both saved values, 3 and 4, so neither a lost key nor the
        // newer file could pass here.
        Assert.Equal(3, store.GetInt("totalLevels", 1));
        string aside = Assert.Single(folder.DamagedCopies());
        Assert.Equal(content, File.ReadAllText(aside));
        // One line has to tell the whole event. Its start, middle and end are checked separately
        // because the reason in the brackets varies with the kind of damage.
        string line = Assert.Single(folder.LogLines);
        Assert.StartsWith($"Preferences file {folder.FilePath} is damaged (", line, StringComparison.Ordinal);
        Assert.Contains($"kept it aside as {aside}", line, StringComparison.Ordinal);
        Assert.EndsWith($"using the last good copy {folder.BackupPath}", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_without_a_good_copy_starts_from_the_defaults(string damage)
    {
        // A single session leaves no backup, because its first save finds no earlier file to keep.
        // That is what separates this test from the one above.
        using (var only = folder.Open())
            only.SetInt("UserCash", 400);
        string content = DamagedContent(damage);
        folder.Write(content);

        using var store = folder.Open();

        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllText(Assert.Single(folder.DamagedCopies())));
        Assert.EndsWith("no last good copy, so starting from the defaults", Assert.Single(folder.LogLines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_recovered_values_are_written_back_to_a_sound_file()
    {
        PlayTwoSessions();
        folder.Write("garbage");

        // The store opens with the backup's values in memory. Setting one new key makes it save on
        // disposal, and that save must hold the recovered keys as well as SelectedBus.
        using (var store = folder.Open())
            store.SetInt("SelectedBus", 2);

        using var after = folder.Open();
        Assert.Equal(400, after.GetInt("UserCash"));
        Assert.Equal(2, after.GetInt("SelectedBus", 1));
        // Three sessions came before this point and one more is open, yet only the damaged load
        // logged. A second line would mean that the rewritten file was not sound.
        Assert.Single(folder.LogLines);
    }

    [Fact]
    public void A_damaged_last_good_copy_too_means_defaults_and_the_log_says_both()
    {
        PlayTwoSessions();
        folder.Write("{ broken");
        File.WriteAllText(folder.BackupPath, "also broken");

        using var store = folder.Open();

        Assert.Empty(store.Keys);
        // Two damaged files still give one line, so the failure of the backup is reported as part
        // of the same event.
        string line = Assert.Single(folder.LogLines);
        Assert.Contains($"the last good copy {folder.BackupPath} is damaged too", line, StringComparison.Ordinal);
        Assert.EndsWith("starting from the defaults", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// With true the current file is gone, with false it is unreadable. In both cases the load has
    /// to turn to the backup and finds that broken as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_last_good_copy_is_kept_aside_before_a_save_can_overwrite_it(bool fileMissing)
    {
        PlayTwoSessions();
        if (fileMissing)
            File.Delete(folder.FilePath);
        else
            folder.Write("{ broken");
        File.WriteAllText(folder.BackupPath, "also broken");

        // Two sessions that save: the second one refreshes the last good copy from the file.
        using (var store = folder.Open())
            store.SetInt("UserCash", 50);
        // The first session has no sound current file to turn into a backup, but the second does.
        // Had the broken backup not been set aside at load, this save would have replaced it and
        // its content would be lost.
        using (var store = folder.Open())
            store.SetInt("UserCash", 60);

        // The pattern matches only copies made from the backup. When fileMissing is false, a copy
        // of the current file may lie in the same folder and must not be counted.
        string aside = Assert.Single(Directory.GetFiles(folder.Folder, "prefs.json.bak.damaged-*"));
        Assert.Equal("also broken", File.ReadAllText(aside));
        string line = Assert.Single(folder.LogLines);
        // This fragment fits both wordings of the message, "is damaged" and "is damaged too", so
        // one assertion serves both rows.
        Assert.Contains($"{folder.BackupPath} is damaged", line, StringComparison.Ordinal);
        Assert.Contains($"kept it aside as {aside}", line, StringComparison.Ordinal);
        Assert.EndsWith("starting from the defaults", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_entries_are_dropped_and_the_good_ones_next_to_them_kept()
    {
        // Three entries are good and six are not: "Two\nlines", Livery, SelectedBus, Controls, Odd
        // and NoValue. Controls fails because 3000000000 is above the largest 32-bit integer,
        // 2147483647. BusSpeed is good although its number is quoted. In a raw string the \n stays
        // as two characters, and the JSON reader turns it into a line break inside the key.
        folder.Write("""
            { "format": 1, "entries": {
                "Two\nlines": { "kind": "int", "value": "x" },
                "UserCash":    { "kind": "int", "value": 1200 },
                "BusSpeed":    { "kind": "float", "value": "3.5" },
                "GameOver":    { "kind": "text", "value": "Crash" },
                "Livery":      { "kind": "colour", "value": "red" },
                "SelectedBus": { "kind": "int", "value": "two" },
                "Controls":    { "kind": "int", "value": 3000000000 },
                "Odd":         [1, 2],
                "NoValue":     { "kind": "float" }
            } }
            """);

        using var store = folder.Open();

        Assert.Equal(["BusSpeed", "GameOver", "UserCash"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1200, store.GetInt("UserCash"));
        Assert.Equal(3.5f, store.GetFloat("BusSpeed"));
        Assert.Equal("Crash", store.GetString("GameOver"));
        string line = Assert.Single(folder.LogLines);
        Assert.Contains("6 entries cannot be read", line, StringComparison.Ordinal);
        // The key with a line break is among the rejected entries, so the message must not copy it
        // raw, or one event would spread over two log lines.
        Assert.DoesNotContain('\n', line);
        Assert.Contains("\"Livery\": its kind \"colour\" is unknown", line, StringComparison.Ordinal);
        Assert.Contains("\"SelectedBus\": its value \"two\" is not a 32-bit integer", line, StringComparison.Ordinal);
        Assert.Contains("kept the 3 readable entries", line, StringComparison.Ordinal);
        Assert.Contains($"kept it aside as {Assert.Single(folder.DamagedCopies())}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_entry_is_taken_from_the_last_good_copy_when_it_has_it()
    {
        PlayTwoSessions();
        // Each entry takes a different way. UserCash is unreadable here but stands in the backup
        // as 400, totalLevels is readable so its 4 wins over the backup's 3, and Extra is
        // unreadable with nothing in the backup, so it is dropped.
        folder.Write("""
            { "format": 1, "entries": {
                "UserCash":    { "kind": "int", "value": "lots" },
                "totalLevels": { "kind": "int", "value": 4 },
                "Extra":       { "kind": "nope", "value": 1 }
            } }
            """);

        using var store = folder.Open();

        Assert.Equal(400, store.GetInt("UserCash"));
        Assert.Equal(4, store.GetInt("totalLevels"));
        Assert.False(store.HasKey("Extra"));
        Assert.Contains($"took \"UserCash\" from the last good copy {folder.BackupPath}", Assert.Single(folder.LogLines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_hand_edited_file_with_plain_numbers_comments_and_trailing_commas_loads()
    {
        // The file has no "format" and writes its float as a bare number, where the store itself
        // writes a quoted one. Both must be accepted along with the comment and the trailing
        // commas.
        folder.Write("""
            {
              // tuned by hand
              "entries": {
                "BusSpeed": { "kind": "float", "value": 2.75 },
                "UserCash": { "kind": "int", "value": 50 },
              },
            }
            """);

        using var store = folder.Open();

        Assert.Equal(2.75f, store.GetFloat("BusSpeed"));
        Assert.Equal(50, store.GetInt("UserCash"));
        // An empty log and no copy set aside show that the file counted as sound, rather than
        // being repaired on the way in.
        Assert.Empty(folder.LogLines);
        Assert.Empty(folder.DamagedCopies());
    }

    [Fact]
    public void A_hand_edited_file_saved_with_a_byte_order_mark_loads()
    {
        File.WriteAllText(folder.FilePath, "{ \"entries\": { \"UserCash\": { \"kind\": \"int\", \"value\": 50 } } }",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Checks the setup: 0xEF is the first byte of the UTF-8 mark. Without the mark the test
        // would pass and prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(folder.FilePath)[0]);

        using var store = folder.Open();

        Assert.Equal(50, store.GetInt("UserCash"));
        Assert.Empty(folder.LogLines);
        Assert.Empty(folder.DamagedCopies());
    }

    /// <summary>
    /// Three ways of not being format 1: a higher number, a number one above the 32-bit maximum,
    /// and a value that is not a number. None may be taken for damage, which would set the file
    /// aside and let a save replace it.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("2147483648")]
    [InlineData("\"two\"")]
    public void A_file_of_a_newer_format_is_played_from_and_never_written_over(string format)
    {
        PlayTwoSessions();
        // The two dollar signs make {{format}} the placeholder and leave single braces as plain
        // JSON.
        string newer = $$"""
            { "format": {{format}}, "entries": {
                "UserCash": { "kind": "int", "value": 5000 },
                "Garage":   { "kind": "colour", "value": "red" } },
              "achievements": ["all of them"] }
            """;
        folder.Write(newer);
        string backup = File.ReadAllText(folder.BackupPath);

        using (var store = folder.Open())
        {
            Assert.Equal(5000, store.GetInt("UserCash"));
            Assert.False(store.SavesToFile);
            // Set, Save, Flush and the disposal at the end of the block try each way to the disk
            // in turn, and none may write.
            store.SetInt("UserCash", 5200);
            store.Save();
            store.Flush();
        }

        // Comparing the whole text also protects what this build cannot read, such as
        // "achievements" and the Garage entry.
        Assert.Equal(newer, File.ReadAllText(folder.FilePath));
        Assert.Equal(backup, File.ReadAllText(folder.BackupPath));
        Assert.Empty(folder.DamagedCopies());
        // The count is 1 because UserCash can be read while Garage has an unknown kind. The format
        // is repeated as it stands in the file, so the text row keeps its quotes.
        Assert.Equal(
            $"Preferences file {folder.FilePath} has \"format\": {format}, which this build does not know (it writes 1); " +
            "playing from the 1 entry it could read and saving nothing this run, so the file stays as it is for the build that wrote it",
            Assert.Single(folder.LogLines));
    }

    /// <summary>
    /// Foreign means content that shows itself to be something else. Empty, blank or cut-off
    /// content, or a lone "format", might still be the remains of a preferences file and gives
    /// false. "[1, 2, 3]" is foreign here, although Open handles the same text as damage.
    /// </summary>
    [Theory]
    [InlineData("Shopping: milk, bread\nCall the garage\n", true)]
    [InlineData("{ \"name\": \"another program\", \"version\": 3 }", true)]
    [InlineData("[1, 2, 3]", true)]
    [InlineData("", false)]
    [InlineData("  \n", false)]
    [InlineData("{ \"format\": 1, \"entries\": { \"UserCash\": { \"kind\": \"int\", \"val", false)]
    [InlineData("{ \"format\": 1, \"entries\": { \"UserCash\": { \"kind\": \"colour\", \"value\": 1 } } }", false)]
    [InlineData("{ \"format\": 7 }", false)]
    public void A_file_that_is_no_preference_file_is_told_from_a_damaged_one(string content, bool foreign)
    {
        folder.Write(content);

        Assert.Equal(foreign, PreferenceStore.IsForeignFile(folder.FilePath, out string what));
        // The out text is filled exactly when the answer is true, so callers can put it in a
        // message without another check.
        Assert.Equal(foreign, what.Length > 0);
    }

    [Fact]
    public void A_damaged_file_beside_a_sound_last_good_copy_is_a_preference_file()
    {
        PlayTwoSessions();
        folder.Write("\0\0\0\0");

        Assert.False(PreferenceStore.IsForeignFile(folder.FilePath, out _));
        // A path where no file exists also answers false and does not throw.
        Assert.False(PreferenceStore.IsForeignFile(Path.Combine(folder.Folder, "none.json"), out _));
    }

    [Fact]
    public void A_file_gone_missing_with_a_good_copy_left_uses_that_copy()
    {
        PlayTwoSessions();
        File.Delete(folder.FilePath);

        using var store = folder.Open();

        Assert.Equal(400, store.GetInt("UserCash"));
        Assert.Equal(
            $"Preferences file {folder.FilePath} is missing; using the last good copy {folder.BackupPath}",
            Assert.Single(folder.LogLines));
    }

    [Fact]
    public void Each_damaged_file_gets_a_copy_of_its_own()
    {
        folder.Write("first damage");
        // The body is empty because opening alone does the work: the copy is made at load, not at
        // the first save.
        using (folder.Open())
        {
        }
        folder.Write("second damage");
        using (folder.Open())
        {
        }

        // Sorted by content, so the test does not depend on the order in which the copies are
        // listed.
        var copies = folder.DamagedCopies().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first damage", "second damage"], copies);
    }

    [Fact]
    public void A_damaged_file_that_was_only_copied_aside_never_becomes_the_last_good_copy()
    {
        PlayTwoSessions();
        folder.Write("garbage");
        var paths = PreferenceFilePaths.For(folder.FilePath);
        // Calls the writer directly with currentFileIsGood set to false, the state after a load
        // that copied a damaged file aside but left it in place. The writer must then replace the
        // file without first making it the backup.
        var writer = new AtomicFileWriter(paths, currentFileIsGood: false, new PreferenceLog(folder.Log));

        writer.Write("{ \"entries\": {} }"u8);

        using var store = folder.Open();
        Assert.Empty(store.Keys);
        // Neither "garbage" nor the new empty content holds this key, so finding it proves that
        // the backup still dates from the played sessions.
        Assert.Contains("\"UserCash\"", File.ReadAllText(folder.BackupPath), StringComparison.Ordinal);
    }
}
