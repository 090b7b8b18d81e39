namespace CityBus.Engine.Scenarios;

using System.Globalization;
using System.Numerics;
using System.Reflection;
using CityBus.Engine.Persistence;
using CityBus.Engine.UI;

/// <summary>
/// Plays a scenario: drives the game only through the input a player has (pointer on widgets, keys) and checks
/// only what a player could see or what is saved. It is frame-driven: <see cref="Advance"/> runs steps until one
/// needs frames to pass and returns true; the host then runs one frame and calls it again. The steps before the
/// first step that takes frames run before the first frame (before the start-up scene loads).
/// </summary>
public sealed class ScenarioRunner
{
    readonly Game game;
    readonly List<ScenarioStep> steps;
    readonly IScenarioAutopilot? autopilot;
    readonly IEnumerator<bool> script;
    long firstLogLine;

    public ScenarioRunner(Game game, List<ScenarioStep> steps, IScenarioAutopilot? autopilot = null)
    {
        this.game = game;
        this.steps = steps;
        this.autopilot = autopilot;
        firstLogLine = game.Log.TotalLines;
        script = Play().GetEnumerator();
    }

    public ScenarioFailure? Failure { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Limit on frames a single step may take before it counts as stuck.</summary>
    public int MaxFramesPerStep { get; set; } = 60 * 600;

    /// <summary>Real seconds a "wait" may see no game time pass before it counts as stuck.</summary>
    public double StandStillSeconds { get; set; } = 10;

    /// <summary>Runs the steps that come before the first step that lets frames pass.</summary>
    public void RunSetupSteps()
    {
        while (index < steps.Count && !steps[index].TakesFrames)
        {
            if (!RunInstant(steps[index]))
                return;
            index++;
        }
    }

    int index;

    /// <summary>Runs steps until one needs a frame; returns false when the scenario has ended (held or failed).</summary>
    public bool Advance()
    {
        if (Finished)
            return false;
        if (script.MoveNext())
            return true;
        Finished = true;
        autopilot?.Disengage(game);
        return false;
    }

    IEnumerable<bool> Play()
    {
        for (; index < steps.Count; index++)
        {
            var step = steps[index];
            if (!step.TakesFrames)
            {
                if (!RunInstant(step))
                    yield break;
                continue;
            }
            foreach (var frame in RunTimed(step))
                yield return frame;
            if (Failure != null)
                yield break;
        }
    }

    bool Fail(ScenarioStep step, string expected, string found)
    {
        Failure = new ScenarioFailure(step, expected, found);
        return false;
    }

    // ---- steps without frames ----

    bool RunInstant(ScenarioStep step)
    {
        try
        {
            return step.Verb switch
            {
                "set-pref" => SetPref(step),
                "expect" => Expect(step),
                _ => Fail(step, "a known step", step.Verb),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return Fail(step, "a well-formed step", e.Message);
        }
    }

    bool SetPref(ScenarioStep step)
    {
        Need(step, 3);
        string key = step.Args[0], kind = step.Args[1], value = string.Join(' ', step.Args.Skip(2));
        switch (kind)
        {
            case "int": game.Prefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": game.Prefs.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
            case "text": game.Prefs.SetString(key, value); break;
            default: return Fail(step, "int, float or text", kind);
        }
        return true;
    }

    bool Expect(ScenarioStep step)
    {
        Need(step, 2);
        var a = step.Args;
        switch (a[0])
        {
            case "scene":
                return game.Scenes.ActiveSceneName == a[1] || Fail(step, $"scene {a[1]}", $"scene {game.Scenes.ActiveSceneName}");
            case "timescale":
                Need(step, 3);
                float scale = float.Parse(a[2], CultureInfo.InvariantCulture);
                return Compare(game.Time.TimeScale.CompareTo(scale), a[1]) || Fail(step, $"time scale {a[1]} {a[2]}", $"{game.Time.TimeScale}");
            case "pref":
                Need(step, 4);
                return ExpectPref(step, a[1], a[2], string.Join(' ', a.Skip(3)));
            case "active":
                Need(step, 3);
                bool want = bool.Parse(a[2]);
                var obj = Resolve(a[1]);
                bool active = obj is { ActiveInHierarchy: true };
                return active == want || Fail(step, $"{a[1]} active {want}", obj == null ? "no such object" : $"active {active}");
            case "text":
                Need(step, 3);
                var textObj = Resolve(a[1]);
                var text = textObj?.GetComponent<Text>() ?? textObj?.GetComponentInChildren<Text>(includeInactive: true);
                if (text == null)
                    return Fail(step, $"a text \"{a[2]}\"", textObj == null ? "no such object" : "no text on it");
                return text.Content == a[2] || Fail(step, $"\"{a[2]}\"", $"\"{text.Content}\"");
            case "log":
                return game.Log.Contains(a[1], firstLogLine) || Fail(step, $"a log line \"{a[1]}\"", LastLines());
            default:
                return Fail(step, "scene, pref, timescale, active, text or log", a[0]);
        }
    }

    bool ExpectPref(ScenarioStep step, string key, string op, string value)
    {
        bool has = game.Prefs.TryGet(key, out PrefValue stored);
        int cmp;
        string found;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && (!has || stored.Kind == PrefKind.Int))
        {
            int v = has ? stored.Int : 0;
            cmp = v.CompareTo(i);
            found = has ? v.ToString(CultureInfo.InvariantCulture) : "missing (reads 0)";
        }
        else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && (!has || stored.Kind != PrefKind.Text))
        {
            float v = !has ? 0f : stored.Kind == PrefKind.Float ? stored.Float : stored.Int;
            cmp = v.CompareTo(f);
            found = has ? v.ToString(CultureInfo.InvariantCulture) : "missing (reads 0)";
        }
        else
        {
            string v = has && stored.Kind == PrefKind.Text ? stored.Text ?? "" : has ? stored.ToString() : "";
            cmp = string.CompareOrdinal(v, value);
            found = has ? $"\"{v}\"" : "missing";
        }
        return Compare(cmp, op) || Fail(step, $"{key} {op} {value}", found);
    }

