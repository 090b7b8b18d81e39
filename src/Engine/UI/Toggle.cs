namespace BusEngine.UI;

/// <summary>An on/off option with a tick mark object shown while it is on.</summary>
public sealed class Toggle : Behaviour
{
    bool isOn;

    public bool Interactable { get; set; } = true;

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
        foreach (var b in OnChanged)
            b.Invoke(Game);
        Changed?.Invoke(IsOn);
    }
}
