namespace CityBus.Engine.UI;

/// <summary>An on/off option with a tick mark object shown while it is on.</summary>
public sealed class Toggle : Behaviour
{
    bool isOn;

    public bool Interactable { get; set; } = true;

    /// <summary>The keyboard and gamepad focus may rest here; the confirm action flips it.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The tick shown while on.</summary>
    public SceneObject? Tick { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            Tick?.SetActive(value);
        }
    }

    public List<HandlerBinding> OnChanged { get; } = new();

    public event Action<bool>? Changed;

    public void Flip()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        IsOn = !IsOn;
        var game = Game;
        foreach (var b in OnChanged)
            b.Invoke(game);
        try
        {
            Changed?.Invoke(IsOn);
        }
        catch (Exception e)
        {
            game.Log.Error($"Change listener of toggle '{SceneObject.Name}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Whether a change calls this handler (with this argument, when one is given).</summary>
    public bool Binds(string handler, int? argument)
    {
        foreach (var binding in OnChanged)
            if (binding.Matches(handler, argument))
                return true;
        return false;
    }
}
