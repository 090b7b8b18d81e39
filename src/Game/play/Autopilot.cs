namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Scenarios;
using CityBus.Engine.UI;
using CityBus.Platform.Vehicles;

/// <summary>
/// The bot that plays a level as a player would, through the level's on-screen controls: it presses the objective
/// panel's START, steers along the level's <see cref="AutopilotRoute"/> with the steering input (proportional to
/// how far the road ahead bends, clamped), holds the pedal at 1, 0 or −1 to keep the speed the route allows
/// (slow into corners and zones), waits in each stop until it parks the bus, presses the door button when it
/// shows, waits for the passenger, uses the nitro on the stunt run-ups, and stops once the level-complete or fail
/// panel shows. The scenario step <c>autopilot</c> engages it for one level; with <c>--autopilot</c> it drives
/// every level the game enters.
/// </summary>
public sealed class Autopilot : IScenarioAutopilot
{
    readonly bool everyLevel;
    bool engaged;
    Drive? drive;

    Autopilot(bool everyLevel)
    {
        this.everyLevel = everyLevel;
        engaged = everyLevel;
    }

    /// <summary>
    /// Makes the autopilot the game's scenario autopilot; with <paramref name="driveEveryLevel"/> (the command line's
    /// <c>--autopilot</c>) it also takes the wheel in every level scene as it loads.
    /// </summary>
    public static Autopilot Install(Game game, bool driveEveryLevel)
    {
        var autopilot = new Autopilot(driveEveryLevel);
        game.AddService<IScenarioAutopilot>(autopilot);
        game.AddService(autopilot);
        game.Scenes.SceneActivated += _ => autopilot.SceneActivated(game);
        return autopilot;
    }

    /// <summary>What the autopilot is doing, for logs and test reports.</summary>
    public string Status => drive is { IsDead: false } d ? d.Status : "not driving a level";

    public void Engage(Game game)
    {
        engaged = true;
        Attach(game);
    }

    /// <summary>True once the level's outcome panel shows, or when there is no level to drive.</summary>
    public bool LevelOver(Game game) => drive is not { IsDead: false } d || d.OutcomeShown;

    public void Disengage(Game game)
    {
        engaged = everyLevel;
        if (drive is { IsDead: false } d && !everyLevel)
            d.Release();
    }

    void SceneActivated(Game game)
    {
        drive = null;
        if (engaged)
            Attach(game);
    }

    void Attach(Game game)
    {
        if (drive is { IsDead: false })
            return;
        var route = game.FindComponent<AutopilotRoute>(includeInactive: true);
        if (route == null)
        {
            drive = null;
            return;
        }
        drive = new Drive(this, game, route);
        route.Driver = drive;
        game.Log.Write($"Autopilot: driving {game.Scenes.ActiveSceneName}, {route.Points.Count} route points, {route.Length:0} m");
    }

    /// <summary>Driving one level: rides on the route's per-frame step, so it ends with the level's scene.</summary>
    public sealed class Drive
    {
        public const string OkHandler = "OkButtonClicked";

        // Steering: pure pursuit of a point on the route ahead of the rear axle.
        const float LookAheadMin = 6f;
        const float LookAheadMax = 16f;
        const float LookAheadPerSpeed = 0.7f;

        // Speed: comfortable braking into corners, gentler into a zone, and a dead band for the pedal.
        const float PlanBraking = 2.5f;
        const float StopBraking = 1.6f;
        const float PlanHorizon = 160f;
        const float PedalOnBelow = 0.4f;
        const float BrakeAbove = 0.6f;

        // A zone is reached when the bus stands within this of its middle.
        const float ArriveDistance = 4f;
        const float OvershootDistance = 2.5f;
        const float StandingSpeed = 0.6f;

        // Unstuck: a bus that should move but has stood for this long asks for a reset.
        const float StuckSeconds = 4f;

        // Traffic: the route ahead that is looked along for cars, and the gap left behind one.
        const int TrafficPoints = 12;
        const float TrafficStep = 4f;
        const float TrafficGap = 4f;

