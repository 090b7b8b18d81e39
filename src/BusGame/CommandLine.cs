/*
 * Turns the argument list into one CommandLine object, or into null and a one-line error. Parse
 * walks the arguments once and looks each option up first in Flags, whose actions set a property
 * directly, then in Valued, whose Take function stores the text only after it passes its checks.
 * Rules that join two options are tested after the walk, so the order of the options does not
 * matter. Both tables reach the private setters because they live inside this class.
 */
namespace CityBus.App;

using System.Globalization;
using CityBus.Engine.Rendering;

/// <summary>
/// The executable's options. Every value is checked here, before anything starts: a mistake is one line that
/// names the option and the rule it breaks.
/// </summary>
public sealed class CommandLine
{
    public const double MaxSeconds = 1_000_000;
    public const long MaxFrames = 1_000_000_000;
    /// <summary>
    /// Both bounds are allowed values. The launcher divides Seconds by this interval to count
    /// headless frames, so it must stay above zero; the longest run at the shortest step is
    /// 1,000,000 / 0.001, about a billion frames.
    /// </summary>
    public const double MinFixedDt = 0.001;
    public const double MaxFixedDt = 0.1;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null here and in Frames means no limit was given, and a headless run then gets long.MaxValue
    /// as its frame limit.
    /// </summary>
    public double? Seconds { get; private set; }
    public long? Frames { get; private set; }
    public float FixedDt { get; private set; } = 1f / 60f;
    public string? PrefsPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public string? ScenarioPath { get; private set; }
    public bool Autopilot { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when --at is absent; the launcher then uses 1.0 second.
    /// </summary>
    public double? ScreenshotAt { get; private set; }
    public bool Log { get; private set; }
    public string? ContentPath { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The drawing preset the window uses; null keeps the saved one.</summary>
    public RenderQuality? Quality { get; private set; }
    /// <summary>Where the sound the game plays is written as a WAV file; null records nothing.</summary>
    public string? RecordAudioPath { get; private set; }

    public const string Usage =
        "usage: BusGame [--headless] [--seconds S | --frames N] [--fixed-dt D] [--data-dir DIR] [--prefs PATH]\n" +
        "               [--scene NAME] [--scenario FILE] [--autopilot] [--screenshot PATH [--at S]] [--log] [--content DIR]\n" +
        "               [--quality low|medium|high] [--record-audio PATH]";

    static readonly Dictionary<string, Action<CommandLine>> Flags = new()
    {
        ["--headless"] = o => o.Headless = true,
        ["--autopilot"] = o => o.Autopilot = true,
        ["--log"] = o => o.Log = true,
        ["--help"] = o => o.Help = true,
        ["-h"] = o => o.Help = true,
    };

    /// <summary>Options with a value: the rule the value must meet, and what to do with one that meets it (false: it does not).</summary>
    static readonly Dictionary<string, (string Rule, Func<CommandLine, string, bool> Take)> Valued = new()
    {
        ["--seconds"] = (FormattableString.Invariant($"a number of seconds above 0 and at most {MaxSeconds:0}"),
            (o, v) => Number(v, 0, MaxSeconds, above: true, out double s) && Set(() => o.Seconds = s)),
        ["--frames"] = ($"a whole number of frames from 1 to {MaxFrames}",
            (o, v) => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n is >= 1 and <= MaxFrames
                && Set(() => o.Frames = n)),
        ["--fixed-dt"] = (FormattableString.Invariant($"a frame interval in seconds from {MinFixedDt} to {MaxFixedDt}"),
            (o, v) => Number(v, MinFixedDt, MaxFixedDt, above: false, out double dt) && Set(() => o.FixedDt = (float)dt)),
        ["--at"] = (FormattableString.Invariant($"a number of seconds from 0 to {MaxSeconds:0}"),
            (o, v) => Number(v, 0, MaxSeconds, above: false, out double at) && Set(() => o.ScreenshotAt = at)),
        ["--prefs"] = ("a file path (not a folder)",
            (o, v) => IsPath(v) && !Directory.Exists(v) && !EndsInSeparator(v) && Set(() => o.PrefsPath = v)),
        ["--data-dir"] = ("a folder path (not a file)",
            (o, v) => IsPath(v) && !File.Exists(v) && Set(() => o.DataDir = v)),
        ["--scene"] = ("a scene name",
            (o, v) => v.Trim().Length > 0 && !v.Any(char.IsControl) && Set(() => o.Scene = v)),
        ["--scenario"] = ("a scenario file that exists",
            (o, v) => IsPath(v) && File.Exists(v) && Set(() => o.ScenarioPath = v)),
        ["--screenshot"] = ("a .png file path in a folder that exists",
            (o, v) => IsPath(v) && v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                && Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(v))) && Set(() => o.ScreenshotPath = v)),
        ["--content"] = ("a content folder that exists",
            (o, v) => IsPath(v) && Directory.Exists(v) && Set(() => o.ContentPath = v)),
        ["--quality"] = (RenderQuality.Names,
            (o, v) => RenderQuality.TryParse(v, out var quality) && Set(() => o.Quality = quality)),
        ["--record-audio"] = ("a .wav file path (not a folder)",
            (o, v) => IsPath(v) && v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && Path.GetFileName(v).Length > ".wav".Length
                && !Directory.Exists(v) && Set(() => o.RecordAudioPath = v)),
    };

