namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>
/// Turns the frame's pointer snapshot into widget events. A press goes to the nearest object, from the topmost
/// hit up through its parents, that has a button, a toggle or a pointer-event trigger; a locked button or toggle
/// takes the press and nothing happens. While held, the pressed object gets a drag event on every frame the
/// pointer moved; on release it gets up, and a click when the pointer is still over it.
/// </summary>
internal sealed class PointerRouter
{
    readonly UiSystem ui;
    readonly Game game;
    readonly PointerEventData data = new(PointerEventKind.Down, Vector2.Zero, Vector2.Zero);
    SceneObject? pressed;
    Button? pressedButton;
    Vector2 pressPosition;

    public PointerRouter(UiSystem ui, Game game)
    {
        this.ui = ui;
        this.game = game;
    }

    public SceneObject? Pressed => pressed;

    public void Process()
    {
        var input = game.Input;
        if (input.PointerWentDown)
        {
            Forget();
            Press(input.PointerPosition);
            return;
        }
        if (pressed == null)
            return;
        if (pressed.IsDestroyed)
        {
            Forget();
            return;
        }
        if (input.PointerHeld)
            Hold(input.PointerPosition, input.PointerDelta);
        else
            Release(input.PointerPosition, input.PointerDelta);
    }

    void Press(Vector2 position)
    {
        var receiver = ui.PressTargetAt(position);
        if (receiver == null || UiSystem.IsLocked(receiver))
            return;
        pressed = receiver;
        pressPosition = position;
        pressedButton = receiver.GetComponent<Button>() is { Enabled: true } button ? button : null;
        if (pressedButton != null)
            pressedButton.IsPressed = true;
        Send(receiver, PointerEventKind.Down, position, game.Input.PointerDelta);
    }

    void Hold(Vector2 position, Vector2 delta)
    {
        var target = pressed!;
        // The pressed look shows only while the pointer stays on the button.
        if (pressedButton != null)
            pressedButton.IsPressed = ui.PressTargetAt(position) == target;
        if (delta != Vector2.Zero)
            Send(target, PointerEventKind.Drag, position, delta);
    }

    void Release(Vector2 position, Vector2 delta)
    {
        var target = pressed!;
        var button = pressedButton;
        Forget();
        Send(target, PointerEventKind.Up, position, delta);
        if (target.IsDestroyed || ui.PressTargetAt(position) != target)
            return;
        Send(target, PointerEventKind.Click, position, delta);
        button?.Click();
        if (target.GetComponent<Toggle>() is { Enabled: true } toggle)
            toggle.Flip();
    }

    void Forget()
    {
        if (pressedButton != null)
            pressedButton.IsPressed = false;
        pressed = null;
        pressedButton = null;
    }

    void Send(SceneObject target, PointerEventKind kind, Vector2 position, Vector2 delta)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not PointerEventTrigger trigger)
                continue;
            data.Set(kind, position, delta, pressPosition, target);
            trigger.Send(data);
        }
    }
}
