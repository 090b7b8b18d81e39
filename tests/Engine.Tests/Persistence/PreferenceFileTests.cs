/*
 * Sends values through real files and checks when PreferenceStore touches the disk. Tests write
 * with one store and usually read with a second on the same path, so the values come from the file
 * and not from memory. Data reaches the file through Flush, Save, the write-behind delay or
 * Dispose, and FileWrites counts the writes that succeeded. A reader must open only after one of
 * these has finished. Background work is therefore awaited by polling with WaitUntil, or held
 * still through WriteProbe.
 */
namespace CityBus.Engine.Tests.Persistence;

using CityBus.Engine.Persistence;

/// <summary>What reaches the file, and when: round trips through a real file and the write-behind writer.</summary>
public sealed class PreferenceFileTests : IDisposable
{
    private readonly PreferenceTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Chosen for the edges of the format: values with no exact short decimal, both extremes, the
    /// smallest subnormal and normal numbers, both zeros and both infinities. NaN is tested apart,
    /// because only its being NaN is checked and not its bits.
    /// </summary>
    private static readonly float[] Floats =
    [
        0.1f, 1f / 3f, -12.345678f, float.MaxValue, float.MinValue, float.Epsilon, 1.17549435E-38f,
        0f, -0f, float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly int[] Ints = [0, 1, -1, 600, int.MaxValue, int.MinValue];

    /// <summary>
    /// Covers the empty text, characters outside the basic plane, everything JSON must escape,
    /// control characters, and spaces at the ends that a trimming reader would lose.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "Crash", "levelfailed", "Ünïcødé — 中文 — עברית — 🚌🚏", "quote \" backslash \\ slash / <tag> & +",
        "line\nbreak\ttab\r\u0001\u007f", "  spaces kept  ",
    ];

