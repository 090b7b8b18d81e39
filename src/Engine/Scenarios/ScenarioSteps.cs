namespace CityBus.Engine.Scenarios;

using System.Globalization;
using System.Numerics;
using CityBus.Engine.Persistence;

/// <summary>How a step is read: whether it lets frames pass, and how its arguments turn into what it does.</summary>
internal sealed record StepKind(bool TakesFrames, Func<StepArguments, Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>>> Parse);

/// <summary>
/// Every step a scenario may use. An entry checks its arguments (through <see cref="StepArguments"/>, which throws
/// on the first mistake) and returns what the runner does with the checked values; a new step is one more entry.
/// </summary>
internal static class ScenarioSteps
{
    /// <summary>Game or real seconds one step may wait: more than a day of game time is a typing mistake.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>Frames one step may let pass: a day at 60 frames a second.</summary>
    public const int MaxFrames = 5_184_000;

    public static readonly IReadOnlyDictionary<string, StepKind> Table = new Dictionary<string, StepKind>
    {
        ["wait"] = Timed(a => a.Done(a.Seconds("S"), (r, step, s) => r.WaitGame(step, s))),
        ["wait-real"] = Timed(a => a.Done(a.Seconds("S"), (r, _, s) => r.WaitReal(s))),
        ["frames"] = Timed(a => a.Done(a.Count("N", MaxFrames), (_, _, n) => ScenarioRunner.Frames(n))),
        ["click"] = Timed(a => a.Done(a.Reference(), (r, step, target) => r.Press(step, target, PressKind.Click))),
        ["down"] = Timed(a => a.Done(a.Reference(), (r, step, target) => r.Press(step, target, PressKind.Down))),
        ["up"] = Timed(a => a.Done(a.Reference(), (r, step, target) => r.Press(step, target, PressKind.Up))),
        ["drag"] = Timed(a =>
        {
            var target = a.Reference();
            var by = new Vector2(a.Number("DX"), a.Number("DY"));
            return a.Done(target, (r, step, t) => r.Press(step, t, PressKind.Drag, by));
        }),
        ["key"] = Timed(a => a.Done(a.Key(), (r, _, key) => r.Key(key, down: true, up: true))),
        ["keydown"] = Timed(a => a.Done(a.Key(), (r, _, key) => r.Key(key, down: true, up: false))),
        ["keyup"] = Timed(a => a.Done(a.Key(), (r, _, key) => r.Key(key, down: false, up: true))),
        ["press"] = Timed(a => a.Done(a.Action(), (r, step, action) => r.Action(step, action, down: true, up: true))),
        ["hold"] = Timed(a => a.Done(a.Action(), (r, step, action) => r.Action(step, action, down: true, up: false))),
        ["release"] = Timed(a => a.Done(a.Action(), (r, step, action) => r.Action(step, action, down: false, up: true))),
        ["autopilot"] = Timed(a => a.Done(a.More ? a.Seconds("S") : ScenarioRunner.AutopilotSeconds, (r, step, s) => r.Autopilot(step, s))),
        ["set-pref"] = Instant(a =>
        {
            string key = a.Word("KEY");
            var value = a.OneOf("a kind", "int", "float", "text") switch
            {
                "int" => PrefValue.OfInt(a.Int("VALUE")),
                "float" => PrefValue.OfFloat(a.Number("VALUE")),
                _ => PrefValue.OfText(a.Rest("VALUE")),
            };
            return a.Done(value, (r, _, v) => r.SetPref(key, v));
        }),
        ["set-setting"] = Instant(a =>
        {
            string key = a.Word("KEY");
            return a.Done(a.Rest("VALUE"), (r, step, value) => r.SetSetting(step, key, value));
        }),
        ["restart"] = Timed(a => a.Done(0, (r, _, _) => r.Restart())),
        ["expect"] = Instant(a => a.OneOf("what to expect", "scene", "pref", "setting", "timescale", "active", "text", "log", "focus") switch
        {
            "setting" => ExpectSetting(a),
            "focus" => ExpectFocus(a),
            "scene" => a.Done(a.Word("NAME"), (r, step, name) => r.ExpectScene(step, name)),
            "pref" => ExpectPref(a),
            "timescale" => ExpectTimeScale(a),
            "active" => ExpectActive(a),
            "text" => ExpectText(a),
            _ => a.Done(a.Word("\"TEXT\""), (r, step, line) => r.ExpectLog(step, line)),
        }),
    };

    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectPref(StepArguments a)
    {
        string key = a.Word("KEY");
        string op = a.Comparison();
        return a.Done(a.Rest("VALUE"), (r, step, value) => r.ExpectPref(step, key, op, value));
    }

    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectSetting(StepArguments a)
    {
        string key = a.Word("KEY");
        string op = a.Comparison();
        return a.Done(a.Rest("VALUE"), (r, step, value) => r.ExpectSetting(step, key, op, value));
    }

    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectTimeScale(StepArguments a)
    {
        string op = a.Comparison();
        return a.Done(a.Number("VALUE"), (r, step, scale) => r.ExpectTimeScale(step, op, scale));
    }

    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectActive(StepArguments a)
    {
        var target = a.Reference();
        bool want = a.OneOf(null, "true", "false") == "true";
        return a.Done(target, (r, step, t) => r.ExpectActive(step, t, want));
    }

    /// <summary>"expect focus REF", or "expect focus none" for no focus at all.</summary>
    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectFocus(StepArguments a)
    {
        var target = a.Reference();
        ScenarioReference? wanted = target.Text == "none" ? null : target;
        return a.Done(wanted, (r, step, t) => r.ExpectFocus(step, t));
    }

