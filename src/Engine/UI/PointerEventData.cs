namespace CityBus.Engine.UI;

using System.Numerics;

public enum PointerEventKind { Down, Drag, Up, Click, Enter, Exit }

/// <summary>
/// What a pointer event tells its handler: where the pointer is on screen (window pixels, y down). The engine
/// reuses one instance for the events it sends, so a handler copies what it wants to keep.
/// </summary>
public sealed class PointerEventData
{
    PointerEventKind kind;
    Vector2 position;
    Vector2 delta;
    Vector2 pressPosition;
    SceneObject? target;

    public PointerEventData(PointerEventKind kind, Vector2 position, Vector2 delta)
    {
        this.kind = kind;
        this.position = position;
        this.delta = delta;
        pressPosition = position;
    }

    public PointerEventKind Kind => kind;

    public Vector2 Position => position;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta => delta;

    /// <summary>Where the press that this event belongs to began.</summary>
    public Vector2 PressPosition
    {
        get => pressPosition;
        init => pressPosition = value;
    }

    /// <summary>The element that received the press.</summary>
    public SceneObject? Target
    {
        get => target;
        init => target = value;
    }

    internal void Set(PointerEventKind kind, Vector2 position, Vector2 delta, Vector2 pressPosition, SceneObject target)
    {
        this.kind = kind;
        this.position = position;
        this.delta = delta;
        this.pressPosition = pressPosition;
        this.target = target;
    }

    public override string ToString() => $"{kind} at ({position.X:0.#}, {position.Y:0.#}) on '{target?.Name}'";
}
