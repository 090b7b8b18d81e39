/*
 * Checks that an interrupted save never costs the player the preferences already stored. A write
 * goes through a temp file, a backup copy and a final rename, and reports its steps to a probe,
 * which the tests use to throw at a chosen moment or to list the order. Opening the store again
 * then plays the next start, which must clear leftovers and find whole content. The tests share a
 * folder helper that gives the paths and collects the log, and it is disposed after each test.
 */
namespace CityBus.Engine.Tests.Persistence;

using System.Buffers;
using CityBus.Engine.Persistence;

/// <summary>A process killed at any moment of a write leaves the old or the new preferences, never a damaged file.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    private readonly PreferenceTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A type of its own, so that the test cannot mistake a real I/O error for the planned stop,
    /// and so that it is not handled like one.
    /// </summary>
    private sealed class Killed : Exception;

    private static byte[] FileContent(params (string Key, int Value)[] entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Produces the same bytes as a real save, so the tests can feed a writer directly or cut
        // the content short.
        PreferenceFileFormat.Write([.. entries.Select(e => KeyValuePair.Create(e.Key, PrefValue.OfInt(e.Value)))], buffer);
        return buffer.WrittenSpan.ToArray();
    }

    [Theory]
    [InlineData(nameof(AtomicWriteStep.TempWritten), 400)]
    [InlineData(nameof(AtomicWriteStep.TempSynced), 400)]
    [InlineData(nameof(AtomicWriteStep.BackupTempWritten), 400)]
    [InlineData(nameof(AtomicWriteStep.BackupKept), 400)]
    [InlineData(nameof(AtomicWriteStep.Replaced), 1000)]
    public void Killed_during_a_write_the_next_start_finds_the_old_or_the_new_content(string killedAt, int cashFound)
    {
        // Two separate saves, each completed when its store is disposed. They leave 400 in the
        // file and 300 in the backup copy, so the test can tell later which of the two was read.
        using (var before = folder.Open())
            before.SetInt("UserCash", 300);
        using (var before = folder.Open())
            before.SetInt("UserCash", 400);
        var writer = new AtomicFileWriter(PreferenceFilePaths.For(folder.FilePath), currentFileIsGood: true, new PreferenceLog(folder.Log))
        {
            // Nothing after the kill runs: no clean-up, no rename.
            Probe = step =>
            {
                if (step.ToString() == killedAt)
                    throw new Killed();
            },
        };
        Assert.Throws<Killed>(() => writer.Write(FileContent(("UserCash", 1000), ("totalLevels", 2))));

        using var next = folder.Open();

        Assert.Equal(cashFound, next.GetInt("UserCash"));
        // This key exists only in the new content, so it must be 2 together with 1000 and fall
        // back to 1 together with 400. Any other pair would mean that old and new were mixed.
        Assert.Equal(cashFound == 1000 ? 2 : 1, next.GetInt("totalLevels", 1));
        Assert.Empty(folder.DamagedCopies());
        Assert.DoesNotContain(folder.LogLines, line => line.Contains("damaged", StringComparison.Ordinal));
        // Opening the store must have removed what the killed write left, both the temp file and
        // the backup's own temp file.
        Assert.False(File.Exists(folder.TempPath));
        Assert.False(File.Exists(folder.BackupPath + ".tmp"));
        // The last good copy is whole too: the one from before this write, or, once the copy was renamed into place, the newer one.
        File.Delete(folder.FilePath);
        // With the main file gone, the store has to read the backup copy. It holds 300 until the
        // new copy has been renamed into place, and 400 from the BackupKept step onwards.
        using var fromCopy = folder.Open();
        Assert.Equal(killedAt is nameof(AtomicWriteStep.BackupKept) or nameof(AtomicWriteStep.Replaced) ? 400 : 300, fromCopy.GetInt("UserCash"));
        Assert.DoesNotContain(folder.LogLines, line => line.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_rename_of_a_write_is_followed_by_a_flush_of_the_folder()
    {
        using (var before = folder.Open())
            before.SetInt("UserCash", 400);
        var steps = new List<AtomicWriteStep>();
        var writer = new AtomicFileWriter(PreferenceFilePaths.For(folder.FilePath), currentFileIsGood: true, new PreferenceLog(folder.Log))
        {
            Probe = steps.Add,
        };

        writer.Write(FileContent(("UserCash", 1000)));

        // The content is flushed before any rename, so that a renamed file cannot turn out empty
        // or cut off after a power loss. A rename is itself a change to the folder, so the folder
        // is flushed after both of them; the first flush also makes sure of the backup before the
        // main file is replaced.
        Assert.Equal(
            [
                AtomicWriteStep.TempWritten, AtomicWriteStep.TempSynced,
                AtomicWriteStep.BackupTempWritten, AtomicWriteStep.BackupKept, AtomicWriteStep.FolderSynced,
                AtomicWriteStep.Replaced, AtomicWriteStep.FolderSynced,
            ],
            steps);
    }

    [Fact]
    public void A_half_written_temp_file_from_a_crash_is_removed_and_the_file_used_as_it_is()
    {
        using (var before = folder.Open())
            before.SetInt("UserCash", 400);
        byte[] newer = FileContent(("UserCash", 1000));
        // Half of a valid file cannot be read as preferences. It must be thrown away without being
        // tried and without casting doubt on the main file.
        File.WriteAllBytes(folder.TempPath, newer[..(newer.Length / 2)]);

        using var next = folder.Open();

        Assert.Equal(400, next.GetInt("UserCash"));
        Assert.False(File.Exists(folder.TempPath));
        Assert.Empty(folder.DamagedCopies());
        // Exactly one line is expected, so that a harmless leftover does not read like lost data.
        Assert.Equal(
            $"Removed {folder.TempPath}, an unfinished preferences write from an earlier run; {folder.FilePath} is unaffected",
            Assert.Single(folder.LogLines));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_file_as_it_was_and_is_retried()
    {
        using var store = folder.Open();
        store.SetInt("UserCash", 400);
        store.Flush();
        bool failOnce = true;
        // Fails once, after the temp file is written but before the backup or the main file is
        // touched, the way a full disk would.
        store.WriteProbe = step =>
        {
            if (step == AtomicWriteStep.TempSynced && failOnce)
            {
                failOnce = false;
                throw new IOException("No space left on device");
            }
        };

        store.SetInt("UserCash", 1000);
        // The failure does not come out of Flush; it is logged, and the new value stays waiting in
        // memory.
        store.Flush();
        // A second store reads what is really on disk while the first is still open. It gets a log
        // that does nothing, so that its messages do not mix with those checked below.
        using (var meanwhile = new PreferenceStore(folder.FilePath, _ => { }))
            Assert.Equal(400, meanwhile.GetInt("UserCash"));
        // No value is set in between, so this writes only if the failed change is still marked as
        // unsaved.
        store.Flush();

        using var after = new PreferenceStore(folder.FilePath, _ => { });
        Assert.Equal(1000, after.GetInt("UserCash"));
        // One line for the failure and one for the recovery; the ordinary save at the beginning
        // logs nothing.
        Assert.Equal(
            [
                $"Could not save preferences to {folder.FilePath} (No space left on device); they stay in memory and the next write tries again",
                $"Preferences saved to {folder.FilePath} again",
            ],
            folder.LogLines);
    }
}
