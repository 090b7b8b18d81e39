namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>
/// The bus's driver input. The on-screen pedals, steering and reset button set its values, and in the same
/// physics step it reads the driving actions (keys, gamepad) itself: whichever is pressed wins, the on-screen
/// control first. Every physics step it hands steering, throttle, brake and handbrake to the bus's vehicle
/// controller. One pedal value drives both ways: pressed backwards it brakes, and once the bus has stopped it
/// reverses. Braking lights the brake lights. Steering keys ramp the wheels, so a tap is a small correction and
/// a hold a full lock; the stick steers by its deflection. While a menu or dialog is up the actions drive nothing.
/// After a stunt finish the bus is held in a hard left turn with the handbrake on. The vehicle manager enables
/// it on the driven bus only.
/// </summary>
public class VehicleStandardInput : ScriptComponent, IVehicleInput
{
    /// <summary>Speeds and pedal values below this count as none.</summary>
    public const float Threshold = 0.1f;

    public VehicleController? target;
    public bool continuousForwardAndReverse = true;

    // Input axes of the engine, kept for the designers; the keys and the gamepad reach the bus through the
    // driving actions instead (see DrivingActions), so these and the reset key are not read.
    public string steerAxis = "Horizontal";
    public string throttleAndBrakeAxis = "Vertical";
    public string handbrakeAxis = "Jump";

    public Key resetVehicleKey = Key.Return;
    public float MyRaceInput;
    public float MySteerInput;
    public float myhandbrakeinput;
    public bool m_doReset;

    /// <summary>How fast held steering keys turn the wheels towards full lock, per second of game time.</summary>
    public float keySteerSpeed = 2.5f;

    /// <summary>How fast the wheels come back once the steering keys are let go (or turn the other way), per second.</summary>
    public float keySteerReturnSpeed = 5f;

    /// <summary>The steering the keys have ramped up to, −1..1.</summary>
    public float KeySteer { get; private set; }

    /// <summary>The steering the keys or the stick gave in the last physics step, −1..1 (the on-screen wheel shows it).</summary>
    public float ActionSteer { get; private set; }

    bool lightsOn;

    protected override void OnEnable()
    {
        if (target == null)
            target = GetComponent<VehicleController>();
    }

    protected override void OnStart()
    {
        MyRaceInput = 0f;
        MySteerInput = 0f;
        myhandbrakeinput = 0f;
    }

    LensFlare? backLight, firstChildLight;
    bool lightsFound;

    public void SetRaceInput(float race)
    {
        MyRaceInput = race;
        ShowBrakeLights(race < 0f);
    }

    void ShowBrakeLights(bool braking)
    {
        lightsOn = braking;
        // The pedals change many times a second; the lights are looked up once.
        if (!lightsFound)
        {
            lightsFound = true;
            var bus = SceneObject;
            backLight = bus.FindByPath("body/BackLightFlare")?.GetComponent<LensFlare>();
            firstChildLight = bus.ChildCount > 0 ? bus.GetChild(0).GetComponent<LensFlare>() : null;
            if (backLight == null || firstChildLight == null)
                Log.Warning($"VehicleStandardInput: '{bus.Name}' lacks a brake light (body/BackLightFlare and a lens flare on its first child)");
        }
        if (backLight != null)
            backLight.Enabled = braking;
        if (firstChildLight != null)
            firstChildLight.Enabled = braking;
    }

    public void SetSteerInput(float steer) => MySteerInput = steer;

    public void ResetCar() => m_doReset = true;

    /// <summary>The keys and gamepad drive only while no menu or dialog is up over the driving screen.</summary>
    bool Driving => !Game.Ui.Focus.MenuOpen;

    protected override void OnFrame()
    {
        if (target != null && Driving && Game.Actions.WentDown(DrivingActions.Reset))
            m_doReset = true;
    }

