namespace CityBus.Engine.UI;

/// <summary>A button: a click on it calls its bound handlers, unless it is not interactable.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public List<HandlerBinding> OnClick { get; } = new();

    /// <summary>The keyboard and gamepad focus may rest here (off for buttons on a screen the arrow keys play, which have keys of their own).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The focus starts here when its screen or dialog comes up: the main button of its layer.</summary>
    public bool Primary { get; set; }

    /// <summary>
    /// Actions that press this button while it is on the topmost layer, focused or not (<see cref="MenuActions.Back"/>
    /// on a back button): through <see cref="Click"/>, so the key does exactly what a click does.
    /// </summary>
    public List<string> Shortcuts { get; } = new();

    /// <summary>Raised after the bound handlers, for code that listens to the button.</summary>
    public event Action? Clicked;

    /// <summary>True while the pointer holds it down (the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    public Rgba NormalColor { get; set; } = Rgba.White;

    public Rgba PressedColor { get; set; } = new(200, 200, 200);

    public Rgba DisabledColor { get; set; } = new(160, 160, 160, 200);

    /// <summary>Performs a click as the pointer would (used by the pointer handling and by scenarios).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        var game = Game;
        foreach (var binding in OnClick)
            binding.Invoke(game);
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception e)
        {
            game.Log.Error($"Click listener of button '{SceneObject.Name}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Whether a click calls this handler (with this argument, when one is given).</summary>
    public bool Binds(string handler, int? argument)
    {
        foreach (var binding in OnClick)
            if (binding.Matches(handler, argument))
                return true;
        return false;
    }

    /// <summary>The colour of the state the button shows.</summary>
    public Rgba CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
}
