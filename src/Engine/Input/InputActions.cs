namespace CityBus.Engine;

/// <summary>
/// The frame's input read as named actions through <see cref="Bindings"/>: whether an action is held, went down or
/// came up, and how far it is pressed (0..1; an axis gives its deflection, a key 1). Scripts read these, never the
/// devices. A key binding without modifiers gives way while the modifiers of another binding of the same key are
/// held (Tab does not go with Shift+Tab). The left stick answers through a response curve, so a small push is
/// gentle. Read in a physics step, a press that came and went since the step before still counts as held.
/// </summary>
public sealed class InputActions
{
    /// <summary>An axis counts as pressed past this deflection (after the curve).</summary>
    public const float PressThreshold = 0.5f;

    readonly InputState input;
    readonly GameTime time;
    // For each key, the modifier sets it is bound with somewhere in the table.
    readonly Dictionary<Key, List<KeyModifiers>> chords = new();
    int chordsVersion = -1;

    public InputActions(InputState input, GameTime time, InputBindings? bindings = null)
    {
        this.input = input;
        this.time = time;
        Bindings = bindings ?? new InputBindings();
    }

    public InputBindings Bindings { get; }

    /// <summary>
    /// The left stick's response: a deflection d (past the host's dead zone, 0..1) reads as d to this power. 1 is
    /// straight; above 1 small deflections are gentler.
    /// </summary>
    public float StickResponse { get; set; } = 2f;

    public bool IsHeld(string action)
    {
        var bindings = Bindings.GetArray(action);
        for (int i = 0; i < bindings.Length; i++)
            if (Held(bindings[i], axes: true))
                return true;
        return false;
    }

    /// <summary>Held through a key or a gamepad button (axes left out): the ones that ramp rather than set a value.</summary>
    public bool IsHeldDigitally(string action)
    {
        var bindings = Bindings.GetArray(action);
        for (int i = 0; i < bindings.Length; i++)
            if (Held(bindings[i], axes: false))
                return true;
        return false;
    }

    /// <summary>One of its keys, buttons or axes was pressed this frame.</summary>
    public bool WentDown(string action)
    {
        var bindings = Bindings.GetArray(action);
        for (int i = 0; i < bindings.Length; i++)
            if (WentDown(bindings[i]))
                return true;
        return false;
    }

    /// <summary>It was held in the frame before and is not now.</summary>
    public bool WentUp(string action)
    {
        var bindings = Bindings.GetArray(action);
        bool was = false;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (Held(bindings[i], axes: true))
                return false;
            was |= WasHeld(bindings[i]);
        }
        return was;
    }

    /// <summary>How far the action is pressed, 0..1: the largest of its bindings (a held key or button gives 1).</summary>
    public float Value(string action)
    {
        var bindings = Bindings.GetArray(action);
        float value = 0f;
        for (int i = 0; i < bindings.Length; i++)
            value = MathF.Max(value, bindings[i].Kind == BindingKind.PadAxis ? AxisValue(bindings[i].Axis, current: true) : Held(bindings[i], false) ? 1f : 0f);
        return value;
    }

    /// <summary>Only the analogue part: the largest deflection of its axes, 0..1.</summary>
    public float AnalogValue(string action)
    {
        var bindings = Bindings.GetArray(action);
        float value = 0f;
        for (int i = 0; i < bindings.Length; i++)
            if (bindings[i].Kind == BindingKind.PadAxis)
                value = MathF.Max(value, AxisValue(bindings[i].Axis, current: true));
        return value;
    }

    /// <summary>
    /// The action was answered (a menu used the press): the keys and buttons that pressed it read as not held until
    /// they are let go, so no other action sharing them acts on the same press.
    /// </summary>
    public void Consume(string action)
    {
        var bindings = Bindings.GetArray(action);
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Kind == BindingKind.Key && Held(b, axes: false))
                input.Consume(b.Key);
            else if (b.Kind == BindingKind.PadButton)
                input.Consume(b.Button);
        }
    }

    // ---- one binding ----

    bool Held(in InputBinding b, bool axes) => b.Kind switch
    {
        BindingKind.Key => (input.IsKeyHeld(b.Key) || (time.InPhysicsStep && input.PressedSinceStep(b.Key))) && ModifiersMatch(b),
        BindingKind.PadButton => input.IsButtonHeld(b.Button) || (time.InPhysicsStep && input.PressedSinceStep(b.Button)),
        _ => axes && AxisValue(b.Axis, current: true) > PressThreshold,
    };

    bool WentDown(in InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.WentDown(b.Key) && ModifiersMatch(b),
        BindingKind.PadButton => input.ButtonWentDown(b.Button),
        _ => AxisValue(b.Axis, current: true) > PressThreshold && AxisValue(b.Axis, current: false) <= PressThreshold,
    };

    bool WasHeld(in InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.WentUp(b.Key),
        BindingKind.PadButton => input.ButtonWentUp(b.Button),
        _ => AxisValue(b.Axis, current: false) > PressThreshold,
    };

    float AxisValue(PadAxis axis, bool current)
    {
        var stick = current ? input.LeftStick : input.PreviousLeftStick;
        return axis switch
        {
            PadAxis.LeftStickLeft => Curve(-stick.X),
            PadAxis.LeftStickRight => Curve(stick.X),
            PadAxis.LeftStickUp => Curve(stick.Y),
            PadAxis.LeftStickDown => Curve(-stick.Y),
            PadAxis.LeftTrigger => Math.Clamp(current ? input.LeftTrigger : input.PreviousLeftTrigger, 0f, 1f),
            _ => Math.Clamp(current ? input.RightTrigger : input.PreviousRightTrigger, 0f, 1f),
        };
    }

    float Curve(float deflection) =>
        deflection <= 0f || !float.IsFinite(deflection) ? 0f : MathF.Pow(MathF.Min(deflection, 1f), MathF.Max(StickResponse, 0.1f));

    bool ModifiersMatch(in InputBinding b)
    {
        var held = HeldModifiers();
        if (b.Modifiers != KeyModifiers.None)
            return (held & b.Modifiers) == b.Modifiers;
        if (held == KeyModifiers.None)
            return true;
        RefreshChords();
        if (!chords.TryGetValue(b.Key, out var sets))
            return true;
        foreach (var set in sets)
            if ((held & set) == set)
                return false;
        return true;
    }

    KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift))
            m |= KeyModifiers.Shift;
        if (input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl))
            m |= KeyModifiers.Control;
        if (input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt))
            m |= KeyModifiers.Alt;
        return m;
    }

    void RefreshChords()
    {
        if (chordsVersion == Bindings.Version)
            return;
        chordsVersion = Bindings.Version;
        chords.Clear();
        foreach (var action in Bindings.Actions)
        {
            foreach (var b in Bindings.GetArray(action))
            {
                if (b.Kind != BindingKind.Key || b.Modifiers == KeyModifiers.None)
                    continue;
                if (!chords.TryGetValue(b.Key, out var sets))
                    chords[b.Key] = sets = new List<KeyModifiers>();
                if (!sets.Contains(b.Modifiers))
                    sets.Add(b.Modifiers);
            }
        }
    }
}
