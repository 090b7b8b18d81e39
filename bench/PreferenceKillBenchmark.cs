namespace Bench;

using System.Diagnostics;
using System.Globalization;
using CityBus.Engine.Persistence;

/// <summary>
/// Kills a process that saves its preferences over and over, 200 times at random moments, and after each kill
/// checks that the preference file and its last good copy both read back whole. The writer is this program
/// started again with <c>prefs-writer FOLDER</c>; it keeps a game's keys plus a few hundred more, so a write
/// takes long enough for kills to land inside it.
/// </summary>
public sealed class PreferenceKillBenchmark : IBenchmark
{
    public const string WriterArgument = "prefs-writer";

    const int Kills = 200;
    const int ExtraKeys = 400;

    public string Name => "prefs-kills";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "prefs-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var random = new Random(14);
            int mainDamaged = 0, copyDamaged = 0, copyMissing = 0, killsInWrite = 0;
            var firstProblems = new List<string>();
            for (int kill = 0; kill < Kills; kill++)
            {
                using (var writer = StartWriter(folder))
                {
                    // The writer says "saving" once its store is open; the kill lands somewhere in its loop of saves.
                    if (writer.StandardOutput.ReadLine() != "saving")
                        throw new InvalidOperationException("the writer did not start: " + writer.StandardError.ReadToEnd());
                    Thread.Sleep(random.Next(1, 40));
                    writer.Kill();
                    writer.WaitForExit();
                }
                killsInWrite += File.Exists(Path.Combine(folder, "prefs.json.tmp")) || File.Exists(Path.Combine(folder, "prefs.json.bak.tmp")) ? 1 : 0;

                string? main = Problem(Path.Combine(folder, "prefs.json"));
                string? copy = File.Exists(Path.Combine(folder, "prefs.json.bak")) ? Problem(Path.Combine(folder, "prefs.json.bak")) : null;
                copyMissing += File.Exists(Path.Combine(folder, "prefs.json.bak")) ? 0 : 1;
                mainDamaged += main == null ? 0 : 1;
                copyDamaged += copy == null ? 0 : 1;
                if ((main ?? copy) is { } problem && firstProblems.Count < 3)
                    firstProblems.Add($"kill {kill + 1}: {problem}");
            }
            output.WriteLine($"{Kills} kills of a process saving its preferences in a loop ({killsInWrite} left a write unfinished)");
            output.WriteLine($"preference file damaged after {mainDamaged} kills; last good copy damaged after {copyDamaged}, missing after {copyMissing}");
            foreach (string line in firstProblems)
                output.WriteLine("  " + line);
            output.WriteLine(mainDamaged + copyDamaged == 0 ? "both files readable after every kill" : "FAULT: a kill left a damaged file");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static Process StartWriter(string folder)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Bench.dll", the entry assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(PreferenceKillBenchmark).Assembly.Location);
        start.ArgumentList.Add(WriterArgument);
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start the writer");
    }

    /// <summary>What is wrong with a file as the next start would read it alone, or null when it reads clean.</summary>
    static string? Problem(string file)
    {
        if (!File.Exists(file))
            return $"{Path.GetFileName(file)} is missing";
        string probe = Path.Combine(Path.GetTempPath(), "prefs-kills-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            string copy = Path.Combine(probe, Path.GetFileName(file));
            File.Copy(file, copy);
            var lines = new List<string>();
            using (var store = new PreferenceStore(copy, lines.Add))
            {
                if (lines.Count == 0 && store.GetInt("Counter", -1) < 0)
                    lines.Add($"{Path.GetFileName(file)} holds no counter");
            }
            return lines.Count == 0 ? null : lines[0].Replace(probe, Path.GetDirectoryName(file), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    /// <summary>The child: opens the store in the folder and saves a changed value as fast as it can until killed.</summary>
    public static int RunWriter(string folder)
    {
        using var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), _ => { }, TimeSpan.Zero);
        for (int i = 0; i < ExtraKeys; i++)
            store.SetString("Extra" + i.ToString(CultureInfo.InvariantCulture), new string('x', 40));
        int counter = store.GetInt("Counter", 0);
        store.SetInt("Counter", ++counter);
        store.Flush();
        Console.WriteLine("saving");
        Console.Out.Flush();
        while (true)
        {
            store.SetInt("Counter", ++counter);
            store.SetInt("UserCash", counter * 200);
            store.Flush();
        }
    }
}