        readonly Autopilot owner;
        readonly Game game;
        readonly AutopilotRoute route;
        readonly List<RoutePoint> points;
        readonly float[] along;
        readonly VehicleManager? manager;
        readonly DrivenBusInput? controls;
        readonly GameplayScript? career;
        readonly GameplayFreeModeScript? stunt;
        readonly SceneObject? objective;
        readonly TrafficSystem? traffic;

        int segment;
        int next;
        float progress;
        float pedal = float.NaN;
        bool nitroHeld;
        bool finished;
        bool released;
        float stuckFor;
        float speed;
        float wantedSpeed;
        int resets;
        string phase = "waiting for the objective";

        internal Drive(Autopilot owner, Game game, AutopilotRoute route)
        {
            this.owner = owner;
            this.game = game;
            this.route = route;
            points = route.Points;
            along = new float[points.Count];
            for (int i = 1; i < points.Count; i++)
                along[i] = along[i - 1] + Vector2.Distance(Flat(points[i - 1].Position), Flat(points[i].Position));
            manager = game.FindComponent<VehicleManager>();
            controls = game.Find(ParkingPositionScript.CarsName)?.GetComponent<DrivenBusInput>();
            career = game.FindComponent<GameplayScript>();
            stunt = game.FindComponent<GameplayFreeModeScript>();
            objective = game.FindComponent<ObjectiveDialogScript>()?.ObjectiveDialog
                ?? game.FindComponent<ObjectiveDialogFreeModeScript>()?.ObjectiveDialog;
            traffic = TrafficSystem.Of(game);
            SkipDoneEvents();
        }

        /// <summary>The level's scene has gone.</summary>
        public bool IsDead => route.GameOrNull == null || route.SceneObject.IsDestroyed;

        public bool OutcomeShown =>
            Shows(career?.GameCompleteDialog) || Shows(career?.GameFailDialog)
            || Shows(stunt?.GameCompleteDialog) || Shows(stunt?.GameFailDialog);

        public bool Completed => Shows(career?.GameCompleteDialog) || Shows(stunt?.GameCompleteDialog);

        public string Status
        {
            get
            {
                var bus = manager?.SelectedVehicle?.SceneObject;
                string at = bus == null ? "no bus" : string.Create(CultureInfo.InvariantCulture,
                    $"bus at ({bus.Position.X:0.0}, {bus.Position.Y:0.0}, {bus.Position.Z:0.0}) doing {speed:0.0} m/s");
                if (OutcomeShown)
                    phase = Completed ? "level complete" : "level failed";
                string target = next < points.Count ? $"next: {points[next]}" : "route done";
                string doing = phase == "driving" ? string.Create(CultureInfo.InvariantCulture, $"driving at {wantedSpeed:0.0} m/s") : phase;
                return string.Create(CultureInfo.InvariantCulture,
                    $"{doing}; {progress:0} of {along[^1]:0} m; {at}; {target}; resets {resets}");
            }
        }

        static bool Shows(SceneObject? panel) => panel is { ActiveInHierarchy: true };

        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        /// <summary>Lets go of every control (the level is over, or the autopilot was switched off).</summary>
        public void Release()
        {
            if (released)
                return;
            released = true;
            SetPedal(0f);
            Steer(0f);
            Nitro(false);
        }

        internal void Frame()
        {
            if (!owner.engaged || owner.drive != this)
            {
                Release();
                return;
            }
            if (OutcomeShown)
            {
                phase = Completed ? "level complete" : "level failed";
                Release();
                return;
            }
            released = false;
            if (objective is { ActiveInHierarchy: true })
            {
                PressOk();
                return;
            }
            if (game.Time.TimeScale == 0f || PauseMenuScript.isGamePaused)
                return;
            var bus = manager?.SelectedVehicle;
            if (bus == null || !bus.SceneObject.ActiveInHierarchy)
                return;
            DriveBus(bus);
        }

        void PressOk()
        {
            phase = "pressing START";
            var buttons = new List<Button>();
            objective!.GetComponentsInChildren(buttons);
            foreach (var button in buttons)
            {
                if (button.Binds(OkHandler, null) && button.Interactable)
                {
                    button.Click();
                    phase = "driving";
                    return;
                }
            }
        }

