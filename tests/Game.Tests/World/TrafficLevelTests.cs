/*
 * Opens career levels in a LevelRun, steps the game frame by frame and checks how much traffic
 * there is and how it treats the bus, the stops and the lights. Tests move time on with Seconds
 * while the bus is left alone or pushed by hand, and with PlayThrough when the autopilot has to
 * finish the level. Checks that look at many frames gather messages in a list and assert at the
 * end, so one failure shows several cases at once.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Settings;
using CityBus.Game.Tests.Levels;

/// <summary>The living city on the shipped career levels: how much of it there is, and how it behaves round the bus.</summary>
public class TrafficLevelTests
{
    /// <summary>
    /// Throws where there is no traffic, so a test can't pass by looking at nothing; the layout
    /// test asks TrafficSystem.Of itself because there null counts as zero.
    /// </summary>
    static TrafficSystem TrafficOf(LevelRun run) => TrafficSystem.Of(run.Game) ?? throw new InvalidOperationException($"{run.SceneName} has no traffic");

    /// <summary>START pressed (as the autopilot presses it), then the bus is left alone.</summary>
    static void Start(LevelRun run)
    {
        // The pilot needs a frame to act in: disengaged before one has run, it would leave START
        // unpressed.
        run.Pilot.Engage(run.Game);
        run.Game.Frame(LevelRun.FrameTime);
        run.Pilot.Disengage(run.Game);
    }

    /// <summary>
    /// Runs whole frames only, dropping any remainder, and leaves the pilot engaged or disengaged
    /// as it was.
    /// </summary>
    static void Seconds(LevelRun run, float seconds)
    {
        for (int i = 0; i < (int)(seconds / LevelRun.FrameTime); i++)
            run.Game.Frame(LevelRun.FrameTime);
    }

    /// <summary>Lets the autopilot play the level through, looking at the traffic after every frame.</summary>
    static void PlayThrough(LevelRun run, Action<TrafficSystem> look)
    {
        var traffic = TrafficOf(run);
        run.Pilot.Engage(run.Game);
        // The level's time plus a minute, counted in frames, so a bus that gets stuck ends the
        // loop instead of hanging the test.
        int budget = (int)((run.LevelTime + 60f) / LevelRun.FrameTime);
        for (int frame = 0; frame < budget && !run.Pilot.LevelOver(run.Game); frame++)
        {
            run.Game.Frame(LevelRun.FrameTime);
            look(traffic);
        }
        // The loop also ends on a lost level or a spent budget; only the complete panel tells that
        // the level was won.
        Assert.True(run.CompletePanel is { ActiveInHierarchy: true }, run.Report());
    }

    /// <summary>
    /// The share multiplies what the layout asks for: level 15 has 40 cars and 60 people, so 0.5
    /// gives 20 and 30, and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0, 0)]
    [InlineData(3, 1f, 0, 0)]
    [InlineData(4, 1f, 6, 10)]
    [InlineData(15, 1f, 40, 60)]
    [InlineData(15, 0.5f, 20, 30)]
    [InlineData(15, 0f, 0, 0)]
    public void The_layout_sets_how_many_cars_and_people_and_the_quality_share_scales_it(int level, float share, int cars, int people)
    {
        // The share goes in through prepare because the counts are read straight after opening,
        // with no frame run in between.
        using var run = LevelRun.Open(stunt: false, level, prepare: game => game.AddService(new TrafficDensity(share)));

        var traffic = TrafficSystem.Of(run.Game);

        // A level without a traffic system passes as zero, just like one whose system has nobody
        // out.
        Assert.Equal(cars, traffic?.Cars.Count(c => c.State == CarState.Driving) ?? 0);
        Assert.Equal(people, traffic?.People.Count(p => p.Active) ?? 0);
    }

    /// <summary>
    /// Goes through the quality setting instead of a TrafficDensity, so it covers the step from
    /// preset to share: low gives half of level 15's 40 and 60, medium and high the full number.
    /// </summary>
    [Theory]
    [InlineData("low", 20, 30)]
    [InlineData("medium", 40, 60)]
    [InlineData("high", 40, 60)]
    public void The_low_quality_preset_halves_the_traffic(string preset, int cars, int people)
    {
        using var run = LevelRun.Open(stunt: false, 15, prepare: game => game.Settings.Set(QualitySettings.Preset, preset));

        var traffic = TrafficOf(run);

        Assert.Equal(cars, traffic.Cars.Count(c => c.State == CarState.Driving));
        Assert.Equal(people, traffic.People.Count(p => p.Active));
    }

    [Fact]
    public void A_new_quality_preset_while_driving_changes_the_traffic_out_of_sight()
    {
        using var run = LevelRun.Open(stunt: false, 15);
        var traffic = TrafficOf(run);
        run.Pilot.Engage(run.Game);
        Seconds(run, 5f);
        var faults = new List<string>();
        // Who was out after the last frame looked at. Both calls of Settle share these, so a
        // change is caught on the frame it happens and reported once. A shoved car counts as out,
        // since only Parked means gone.
        var driving = traffic.Cars.ToDictionary(c => c, c => c.State != CarState.Parked);
        var walking = traffic.People.ToDictionary(p => p, p => p.Active);

        // Cars and people come and go only where the player cannot see them.
        void Settle(float seconds, int cars, int people)
        {
            for (int i = 0; i < (int)(seconds / LevelRun.FrameTime); i++)
            {
                // Taken before the frame, because one that leaves must be judged by where it last
                // stood, not by where parking puts it.
                var were = traffic.Cars.ToDictionary(c => c, c => c.Position);
                var stood = traffic.People.ToDictionary(p => p, p => p.Position);
                run.Game.Frame(LevelRun.FrameTime);
                foreach (var car in traffic.Cars)
                {
                    bool now = car.State != CarState.Parked;
                    // One that came is judged by where it is now, one that went by where it was.
                    if (now != driving[car] && !traffic.Hidden(now ? car.Position : were[car]))
                        faults.Add($"{car.Object.Name} {(now ? "came" : "went")} in sight at {traffic.Clock:0.0} s");
                    driving[car] = now;
                }
                foreach (var person in traffic.People)
                {
                    if (person.Active != walking[person] && !traffic.Hidden(person.Active ? person.Position : stood[person]))
                        faults.Add($"{person.Object.Name} {(person.Active ? "came" : "went")} in sight at {traffic.Clock:0.0} s");
                    walking[person] = person.Active;
                }
            }
            // All the preset wants are out; of the others, only some the player still sees (the cars following the bus).
            Assert.Equal(cars, traffic.CarCount);
            Assert.Equal(people, traffic.PersonCount);
            // The wanted ones are the first in each list: on low, cars 0 to 19 must be out, and 20
            // to 39 may stay only while in sight.
            Assert.All(traffic.Cars.Take(cars), c => Assert.NotEqual(CarState.Parked, c.State));
            Assert.All(traffic.People.Take(people), p => Assert.True(p.Active, $"{p.Object.Name} is missing"));
            var stayed = traffic.Cars.Skip(cars).Where(c => c.State != CarState.Parked).ToList();
            Assert.All(stayed, c => Assert.False(traffic.Hidden(c.Position), $"{c.Object.Name} stays out of sight"));
            // Someone still on the road is excused even when hidden, so a surplus person may
            // finish crossing first.
            Assert.All(traffic.People.Skip(people).Where(p => p.Active), p => Assert.False(traffic.Hidden(p.Position) && !p.OnRoad, $"{p.Object.Name} stays out of sight"));
        }

        // Low comes first so that the second change has cars and people to bring back; the two
        // together test both leaving and coming.
        run.Game.Settings.Set(QualitySettings.Preset, "low");
        Settle(20f, 20, 30);
        run.Game.Settings.Set(QualitySettings.Preset, "high");
        Settle(20f, 40, 60);

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
    }

    [Fact]
    public void The_same_driving_gives_the_same_traffic_bit_for_bit()
    {
        // Opens a level of its own on each call, so the two traces share no run. The R format
        // writes a float so that it reads back exactly, which makes the smallest drift show up in
        // the text.
        static string Trace()
        {
            using var run = LevelRun.Open(stunt: false, 15);
            run.Pilot.Engage(run.Game);
            Seconds(run, 40f);
            var traffic = TrafficOf(run);
            var cars = traffic.Cars.Select(c => $"{c.Object.Position.X:R} {c.Object.Position.Z:R} {c.Speed:R}");
            var people = traffic.People.Select(p => $"{p.Position.X:R} {p.Position.Y:R}");
            var bus = run.Bus!.SceneObject.Position;
            return string.Join("; ", cars) + " | " + string.Join("; ", people) + $" | {bus.X:R} {bus.Z:R}";
        }

        Assert.Equal(Trace(), Trace());
    }

    [Fact]
    public void A_car_behind_the_standing_bus_waits_and_follows_when_it_pulls_away()
    {
        using var run = LevelRun.Open(stunt: false, 4);
        Start(run);
        var car = TrafficOf(run).Cars[0];

        Seconds(run, 8f);

        Assert.True(car.WaitingBehindBus, $"the car is {car.HeldBy} at speed {car.Speed}");
        var bus = run.Bus!.SceneObject;
        // From centre to centre, less half the car and half the bus (5.8 m): centres 10.3 m apart
        // with a car of half-length 2.5 m leave a gap of 2 m.
        float gap = Vector2.Distance(car.Position, LevelRun.Flat(bus.Position)) - car.HalfLength - 5.8f;
        Assert.InRange(gap, 1.5f, 6f);

        // Start has disengaged the pilot, so the throttle is set by hand.
        run.Bus.GetComponent<VehicleStandardInput>()!.SetRaceInput(1f);
        Seconds(run, 5f);

        Assert.False(car.WaitingBehindBus);
        Assert.True(car.Speed > 3f, $"the car does {car.Speed} m/s");
        Assert.True(run.Game.Log.Contains("Traffic: a car waits behind the bus"));
        Assert.True(run.Game.Log.Contains("Traffic: the car behind the bus drives on"));
    }

    // A car backs away from a bus that reverses at it slowly: the gentle bus here keeps on a little faster than that.
    [Theory]
    [InlineData(2.8f, true, false)]
    [InlineData(7f, false, true)]
    public void A_car_the_bus_backs_into_stops_and_honks_and_a_hard_hit_shoves_it_without_lifting_the_bus(float speed, bool keepOn, bool shoved)
    {
        using var run = LevelRun.Open(stunt: false, 4);
        Start(run);
        var traffic = TrafficOf(run);
        var car = traffic.Cars[0];
        Seconds(run, 8f);
        Assert.True(car.WaitingBehindBus);
        var horn = traffic.SceneObject.FindChild(TrafficSystem.HornName)!.GetComponent<AudioSource>()!;
        // The horn may have sounded during the wait, so only a rise from here counts as a honk for
        // the bump.
        int honks = horn.PlayCount;
        var bus = run.Bus!;
        float height = bus.SceneObject.Position.Y;

        bus.Body!.Velocity = -bus.SceneObject.Forward * speed;
        float lift = 0f;
        for (int i = 0; i < 90; i++)
        {
            // The gentle bus is held at its speed for 60 of the 90 frames; the hard one gets its 7
            // m/s once and is then left to the physics.
            if (keepOn && i < 60)
                bus.Body.Velocity = -bus.SceneObject.Forward * speed;
            run.Game.Frame(LevelRun.FrameTime);
            // Keeps the largest change in height, up or down, so a short hop in mid-run is not
            // missed.
            lift = MathF.Max(lift, MathF.Abs(bus.SceneObject.Position.Y - height));
        }

        Assert.True(traffic.Bumps > 0, "the car felt nothing");
        Assert.Equal(shoved ? CarState.Shoved : CarState.Driving, car.State);
        Assert.True(horn.PlayCount > honks, "the car did not honk");
        Assert.True(lift < 0.3f, $"the bus was lifted {lift} m");
        // After a light bump the car must still be on a lane, not in a turn, and near enough to
        // its line to drive on.
        if (!shoved)
            Assert.True(MathF.Abs(car.Offset) < 1.5f && car.Segment is { IsTurn: false }, $"a light bump left the car {car.Offset} m off its lane");
    }

    [Fact]
    public void People_step_back_from_a_bus_that_comes_up_onto_their_pavement()
    {
        using var run = LevelRun.Open(stunt: false, 15);
        Start(run);
        Seconds(run, 1f);
        var traffic = TrafficOf(run);
        // Eight metres from either end keeps the point a metre further on, used next, on the same
        // pavement.
        var person = traffic.People.First(p => p.Way is { IsCrossing: false, Closed: false } way && p.Along > 8f && p.Along < way.Length - 8f);
        var along = person.Way!.PointAt(person.Along + 1f, person.FromA) - person.Way.PointAt(person.Along, person.FromA);
        var at = person.Position;
        var bus = run.Bus!;
        // Up on the kerb, its side half a metre from them, facing the way they walk.
        var side = StreetGrid.RightOf(Vector2.Normalize(along)) * 1.8f;
        // A flat vector keeps world Z in its Y, so Atan2(X, Y) is the turn about the vertical: 0
        // for walking along +Z, a quarter turn for +X.
        bus.Body!.ResetTo(StreetGrid.On(at + side, bus.SceneObject.Position.Y), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(along.X, along.Y)));

        Seconds(run, 1.5f);

        var footprint = traffic.Bus!.Value;
        Assert.False(footprint.Contains(person.Position, 0.9f, 1.4f), $"{Vector2.Distance(person.Position, footprint.Centre)} m from the bus's middle");
    }

    [Fact]
    public void No_car_stands_in_a_zone_or_checkpoint_none_is_in_the_zone_the_bus_is_in_and_nobody_walks_by_a_stop()
    {
        using var run = LevelRun.Open(stunt: false, 11);
        var faults = new List<string>();

        PlayThrough(run, traffic =>
        {
            var bus = traffic.Bus;
            foreach (var area in traffic.Areas)
            {
                if (!area.Live)
                    continue;
                foreach (var car in traffic.Cars)
                {
                    // Parked and shoved cars are left out: the rules hold for cars that drive
                    // themselves.
                    if (car.State != CarState.Driving || !area.Contains(car.Position, 0f))
                        continue;
                    // A stop of up to a second is let pass; only a longer one counts as standing
                    // there.
                    if (car.StoodFor > 1f)
                        faults.Add($"{car.Object.Name} stood in {area.Object.Name} at {traffic.Clock:0.0} s");
                    // Applies to zones and not to checkpoints, and goes by the bus's middle, so a
                    // bus with just its nose in does not count.
                    if (bus is { } b && area.IsZone && area.Contains(b.Centre, 0f))
                        faults.Add($"{car.Object.Name} was in {area.Object.Name} with the bus at {traffic.Clock:0.0} s");
                }
            }
            foreach (var person in traffic.People)
            {
                if (person.Way is { Closed: true })
                    faults.Add($"{person.Object.Name} walked by a stop at {traffic.Clock:0.0} s");
            }
        });

        // Times are rounded to a tenth of a second, so neighbouring frames often give the same
        // message; Distinct keeps one of each.
        Assert.Empty(faults.Distinct().Take(10));
    }

    [Fact]
    public void Cars_wait_at_red_lights_and_go_in_only_on_green_or_an_amber_too_late_to_stop_for_and_people_cross_on_red()
    {
        using var run = LevelRun.Open(stunt: false, 15);
        var letIn = new Dictionary<TrafficCar, PathSegment?>();
        var faults = new List<string>();
        int waitsAtRed = 0, crossings = 0;

        PlayThrough(run, traffic =>
        {
            foreach (var car in traffic.Cars)
            {
                var turn = car.JunctionTurn;
                letIn.TryGetValue(car, out var before);
                // The turn is stored before the test for a light, so it stays up to date at
                // junctions without one; a turn that differs from the last frame's marks the
                // moment the car was let in.
                letIn[car] = turn;
                if (turn?.Junction?.Light is not { } light)
                    continue;
                bool alongZ = Compass.AlongZ(Compass.Nearest(turn.Direction));
                // A frame may hold two physics steps: red since before them is a car running it.
                var aWhileAgo = new TrafficLight(light.Junction, light.Offset) { Clock = light.Clock - 0.1f };
                // With amber ending at 15 s, a car first seen let in at 15.05 passes, as the light
                // was amber at 14.95; at 15.2 it is a fault, as 15.1 was red too. The copied light
                // leaves the real one's clock alone.
                if (turn != before && light.AspectFor(alongZ) == LightAspect.Red && aWhileAgo.AspectFor(alongZ) == LightAspect.Red)
                    faults.Add($"{car.Object.Name} was let into {turn.Junction} on red at {traffic.Clock:0.0} s");
            }
            foreach (var car in traffic.Cars)
            {
                if (car is { WaitingAtJunction: true, Segment: { IsTurn: false, Junction.Light: { } light } lane }
                    && light.AspectFor(Compass.AlongZ(Compass.Nearest(lane.Direction))) == LightAspect.Red)
                    waitsAtRed++;
            }
            foreach (var person in traffic.People)
            {
                if (!person.OnRoad || person.Way!.Junction!.Light is not { } light)
                    continue;
                // Counts people once per frame, as waitsAtRed does cars, so neither is a number of
                // separate events; they only have to be above zero.
                crossings++;
                // Amber is no fault here, only green.
                if (light.AspectFor(Compass.AlongZ(person.Way.Arm)) == LightAspect.Green)
                    faults.Add($"{person.Object.Name} was on the road at {person.Way.Junction} with the cars' light green at {traffic.Clock:0.0} s");
                foreach (var car in traffic.Cars)
                {
                    if (car.State == CarState.Driving && car.Footprint.Contains(person.Position, 0.2f, 0.2f))
                        faults.Add($"{car.Object.Name} drove into {person.Object.Name} at {traffic.Clock:0.0} s");
                }
            }
        });

        Assert.Empty(faults.Distinct().Take(10));
        // Without these two checks the test would pass on a run where nobody ever met a light.
        Assert.True(waitsAtRed > 0, "no car ever waited at a red light");
        Assert.True(crossings > 0, "nobody crossed at the lights");
    }
}
