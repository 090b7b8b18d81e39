/*
 * Compares the cost of one physics step in the game engine with the same scene built straight on
 * Jitter2. Run makes one Layout and hands it to RunBare and RunEngine in turn for each round, then
 * prints the medians and their ratio. Both build their world afresh, take the warm-up steps
 * unmeasured, then time the measured steps and count the bytes allocated. BareBus repeats the
 * vehicle by hand and gets its throttle from the same CruiseThrottle. Sizes, masses and positions
 * appear in both Fill and RunBare, so a change to one must be made in the other or the ratio loses
 * its meaning.
 */
namespace Bench;

using System.Diagnostics;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using EngineRigidBody = CityBus.Engine.Physics.RigidBody;
using JitterBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// A level-sized world: the bus driving a circle through 30 loose boxes and 20 balls, a static city of 500
/// buildings and 50 trigger zones. Measures milliseconds per physics step, single-threaded, and managed bytes
/// allocated per step after warm-up, for the engine (a whole headless frame holding one physics step) and for a
/// bare Jitter2 world of the same bodies with the same ray-cast wheels, stepped in the same run.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    const float Step = 0.02f;
    const int WarmUpSteps = 500;
    const int MeasuredSteps = 3000;
    const int Rounds = 5;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        var layout = new Layout();
        var engine = new List<(double ms, double bytes)>();
        var bare = new List<(double ms, double bytes)>();
        string engineDetail = "", bareDetail = "";
        // The two worlds take turns within a round, so a slow spell of the machine tends to fall
        // on both. The detail strings are overwritten each time, and the ones printed belong to
        // the last round.
        for (int round = 0; round < Rounds; round++)
        {
            bare.Add(RunBare(layout, out bareDetail));
            engine.Add(RunEngine(layout, out engineDetail));
        }

        var (bareMs, bareBytes) = Median(bare);
        var (engineMs, engineBytes) = Median(engine);
        output.WriteLine($"scene: bus + {Layout.Boxes} boxes + {Layout.Balls} balls, {Layout.Buildings} static buildings + ground, {Layout.Zones} trigger zones");
        output.WriteLine($"{WarmUpSteps} warm-up steps, then {MeasuredSteps} measured steps of {Step} s; median of {Rounds} rounds; single-threaded");
        output.WriteLine($"bare Jitter2 world (same bodies, same wheels, no triggers): {bareMs:F4} ms/step, {bareBytes:F1} B/step  [{bareDetail}]");
        output.WriteLine($"engine, one headless frame per step (with triggers):        {engineMs:F4} ms/step, {engineBytes:F1} B/step  [{engineDetail}]");
        output.WriteLine($"engine / bare: {engineMs / bareMs:F2}x    goal: < 0.3 ms/step and 0 B/step");
        output.WriteLine("rounds (bare ms, engine ms): " + string.Join("  ", bare.Zip(engine, (b, e) => $"{b.ms:F4}/{e.ms:F4}")));
    }

    /// <summary>
    /// Time and bytes are sorted apart, so the pair returned may come from two different rounds.
    /// With five runs the index is 2, the true middle; an even count would give the upper of the
    /// two middle values, and an empty list throws.
    /// </summary>
    static (double ms, double bytes) Median(List<(double ms, double bytes)> runs)
    {
        var ms = runs.Select(r => r.ms).OrderBy(x => x).ToList();
        var bytes = runs.Select(r => r.bytes).OrderBy(x => x).ToList();
        return (ms[ms.Count / 2], bytes[bytes.Count / 2]);
    }

    /// <summary>Where everything stands, the same for both worlds.</summary>
    sealed class Layout
    {
        public const int Boxes = 30;
        public const int Balls = 20;
        /// <summary>
        /// Only printed: the loops in the constructor make 25 x 20 = 500 buildings by themselves,
        /// so the two must be changed together.
        /// </summary>
        public const int Buildings = 500;
        public const int Zones = 50;
        public const float Circle = 25f;
        /// <summary>
        /// A share of the 35 degree full lock, negative to turn from +Z towards -X, where the
        /// centre lies. In BareBus at 8 m/s it gives 0.575 * 35 / (1 + 64 / 144) = 13.9 degrees,
        /// and with axles 6.2 m apart 6.2 / tan(13.9) is about 25 m, the radius in Circle. Changing
        /// Cruise, Steer or the axle distance alone moves the bus off the props and zones.
        /// </summary>
        public const float Steer = -0.575f;
        /// <summary>
        /// CruiseThrottle gives full throttle up to 6 m/s, half at 7 and none from 8 on. It does
        /// not brake, so a bus above this speed slows only by rolling drag, cornering and
        /// collisions.
        /// </summary>
        public const float Cruise = 8f;

        public readonly List<Vector3> BoxAt = new();
        public readonly List<Vector3> BallAt = new();
        public readonly List<(Vector3 at, Vector3 size)> BuildingAt = new();
        public readonly List<Vector3> ZoneAt = new();

        public Layout()
        {
            // The fixed seed gives the same props in every run. Each prop draws its angle first
            // and its radius second, so an extra draw would move all the later ones.
            var random = new Random(7);
            // Props scattered over the bus's circle, so it keeps running into some of them.
            for (int i = 0; i < Boxes + Balls; i++)
            {
                double a = random.NextDouble() * Math.PI * 2;
                // Between 21 and 29 m from the middle, 4 m to either side of the bus's circle.
                float r = Circle + (float)(random.NextDouble() * 8 - 4);
                // At 0.6 m the 1.2 m boxes rest on the ground, whose top is at 0, while the balls
                // of radius 0.4 m start 0.2 m above it and drop.
                var at = new Vector3(MathF.Cos((float)a) * r, 0.6f, MathF.Sin((float)a) * r);
                (i < Boxes ? BoxAt : BallAt).Add(at);
            }
            // A city of 25 x 20 blocks around the middle.
            for (int x = 0; x < 25; x++)
            {
                for (int z = 0; z < 20; z++)
                {
                    var at = new Vector3(-300 + x * 25, 0, -250 + z * 25);
                    // Clears the middle for the circle and both rings of zones. The blocks moved
                    // have z from -75 to 75 and land at 425 to 575, past the last row at 225 and
                    // still on the ground, which reaches 600.
                    if (MathF.Abs(at.X) < 100 && MathF.Abs(at.Z) < 100)
                        at += new Vector3(0, 0, 500);
                    // Heights run from 6 to 25 m: x = 3, z = 2 gives 6 + 27 % 20 = 13. The centre
                    // is then raised by half of that, so the base stands at 0.
                    float h = 6 + (x * 7 + z * 3) % 20;
                    BuildingAt.Add((at + new Vector3(0, h / 2, 0), new Vector3(12, h, 12)));
                }
            }
            for (int i = 0; i < Zones; i++)
            {
                // Two rings of 25 zones at the same angles, 14.4 degrees apart: the first on the
                // bus's circle, where it keeps entering and leaving them, the second at 80 m, out
                // of its way.
                float a = i * MathF.PI * 2 / 25;
                float r = i < 25 ? Circle : 80;
                ZoneAt.Add(new Vector3(MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r));
            }
        }
    }

    // ---- the engine ----

    static (double ms, double bytes) RunEngine(Layout layout, out string detail)
    {
        // Set by Fill when the catalogue's scene source runs, so it may be used only after Start.
        VehicleController bus = null!;
        var catalogue = new SceneCatalogue();
        catalogue.Add("Level", new CodeSceneSource(c => Fill(c, layout, out bus)));
        using var game = new Game(catalogue);
        // Building the scene is timed on its own and goes only into the detail text, not into the
        // time per step.
        long built = Stopwatch.GetTimestamp();
        game.Start(0);
        double buildMs = Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        bus.SteerInput = Layout.Steer;

        for (int i = 0; i < WarmUpSteps; i++)
        {
            bus.ThrottleInput = CruiseThrottle(bus.ForwardSpeed);
            game.Frame(Step);
        }
        // The byte counter is read before the clock starts and again after the elapsed time is
        // taken, so reading it is not timed. It counts this thread only. The detail text is built
        // after both readings, which keeps its strings out of the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            bus.ThrottleInput = CruiseThrottle(bus.ForwardSpeed);
            game.Frame(Step);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredSteps;
        double perStep = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)MeasuredSteps;
        detail = $"scene build + activation {buildMs:F1} ms, bus at {bus.ForwardSpeed:F1} m/s, {bus.SceneObject.Position.Length():F0} m out, awake bodies {game.Physics.AwakeBodyCount}/{game.Physics.BodyCount}";
        return (ms, perStep);
    }

    /// <summary>Holds the bus near the cruising speed, the same way in both worlds.</summary>
    static float CruiseThrottle(float speed) => Math.Clamp((Layout.Cruise - speed) * 0.5f, 0f, 1f);

    static void Fill(SceneContent c, Layout layout, out VehicleController bus)
    {
        // One metre thick and centred at -0.5, so its top is at height 0, which the positions in
        // Layout count on.
        var ground = c.Add(new SceneObject("Ground"));
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 1, 1200);

        var city = c.Add(new SceneObject("City"));
        foreach (var (at, size) in layout.BuildingAt)
        {
            // A building gets a collider and no rigid body, unlike the boxes and balls below.
            var building = city.AddChild(new SceneObject("Building"));
            building.LocalPosition = at;
            building.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var at in layout.BoxAt)
        {
            var box = c.Add(new SceneObject("Box"));
            box.LocalPosition = at;
            box.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
            box.AddComponent<EngineRigidBody>().Mass = 60;
        }
        foreach (var at in layout.BallAt)
        {
            var ball = c.Add(new SceneObject("Ball"));
            ball.LocalPosition = at;
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            ball.AddComponent<EngineRigidBody>().Mass = 2;
        }
        foreach (var at in layout.ZoneAt)
        {
            var zone = c.Add(new SceneObject("Zone"));
            zone.LocalPosition = at;
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(6, 3, 6);
            trigger.IsTrigger = true;
        }

        var busObject = c.Add(new SceneObject("Bus", "Player"));
        busObject.LocalPosition = new Vector3(Layout.Circle, 0, 0);
        // The box spans 0.45 to 3.05 m above the bus's origin, leaving a gap under the floor for
        // the wheels to hold it up.
        var chassis = busObject.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(2.5f, 2.6f, 11f);
        chassis.Center = new Vector3(0, 1.75f, 0);
        busObject.AddComponent<EngineRigidBody>();
        bus = busObject.AddComponent<VehicleController>();
        var sensor = busObject.AddChild(new SceneObject("Sensor"));
        var sensorTrigger = sensor.AddComponent<BoxCollider>();
        // Larger than the chassis by 0.25 m at each side and 0.5 m at each end, so it meets the
        // zones before the chassis does.
        sensorTrigger.Size = new Vector3(3, 3, 12);
        sensorTrigger.Center = new Vector3(0, 1.75f, 0);
        sensorTrigger.IsTrigger = true;
    }

    // ---- the bare world ----

    static (double ms, double bytes) RunBare(Layout layout, out string detail)
    {
        using var world = new World();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(1200, 1, 1200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var city = world.CreateRigidBody();
        // All the buildings are shapes of one static body at the origin, so each shape carries its
        // own offset.
        var shapes = layout.BuildingAt.Select(b => (RigidBodyShape)new TransformedShape(new BoxShape(b.size.X, b.size.Y, b.size.Z), b.at)).ToList();
        // Preserve skips working out mass and inertia from 500 shapes, which a static body has no
        // use for.
        city.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        city.MotionType = MotionType.Static;

        var bodies = new List<JitterBody>();
        foreach (var at in layout.BoxAt)
            bodies.Add(Loose(world, new BoxShape(1.2f), at, 60));
        foreach (var at in layout.BallAt)
            bodies.Add(Loose(world, new SphereShape(0.4f), at, 2));

        var bus = new BareBus(world, new Vector3(Layout.Circle, 0, 0));
        for (int i = 0; i < WarmUpSteps; i++)
        {
            // Drive must come before Step and take the same time step: it turns forces into
            // impulses for that length of time, and Step then moves the bodies with the new
            // velocities.
            bus.Drive(Step);
            world.Step(Step, multiThread: false);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            bus.Drive(Step);
            world.Step(Step, multiThread: false);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredSteps;
        double perStep = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)MeasuredSteps;
        detail = $"bus at {bus.ForwardSpeed:F1} m/s, {Vector3.Distance(bus.Body.Position, Vector3.Zero):F0} m out, awake bodies {bodies.Count(b => b.IsActive) + (bus.Body.IsActive ? 1 : 0)}/{bodies.Count + 1}";
        return (ms, perStep);
    }

    static JitterBody Loose(World world, RigidBodyShape shape, Vector3 at, float mass)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        // Has to follow AddShape, which sets a mass from the shape's volume; this replaces it and
        // scales the inertia to match.
        body.SetMassInertia(mass);
        body.Position = at;
        body.Friction = 0.5f;
        return body;
    }

    /// <summary>The same bus as the engine's, on the same four ray-cast wheels, written straight against Jitter2.</summary>
    sealed class BareBus
    {
        const float Mass = 9000, Spring = 200_000, Damper = 20_000, Ray = 0.95f, Grip = 1.05f, ComHeight = 0.6f;
        readonly World world;
        readonly JVector[] anchors = new JVector[4];
        /// <summary>
        /// The one array whose values count from one Drive to the next, as the damper needs the
        /// change in compression. The other arrays below are refilled and kept as fields so that
        /// Drive allocates nothing.
        /// </summary>
        readonly float[] lastCompression = new float[4];
        readonly JVector[] impulse = new JVector[4];
        readonly JVector[] at = new JVector[4];
        readonly JVector[] normal = new JVector[4];
        readonly float[] load = new float[4];
        /// <summary>
        /// Held in a field, so no delegate is made for each ray. The rays start inside the chassis
        /// box, and without the filter they could hit the bus itself.
        /// </summary>
        readonly DynamicTree.RayCastFilterPre notSelf;

        public BareBus(World world, Vector3 position)
        {
            this.world = world;
            Body = world.CreateRigidBody();
            // The chassis lifted above the centre of mass, as the engine places it.
            Body.AddShape(new TransformedShape(new BoxShape(2.5f, 2.6f, 11f), new JVector(0, 1.75f - ComHeight, 0)));
            Body.SetMassInertia(Mass);
            Body.Position = position + new Vector3(0, ComHeight, 0);
            Body.Damping = (0, 0.002f);
            // Places the anchors so that the bus starts at its resting height. Each wheel bears
            // 9000 * 9.81 / 4 = 22,073 N, which presses its spring in by 0.110 m, so the anchor
            // sits 0.95 - 0.110 - 0.6 = 0.240 m above the centre of mass.
            float anchorHeight = Ray - Mass * 9.81f / 4 / Spring - ComHeight;
            // Wheels 0 and 1 are the front axle and 2 and 3 the rear. Drive relies on this order
            // for steering and for power.
            for (int i = 0; i < 4; i++)
                anchors[i] = new JVector(i % 2 == 0 ? -1.05f : 1.05f, anchorHeight, i < 2 ? 3.1f : -3.1f);
            notSelf = p => p is not RigidBodyShape s || s.RigidBody != Body;
        }

        public JitterBody Body { get; }

        public float ForwardSpeed => JVector.Dot(Body.Velocity, JVector.Transform(JVector.UnitZ, Body.Orientation));

        /// <summary>
        /// Works in three passes: the springs, which also count the wheels on the ground; the tyre
        /// forces, which need that count and each wheel's load; and last the impulses.
        /// </summary>
        public void Drive(float dt)
        {
            var q = Body.Orientation;
            var up = JVector.Transform(new JVector(0, 1, 0), q);
            var forward = JVector.Transform(JVector.UnitZ, q);
            int grounded = 0;
            for (int i = 0; i < 4; i++)
            {
                impulse[i] = JVector.Zero;
                load[i] = 0;
                var origin = Body.Position + JVector.Transform(anchors[i], q);
                // A wheel whose ray hits nothing keeps zero load, which makes the later passes
                // skip it and its stale contact point. Its compression is cleared, so the damper
                // starts from zero when it lands.
                if (!world.DynamicTree.RayCast(origin, -up, Ray, notSelf, null, out _, out normal[i], out float dist))
                {
                    lastCompression[i] = 0;
                    continue;
                }
                float compression = Ray - dist;
                at[i] = origin - up * dist;
                grounded++;
                // Spring plus damper: a wheel pressed in 0.001 m further within 0.02 s gains
                // 20,000 * 0.001 / 0.02 = 1000 N. The floor at zero keeps a fast rebound from
                // pulling the bus down.
                load[i] = MathF.Max(0, Spring * compression + Damper * (compression - lastCompression[i]) / dt);
                lastCompression[i] = compression;
                impulse[i] = up * (load[i] * dt);
            }
            float speed = ForwardSpeed;
            float throttle = CruiseThrottle(speed);
            // The lock shrinks with speed: full at rest, half at 12 m/s, where the divisor is 1 +
            // 144 / 144.
            var steer = JQuaternion.CreateFromAxisAngle(up, Layout.Steer * 35f * MathF.PI / 180f / (1 + speed * speed / 144f));
            var invI = Body.Data.InverseInertiaWorld;
            for (int i = 0; i < 4 && grounded > 0; i++)
            {
                // A wheel can touch the ground and still bear nothing while it rebounds. It counts
                // in grounded but gives no grip.
                if (load[i] == 0)
                    continue;
                bool front = i < 2;
                var heading = front ? JVector.Transform(forward, steer) : forward;
                // Takes out the part of the heading that points into the ground, so tyre forces
                // act along the surface on a slope or on top of a prop.
                heading = JVector.NormalizeSafe(heading - normal[i] * JVector.Dot(heading, normal[i]));
                var side = JVector.Cross(normal[i], heading);
                var r = at[i] - Body.Position;
                var v = Body.Velocity + JVector.Cross(Body.AngularVelocity, r);
                float vLong = JVector.Dot(v, heading), vLat = JVector.Dot(v, side), limit = load[i] * Grip;
                // Only the rear wheels drive, each with half of 22,000 N at full throttle.
                float fLong = front ? 0 : throttle * 22_000 / 2;
                // Rolling drag is 1.2% of the load, about 265 N at rest. The cap is this wheel's
                // share of the force that stops the rolling within one step, so drag cannot push
                // the bus backwards.
                fLong -= MathF.Sign(vLong) * MathF.Min(0.012f * load[i], MathF.Abs(vLong) * EffectiveMass(r, heading, invI) / grounded / dt);
                // The force that would end the sideways slip within this step, shared among the
                // wheels on the ground so that together they do not overshoot.
                float fLat = -vLat * EffectiveMass(r, side, invI) / grounded / dt;
                float f = MathF.Sqrt(fLong * fLong + fLat * fLat);
                // Drive and side force share one grip limit. Both shrink by the same factor, which
                // keeps their direction: a pull of 40,000 N against a limit of 20,000 halves each.
                if (f > limit)
                {
                    fLong *= limit / f;
                    fLat *= limit / f;
                }
                impulse[i] += (heading * fLong + side * fLat) * dt;
            }
            // Kept apart from the loop above because an impulse changes the body's velocity, and
            // every wheel should work from the velocity at the start of the step.
            for (int i = 0; i < 4; i++)
            {
                if (load[i] > 0)
                    Body.ApplyImpulse(impulse[i], at[i]);
            }
        }

        /// <summary>
        /// The mass the body seems to have when pushed at offset r along the unit vector d. A push
        /// through the centre meets the full 9000 kg; off centre the body also turns, so the result
        /// is smaller.
        /// </summary>
        float EffectiveMass(in JVector r, in JVector d, in JSymmetricMatrix invI)
        {
            var t = JVector.Transform(JVector.Cross(r, d), invI);
            return 1f / (1f / Body.Mass + JVector.Dot(JVector.Cross(t, r), d));
        }
    }
}