    static bool Compare(int cmp, string op) => op switch
    {
        "=" or "==" => cmp == 0,
        "!=" => cmp != 0,
        "<" => cmp < 0,
        "<=" => cmp <= 0,
        ">" => cmp > 0,
        ">=" => cmp >= 0,
        _ => throw new FormatException($"unknown comparison '{op}'"),
    };

    string LastLines()
    {
        var lines = game.Log.LinesSince(firstLogLine);
        return lines.Count == 0 ? "no log lines" : "last lines: " + string.Join(" | ", lines.TakeLast(5));
    }

    static void Need(ScenarioStep step, int count)
    {
        if (step.Args.Count < count)
            throw new FormatException($"'{step.Verb}' needs {count} arguments");
    }

    // ---- steps that let frames pass ----

    IEnumerable<bool> RunTimed(ScenarioStep step)
    {
        var a = step.Args;
        switch (step.Verb)
        {
            case "frames":
                for (int n = ParseInt(step, 0); n > 0; n--)
                    yield return true;
                break;
            case "wait":
                {
                    double until = game.Time.Time + ParseFloat(step, 0);
                    int guard = 0;
                    double lastTime = game.Time.Time, stillSince = game.Time.UnscaledTime;
                    while (game.Time.Time < until - 1e-6)
                    {
                        if (game.Time.Time != lastTime)
                        {
                            lastTime = game.Time.Time;
                            stillSince = game.Time.UnscaledTime;
                        }
                        if (++guard > MaxFramesPerStep || game.Time.UnscaledTime - stillSince > StandStillSeconds)
                        {
                            Fail(step, "game time to pass", $"game time stood still (time scale {game.Time.TimeScale}); use wait-real for a frozen screen");
                            yield break;
                        }
                        yield return true;
                    }
                    break;
                }
            case "wait-real":
                {
                    double until = game.Time.UnscaledTime + ParseFloat(step, 0);
                    while (game.Time.UnscaledTime < until - 1e-6)
                        yield return true;
                    break;
                }
            case "key" or "keydown" or "keyup":
                {
                    if (a.Count < 1 || !InputState.TryParseKey(a[0], out var key))
                    {
                        Fail(step, "a key name", a.Count < 1 ? "nothing" : a[0]);
                        yield break;
                    }
                    if (step.Verb != "keyup")
                    {
                        game.Input.SetKey(key, true);
                        yield return true;
                    }
                    if (step.Verb != "keydown")
                    {
                        game.Input.SetKey(key, false);
                        yield return true;
                    }
                    break;
                }
            case "click" or "down" or "up" or "drag":
                foreach (var f in Press(step))
                    yield return f;
                break;
            case "autopilot":
                foreach (var f in Autopilot(step))
                    yield return f;
                break;
        }
    }