    /// <summary>Parses the arguments; on a mistake returns null and a one-line error.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        // Holds only options that take a value. A repeated flag just sets true again and is
        // accepted, while a second --seconds is a mistake even with the same number.
        var given = new HashSet<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (Flags.TryGetValue(arg, out var flag))
            {
                flag(o);
                continue;
            }
            if (!Valued.TryGetValue(arg, out var option))
                return Mistake($"unknown option {Shown(arg)} (try --help)", out error);
            if (!given.Add(arg))
                return Mistake($"{arg} is given twice", out error);
            // A following argument that starts with two dashes counts as a missing value and is
            // not consumed, so "--seconds --log" reports what --seconds needs. A single dash
            // passes: "--seconds -5" reaches Take, which refuses it and gets '-5' quoted in the
            // error. The ++i makes the loop step over the value.
            string? value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            if (value == null)
                return Mistake($"{arg} needs {option.Rule}", out error);
            if (!option.Take(o, value))
                return Mistake($"{arg} needs {option.Rule}, not {Shown(value)}", out error);
        }
        if (o.Seconds != null && o.Frames != null)
            return Mistake("give either --seconds or --frames, not both", out error);
        // Can only be tested after the loop, since --at may come before --screenshot.
        if (o.ScreenshotAt != null && o.ScreenshotPath == null)
            return Mistake("--at needs --screenshot", out error);
        if (o.ScreenshotPath != null && o.Headless)
            return Mistake("--screenshot needs the window; leave out --headless", out error);
        return o;
    }

    /// <summary>
    /// Makes an assignment usable as the last term of an &amp;&amp; chain, so it runs only when the
    /// checks before it have passed.
    /// </summary>
    static bool Set(Action set)
    {
        set();
        return true;
    }

    /// <summary>
    /// The invariant culture makes "0.5" mean the same under every locale. Exponents such as "1e3"
    /// are accepted, but "1,000" is not, and NaN and infinity are refused. With above set, min
    /// itself is excluded: 0 fails for --seconds but passes for --at.
    /// </summary>
    static bool Number(string text, double min, double max, bool above, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && (above ? value > min : value >= min) && value <= max;

    // A path the file system can take: not empty, no control characters, and one the platform can resolve.
    static bool IsPath(string text)
    {
        if (text.Trim().Length == 0 || text.Any(char.IsControl) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            return false;
        try
        {
            // Called only for the exceptions it throws on a malformed path; the result is dropped
            // and the path need not exist.
            Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Catches a folder that does not exist yet, which Directory.Exists would miss: "saves/" is
    /// refused for --prefs.
    /// </summary>
    static bool EndsInSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar);

    /// <summary>A value as the error line shows it: quoted, with line breaks and other control characters escaped.</summary>
    static string Shown(string value)
    {
        var text = new System.Text.StringBuilder("'");
        foreach (char c in value.Length > 80 ? value[..77] + "..." : value)
            text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return text.Append('\'').ToString();
    }

    /// <summary>
    /// Returns null every time, so Parse can set the error and leave in one statement.
    /// </summary>
    static CommandLine? Mistake(string message, out string error)
    {
        error = message;
        return null;
    }
}
