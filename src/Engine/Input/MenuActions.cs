namespace CityBus.Engine;

/// <summary>
/// The actions every menu answers (the user interface's focus reads them): move the focus, press the focused
/// element, go back, and step through tabs. The game adds its own actions beside them.
/// </summary>
public static class MenuActions
{
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Confirm = "Confirm";
    public const string Back = "Back";
    public const string NextTab = "NextTab";
    public const string PreviousTab = "PreviousTab";

    /// <summary>Arrows, Tab and Shift+Tab, Return or Space, Escape or Backspace; the D-pad or left stick, South, East and the bumpers.</summary>
    public static void Define(InputBindings bindings)
    {
        bindings.Define(Up, "Up, Pad DpadUp, Pad LeftStickUp");
        bindings.Define(Down, "Down, Pad DpadDown, Pad LeftStickDown");
        bindings.Define(Left, "Left, Pad DpadLeft, Pad LeftStickLeft");
        bindings.Define(Right, "Right, Pad DpadRight, Pad LeftStickRight");
        bindings.Define(Confirm, "Return, Space, Pad South");
        bindings.Define(Back, "Escape, Backspace, Pad East");
        bindings.Define(NextTab, "Tab, Pad RightShoulder");
        bindings.Define(PreviousTab, "Shift+Tab, Pad LeftShoulder");
    }
}
