using System.Numerics;

namespace BusEngine.UI;

public enum PointerEventKind { Down, Drag, Up, Click, Enter, Exit }

/// <summary>What a pointer event tells its handler: where the pointer is on screen (window pixels, y down).</summary>
public sealed class PointerEventData
{
    public PointerEventData(PointerEventKind kind, Vector2 position, Vector2 delta)
    {
        Kind = kind;
        Position = position;
        Delta = delta;
    }

    public PointerEventKind Kind { get; }

    public Vector2 Position { get; }

    public Vector2 Delta { get; }

    /// <summary>The element that received the press.</summary>
    public SceneObject? Target { get; init; }
}
