namespace CityBus.Game;

using System.Text;
using CityBus.Engine;

/// <summary>What the player drives with right now, as far as the help card is concerned.</summary>
public enum ControlDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// The help card's words: the driving actions as they are bound now (a rebound key shows as rebound) on one
/// device, for one steering scheme and track. An action with nothing bound on that device is left out.
/// </summary>
public static class ControlsHelpText
{
    public static string Title(ControlDevice device) => device == ControlDevice.Gamepad ? "CONTROLS: GAMEPAD" : "CONTROLS: KEYBOARD";

    /// <summary>One control a line, the keys first; the on-screen controls of the scheme last.</summary>
    public static string Lines(InputBindings bindings, ControlDevice device, bool steeringWheel, bool stunt)
    {
        var lines = new List<string>();
        void Add(string what, params string[] actions)
        {
            var bound = actions.Select(a => Names(bindings, a, device)).ToList();
            if (bound.All(b => b.Length > 0))
                lines.Add($"{string.Join(" / ", bound)}: {what}");
        }
        Add("accelerate", DrivingActions.Accelerate);
        Add("brake, then reverse", DrivingActions.Brake);
        Add(steeringWheel ? "turn the wheel" : "steer", DrivingActions.SteerLeft, DrivingActions.SteerRight);
        if (stunt)
            Add("nitro", DrivingActions.Nitro);
        Add("reset the bus", DrivingActions.Reset);
        Add("pause", DrivingActions.Pause);
        Add("look back", DrivingActions.LookBack);
        Add("show or hide this card", DrivingActions.Help);
        string screen = steeringWheel ? "the wheel and the pedals" : "the arrows and the pedals";
        lines.Add(stunt ? $"On screen: {screen}, the lightning for nitro" : $"On screen: {screen}");
        return string.Join("\n", lines);
    }

    /// <summary>The keys or gamepad parts of one action, as a player reads them ("Up, W"; "right trigger").</summary>
    static string Names(InputBindings bindings, string action, ControlDevice device)
    {
        string names = device == ControlDevice.Keyboard ? bindings.DescribeKeys(action) : bindings.DescribePad(action);
        Func<string, string> readable = device == ControlDevice.Keyboard ? KeyName : PadName;
        return string.Join(", ", names.Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(readable));
    }

    /// <summary>"LeftShift" reads "Left Shift"; "Shift+Tab" stays as it is.</summary>
    static string KeyName(string key)
    {
        var words = new StringBuilder();
        for (int i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && char.IsLower(key[i - 1]))
                words.Append(' ');
            words.Append(key[i]);
        }
        return words.ToString();
    }

    /// <summary>"Pad RightTrigger" reads "right trigger", "Pad LeftStickLeft" "left stick left", "Pad DpadUp" "D-pad up".</summary>
    static string PadName(string binding)
    {
        string part = binding.StartsWith("Pad ", StringComparison.Ordinal) ? binding[4..] : binding;
        if (part == "Select")
            return "Back";
        if (part.StartsWith("Dpad", StringComparison.Ordinal))
            return "D-pad " + part[4..].ToLowerInvariant();
        var words = new StringBuilder();
        foreach (char c in part)
        {
            if (char.IsUpper(c) && words.Length > 0)
                words.Append(' ');
            words.Append(char.ToLowerInvariant(c));
        }
        // The face buttons by their place, as the README names them.
        return words.ToString() switch
        {
            "south" or "east" or "west" or "north" or "start" => part,
            "left shoulder" => "left bumper",
            "right shoulder" => "right bumper",
            var w => w,
        };
    }
}
