namespace CityBus.Platform.Vehicles;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Drives a city bus on four ray-cast wheels. Each physics step, before the solver runs, every wheel casts a
/// ray down for its spring, and all four tyre forces (drive, brakes, grip) are worked out first and then applied
/// together as impulses, which keeps the bus free of drift and jitter. The bus's object needs a
/// <see cref="RigidBody"/> (one is added if missing) and a solid chassis collider whose bottom clears the
/// ground; its origin is at ground level under the middle of the bus, with +z forward. When enabled, the
/// controller gives the body its own <see cref="Mass"/> and low centre of mass.
/// </summary>
public sealed class VehicleController : ScriptComponent, IPhysicsStepHandler
{
    public const string SpeedPreference = "BusSpeed";
    const float Gravity = 9.81f;

    readonly WheelState[] wheels = new WheelState[4];
    readonly float[] lastCompression = new float[4];
    readonly Vector3[] suspensionImpulse = new Vector3[4];
    readonly Vector3[] tyreImpulse = new Vector3[4];
    readonly Vector3[] contactPoint = new Vector3[4];
    readonly Vector3[] contactNormal = new Vector3[4];
    readonly float[] compression = new float[4];
    readonly float[] load = new float[4];
    readonly float[] hitDistance = new float[4];
    float steerAngle;
    float restingTime;
    float steerInput;
    float throttleInput;
    float brakeInput;
    float handbrakeInput;
    RigidBody? body;
    PhysicsWorld? physics;

    // ---- inputs ----

    /// <summary>−1 full left to +1 full right.</summary>
    public float SteerInput
    {
        get => steerInput;
        set => steerInput = Clamp(value, -1f, 1f);
    }

    /// <summary>−1 to 1; negative drives backwards.</summary>
    public float ThrottleInput
    {
        get => throttleInput;
        set => throttleInput = Clamp(value, -1f, 1f);
    }

    /// <summary>0 to 1.</summary>
    public float BrakeInput
    {
        get => brakeInput;
        set => brakeInput = Clamp(value, 0f, 1f);
    }

    /// <summary>0 to 1; above one half the rear wheels lock.</summary>
    public float HandbrakeInput
    {
        get => handbrakeInput;
        set => handbrakeInput = Clamp(value, 0f, 1f);
    }

    /// <summary>Takes the inputs; while off, the bus stands with its brakes on whatever the inputs say.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Publishes the signed forward speed as the float preference "BusSpeed" after every physics step.</summary>
    public bool Telemetry { get; set; } = true;

    // ---- state ----

