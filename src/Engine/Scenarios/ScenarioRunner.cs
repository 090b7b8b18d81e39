namespace CityBus.Engine.Scenarios;

using System.Globalization;
using System.Numerics;
using System.Reflection;
using CityBus.Engine.Persistence;
using CityBus.Engine.Settings;
using CityBus.Engine.UI;

/// <summary>
/// Plays a scenario: drives the game only through the input a player has (pointer on widgets, keys, the actions
/// through the keys or buttons bound to them) and checks
/// only what a player could see or what is saved. It is frame-driven: <see cref="Advance"/> runs steps until one
/// needs frames to pass and returns true; the host then runs one frame and calls it again. The steps before the
/// first step that takes frames run before the first frame (before the start-up scene loads).
/// </summary>
public sealed class ScenarioRunner
{
    readonly List<ScenarioStep> steps;
    Game game;
    IScenarioAutopilot? autopilot;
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

    /// <summary>
    /// A "restart" step asks for the game to be closed and started again on the same files: <see cref="Advance"/>
    /// says stop, and the caller disposes the game, creates it anew and hands it to <see cref="Continue"/>.
    /// </summary>
    public bool RestartWanted { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Real seconds a "wait" may see no game time pass before it counts as stuck.</summary>
    public double StandStillSeconds { get; set; } = 10;

    /// <summary>How long "autopilot" without a number lets the bot play, in unscaled seconds.</summary>
    public const double AutopilotSeconds = 600;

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
        if (Finished || RestartWanted)
            return false;
        if (script.MoveNext())
            return !RestartWanted;
        Finished = true;
        autopilot?.Disengage(game);
        return false;
    }