    protected override void OnPhysicsStep()
    {
        if (target == null)
            return;

        var actions = Game.Actions;
        bool driving = Driving;
        float keyRace = driving ? actions.Value(DrivingActions.Accelerate) - actions.Value(DrivingActions.Brake) : 0f;
        float race = MyRaceInput != 0f ? MyRaceInput : keyRace;
        if (MyRaceInput == 0f && (race < 0f) != lightsOn)
            ShowBrakeLights(race < 0f);

        float steer = Math.Clamp(MySteerInput != 0f ? MySteerInput : KeyboardSteer(actions, driving), -1f, 1f);
        float forward = Math.Clamp(race, 0f, 1f);
        float reverse = Math.Clamp(-race, 0f, 1f);
        float handbrake = MathF.Max(myhandbrakeinput, driving ? actions.Value(DrivingActions.Handbrake) : 0f);
        if (StuntFinalPosition.isOver)
        {
            steer = -1f;
            handbrake = 1f;
        }

        bool controlHeld = Input.IsKeyHeld(Key.LeftControl) || Input.IsKeyHeld(Key.RightControl);
        var (throttle, brake) = ThrottleAndBrake(forward, reverse, target.ForwardSpeed, continuousForwardAndReverse, controlHeld);

        target.SteerInput = steer;
        target.ThrottleInput = throttle;
        target.BrakeInput = brake;
        target.HandbrakeInput = handbrake;

        if (m_doReset)
        {
            target.ResetVehicle();
            m_doReset = false;
        }
    }

    /// <summary>
    /// The stick's deflection when it is pushed, else the ramped steering keys; the player's sensitivity scales the
    /// stick, their key steering speed the ramp, and inverted steering swaps the sides of both.
    /// </summary>
    float KeyboardSteer(InputActions actions, bool driving)
    {
        var settings = Game.Settings;
        float side = settings.Get(DrivingSettings.InvertSteering) ? -1f : 1f;
        float sensitivity = settings.Get(DrivingSettings.SteeringSensitivity) / 100f;
        float ramp = settings.Get(DrivingSettings.KeySteeringSpeed) / 100f;
        float stick = driving ? actions.AnalogValue(DrivingActions.SteerRight) - actions.AnalogValue(DrivingActions.SteerLeft) : 0f;
        stick = Math.Clamp(stick * sensitivity * side, -1f, 1f);
        int keys = !driving ? 0
            : (actions.IsHeldDigitally(DrivingActions.SteerRight) ? 1 : 0) - (actions.IsHeldDigitally(DrivingActions.SteerLeft) ? 1 : 0);
        KeySteer = RampSteer(KeySteer, (int)side * keys, Time.DeltaTime, keySteerSpeed * ramp, keySteerReturnSpeed * ramp);
        ActionSteer = stick != 0f ? stick : KeySteer;
        return ActionSteer;
    }

    /// <summary>One step of the key ramp: towards the held side at <paramref name="speed"/>, back to the middle faster.</summary>
    internal static float RampSteer(float current, int held, float dt, float speed, float returnSpeed)
    {
        // Let go, or turned the other way: first back to the middle.
        float target = held == 0 || MathF.Sign(current) == -held ? 0f : held;
        float step = (target == 0f ? returnSpeed : speed) * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    /// <summary>
    /// Throttle and brake from the pedal's forward and reverse parts and the bus's signed speed. With one pedal for
    /// both ways: moving forwards, reverse brakes; otherwise reverse drives backwards, and forward brakes a bus
    /// still rolling backwards until it has nearly stopped. With separate pedals a Control key selects reverse.
    /// </summary>
    internal static (float throttle, float brake) ThrottleAndBrake(float forward, float reverse, float speed, bool continuous, bool controlHeld)
    {
        if (!continuous)
            return controlHeld ? (-reverse, 0f) : (forward, reverse);
        if (speed > Threshold)
            return (forward, reverse);
        if (reverse > Threshold)
            return (-reverse, 0f);
        if (forward > Threshold)
            return speed < -Threshold ? (0f, forward) : (forward, 0f);
        return (0f, 0f);
    }
}