    /// <summary>Metres per second along the bus's forward axis; negative when reversing.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<WheelState> Wheels => wheels;

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            foreach (var w in wheels)
            {
                if (w.IsGrounded)
                    n++;
            }
            return n;
        }
    }

    public RigidBody? Body => body;

    // ---- settings: a loaded twelve-metre city bus ----

    /// <summary>Kilograms.</summary>
    public float Mass { get; set; } = 9000f;

    /// <summary>Height of the centre of mass above the origin, metres. Kept low so the bus cannot roll over.</summary>
    public float CenterOfMassHeight { get; set; } = 0.6f;

    /// <summary>Distance along z of the front and rear axles from the origin, metres.</summary>
    public float FrontAxle { get; set; } = 3.1f;

    public float RearAxle { get; set; } = -3.1f;

    public float Wheelbase => FrontAxle - RearAxle;

    /// <summary>Distance between the left and right wheels, metres.</summary>
    public float Track { get; set; } = 2.1f;

    public float WheelRadius { get; set; } = 0.5f;

    /// <summary>Spring travel, metres.</summary>
    public float SuspensionTravel { get; set; } = 0.45f;

    /// <summary>Height of the origin above the ground when the bus stands still, metres.</summary>
    public float RideHeight { get; set; }

    /// <summary>Spring rate per wheel, newtons per metre.</summary>
    public float SpringRate { get; set; } = 200_000f;

    /// <summary>Damper rate per wheel, newton seconds per metre.</summary>
    public float DamperRate { get; set; } = 20_000f;

    /// <summary>Anti-roll bar per axle, newtons per metre of left-right difference.</summary>
    public float AntiRollRate { get; set; } = 120_000f;

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>
    /// The sideways pull, m/s², that full lock gives at speed: the lock fades with speed so that a full turn of the
    /// wheel stays well inside the tyres' grip and the bus's roll limit.
    /// </summary>
    public float MaxCorneringAcceleration { get; set; } = 4.5f;

    /// <summary>
    /// Yaw rate, rad/s, allowed beyond what the wheels steer for: any spin past it (a wall that caught a corner, a
    /// locked rear axle) is taken out, so a knock turns the bus a little and slides it on rather than spinning it.
    /// </summary>
    public float YawRateMargin { get; set; } = 0.3f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerRate { get; set; } = 90f;

    /// <summary>Greatest pulling force of the two driven rear wheels together, newtons.</summary>
    public float DriveForce { get; set; } = 22_000f;

    /// <summary>Engine power, watts: the pull falls off with speed above DriveForce's reach.</summary>
    public float EnginePower { get; set; } = 230_000f;

    /// <summary>Deceleration of full braking, m/s²: a city bus stops firmly but keeps its standing passengers up.</summary>
    public float BrakeDeceleration { get; set; } = 5.5f;

    /// <summary>Deceleration of the engine's drag with the throttle closed, m/s², on top of rolling and air drag.</summary>
    public float EngineBraking { get; set; } = 0.6f;

    /// <summary>Tyre grip: the friction coefficient on the road.</summary>
    public float Grip { get; set; } = 1.05f;

    /// <summary>Grip of the locked rear wheels under the handbrake.</summary>
    public float HandbrakeGrip { get; set; } = 0.7f;

    /// <summary>Rolling resistance as a fraction of the wheel's load.</summary>
    public float RollingResistance { get; set; } = 0.012f;

    /// <summary>Air drag, newtons per (metre per second) squared.</summary>
    public float AirDrag { get; set; } = 3.2f;

    /// <summary>Height above the contact point where the tyre forces act, metres: less body roll than at the ground.</summary>
    public float RollCentreHeight { get; set; } = 0.35f;

    public float TopSpeedKmh { get; set; } = 80f;

    public float ReverseTopSpeedKmh { get; set; } = 20f;

    float RayLength => SuspensionTravel + WheelRadius;

    /// <summary>Height of the rays' start above the origin: the bus rests at <see cref="RideHeight"/>.</summary>
    float AnchorHeight => RideHeight + RayLength - Mass * Gravity / 4f / SpringRate;

    Vector3 Anchor(int wheel) => new(
        wheel % 2 == 0 ? -Track / 2f : Track / 2f,
        AnchorHeight,
        wheel < 2 ? FrontAxle : RearAxle);

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.CenterOfMass = new Vector3(0f, CenterOfMassHeight, (FrontAxle + RearAxle) / 2f);
        body.Drag = 0f;
        body.AngularDrag = 0.1f;
        physics = Game.Physics;
        physics.AddStepHandler(this);
        ResetWheels();
    }

    protected override void OnDisable()
    {
        physics?.RemoveStepHandler(this);
        physics = null;
    }

    /// <summary>Zeroes the driver's inputs.</summary>
    public void ClearInputs()
    {
        steerInput = throttleInput = brakeInput = handbrakeInput = 0f;
    }

    /// <summary>Puts the bus back on its wheels where it is, facing the way it faced, at rest.</summary>
    public void ResetVehicle()
    {
        if (body == null)
            return;
        var obj = SceneObject;
        Vector3 at = obj.Position;
        Vector3 facing = obj.Forward;
        Vector3 flat = new(facing.X, 0f, facing.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            // Nose straight up or down: take the roof's direction instead.
            Vector3 up = obj.Up;
            flat = new Vector3(-up.X, 0f, -up.Z);
        }
        float yaw = flat.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(flat.X, flat.Z);
        float y = at.Y + 0.5f;
        if (physics != null && physics.Raycast(at + new Vector3(0, 1, 0) * 3f, -new Vector3(0, 1, 0), 20f, out var ground, body))
            y = ground.Point.Y + RideHeight + 0.05f;
        body.ResetTo(new Vector3(at.X, y, at.Z), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw));
        steerAngle = 0f;
        restingTime = 0f;
        ResetWheels();
        ForwardSpeed = 0f;
    }

    void ResetWheels()
    {
        Array.Clear(lastCompression);
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = new WheelState
            {
                IsFront = i < 2,
                LocalPosition = Anchor(i) - new Vector3(0, 1, 0) * (RayLength - WheelRadius),
            };
        }
    }

    // ---- physics ----

    void IPhysicsStepHandler.BeforePhysicsStep(float dt)
    {
        if (body is not { IsInWorld: true } rb || physics == null)
            return;
        if (rb.IsKinematic)
        {
            ForwardSpeed = 0f;
            return;
        }

        float steer = InputEnabled ? steerInput : 0f;
        float throttle = InputEnabled ? throttleInput : 0f;
        float brake = InputEnabled ? brakeInput : 1f;
        bool handbrake = InputEnabled && handbrakeInput > 0.5f;

        Vector3 velocity = rb.Velocity;
        bool idle = throttle == 0f && velocity.LengthSquared() < 0.0025f && rb.AngularVelocity.LengthSquared() < 0.0025f
            && MathF.Abs(steer * MaxSteerAngle - steerAngle) < 0.01f;
        if (rb.IsSleeping)
        {
            if (idle)
                return;
            rb.WakeUp();
        }

        Quaternion rotation = rb.Rotation;
        Vector3 origin = rb.Position;
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float speed = Vector3.Dot(velocity, forward);

        float targetAngle = steer * SteerLockAt(speed);
        float maxTurn = SteerRate * dt;
        steerAngle += Clamp(targetAngle - steerAngle, -maxTurn, maxTurn);

        // Springs: cast all four rays first.
        int grounded = 0;
        float rayLength = RayLength;
        for (int i = 0; i < 4; i++)
        {
            Vector3 anchor = origin + Vector3.Transform(Anchor(i), rotation);
            if (physics.Raycast(anchor, -up, rayLength, out var hit, rb))
            {
                compression[i] = rayLength - hit.Distance;
                hitDistance[i] = hit.Distance;
                contactPoint[i] = hit.Point;
                contactNormal[i] = hit.Normal;
                float rate = (compression[i] - lastCompression[i]) / dt;
                load[i] = MathF.Max(0f, SpringRate * compression[i] + DamperRate * rate);
                grounded++;
            }
            else
            {
                compression[i] = 0f;
                hitDistance[i] = rayLength;
                load[i] = 0f;
            }
            lastCompression[i] = compression[i];
        }
        for (int axle = 0; axle < 4; axle += 2)
        {
            if (load[axle] <= 0f || load[axle + 1] <= 0f)
                continue;
            float roll = AntiRollRate * (compression[axle] - compression[axle + 1]);
            load[axle] = MathF.Max(0f, load[axle] + roll);
            load[axle + 1] = MathF.Max(0f, load[axle + 1] - roll);
        }

        // Tyres: every force from the same state of the body, applied together afterwards.
        float drive = DrivePull(throttle, speed);
        float brakeForce = brake * BrakeDeceleration * Mass;
        // The engine drags on the driven wheels when the throttle is closed, less as the bus comes to a stop.
        float engineDrag = throttle == 0f ? EngineBraking * Mass * Math.Clamp(MathF.Abs(speed) / 2f, 0f, 1f) : 0f;
        float steerRadians = steerAngle * MathF.PI / 180f;
        Quaternion steering = Quaternion.CreateFromAxisAngle(up, steerRadians);
        for (int i = 0; i < 4; i++)
        {
            suspensionImpulse[i] = tyreImpulse[i] = Vector3.Zero;
            if (load[i] <= 0f)
                continue;
            bool front = i < 2;
            bool locked = handbrake && !front;
            Vector3 n = contactNormal[i];
            Vector3 heading = front ? Vector3.Transform(forward, steering) : forward;
            Vector3 along = heading - n * Vector3.Dot(heading, n);
            if (along.LengthSquared() < 1e-8f)
                continue;
            along = Vector3.Normalize(along);
            Vector3 side = Vector3.Cross(n, along);
            Vector3 at = contactPoint[i] + up * RollCentreHeight;
            Vector3 v = rb.GetPointVelocity(contactPoint[i]);
            float vLong = Vector3.Dot(v, along);
            float vLat = Vector3.Dot(v, side);
            float limit = load[i] * (locked ? HandbrakeGrip : Grip);

            float fLong = !front && !locked ? drive / 2f : 0f;
            float resist = locked ? limit : brakeForce / 4f + RollingResistance * load[i] + (front ? 0f : engineDrag / 2f);
            float stopLong = MathF.Abs(vLong) * rb.GetEffectiveMass(at, along) / grounded / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(resist, stopLong);
            float fLat = -vLat * rb.GetEffectiveMass(at, side) / grounded / dt;
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > limit)
            {
                fLong *= limit / total;
                fLat *= limit / total;
            }
            suspensionImpulse[i] = up * (load[i] * dt);
            tyreImpulse[i] = (along * fLong + side * fLat) * dt;
        }

        for (int i = 0; i < 4; i++)
        {
            if (load[i] <= 0f)
                continue;
            rb.AddForceAtPosition(suspensionImpulse[i], contactPoint[i], ForceMode.Impulse);
            rb.AddForceAtPosition(tyreImpulse[i], contactPoint[i] + up * RollCentreHeight, ForceMode.Impulse);
        }
        float airSpeed = velocity.Length();
        if (airSpeed > 0.1f)
            rb.AddForce(-velocity * (AirDrag * airSpeed * dt), ForceMode.Impulse);
        if (grounded >= 2)
            LimitYaw(rb, up, speed);

        UpdateWheelStates(dt, speed, handbrake);

        // The springs never stop pushing, so the solver would keep a parked bus awake for ever: once it has
        // stood still on all four wheels for a second, it sleeps until something touches it or it is driven.
        restingTime = idle && grounded == 4 ? restingTime + dt : 0f;
        if (restingTime > 1f)
        {
            restingTime = 0f;
            rb.Sleep();
        }
    }

    /// <summary>The steering lock at this forward speed (m/s), degrees: full lock at walking pace, fading as speed grows.</summary>
    public float SteerLockAt(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1e-4f)
            return MaxSteerAngle;
        float grip = MathF.Atan(Wheelbase * MaxCorneringAcceleration / v2) * 180f / MathF.PI;
        return MathF.Min(MaxSteerAngle, grip);
    }

    /// <summary>Takes out spin beyond what the bus's steering at this speed can give, plus the margin.</summary>
    void LimitYaw(RigidBody rb, Vector3 up, float speed)
    {
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        float lockRadians = SteerLockAt(speed) * MathF.PI / 180f;
        float limit = MathF.Abs(speed) * MathF.Tan(lockRadians) / MathF.Max(Wheelbase, 1f) + YawRateMargin;
        float excess = MathF.Abs(yaw) - limit;
        if (excess > 0f)
            rb.AddTorque(up * (-MathF.Sign(yaw) * excess), ForceMode.VelocityChange);
    }

    /// <summary>The pull of both driven wheels: full force at low speed, limited by power above, none past the top speed.</summary>
    float DrivePull(float throttle, float speed)
    {
        if (throttle == 0f)
            return 0f;
        float pull = MathF.Min(DriveForce, EnginePower / MathF.Max(MathF.Abs(speed), 1f));
        float top = (throttle > 0f ? TopSpeedKmh : ReverseTopSpeedKmh) / 3.6f;
        float along = throttle > 0f ? speed : -speed;
        float governor = Clamp((top - along) / (0.08f * top), 0f, 1f);
        return throttle * pull * governor;
    }

    void UpdateWheelStates(float dt, float speed, bool handbrake)
    {
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            bool grounded = load[i] > 0f;
            var previous = wheels[i];
            float spinRate = handbrake && !front && grounded ? 0f : speed / WheelRadius;
            float spin = EulerAngles.Normalize(previous.SpinAngle + spinRate * dt * 180f / MathF.PI);
            Vector3 anchor = Anchor(i);
            wheels[i] = new WheelState
            {
                IsFront = front,
                IsGrounded = grounded,
                Compression = compression[i],
                SteerAngle = front ? steerAngle : 0f,
                SpinAngle = spin,
                LocalPosition = anchor - new Vector3(0, 1, 0) * (hitDistance[i] - WheelRadius),
            };
        }
    }

    void IPhysicsStepHandler.AfterPhysicsStep(float dt)
    {
        if (body is not { IsInWorld: true } rb)
            return;
        ForwardSpeed = Vector3.Dot(rb.Velocity, Vector3.Transform(Vector3.UnitZ, rb.Rotation));
        if (Telemetry)
            Game.Prefs.SetFloat(SpeedPreference, ForwardSpeed);
    }

    static float Clamp(float value, float min, float max) => float.IsNaN(value) ? 0f : Math.Clamp(value, min, max);
}