    IEnumerable<bool> Press(ScenarioStep step)
    {
        if (step.Args.Count < 1)
        {
            Fail(step, "an element", "nothing");
            yield break;
        }
        string reference = step.Args[0];
        var element = Resolve(reference, visibleOnly: true);
        if (element == null || !game.Ui.IsVisible(element))
        {
            Fail(step, $"{reference} visible", element == null ? "no such object" : "not visible");
            yield break;
        }
        if (step.Verb != "up")
        {
            var button = element.GetComponent<Button>();
            if (button is { Interactable: false })
            {
                Fail(step, $"{reference} interactable", "not interactable");
                yield break;
            }
            if (game.Ui.IsCovered(element, out var by))
            {
                Fail(step, $"{reference} not covered", $"covered by {by?.Path}");
                yield break;
            }
        }
        var at = game.Ui.CenterOf(element);
        if (step.Verb == "up")
        {
            game.Input.SetPointer(at, false);
            yield return true;
            yield break;
        }
        game.Input.SetPointer(at, false);
        yield return true;
        game.Input.SetPointer(at, true);
        yield return true;
        if (step.Verb == "drag")
        {
            var delta = new Vector2(ParseFloat(step, 1), ParseFloat(step, 2));
            const int moves = 6;
            for (int i = 1; i <= moves; i++)
            {
                game.Input.SetPointer(at + delta * i / moves, true);
                yield return true;
            }
            game.Input.SetPointer(at + delta, false);
            yield return true;
        }
        else if (step.Verb == "click")
        {
            game.Input.SetPointer(at, false);
            yield return true;
        }
    }

    IEnumerable<bool> Autopilot(ScenarioStep step)
    {
        if (autopilot == null)
        {
            Fail(step, "an autopilot", "this game has none");
            yield break;
        }
        float seconds = step.Args.Count > 0 ? ParseFloat(step, 0) : 600f;
        double until = game.Time.UnscaledTime + seconds;
        autopilot.Engage(game);
        while (!autopilot.LevelOver(game) && game.Time.UnscaledTime < until)
            yield return true;
        autopilot.Disengage(game);
    }

    int ParseInt(ScenarioStep step, int i) => int.Parse(step.Args[i], CultureInfo.InvariantCulture);

    float ParseFloat(ScenarioStep step, int i) => float.Parse(step.Args[i], CultureInfo.InvariantCulture);

    // ---- references ----

    /// <summary>
    /// A scene object named by REF: its exact name; "Type.field" (the object held by that field of the first
    /// script of that type); or "@Handler" / "@Handler(N)" (the visible element bound to that handler).
    /// </summary>
    public SceneObject? Resolve(string reference, bool visibleOnly = false)
    {
        if (reference.StartsWith('@'))
        {
            string handler = reference[1..];
            int? arg = null;
            int open = handler.IndexOf('(');
            if (open > 0 && handler.EndsWith(')'))
            {
                arg = int.Parse(handler[(open + 1)..^1], CultureInfo.InvariantCulture);
                handler = handler[..open];
            }
            var bound = game.Ui.FindElementsBoundTo(handler, arg);
            return bound.Count > 0 ? bound[0] : null;
        }
        int dot = reference.IndexOf('.');
        if (dot > 0 && game.FindIncludingInactive(reference) == null)
        {
            string typeName = reference[..dot], field = reference[(dot + 1)..];
            foreach (var root in game.Scenes.AllRoots())
            {
                var scripts = new List<ScriptComponent>();
                root.GetComponentsInChildren(scripts, includeInactive: true);
                foreach (var s in scripts)
                {
                    if (s.GetType().Name != typeName)
                        continue;
                    object? value = s.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(s)
                        ?? s.GetType().GetProperty(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(s);
                    return value switch
                    {
                        SceneObject o => o,
                        Component c => c.OwnerOrNull,
                        _ => null,
                    };
                }
            }
            return null;
        }
        return visibleOnly ? game.Find(reference) ?? game.FindIncludingInactive(reference) : game.FindIncludingInactive(reference);
    }
}
