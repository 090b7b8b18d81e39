/*
 * Times the preference store's calls in two ways, in a temporary folder that is deleted at the
 * end. MeasureOperations runs each kind of call in a loop through Time, which gives a mean time
 * and bytes per call beside those of a plain dictionary. MeasureSetsWhileWriting times every
 * single Set through TimeEach while the store writes to disk, once with the game's few keys and
 * once with 10,000 more. Each measurement opens its own store on its own file and fills it with
 * Seed first.
 */
namespace Bench;

using System.Diagnostics;
using CityBus.Engine.Persistence;

/// <summary>
/// The preference store under the game's per-frame use: nanoseconds and managed bytes per read and
/// write against a bare dictionary measured in the same run, and the longest single Set while the
/// writer is busy on the disk, to show a Set never waits for it.
/// </summary>
public sealed class PreferenceStoreBenchmark : IBenchmark
{
    /// <summary>
    /// Also the length of the durations array and the base of the percentile positions in TimeEach,
    /// and it sets how many keys the mixed run needs.
    /// </summary>
    private const int Operations = 1_000_000;
    private const int NewKeys = 200_000;

    public string Name => "prefs";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            MeasureOperations(output, Path.Combine(folder, "ops.json"));
            output.WriteLine();
            MeasureSetsWhileWriting(output, Path.Combine(folder, "game.json"), extraKeys: 0);
            MeasureSetsWhileWriting(output, Path.Combine(folder, "large.json"), extraKeys: 10_000);
        }
        finally
        {
            // Runs after a failure too. Both measuring methods dispose their store before they
            // return, so its file is no longer in use here.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes 18 ints, one float and one text. MeasureSetsWhileWriting prints these 20 keys as a
    /// plain number, so a key added here must be counted there as well.
    /// </summary>
    private static void Seed(PreferenceStore store)
    {
        string[] ints = ["SelectedMode", "CurrentLevel", "CurrentLevel1", "totalLevels", "totalLevels1", "UserCash",
            "SelectedBus", "Controls", "ShowRateDialog", "AlreadyRated", "GDPRShown", "Earning", "Time",
            "Bus2Status", "Bus3Status", "Bus4Status", "Bus5Status", "Bus6Status"];
        for (int i = 0; i < ints.Length; i++)
            store.SetInt(ints[i], i + 1);
        store.SetFloat("BusSpeed", 0f);
        store.SetString("GameOver", "Crash");
    }

    private static void MeasureOperations(TextWriter output, string path)
    {
        using var store = new PreferenceStore(path, _ => { });
        Seed(store);
        // The key names are made before any timing, so that joining strings does not count as a
        // cost of the store.
        string[] newKeys = [.. Enumerable.Range(0, NewKeys).Select(i => "NewKey" + i)];
        // MixedStep takes a new key once in 1024 steps, at index i >> 10. The last index is
        // 999,999 >> 10 = 976, so 977 names are needed.
        string[] mixKeys = [.. Enumerable.Range(0, Operations / 1024 + 1).Select(i => "MixKey" + i)];
        string crash = "Crash";
        string failed = "levelfailed";

        var baseline = new Dictionary<string, int> { ["UserCash"] = 0 };
        // The entries run in the order written, and the order matters: the first two are the
        // baselines read by position below, and the mixed run works on a store that already holds
        // the 200,000 new keys.
        var results = new List<(string Name, double Ns, double Bytes)>
        {
            Time("bare Dictionary<string,int> get", i => baseline.TryGetValue("UserCash", out _)),
            Time("bare Dictionary<string,int> set", i => baseline["UserCash"] = i),
            Time("GetInt existing", i => store.GetInt("UserCash")),
            Time("GetInt missing, with default", i => store.GetInt("NeverWritten", 1)),
            Time("GetFloat existing", i => store.GetFloat("BusSpeed")),
            Time("GetString existing", i => store.GetString("GameOver")),
            Time("HasKey", i => store.HasKey("Bus3Status")),
            Time("SetInt existing key", i => store.SetInt("UserCash", i)),
            Time("SetFloat existing key", i => store.SetFloat("BusSpeed", i * 0.001f)),
            Time("SetString existing key", i => store.SetString("GameOver", (i & 1) == 0 ? crash : failed)),
            Time("SetInt new key", i => store.SetInt(newKeys[i], i), NewKeys, rounds: 1),
            Time("mixed frame-like use", i => MixedStep(store, i, mixKeys, crash, failed), rounds: 1),
        };

        double baseGet = results[0].Ns;
        double baseSet = results[1].Ns;
        output.WriteLine($"{"operation",-34} {"ns/op",8} {"bytes/op",9} {"x dict",7}");
        foreach (var (name, ns, bytes) in results)
        {
            // The label picks the baseline: one containing "Set" or ending in " set" is compared
            // with the dictionary's set, the rest, the mixed run included, with its get. Renaming
            // a label can therefore change its ratio.
            double ratio = ns / (name.Contains("Set", StringComparison.Ordinal) || name.EndsWith(" set", StringComparison.Ordinal) ? baseSet : baseGet);
            output.WriteLine($"{name,-34} {ns,8:F1} {bytes,9:F2} {ratio,7:F1}");
        }
        output.WriteLine($"(store writes during these runs: {store.FileWrites}; 'x dict' is against the bare get or set)");
    }

    // One op of a frame-like mix: the physics step writes the speed, the speedometer and garage read,
    // now and then a button writes an int or a text, and rarely a key is written for the first time.
    private static void MixedStep(PreferenceStore store, int i, string[] newKeys, string crash, string failed)
    {
        // Eight steps make one cycle: three writes, four reads, and a last step that is nearly
        // always a read.
        switch (i & 7)
        {
            case 0: store.SetFloat("BusSpeed", i * 0.01f); break;
            case 1: store.GetFloat("BusSpeed"); break;
            case 2: store.GetInt("UserCash"); break;
            case 3: store.GetInt("SelectedBus", 1); break;
            case 4: store.GetInt("Bus4Status"); break;
            case 5: store.SetInt("UserCash", i); break;
            // Bit 3 flips from one cycle to the next, so each write brings a different text from
            // the one before.
            case 6: store.SetString("GameOver", (i & 8) == 0 ? crash : failed); break;
            default:
                // True for i = 7, 1031, 2055 and so on; 1031 >> 10 picks key 1, so each name is
                // used once and is new when written.
                if ((i & 1023) == 7)
                    store.SetInt(newKeys[i >> 10], i);
                else
                    store.GetString("GameOver", "none");
                break;
        }
    }

    // Best of a few rounds, as these machines are noisy. A single round measures first-time work
    // (new keys) and is warmed up by the earlier runs instead.
    private static (string, double, double) Time(string name, Action<int> op, int count = Operations, int rounds = 3)
    {
        // A warm-up would already write the first 20,000 new keys, and the measured round would
        // then find them in place.
        if (rounds > 1)
        {
            for (int i = 0; i < 20_000; i++)
                op(i);
        }
        // The time kept is that of the fastest round, while the bytes are those of the last one.
        // The byte counter covers the calling thread only, so work the store does on other threads
        // is not in it.
        var best = double.MaxValue;
        double bytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
                op(i);
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / count;
            bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / count;
            best = Math.Min(best, ns);
        }
        return (name, best, bytes);
    }

    private static void MeasureSetsWhileWriting(TextWriter output, string path, int extraKeys)
    {
        // No write-behind delay: the writer writes again as soon as it finishes, so it is busy all the time.
        using var store = new PreferenceStore(path, output.WriteLine, TimeSpan.Zero);
        Seed(store);
        for (int k = 0; k < extraKeys; k++)
            store.SetInt("Extra" + k, k);
        // Puts the seed and the extra keys on disk first, so the writes timed next each carry one
        // changed value.
        store.Flush();

        long flushStart = Stopwatch.GetTimestamp();
        const int flushes = 20;
        // The value changes before each Flush, so there is something new to write. The mean of the
        // 20 is the yardstick for the longest Set.
        for (int n = 0; n < flushes; n++)
        {
            store.SetInt("UserCash", n);
            store.Flush();
        }
        double writeMs = Stopwatch.GetElapsedTime(flushStart).TotalMilliseconds / flushes;

        // The same timing loop over a bare dictionary shows what the clock and the machine add by themselves.
        var bare = new Dictionary<string, float> { ["BusSpeed"] = 0f };
        // Shared by both runs: TimeEach overwrites and sorts it, and its result holds plain
        // numbers, so the baseline survives the second run.
        var durations = new long[Operations];
        var baseline = TimeEach(durations, i => bare["BusSpeed"] = i * 0.01f);

        // Both counters only grow, so the difference taken after the run gives the writes and
        // collections that fell into it. They show whether the writer was in fact busy.
        int writesBefore = store.FileWrites;
        int gcsBefore = GC.CollectionCount(0);
        long runStart = Stopwatch.GetTimestamp();
        var sets = TimeEach(durations, i => store.SetFloat("BusSpeed", i * 0.01f));
        double runMs = Stopwatch.GetElapsedTime(runStart).TotalMilliseconds;
        int writes = store.FileWrites - writesBefore;
        int gcs = GC.CollectionCount(0) - gcsBefore;

        output.WriteLine($"Sets while the writer is busy ({20 + extraKeys} keys, one write with fsync takes {writeMs:F2} ms):");
        output.WriteLine($"  {Operations} SetFloat in {runMs:F0} ms during {writes} file writes and {gcs} collections");
        output.WriteLine($"  store SetFloat:      {sets}");
        output.WriteLine($"  bare dictionary set: {baseline}");
        // Milliseconds become microseconds before dividing: a write of 5 ms against a longest Set
        // of 50 us gives 100x. The floor of 0.001 avoids dividing by zero on a coarse clock.
        output.WriteLine($"  longest Set is {writeMs * 1000 / Math.Max(sets.LongestUs, 0.001):F0}x shorter than one write, " +
                         $"{sets.LongestUs / Math.Max(baseline.LongestUs, 0.001):F1}x the bare loop's longest");
    }

    private readonly record struct SpreadUs(double Median, double P999, double P9999, double LongestUs)
    {
        public override string ToString() =>
            $"median {Median:F3} us, 99.9% {P999:F2} us, 99.99% {P9999:F2} us, longest {LongestUs:F1} us";
    }

    private static SpreadUs TimeEach(long[] durations, Action<int> op)
    {
        // The array must hold exactly Operations entries, since all of it is sorted and read by
        // position. Raw ticks are stored and converted only afterwards, which keeps the timed loop
        // short.
        for (int i = 0; i < Operations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            op(i);
            durations[i] = Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(durations);
        double Us(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
        // After the sort the positions are 500,000, 999,000, 999,900 and the last, 999,999, so
        // only 99 calls rank above the 99.99% figure.
        return new SpreadUs(
            Us(durations[Operations / 2]),
            Us(durations[(int)(Operations * 0.999)]),
            Us(durations[(int)(Operations * 0.9999)]),
            Us(durations[^1]));
    }
}
