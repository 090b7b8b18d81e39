namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The on-screen steering wheel. A finger (or the mouse) turns it by moving round its centre; let go, it returns
/// to the middle at <see cref="wheelReleasedSpeed"/> degrees per second of game time. Every frame it sends its
/// position, −1 to 1, to the bus's input as "SetSteerInput". While no finger turns it, it shows the steering the
/// keys or the stick give the bus, without sending that back.
/// </summary>
public class SteeringWheel : ScriptComponent
{
    /// <summary>Within this many pixels of the centre a moving finger does not turn the wheel.</summary>
    public const float DeadZone = 20f;

    public UiGraphic? UI_Element;
    public UiRect? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;
    public SceneObject? InputController;

    readonly Vector2[] corners = new Vector2[4];

    protected override void OnStart()
    {
        rectT = UI_Element?.SceneObject.GetComponent<UiRect>();
        if (rectT == null)
            Log.Warning("SteeringWheel: UI_Element is not set or has no rectangle; the wheel will not turn on screen");

        var trigger = SceneObject.GetComponent<PointerEventTrigger>() ?? SceneObject.AddComponent<PointerEventTrigger>();
        trigger.Entries = new List<PointerEventEntry>
        {
            new(PointerEventKind.Down, PressEvent),
            new(PointerEventKind.Drag, DragEvent),
            new(PointerEventKind.Up, ReleaseEvent),
        };
        FindCenter();
    }

    /// <summary>The screen centre of the wheel's picture: the middle of its first and third corner.</summary>
    void FindCenter()
    {
        if (rectT == null)
            return;
        Game.Ui.GetWorldCorners(rectT.SceneObject, corners);
        centerPoint = (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>The wheel's position from −1 (full left) to 1 (full right).</summary>
    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    public void PressEvent(PointerEventData data)
    {
        // The window may have been resized since the wheel started.
        FindCenter();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(data.Position);
    }

    public void DragEvent(PointerEventData data)
    {
        var position = data.Position;
        float angle = PointerAngle(position);
        if (Vector2.Distance(position, centerPoint) > DeadZone)
        {
            if (position.X > centerPoint.X)
                wheelAngle += angle - wheelPrevAngle;
            else
                wheelAngle -= angle - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = angle;
    }

    public void ReleaseEvent(PointerEventData data)
    {
        DragEvent(data);
        wheelBeingHeld = false;
    }

    /// <summary>The unsigned angle, 0 to 180 degrees, between the screen's up and the way from the centre to the pointer.</summary>
    float PointerAngle(Vector2 position)
    {
        var toPointer = position - centerPoint;
        if (toPointer.LengthSquared() < 1e-6f)
            return 0f;
        // Window pixels run downwards, so the screen's up is −y.
        float cos = Vector2.Dot(Vector2.Normalize(toPointer), new Vector2(0f, -1f));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The finger's angle; with the wheel let go and centred, the keyboard's steering on the driven bus.</summary>
    float ShownAngle()
    {
        if (wheelBeingHeld || MathF.Abs(wheelAngle) > 1e-6f)
            return wheelAngle;
        var bus = InputController?.GetComponent<DrivenBusInput>() is { } cars ? cars.DrivenInput() : null;
        return bus == null ? 0f : Math.Clamp(bus.ActionSteer, -1f, 1f) * maximumSteeringAngle;
    }

    protected override void OnFrame()
    {
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-6f)
        {
            float step = wheelReleasedSpeed * Time.DeltaTime;
            if (MathF.Abs(step) > MathF.Abs(wheelAngle))
                wheelAngle = 0f;
            else
                wheelAngle += wheelAngle > 0f ? -step : step;
        }

        if (rectT != null)
            rectT.Rotation = -ShownAngle();

        if (InputController != null)
            InputController.SendMessage("SetSteerInput", GetClampedValue());
    }
}