    [Fact]
    public void A_second_store_reads_exactly_what_the_first_wrote()
    {
        using (var first = folder.Open())
        {
            for (int i = 0; i < Ints.Length; i++)
                first.SetInt("int" + i, Ints[i]);
            for (int i = 0; i < Floats.Length; i++)
                first.SetFloat("float" + i, Floats[i]);
            first.SetFloat("nan", float.NaN);
            for (int i = 0; i < Texts.Length; i++)
                first.SetString("text" + i, Texts[i]);
            first.SetInt("Schlüssel 🚌", 5);
            first.SetInt("Case", 1);
            first.SetInt("case", 2);
        }

        using var second = folder.Open();
        // The default 12345 is not in Ints, so a key that went missing cannot pass as a stored 0.
        for (int i = 0; i < Ints.Length; i++)
            Assert.Equal(Ints[i], second.GetInt("int" + i, 12345));
        for (int i = 0; i < Floats.Length; i++)
        {
            Assert.True(second.TryGet("float" + i, out var read));
            Assert.Equal(PrefKind.Float, read.Kind);
            // Compares bits because 0f and -0f are equal as numbers, and a lost sign would
            // otherwise go unseen.
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(read.Float));
        }
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        for (int i = 0; i < Texts.Length; i++)
            Assert.Equal(Texts[i], second.GetString("text" + i, "missing"));
        Assert.Equal(5, second.GetInt("Schlüssel 🚌"));
        Assert.Equal(1, second.GetInt("Case"));
        Assert.Equal(2, second.GetInt("case"));
        // 6 ints, 11 floats, 1 NaN, 7 texts and 3 extra keys make 28. "Case" and "case" count as
        // two, so a file that merged them would fall short.
        Assert.Equal(Ints.Length + Floats.Length + 1 + Texts.Length + 3, second.Keys.Count);
        Assert.Empty(folder.LogLines);
    }

    [Fact]
    public void The_file_is_readable_text_naming_each_key_and_its_kind()
    {
        using (var store = folder.Open())
        {
            store.SetInt("UserCash", 600);
            store.SetFloat("BusSpeed", 12.25f);
            store.SetString("GameOver", "Crash");
        }

        string text = File.ReadAllText(folder.FilePath);
        Assert.Contains("\"UserCash\": {", text, StringComparison.Ordinal);
        Assert.Contains("\"kind\": \"int\"", text, StringComparison.Ordinal);
        Assert.Contains("\"value\": 600", text, StringComparison.Ordinal);
        Assert.Contains("\"kind\": \"float\"", text, StringComparison.Ordinal);
        // Floats are stored as quoted text while ints are bare numbers. JSON has no number for
        // infinity or NaN, which the round trip above needs.
        Assert.Contains("\"value\": \"12.25\"", text, StringComparison.Ordinal);
        Assert.Contains("\"value\": \"Crash\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_deleted_key_stays_deleted_in_the_file()
    {
        using (var store = folder.Open())
        {
            store.SetInt("AlreadyRated", 1);
            // Puts the key on disk first. The deletion then has to cause a write of its own at
            // disposal, or the next store would still find the key.
            store.Flush();
            store.DeleteKey("AlreadyRated");
        }

        using var again = folder.Open();
        Assert.False(again.HasKey("AlreadyRated"));
    }

    [Fact]
    public void A_missing_file_starts_an_empty_store_without_a_word_in_the_log()
    {
        using var store = folder.Open();

        Assert.Empty(store.Keys);
        Assert.Empty(folder.LogLines);
        // Opening a store must not create a file; only a change does.
        Assert.False(File.Exists(folder.FilePath));
    }

    [Fact]
    public void The_folder_is_created_when_missing()
    {
        string path = Path.Combine(folder.Folder, "deep", "er", "prefs.json");
        using (var store = new PreferenceStore(path, folder.Log))
            store.SetInt("SelectedBus", 3);

        using var again = new PreferenceStore(path, folder.Log);
        Assert.Equal(3, again.GetInt("SelectedBus", 1));
    }

    [Fact]
    public void Set_leaves_the_disk_alone_and_Flush_writes_before_it_returns()
    {
        using var store = folder.Open();
        store.SetInt("UserCash", 600);
        store.SetFloat("BusSpeed", 4.5f);

        // Depends on the store's write-behind delay being longer than the few statements since the
        // first Set.
        Assert.False(File.Exists(folder.FilePath));
        Assert.Equal(0, store.FileWrites);

        store.Flush();

        Assert.Equal(1, store.FileWrites);
        // The writing store is still open here, so the reader finds the values only if Flush
        // waited for the finished file.
        using var reader = new PreferenceStore(folder.FilePath, folder.Log);
        Assert.Equal(600, reader.GetInt("UserCash"));
        Assert.Equal(4.5f, reader.GetFloat("BusSpeed"));
    }

    /// <summary>
    /// Three flushes give one write. The first has nothing to save, and the third follows a Set of
    /// the same 600, which does not count as a change.
    /// </summary>
    [Fact]
    public void Flush_with_nothing_new_writes_nothing()
    {
        using var store = folder.Open();
        store.Flush();
        store.SetInt("UserCash", 600);
        store.Flush();
        store.SetInt("UserCash", 600);
        store.Flush();

        Assert.Equal(1, store.FileWrites);
    }

    [Fact]
    public void Save_returns_at_once_and_the_writer_writes_soon_after()
    {
        using var store = folder.Open();
        store.SetInt("CurrentLevel", 3);
        store.Save();

        // Save does not wait for the disk, so the file may be read only once the count shows that
        // the write is done.
        PreferenceTestFolder.WaitUntil(() => store.FileWrites == 1, "the scene-change save is written");
        Assert.Contains("\"CurrentLevel\"", File.ReadAllText(folder.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Changes_reach_the_file_on_their_own_after_the_write_behind_delay()
    {
        using var store = folder.Open(TimeSpan.FromMilliseconds(20));
        store.SetInt("Controls", 1);

        PreferenceTestFolder.WaitUntil(() => store.FileWrites == 1, "the delayed write happens");
        // A second change after the first write shows that the delay starts again and is not used
        // up after one round.
        store.SetInt("Controls", 2);
        PreferenceTestFolder.WaitUntil(() => store.FileWrites == 2, "the next change is written too");

        using var reader = new PreferenceStore(folder.FilePath, folder.Log);
        Assert.Equal(2, reader.GetInt("Controls"));
    }

    [Fact]
    public async Task Sets_and_reads_go_on_while_the_writer_is_stuck_on_the_disk()
    {
        // Both events are declared before the store. Using declarations dispose in reverse order,
        // so the store is finished with its probe before the events go away.
        using var writerInside = new ManualResetEventSlim();
        using var diskResumes = new ManualResetEventSlim();
        using var store = folder.Open();
        store.WriteProbe = step =>
        {
            // Holds the writer once its temporary file is written. After diskResumes is set, later
            // writes pass straight through, and the five-second limit keeps a failing test from
            // hanging.
            if (step != AtomicWriteStep.TempWritten || diskResumes.IsSet)
                return;
            writerInside.Set();
            diskResumes.Wait(TimeSpan.FromSeconds(5));
        };
        store.SetFloat("BusSpeed", 1f);
        store.Save();
        // Without this wait the loop below could end before the writer is inside the probe, and
        // the test would prove nothing.
        Assert.True(writerInside.Wait(TimeSpan.FromSeconds(5)), "the writer never started");

        var frames = Task.Run(() =>
        {
            for (int step = 0; step < 10_000; step++)
            {
                store.SetFloat("BusSpeed", step);
                store.GetInt("UserCash");
            }
        });
        // Three seconds is shorter than the probe's five. If a Set did wait for the disk, this
        // limit would run out first and the test would fail instead of just being slow.
        bool finished = await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(3))) == frames;
        // Read before the writer is released, since the held write could finish right afterwards.
        int writesMeanwhile = store.FileWrites;
        diskResumes.Set();

        Assert.True(finished, "a Set waited for the disk");
        Assert.Equal(0, writesMeanwhile);
        store.Flush();
        using var reader = new PreferenceStore(folder.FilePath, folder.Log);
        Assert.Equal(9_999f, reader.GetFloat("BusSpeed"));
    }

    [Fact]
    public void The_last_value_written_while_the_writer_runs_flat_out_is_the_one_on_disk()
    {
        using var store = folder.Open(TimeSpan.Zero);
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(200);
        int step = 0;
        // Runs for at least 200 ms and on until three writes have happened, so a slow disk makes
        // the loop longer rather than the test weaker. The cap on step ends it if no writes come.
        while (DateTime.UtcNow < until || store.FileWrites < 3)
        {
            store.SetFloat("BusSpeed", step * 0.01f);
            store.SetInt("Step", step);
            step++;
            Assert.True(step < 50_000_000, "the writer never wrote");
        }
        // Disposed here so that the last values are on disk before the reader opens. The using
        // declaration disposes it again at the end, which must do no harm.
        store.Dispose();

        using var reader = new PreferenceStore(folder.FilePath, folder.Log);
        // step is raised after each pair of Sets, so the last one stored is step - 1. The float is
        // worked out with the same expression as in the loop, which makes exact equality fair.
        Assert.Equal(step - 1, reader.GetInt("Step"));
        Assert.Equal((step - 1) * 0.01f, reader.GetFloat("BusSpeed"));
        Assert.Empty(folder.LogLines);
    }

    [Fact]
    public void An_unwritable_folder_is_logged_once_and_the_values_stay_in_memory()
    {
        // A file where the folder should be blocks the write even for root, unlike file permissions.
        string blocker = Path.Combine(folder.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "prefs.json");
        // The one-hour delay keeps the timer out of the test, so only the explicit calls below try
        // to write.
        var store = new PreferenceStore(path, folder.Log, TimeSpan.FromHours(1));

        store.SetInt("UserCash", 600);
        store.Flush();
        store.SetInt("UserCash", 700);
        store.Save();
        store.Flush();
        store.Dispose();

        Assert.Equal(700, store.GetInt("UserCash"));
        Assert.Equal(0, store.FileWrites);
        // Several attempts fail here, but only the first is reported. The system's reason in the
        // brackets is left unchecked because it differs between platforms.
        string line = Assert.Single(folder.LogLines);
        Assert.StartsWith($"Could not save preferences to {path} (", line, StringComparison.Ordinal);
        Assert.Contains("stay in memory", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_last_good_copy_that_cannot_be_refreshed_does_not_stop_the_save()
    {
        // A folder standing at the backup's path makes every attempt to put a file there fail,
        // while the main file can still be written.
        Directory.CreateDirectory(folder.BackupPath);
        using (var store = folder.Open())
        {
            store.SetInt("UserCash", 400);
            store.Flush();
            store.SetInt("UserCash", 600);
            store.Flush();
            store.SetInt("UserCash", 800);
            store.Flush();
            // All three saves count. The second and third find an earlier file to back up and fail
            // at it, yet the log gets one line.
            Assert.Equal(3, store.FileWrites);
        }

        // This reader has a log that discards everything, so whatever it might say about the odd
        // backup cannot change the line count below.
        using var reader = new PreferenceStore(folder.FilePath, _ => { });
        Assert.Equal(800, reader.GetInt("UserCash"));
        string line = Assert.Single(folder.LogLines);
        Assert.StartsWith($"Could not refresh the last good copy {folder.BackupPath} (", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_throws_does_not_stop_the_writer()
    {
        string blocker = Path.Combine(folder.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The blocked path forces a failed save, and reporting that failure is what makes the log
        // throw.
        using var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), _ => throw new InvalidOperationException("log is gone"));

        store.SetInt("UserCash", 600);
        store.Flush();
        // A second round shows that the writer still answers a Flush after the exception from the
        // log.
        store.SetInt("UserCash", 700);
        store.Flush();

        Assert.Equal(700, store.GetInt("UserCash"));
    }
}
