namespace CityBus.App;

using System.Globalization;

/// <summary>The executable's options. Parse errors are one line for the player.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    public long? Frames { get; private set; }
    public float FixedDt { get; private set; } = 1f / 60f;
    public string? PrefsPath { get; private set; }
    public string? Scene { get; private set; }
    public string? ScenarioPath { get; private set; }
    public bool Autopilot { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public double ScreenshotAt { get; private set; } = 1.0;
    public bool Log { get; private set; }
    public string? ContentPath { get; private set; }
    public bool Help { get; private set; }

    public const string Usage =
        "usage: BusGame [--headless] [--seconds S | --frames N] [--fixed-dt D] [--prefs PATH] [--scene NAME]\n" +
        "               [--scenario FILE] [--autopilot] [--screenshot PATH [--at S]] [--log] [--content DIR]";

    /// <summary>Parses the arguments; on a mistake returns null and a one-line error.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--log": o.Log = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--seconds":
                    if (!PositiveDouble(Value(), out double s)) return Bad(arg, "a number of seconds above 0", out error);
                    o.Seconds = s;
                    break;
                case "--at":
                    if (!PositiveDouble(Value(), out double at, allowZero: true)) return Bad(arg, "a number of seconds", out error);
                    o.ScreenshotAt = at;
                    break;
                case "--frames":
                    if (!long.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n <= 0)
                        return Bad(arg, "a whole number of frames above 0", out error);
                    o.Frames = n;
                    break;
                case "--fixed-dt":
                    if (!PositiveDouble(Value(), out double dt) || dt > 0.1) return Bad(arg, "a frame interval in seconds, above 0 and at most 0.1", out error);
                    o.FixedDt = (float)dt;
                    break;
                case "--prefs": if ((o.PrefsPath = Value()) == null) return Bad(arg, "a file path", out error); break;
                case "--scene": if ((o.Scene = Value()) == null) return Bad(arg, "a scene name", out error); break;
                case "--scenario": if ((o.ScenarioPath = Value()) == null) return Bad(arg, "a scenario file", out error); break;
                case "--screenshot": if ((o.ScreenshotPath = Value()) == null) return Bad(arg, "a PNG file path", out error); break;
                case "--content": if ((o.ContentPath = Value()) == null) return Bad(arg, "a content folder", out error); break;
                default:
                    error = $"unknown option '{arg}' (try --help)";
                    return null;
            }
        }
        if (o.Seconds != null && o.Frames != null)
        {
            error = "give either --seconds or --frames, not both";
            return null;
        }
        if (o.ScenarioPath != null && !File.Exists(o.ScenarioPath))
        {
            error = $"scenario file not found: {o.ScenarioPath}";
            return null;
        }
        if (o.ContentPath != null && !Directory.Exists(o.ContentPath))
        {
            error = $"content folder not found: {o.ContentPath}";
            return null;
        }
        if (o.ScreenshotPath != null && o.Headless)
        {
            error = "--screenshot needs the window; leave out --headless";
            return null;
        }
        return o;
    }

    static bool PositiveDouble(string? text, out double value, bool allowZero = false) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && (allowZero ? value >= 0 : value > 0);

    static CommandLine? Bad(string option, string what, out string error)
    {
        error = $"{option} needs {what}";
        return null;
    }
}