        void DriveBus(VehicleController bus)
        {
            var body = bus.SceneObject;
            var position = Flat(body.Position);
            var forward = Flat(body.Forward);
            forward = forward.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(forward);
            speed = bus.ForwardSpeed;
            progress = Locate(position);
            SkipDoneEvents();

            if (finished || next >= points.Count)
            {
                phase = "finished";
                SetPedal(speed > StandingSpeed ? -1f : 0f);
                Nitro(false);
                return;
            }

            var target = points[next];
            float toTarget = along[next] - progress;
            // A zone that has parked the bus holds it frozen; so does one that is reached and stood in.
            bool held = bus.Body is { IsKinematic: true };
            if (held || target.Action is RouteAction.Stop or RouteAction.Park && MathF.Abs(toTarget) < ArriveDistance
                && MathF.Abs(speed) < StandingSpeed)
            {
                Wait(target);
                return;
            }
            if (target.Action == RouteAction.Finish && toTarget < 0f)
            {
                finished = true;
                return;
            }
            if (target.Action is RouteAction.Stop or RouteAction.Park && toTarget < -OvershootDistance)
            {
                // Past the zone's middle: back up into it, slowly and straight.
                phase = "backing up into the zone";
                Steer(0f);
                SetPedal(speed < -1.5f ? 0f : -1f);
                return;
            }

            // In the air the wheels are kept straight, so the bus lands going where it flies.
            Steer(bus.GroundedWheelCount == 0 ? 0f : SteeringFor(bus, position, forward));
            float wanted = MathF.Min(WantedSpeed(toTarget, target), TrafficAllows());
            wantedSpeed = wanted;
            phase = "driving";
            if (speed < wanted - PedalOnBelow)
                SetPedal(1f);
            else if (speed > wanted + BrakeAbove)
                SetPedal(speed > 0.2f ? -1f : 0f);
            else
                SetPedal(0f);
            Nitro(points[segment].Action == RouteAction.Nitro && speed < wanted - 0.3f);
            Unstick(wanted);
        }

        /// <summary>Standing in a zone: hands off, the door button pressed when it shows; on once the stop is done.</summary>
        void Wait(RoutePoint zone)
        {
            SetPedal(speed > 0.2f ? -1f : 0f);
            Steer(0f);
            Nitro(false);
            stuckFor = 0f;
            phase = zone.Action == RouteAction.Stop ? "waiting at a stop" : "parked in the final zone";
            var stop = zone.Zone?.GetComponent<ParkingPositionScript>();
            var door = stop?.OpenGateButton;
            if (door is { ActiveInHierarchy: true } && game.Ui.IsVisible(door) && door.GetComponent<Button>() is { } button)
            {
                phase = "opening the doors";
                button.Click();
            }
        }