    static Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> ExpectText(StepArguments a)
    {
        var target = a.Reference();
        return a.Done(a.Word("\"TEXT\""), (r, step, text) => r.ExpectText(step, target, text));
    }

    static StepKind Timed(Func<StepArguments, Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>>> parse) => new(true, parse);

    static StepKind Instant(Func<StepArguments, Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>>> parse) => new(false, parse);
}

/// <summary>
/// A step's words, read one by one against the rule each must meet. The first that breaks its rule (or a word
/// too many) throws a <see cref="FormatException"/> saying which argument and which rule.
/// </summary>
internal sealed class StepArguments(string verb, IReadOnlyList<string> words)
{
    int next;

    public bool More => next < words.Count;

    /// <summary>The step as checked: no argument left over, and the run with its checked value.</summary>
    public Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> Done<T>(T value, Func<ScenarioRunner, ScenarioStep, T, IEnumerable<bool>> run)
    {
        if (More)
            throw new FormatException($"'{verb}' takes no argument after {Said(next - 1)}; '{words[next]}' is one too many");
        return (runner, step) => run(runner, step, value);
    }

    /// <inheritdoc cref="Done{T}(T, Func{ScenarioRunner, ScenarioStep, T, IEnumerable{bool}})"/>
    public Func<ScenarioRunner, ScenarioStep, IEnumerable<bool>> Done<T>(T value, Func<ScenarioRunner, ScenarioStep, T, bool> check) =>
        Done(value, (runner, step, v) => Once(check(runner, step, v)));

    public string Word(string name) =>
        More ? words[next++] : throw new FormatException($"'{verb}' needs {name} after {Said(next - 1)}");

    /// <summary>All words left, joined by single spaces (a saved text, an expected value).</summary>
    public string Rest(string name)
    {
        string first = Word(name);
        var rest = words.Skip(next);
        next = words.Count;
        return string.Join(' ', rest.Prepend(first));
    }

    /// <summary>One of the given words; <paramref name="name"/> says what they are, or null when the words say it themselves.</summary>
    public string OneOf(string? name, params string[] options)
    {
        string list = string.Join(", ", options[..^1]) + " or " + options[^1];
        string word = Word(name ?? list);
        if (options.Contains(word))
            return word;
        throw new FormatException($"'{verb}' needs {(name == null ? list : $"{name} ({list})")}, not '{word}'");
    }

    public string Comparison() => OneOf("a comparison", "=", "==", "!=", "<", "<=", ">", ">=");

    /// <summary>A number of seconds from 0 to <see cref="ScenarioSteps.MaxSeconds"/>.</summary>
    public double Seconds(string name)
    {
        string word = Word(name);
        return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= ScenarioSteps.MaxSeconds
            ? s
            : throw Broken(name, $"a number of seconds from 0 to {ScenarioSteps.MaxSeconds.ToString(CultureInfo.InvariantCulture)}", word);
    }

    public int Count(string name, int max)
    {
        string word = Word(name);
        return int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= max
            ? n
            : throw Broken(name, $"a whole number from 0 to {max.ToString(CultureInfo.InvariantCulture)}", word);
    }

    public int Int(string name)
    {
        string word = Word(name);
        return int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw Broken(name, $"a whole number from {int.MinValue} to {int.MaxValue}", word);
    }

    public float Number(string name)
    {
        string word = Word(name);
        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw Broken(name, "a number", word);
    }

    public Key Key()
    {
        string word = Word("a key");
        return InputState.TryParseKey(word, out var key) ? key : throw Broken("K", "a key name (Up, A, Escape, Space, Return, 1, ...)", word);
    }

    /// <summary>An action's name (one word of letters and digits); which actions there are, the running game says.</summary>
    public string Action()
    {
        string word = Word("ACTION");
        return word.All(char.IsAsciiLetterOrDigit) ? word : throw Broken("ACTION", "an action's name (Confirm, Back, Up, ...)", word);
    }

    public ScenarioReference Reference()
    {
        string word = Word("an element (a name, Type.field, @Handler or @Handler(N))");
        return ScenarioReference.TryParse(word, out var reference, out string problem) ? reference : throw Broken("the element", problem, word);
    }

    string Said(int index) => index < 0 ? $"'{verb}'" : $"'{words[index]}'";

    FormatException Broken(string name, string rule, string found) =>
        new($"'{verb}' needs {name} to be {rule}, not '{found}'");

    static IEnumerable<bool> Once(bool _)
    {
        yield break;
    }
}

/// <summary>
/// An element named in a step: an object's name, a name and a path down its children ("ExitDialog/Box/No"),
/// "Type.field", or "@Handler" / "@Handler(N)" for the visible element bound to that handler (with that number as
/// its argument).
/// </summary>
public sealed record ScenarioReference(string Text, string? Handler, int? Argument)
{
    public static bool TryParse(string text, out ScenarioReference reference, out string problem)
    {
        reference = new ScenarioReference(text, null, null);
        problem = "";
        if (!text.StartsWith('@'))
            return true;
        string handler = text[1..];
        int? argument = null;
        int open = handler.IndexOf('(', StringComparison.Ordinal);
        if (open >= 0)
        {
            if (!handler.EndsWith(')') || !int.TryParse(handler[(open + 1)..^1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            {
                problem = "@Handler or @Handler(N) with N a whole number";
                return false;
            }
            argument = n;
            handler = handler[..open];
        }
        if (handler.Length == 0 || !handler.All(c => char.IsLetterOrDigit(c) || c == '_'))
        {
            problem = "@Handler or @Handler(N) with a handler name of letters, digits and '_'";
            return false;
        }
        reference = new ScenarioReference(text, handler, argument);
        return true;
    }

    public override string ToString() => Text;
}
