namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>
/// The bus's driver input. The on-screen pedals, steering and reset button (and the keyboard, through them) set
/// its values; every physics step it hands steering, throttle, brake and handbrake to the bus's vehicle
/// controller. One pedal value drives both ways: pressed backwards it brakes, and once the bus has stopped it
/// reverses. Braking lights the brake lights. After a stunt finish the bus is held in a hard left turn with the
/// handbrake on. The vehicle manager enables it on the driven bus only.
/// </summary>
public class VehicleStandardInput : ScriptComponent, IVehicleInput
{
    /// <summary>Speeds and pedal values below this count as none.</summary>
    public const float Threshold = 0.1f;

    public VehicleController? target;
    public bool continuousForwardAndReverse = true;

    // Input axes of the engine, kept for the designers; the desktop keys reach the bus through the on-screen
    // controls instead (see DesktopDrivingControls), so these are not read.
    public string steerAxis = "Horizontal";
    public string throttleAndBrakeAxis = "Vertical";
    public string handbrakeAxis = "Jump";

    public Key resetVehicleKey = Key.Return;
    public float MyRaceInput;
    public float MySteerInput;
    public float myhandbrakeinput;
    public bool m_doReset;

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
        bool braking = race < 0f;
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

    protected override void OnFrame()
    {
        if (target != null && Input.WentDown(resetVehicleKey))
            m_doReset = true;
    }

    protected override void OnPhysicsStep()
    {
        if (target == null)
            return;

        float steer = Math.Clamp(MySteerInput, -1f, 1f);
        float forward = Math.Clamp(MyRaceInput, 0f, 1f);
        float reverse = Math.Clamp(-MyRaceInput, 0f, 1f);
        float handbrake = myhandbrakeinput;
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
