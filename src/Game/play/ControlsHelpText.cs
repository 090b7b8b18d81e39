namespace CityBus.Game;

/// <summary>What the player drives with right now, as far as the help card is concerned.</summary>
public enum ControlDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>The help card's words: the controls of one device and steering scheme, on one track.</summary>
public static class ControlsHelpText
{
    public static string Title(ControlDevice device) => device == ControlDevice.Gamepad ? "CONTROLS: GAMEPAD" : "CONTROLS: KEYBOARD";

    /// <summary>One control a line, the keys first; the on-screen controls of the scheme last.</summary>
    public static string Lines(ControlDevice device, bool steeringWheel, bool stunt)
    {
        var lines = new List<string>();
        if (device == ControlDevice.Gamepad)
        {
            lines.Add("Right trigger: accelerate");
            lines.Add("Left trigger: brake, then reverse");
            lines.Add(steeringWheel ? "Left stick: turn the wheel" : "Left stick or D-pad: steer");
            lines.Add("Start: pause");
            lines.Add("A: reset the bus, or press the panel's button");
            lines.Add("Back: this card");
        }
        else
        {
            lines.Add("Up or W: accelerate");
            lines.Add("Down or S: brake, then reverse");
            lines.Add(steeringWheel ? "Left, Right or A, D: turn the wheel" : "Left, Right or A, D: steer");
            lines.Add("Space, P or Escape: pause");
            lines.Add("Enter: reset the bus, or press the panel's button");
            lines.Add("F1: this card");
        }
        string screen = steeringWheel ? "drag the wheel, hold the pedals" : "hold the arrows and the pedals";
        lines.Add(stunt ? $"On screen: {screen}, and the lightning for nitro" : $"On screen: {screen}");
        return string.Join("\n", lines);
    }
}
