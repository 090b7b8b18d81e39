namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// Keyboard and gamepad for the level's on-screen controls, so the game plays without the mouse. A key does what
/// a press of the control does: it sends the control's own pointer events (so the pedals and steering buttons
/// call whatever the scene binds them to) or clicks its button, and the control shows the pressed look while the
/// key is held. With the steering wheel on screen, steering keys turn the wheel itself.
/// Arrows or WASD and the triggers drive; Space, P, Escape or Start pause and resume; Enter (or the gamepad's
/// south button) presses the panel's main button when a panel is up and resets the bus otherwise.
/// </summary>
public class DesktopDrivingControls : ScriptComponent
{
    const float TriggerThreshold = 0.3f;
    const float StickThreshold = 0.4f;

    public SceneObject? Accelerator;
    public SceneObject? Brake;
    public SceneObject? LeftButton;
    public SceneObject? RightButton;
    public SteeringWheel? Steering;
    public Button? ResetButton;
    public Button? PauseButton;
    public Button? ResumeButton;

    /// <summary>The main buttons of the level's panels (objective OK, next, retry); Enter presses the first one shown.</summary>
    public List<Button> ConfirmButtons = new();

    /// <summary>How fast steering keys turn the on-screen wheel, degrees per second of game time.</summary>
    public float KeyboardWheelSpeed = 400f;

    readonly HeldControl pedal = new();
    readonly HeldControl steer = new();
    readonly HeldControl reset = new();
    bool turningWheel;

    protected override void OnFrame()
    {
        DrivePedals();
        Steer();
        HandlePauseKey();
        HandleEnterKey();
    }

    protected override void OnDisable()
    {
        pedal.Release(this);
        steer.Release(this);
        reset.Release(this);
        ReleaseWheel();
    }

    // ---- pedals and steering buttons ----

    void DrivePedals()
    {
        bool accelerate = Input.IsKeyHeld(Key.Up) || Input.IsKeyHeld(Key.W) || Input.RightTrigger > TriggerThreshold;
        bool brake = Input.IsKeyHeld(Key.Down) || Input.IsKeyHeld(Key.S) || Input.LeftTrigger > TriggerThreshold;
        bool accelerateNew = Input.WentDown(Key.Up) || Input.WentDown(Key.W);
        bool brakeNew = Input.WentDown(Key.Down) || Input.WentDown(Key.S);
        pedal.Hold(this, Choose(pedal.Held, Accelerator, accelerate, accelerateNew, Brake, brake, brakeNew));
    }

    void Steer()
    {
        float stick = Input.LeftStick.X;
        bool left = Input.IsKeyHeld(Key.Left) || Input.IsKeyHeld(Key.A) || Input.IsButtonHeld(GamepadButton.DpadLeft) || stick < -StickThreshold;
        bool right = Input.IsKeyHeld(Key.Right) || Input.IsKeyHeld(Key.D) || Input.IsButtonHeld(GamepadButton.DpadRight) || stick > StickThreshold;

        if (Steering != null && Steering.SceneObject.ActiveInHierarchy)
        {
            steer.Release(this);
            TurnWheel(left, right, stick);
            return;
        }
        ReleaseWheel();
        bool leftNew = Input.WentDown(Key.Left) || Input.WentDown(Key.A);
        bool rightNew = Input.WentDown(Key.Right) || Input.WentDown(Key.D);
        steer.Hold(this, Choose(steer.Held, LeftButton, left, leftNew, RightButton, right, rightNew));
    }

    /// <summary>Of two opposite controls, the one pressed last wins while both are held.</summary>
    static SceneObject? Choose(SceneObject? current, SceneObject? a, bool aHeld, bool aNew, SceneObject? b, bool bHeld, bool bNew)
    {
        if (aHeld && bHeld)
        {
            if (aNew && !bNew)
                return a;
            if (bNew && !aNew)
                return b;
            return current ?? a;
        }
        return aHeld ? a : bHeld ? b : null;
    }

    void TurnWheel(bool left, bool right, float stick)
    {
        var wheel = Steering!;
        float target;
        if (MathF.Abs(stick) > 0.15f)
            target = Math.Clamp(stick, -1f, 1f) * wheel.maximumSteeringAngle;
        else if (left != right)
            target = left ? -wheel.maximumSteeringAngle : wheel.maximumSteeringAngle;
        else
        {
            ReleaseWheel();
            return;
        }
        turningWheel = true;
        wheel.wheelBeingHeld = true;
        float step = KeyboardWheelSpeed * Time.DeltaTime;
        float delta = target - wheel.wheelAngle;
        wheel.wheelAngle = MathF.Abs(delta) <= step ? target : wheel.wheelAngle + MathF.Sign(delta) * step;
    }

    void ReleaseWheel()
    {
        if (!turningWheel)
            return;
        turningWheel = false;
        if (Steering != null)
            Steering.wheelBeingHeld = false;
    }

    // ---- buttons ----

    void HandlePauseKey()
    {
        bool pressed = Input.WentDown(Key.Space) || Input.WentDown(Key.P) || Input.WentDown(Key.Escape)
            || Input.ButtonWentDown(GamepadButton.Start);
        if (!pressed)
            return;
        if (IsShown(PauseButton))
            PauseButton!.Click();
        else if (IsShown(ResumeButton))
            ResumeButton!.Click();
    }

    void HandleEnterKey()
    {
        if (Input.WentDown(Key.Return) || Input.ButtonWentDown(GamepadButton.South))
        {
            foreach (var button in ConfirmButtons)
            {
                if (IsShown(button))
                {
                    button.Click();
                    return;
                }
            }
            if (IsShown(ResetButton))
            {
                reset.Hold(this, ResetButton!.SceneObject);
                ResetButton.Click();
            }
        }
        else if (!Input.IsKeyHeld(Key.Return) && !Input.IsButtonHeld(GamepadButton.South))
        {
            reset.Release(this);
        }
    }

    static bool IsShown(Button? button) => button != null && button.Interactable && button.IsActiveAndEnabled;

    /// <summary>One on-screen control held from the keyboard: its pointer events sent and its pressed look shown.</summary>
    sealed class HeldControl
    {
        SceneObject? held;
        Button? look;
        Rgba normalColour;

        public SceneObject? Held => held;

        public void Hold(DesktopDrivingControls owner, SceneObject? control)
        {
            if (control == held)
                return;
            Release(owner);
            if (control == null || !control.ActiveInHierarchy)
                return;
            held = control;
            look = control.GetComponent<Button>();
            if (look != null)
            {
                normalColour = look.NormalColor;
                look.NormalColor = look.PressedColor;
            }
            Send(owner, control, PointerEventKind.Down);
        }

        public void Release(DesktopDrivingControls owner)
        {
            var control = held;
            if (control == null)
                return;
            held = null;
            if (look != null)
                look.NormalColor = normalColour;
            look = null;
            if (!control.IsDestroyed)
                Send(owner, control, PointerEventKind.Up);
        }

        static void Send(DesktopDrivingControls owner, SceneObject control, PointerEventKind kind)
        {
            var trigger = control.GetComponent<PointerEventTrigger>();
            if (trigger == null || owner.GameOrNull == null)
                return;
            var ui = owner.Game.Ui;
            var where = ui.TryGetScreenRect(control, out var rect) ? rect.Center : Vector2.Zero;
            trigger.Send(new PointerEventData(kind, where, Vector2.Zero) { Target = control });
        }
    }
}
