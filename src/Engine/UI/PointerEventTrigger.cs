namespace BusEngine.UI;

/// <summary>One entry of a pointer-event trigger: which event, and what it calls.</summary>
public sealed class PointerEventEntry
{
    public PointerEventEntry(PointerEventKind kind, Action<PointerEventData> callback)
    {
        Kind = kind;
        Callback = callback;
    }

    public PointerEventEntry(PointerEventKind kind, HandlerBinding binding)
    {
        Kind = kind;
        Binding = binding;
    }

    public PointerEventKind Kind { get; }

    public Action<PointerEventData>? Callback { get; }

    public HandlerBinding? Binding { get; }
}

/// <summary>Sends pointer down, drag and up on its object to scripts (the pedals, the steering wheel).</summary>
public sealed class PointerEventTrigger : Behaviour
{
    public List<PointerEventEntry> Entries { get; set; } = new();

    public void Send(PointerEventData data)
    {
        if (!IsActiveAndEnabled)
            return;
        foreach (var entry in Entries.ToArray())
        {
            if (entry.Kind != data.Kind)
                continue;
            entry.Callback?.Invoke(data);
            entry.Binding?.Invoke(Game, data);
        }
    }
}
