namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;

/// <summary>
/// A keyboard-flown helicopter. H starts the engine and the rotor spins up; at 500 degrees per second the flight
/// keys act: B climbs (up to a height of 170), Space descends, A and D slide and roll, W and S go forward and
/// brake, Q and E yaw, R holds the height; a gamepad flies it too (<see cref="HelicopterControls"/>). The keys
/// build up displacements that are applied once per rendered frame, so a held key accelerates and a released one
/// leaves the last speed. Any collision ends the flight and lets the helicopter fall.
/// </summary>
public class HelicopterVantor : ScriptComponent
{
    /// <summary>Below this height B still climbs.</summary>
    public const float ClimbLimit = 170f;

    /// <summary>Above this height the helicopter is pushed down and stops climbing.</summary>
    public const float Ceiling = 210f;

    public const float CeilingDrop = 4f;

    /// <summary>Rotor speed, degrees per second, at which the flight keys start to act.</summary>
    public const float FlyingRotorSpeed = 500f;

    public bool IsEngineStarted;
    public bool CanHelicopterfly;
    public bool IsSoundPlaying;
    public float Position_In_Upward_Exis;
    public float Position_In_LeftRigth_Exis;
    public float Backward_forward_axis;
    public float Tilt_forwadbackward;
    public float Tilt_LeftRight;
    public bool movingforward = true;
    public bool movingleft = true;
    public bool movingright = true;
    public float rotation_value = 10f;
    public SceneObject? rotator_position;
    public SceneObject? helicopter;
    public AudioSource? audiosource;
    public RigidBody? rigidbody;

    protected override void OnStart()
    {
        if (rotator_position == null)
            Log.Warning("HelicopterVantor: rotator_position is not set in the scene");
        if (helicopter == null)
            Log.Warning("HelicopterVantor: helicopter is not set in the scene");
        if (audiosource == null)
            Log.Warning("HelicopterVantor: audiosource is not set in the scene");
        if (rigidbody == null)
            Log.Warning("HelicopterVantor: rigidbody is not set in the scene");
    }

    protected override void OnFrame()
    {
        movingforward = false;
        movingleft = false;
        movingright = false;

        if (HelicopterControls.StartEngine(Input))
        {
            IsEngineStarted = true;
            RunEngine();
        }
        else if (IsEngineStarted)
        {
            RunEngine();
        }

        ReadFlightKeys();

        var root = SceneObject;
        if (root.Position.Y > Ceiling)
        {
            root.Translate(new Vector3(0f, -CeilingDrop, 0f));
            Position_In_Upward_Exis = 0f;
        }

        if (CanHelicopterfly)
            Recover();
        if (CanHelicopterfly)
            Move();
    }

    void ReadFlightKeys()
    {
        float dt = Time.DeltaTime;
        if (HelicopterControls.Climb(Input) && CanHelicopterfly)
        {
            Log.Write("helifly");
            if (SceneObject.Position.Y < ClimbLimit)
                Position_In_Upward_Exis += dt * 0.1f;
        }
        if (HelicopterControls.Descend(Input) && CanHelicopterfly)
            Position_In_Upward_Exis += dt * -0.1f;
        if (HelicopterControls.SlideLeft(Input) && CanHelicopterfly)
        {
            movingleft = true;
            Position_In_LeftRigth_Exis += dt * 0.3f;
            Tilt_LeftRight += dt * 0.3f;
        }
        if (HelicopterControls.SlideRight(Input) && CanHelicopterfly)
        {
            movingleft = false;
            movingright = true;
            Position_In_LeftRigth_Exis -= dt * 0.3f;
            Tilt_LeftRight -= dt * 0.3f;
        }
        if (HelicopterControls.Forward(Input) && CanHelicopterfly)
        {
            movingforward = true;
            Backward_forward_axis += dt * 0.3f;
            Tilt_forwadbackward = dt * -4f;
        }
        if (HelicopterControls.Brake(Input) && CanHelicopterfly && Backward_forward_axis > 0f)
        {
            movingforward = false;
            Backward_forward_axis += dt * -0.8f;
            Tilt_forwadbackward += dt * 0.5f;
        }
        if (HelicopterControls.TurnLeft(Input) && CanHelicopterfly)
            helicopter?.Rotate(new Vector3(0, 1, 0), dt * -34f);
        if (HelicopterControls.TurnRight(Input) && CanHelicopterfly)
            helicopter?.Rotate(new Vector3(0, 1, 0), dt * 34f);
        if (HelicopterControls.HoldHeight(Input) && CanHelicopterfly)
            Position_In_Upward_Exis = 0f;
    }

    /// <summary>Levels the body again once the keys are let go.</summary>
    void Recover()
    {
        float dt = Time.DeltaTime;
        if (!movingforward)
        {
            if (SceneObject.Rotation.Z < 0f)
            {
                Tilt_forwadbackward += dt * 0.9f;
                if (SceneObject.Rotation.Z > 0f)
                    Tilt_forwadbackward = 0f;
            }
            else if (SceneObject.Rotation.Z > 0f)
            {
                Tilt_forwadbackward = 0f;
            }
        }
        if (!movingleft && Tilt_LeftRight > 0f)
        {
            Position_In_LeftRigth_Exis += dt * -0.3f;
            Tilt_LeftRight += dt * -0.5f;
        }
        else if (!movingright && Tilt_LeftRight < 0f)
        {
            Position_In_LeftRigth_Exis += dt * 0.3f;
            Tilt_LeftRight += dt * 0.5f;
        }
    }

    // Once per rendered frame, without frame time: the displacements are per-frame speeds.
    void Move()
    {
        SceneObject.Translate(new Vector3(Backward_forward_axis, Position_In_Upward_Exis, Position_In_LeftRigth_Exis));
        helicopter?.Rotate(new Vector3(Tilt_LeftRight, 0f, Tilt_forwadbackward));
    }

    void RunEngine()
    {
        float dt = Time.DeltaTime;
        if (!IsSoundPlaying)
        {
            audiosource?.Play();
            IsSoundPlaying = true;
        }
        rotator_position?.Rotate(new Vector3(0, 1, 0), rotation_value * dt);
        if (rotation_value <= 501f)
            rotation_value += dt * 100f;
        if (rotation_value >= FlyingRotorSpeed)
            CanHelicopterfly = true;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        Log.Write("Triggered");
        if (rigidbody != null)
            rigidbody.UseGravity = true;
        IsEngineStarted = false;
        CanHelicopterfly = false;
    }
}