        /// <summary>
        /// The speed the road allows here: this stretch's own, and what is left of each slower stretch ahead after
        /// braking for it in time; into a zone, what lets the bus stop at its middle.
        /// </summary>
        float WantedSpeed(float toTarget, RoutePoint target)
        {
            float wanted = points[segment].Speed;
            for (int j = segment + 1; j < points.Count; j++)
            {
                float ahead = along[j] - progress;
                if (ahead > PlanHorizon)
                    break;
                if (j > next && points[j].Action is RouteAction.Stop or RouteAction.Park)
                    break;
                wanted = MathF.Min(wanted, MathF.Sqrt(points[j].Speed * points[j].Speed + 2f * PlanBraking * MathF.Max(0f, ahead)));
            }
            if (target.Action is RouteAction.Stop or RouteAction.Park)
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * StopBraking * MathF.Max(0f, toTarget)));
            return wanted;
        }

        /// <summary>Slow enough to stop behind the car ahead on the route, one waiting at a red light too.</summary>
        float TrafficAllows()
        {
            if (traffic == null)
                return float.PositiveInfinity;
            Span<Vector2> ahead = stackalloc Vector2[TrafficPoints];
            for (int k = 0; k < TrafficPoints; k++)
                ahead[k] = PointAt(progress + k * TrafficStep);
            float clear = traffic.FreeDistanceAhead(ahead);
            return MathF.Sqrt(2f * PlanBraking * MathF.Max(0f, clear - TrafficGap));
        }

        float SteeringFor(VehicleController bus, Vector2 position, Vector2 forward)
        {
            float v = MathF.Abs(speed);
            float look = Math.Clamp(4f + LookAheadPerSpeed * v, LookAheadMin, LookAheadMax);
            var aim = PointAt(progress + look);
            var rear = position + forward * bus.RearAxle;
            var to = aim - rear;
            float distance = to.Length();
            if (distance < 0.5f)
                return 0f;
            var right = new Vector2(forward.Y, -forward.X);
            float alpha = MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, forward));
            float wheel = MathF.Atan(2f * bus.Wheelbase * MathF.Sin(alpha) / distance) * 180f / MathF.PI;
            return Math.Clamp(wheel / bus.SteerLockAt(v), -1f, 1f);
        }

        /// <summary>A bus that should be moving but has stood still for a while is put back on its wheels.</summary>
        void Unstick(float wanted)
        {
            if (wanted < 2f || MathF.Abs(speed) > 0.3f)
            {
                stuckFor = 0f;
                return;
            }
            stuckFor += game.Time.DeltaTime;
            if (stuckFor < StuckSeconds)
                return;
            stuckFor = 0f;
            resets++;
            var reset = career?.resetbutton ?? stunt?.resetbutton;
            if (reset is { ActiveInHierarchy: true } && reset.GetComponent<Button>() is { } button)
                button.Click();
            else
                controls?.ResetCar();
            game.Log.Write("Autopilot: stuck, reset the bus");
        }

        // ---- where the bus is on the route ----

        float Locate(Vector2 position)
        {
            int from = Math.Max(0, segment - 2), to = Math.Min(points.Count - 2, segment + 40);
            float best = float.MaxValue, bestS = progress;
            for (int i = from; i <= to; i++)
            {
                var a = Flat(points[i].Position);
                var ab = Flat(points[i + 1].Position) - a;
                float length2 = ab.LengthSquared();
                float t = length2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(position - a, ab) / length2, 0f, 1f);
                float d = Vector2.DistanceSquared(position, a + ab * t);
                if (d < best)
                {
                    best = d;
                    segment = i;
                    bestS = along[i] + t * MathF.Sqrt(length2);
                }
            }
            return bestS;
        }

        Vector2 PointAt(float s)
        {
            int i = segment;
            while (i < points.Count - 2 && along[i + 1] < s)
                i++;
            float length = along[i + 1] - along[i];
            float t = length < 1e-6f ? 0f : Math.Clamp((s - along[i]) / length, 0f, 1.5f);
            var a = Flat(points[i].Position);
            return a + (Flat(points[i + 1].Position) - a) * t;
        }

        /// <summary>Moves past stops that have finished (their zone is gone) to the next thing to do.</summary>
        void SkipDoneEvents()
        {
            while (next < points.Count)
            {
                var p = points[next];
                bool pending = p.Action switch
                {
                    RouteAction.Stop => p.Zone is { IsDestroyed: false },
                    RouteAction.Park or RouteAction.Finish => true,
                    _ => false,
                };
                if (pending)
                    return;
                next++;
            }
        }

        // ---- the controls ----

        void SetPedal(float value)
        {
            if (value == pedal)
                return;
            pedal = value;
            if (controls != null)
                controls.SetRaceInput(value);
            else
                manager?.SelectedVehicle?.GetComponent<VehicleStandardInput>()?.SetRaceInput(value);
        }

        void Steer(float value)
        {
            if (controls != null)
                controls.SetSteerInput(value);
            else
                manager?.SelectedVehicle?.GetComponent<VehicleStandardInput>()?.SetSteerInput(value);
        }

        void Nitro(bool hold)
        {
            var button = stunt?.nitrobutton ?? career?.nitrobutton;
            if (hold && button is not { ActiveInHierarchy: true })
                hold = false;
            if (hold == nitroHeld)
                return;
            nitroHeld = hold;
            if (stunt != null)
            {
                if (hold) stunt.NitroButtonClickedDown(); else stunt.NitroButtonClickedUp();
            }
            else if (career != null)
            {
                if (hold) career.NitroButtonClickedDown(); else career.NitroButtonClickedUp();
            }
        }
    }
}