    /// <summary>Goes on with the steps after a "restart" in the game started anew.</summary>
    public void Continue(Game restarted, IScenarioAutopilot? restartedAutopilot = null)
    {
        if (!RestartWanted)
            throw new InvalidOperationException("the scenario asked for no restart");
        game = restarted;
        autopilot = restartedAutopilot;
        firstLogLine = restarted.Log.TotalLines;
        RestartWanted = false;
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
            foreach (var frame in step.Run(this, step))
                yield return frame;
            if (Failure != null)
                yield break;
        }
    }

    bool RunInstant(ScenarioStep step)
    {
        foreach (var _ in step.Run(this, step))
        {
        }
        return Failure == null;
    }

    bool Fail(ScenarioStep step, string expected, string found)
    {
        Failure = new ScenarioFailure(step, expected, found);
        return false;
    }

    // ---- steps without frames (their arguments were checked when the file was read) ----

    internal bool SetPref(string key, PrefValue value)
    {
        switch (value.Kind)
        {
            case PrefKind.Int: game.Prefs.SetInt(key, value.Int); break;
            case PrefKind.Float: game.Prefs.SetFloat(key, value.Float); break;
            default: game.Prefs.SetString(key, value.Text ?? ""); break;
        }
        return true;
    }

    internal IEnumerable<bool> Restart()
    {
        autopilot?.Disengage(game);
        RestartWanted = true;
        yield return true;
    }

    internal bool SetSetting(ScenarioStep step, string key, string value)
    {
        var settings = game.Settings;
        switch (settings.Find(key))
        {
            case RangeSetting range:
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    return Fail(step, $"{key} set to a whole number", value);
                settings.Set(range, n);
                return true;
            case SwitchSetting on:
                if (SwitchWord(value) is not bool b)
                    return Fail(step, $"{key} set to on or off", value);
                settings.Set(on, b);
                return true;
            case ChoiceSetting choice:
                if (choice.Normalize(value) == null)
                    return Fail(step, $"{key} set to one of {string.Join(", ", choice.Values)}", value);
                settings.Set(choice, value);
                return true;
            default:
                if (!key.StartsWith(InputBindings.StoreKeyPrefix, StringComparison.Ordinal))
                    return Fail(step, "a setting or an action's stored bindings (" + InputBindings.StoreKeyPrefix + "ACTION)", key);
                settings.File.SetString(key, value);
                // A stored binding is read when its action is defined, which was before this step: read it again.
                game.Actions.Bindings.Reload();
                return true;
        }
    }

    /// <summary>A setting as it reads (a stored value it does not take reads as the nearest sane one).</summary>
    internal bool ExpectSetting(ScenarioStep step, string key, string op, string value)
    {
        var settings = game.Settings;
        var setting = settings.Find(key);
        if (setting is RangeSetting range)
        {
            int have = settings.Get(range);
            return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int want)
                ? Compare(have.CompareTo(want), op) || Fail(step, $"{key} {op} {value}", have.ToString(CultureInfo.InvariantCulture))
                : Fail(step, $"{key} compared with a whole number", value);
        }
        string? found = setting switch
        {
            SwitchSetting on => settings.Get(on) ? "on" : "off",
            ChoiceSetting choice => settings.Get(choice),
            _ => settings.File.TryGet(key, out var stored) && stored.Kind == PrefKind.Text ? stored.Text ?? "" : null,
        };
        if (found == null)
            return Fail(step, $"{key} {op} {value}", settings.File.HasKey(key) ? "a stored value that is not a text" : "no such setting");
        if (setting is SwitchSetting && SwitchWord(value) is bool wanted)
            value = wanted ? "on" : "off";
        return Compare(string.Compare(found, value, StringComparison.OrdinalIgnoreCase), op) || Fail(step, $"{key} {op} {value}", $"\"{found}\"");
    }

    static bool? SwitchWord(string value) => value.ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        _ => null,
    };

    internal bool ExpectScene(ScenarioStep step, string name) =>
        game.Scenes.ActiveSceneName == name || Fail(step, $"scene {name}", $"scene {game.Scenes.ActiveSceneName}");

    internal bool ExpectTimeScale(ScenarioStep step, string op, float scale) =>
        Compare(game.Time.TimeScale.CompareTo(scale), op)
        || Fail(step, $"time scale {op} {scale.ToString(CultureInfo.InvariantCulture)}", game.Time.TimeScale.ToString(CultureInfo.InvariantCulture));

    internal bool ExpectActive(ScenarioStep step, ScenarioReference reference, bool want)
    {
        var obj = Resolve(reference);
        bool active = obj is { ActiveInHierarchy: true };
        return active == want || Fail(step, $"{reference} active {want}", obj == null ? "no such object" : $"active {active}");
    }

    internal bool ExpectText(ScenarioStep step, ScenarioReference reference, string expected)
    {
        var textObj = Resolve(reference);
        var text = textObj?.GetComponent<Text>() ?? textObj?.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null)
            return Fail(step, $"a text \"{expected}\"", textObj == null ? "no such object" : "no text on it");
        return text.Content == expected || Fail(step, $"\"{expected}\"", $"\"{text.Content}\"");
    }

    internal bool ExpectFocus(ScenarioStep step, ScenarioReference? reference)
    {
        var focused = game.Ui.Focus.Focused;
        if (reference == null)
            return focused == null || Fail(step, "no focus", $"the focus on {focused.Path}");
        var wanted = Resolve(reference, visibleOnly: true);
        return (wanted != null && wanted == focused)
            || Fail(step, $"the focus on {reference}", focused == null ? "no focus" : $"the focus on {focused.Path}");
    }

    internal bool ExpectLog(ScenarioStep step, string line) =>
        game.Log.Contains(line, firstLogLine) || Fail(step, $"a log line \"{line}\"", LastLines());

    internal bool ExpectPref(ScenarioStep step, string key, string op, string value)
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

    // The comparison was checked when the file was read.
    static bool Compare(int cmp, string op) => op switch
    {
        "=" or "==" => cmp == 0,
        "!=" => cmp != 0,
        "<" => cmp < 0,
        "<=" => cmp <= 0,
        ">" => cmp > 0,
        _ => cmp >= 0,
    };

    string LastLines()
    {
        var lines = game.Log.LinesSince(firstLogLine);
        return lines.Count == 0 ? "no log lines" : "last lines: " + string.Join(" | ", lines.TakeLast(5));
    }

    // ---- steps that let frames pass ----

    internal static IEnumerable<bool> Frames(int count)
    {
        for (int n = count; n > 0; n--)
            yield return true;
    }

    /// <summary>
    /// Lets game time pass for as long as the step says, however many frames that takes; only a wait that sees no
    /// game time pass at all for <see cref="StandStillSeconds"/> of unscaled time fails.
    /// </summary>
    internal IEnumerable<bool> WaitGame(ScenarioStep step, double seconds)
    {
        double until = game.Time.Time + seconds;
        double lastTime = game.Time.Time, stillSince = game.Time.UnscaledTime;
        while (game.Time.Time < until - 1e-6)
        {
            if (game.Time.Time != lastTime)
            {
                lastTime = game.Time.Time;
                stillSince = game.Time.UnscaledTime;
            }
            if (game.Time.UnscaledTime - stillSince > StandStillSeconds)
            {
                Fail(step, "game time to pass",
                    $"game time stood still for {StandStillSeconds.ToString(CultureInfo.InvariantCulture)} s (time scale {game.Time.TimeScale.ToString(CultureInfo.InvariantCulture)}); use wait-real for a frozen screen");
                yield break;
            }
            yield return true;
        }
    }

    internal IEnumerable<bool> WaitReal(double seconds)
    {
        double until = game.Time.UnscaledTime + seconds;
        while (game.Time.UnscaledTime < until - 1e-6)
            yield return true;
    }

    internal IEnumerable<bool> Key(Key key, bool down, bool up)
    {
        if (down)
        {
            game.Input.SetKey(key, true);
            yield return true;
        }
        if (up)
        {
            game.Input.SetKey(key, false);
            yield return true;
        }
    }

    /// <summary>Presses, or holds or lets go of, an action through what a player would press for it.</summary>
    internal IEnumerable<bool> Action(ScenarioStep step, string action, bool down, bool up)
    {
        if (ActionInput(action) is not InputBinding binding)
        {
            Fail(step, "an action with a key or button (" + string.Join(", ", game.Actions.Bindings.Actions) + ")", action);
            yield break;
        }
        if (down)
        {
            Work(binding, true);
            yield return true;
        }
        if (up)
        {
            Work(binding, false);
            yield return true;
        }
    }

    /// <summary>
    /// What a player would press for the action: its first key that works no other action (so the step means this
    /// action alone), else its first key, else its first gamepad button or axis; null for an action nothing works.
    /// </summary>
    InputBinding? ActionInput(string action)
    {
        var bindings = game.Actions.Bindings;
        var own = bindings.Get(action);
        foreach (var b in own)
            if (b.Kind == BindingKind.Key && !bindings.Actions.Any(other => other != action && bindings.Get(other).Contains(b)))
                return b;
        foreach (var b in own)
            if (b.Kind == BindingKind.Key)
                return b;
        return own.Count > 0 ? own[0] : null;
    }

    /// <summary>Presses or lets go of one binding as the host would write it: its modifiers with a key, an axis at full travel.</summary>
    void Work(InputBinding binding, bool down)
    {
        var input = game.Input;
        switch (binding.Kind)
        {
            case BindingKind.Key:
                if (binding.Modifiers.HasFlag(KeyModifiers.Shift))
                    input.SetKey(Engine.Key.LeftShift, down);
                if (binding.Modifiers.HasFlag(KeyModifiers.Control))
                    input.SetKey(Engine.Key.LeftControl, down);
                if (binding.Modifiers.HasFlag(KeyModifiers.Alt))
                    input.SetKey(Engine.Key.LeftAlt, down);
                input.SetKey(binding.Key, down);
                break;
            case BindingKind.PadButton:
                input.SetGamepadButton(binding.Button, down);
                break;
            default:
                float v = down ? 1f : 0f;
                switch (binding.Axis)
                {
                    case PadAxis.LeftTrigger: input.RawLeftTrigger = v; break;
                    case PadAxis.RightTrigger: input.RawRightTrigger = v; break;
                    case PadAxis.LeftStickLeft: input.RawLeftStick = new Vector2(-v, 0f); break;
                    case PadAxis.LeftStickRight: input.RawLeftStick = new Vector2(v, 0f); break;
                    case PadAxis.LeftStickUp: input.RawLeftStick = new Vector2(0f, v); break;
                    default: input.RawLeftStick = new Vector2(0f, -v); break;
                }
                break;
        }
    }

    internal IEnumerable<bool> Press(ScenarioStep step, ScenarioReference reference, PressKind kind, Vector2 drag = default)
    {
        var element = Resolve(reference, visibleOnly: true);
        if (element == null || !game.Ui.IsVisible(element))
        {
            Fail(step, $"{reference} visible", element == null ? "no such object" : "not visible");
            yield break;
        }
        if (kind != PressKind.Up)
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
        if (kind == PressKind.Up)
        {
            game.Input.SetPointer(at, false);
            yield return true;
            yield break;
        }
        game.Input.SetPointer(at, false);
        yield return true;
        game.Input.SetPointer(at, true);
        yield return true;
        if (kind == PressKind.Drag)
        {
            const int moves = 6;
            for (int i = 1; i <= moves; i++)
            {
                game.Input.SetPointer(at + drag * i / moves, true);
                yield return true;
            }
            game.Input.SetPointer(at + drag, false);
            yield return true;
        }
        else if (kind == PressKind.Click)
        {
            game.Input.SetPointer(at, false);
            yield return true;
        }
    }

    internal IEnumerable<bool> Autopilot(ScenarioStep step, double seconds)
    {
        if (autopilot == null)
        {
            Fail(step, "an autopilot", "this game has none");
            yield break;
        }
        double until = game.Time.UnscaledTime + seconds;
        autopilot.Engage(game);
        while (!autopilot.LevelOver(game) && game.Time.UnscaledTime < until)
            yield return true;
        autopilot.Disengage(game);
    }

    // ---- references ----

    /// <summary>
    /// A scene object named by REF: its exact name; "Name/child" (down from the object of that name by the
    /// children's names); "Type.field" (the object held by that field of the first script of that type); or
    /// "@Handler" / "@Handler(N)" (the visible element bound to that handler).
    /// </summary>
    public SceneObject? Resolve(string reference, bool visibleOnly = false) =>
        ScenarioReference.TryParse(reference, out var parsed, out _) ? Resolve(parsed, visibleOnly) : null;

    public SceneObject? Resolve(ScenarioReference reference, bool visibleOnly = false)
    {
        if (reference.Handler is { } handler)
        {
            var bound = game.Ui.FindElementsBoundTo(handler, reference.Argument);
            return bound.Count > 0 ? bound[0] : null;
        }
        string name = reference.Text;
        int slash = name.IndexOf('/', 1);
        if (slash > 0)
        {
            // "Name/child/child": the first object of that name, then down its children by name.
            string first = name[..slash].TrimStart('/');
            var start = (visibleOnly ? game.Find(first) : null) ?? game.FindIncludingInactive(first);
            return start?.FindByPath(name[(slash + 1)..]);
        }
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot > 0 && game.FindIncludingInactive(name) == null)
        {
            string typeName = name[..dot], field = name[(dot + 1)..];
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
        return visibleOnly ? game.Find(name) ?? game.FindIncludingInactive(name) : game.FindIncludingInactive(name);
    }
}

/// <summary>What a pointer step does on its element.</summary>
internal enum PressKind
{
    Click,
    Down,
    Up,
    Drag,
}
