namespace CityBus.Engine.UI;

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

    /// <summary>
    /// An action that holds this control while it is on the topmost layer: down when the action goes down, up when
    /// it comes up, as a finger would (a boost button held with a key). Empty: only the pointer works it.
    /// </summary>
    public string HoldAction { get; set; } = "";

    public void Send(PointerEventData data)
    {
        if (!IsActiveAndEnabled)
            return;
        var game = Game;
        // A handler may replace the list (the wheel installs its own entries); finish the one we started with.
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Kind != data.Kind)
                continue;
            if (entry.Callback != null)
            {
                try
                {
                    entry.Callback(data);
                }
                catch (Exception e)
                {
                    game.Log.Error($"Pointer {data.Kind} handler on '{SceneObject.Name}' failed: {e.GetType().Name}: {e.Message}");
                }
            }
            entry.Binding?.Invoke(game, data);
        }
    }

    /// <summary>Whether an entry calls this handler (with this argument, when one is given).</summary>
    public bool Binds(string handler, int? argument)
    {
        foreach (var entry in Entries)
            if (entry.Binding?.Matches(handler, argument) == true)
                return true;
        return false;
    }
}
