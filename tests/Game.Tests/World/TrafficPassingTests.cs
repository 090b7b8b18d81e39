namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Game.Tests.Levels;

/// <summary>A car held up behind something that stands in its lane drives round it, carefully, where the way is clear.</summary>
public class TrafficPassingTests
{
    /// <summary>Career level 5 once START is pressed: its bus's street, with the bus moved to where the case needs it.</summary>
    sealed class Street : IDisposable
    {
        readonly LevelRun run;

        public Street(int cars)
        {
            // Only the cars the case puts down take part, so none comes in from elsewhere.
            run = LevelRun.Open(stunt: false, level: 5, prepare: game => game.AddService(new TrafficDensity(cars / 10f)));
            run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
            run.Game.Frame(LevelRun.FrameTime);
            Traffic = TrafficSystem.Of(run.Game)!;
            var network = Traffic.Network!;
            var junction = network.At(0, 1)!;
            Lane = network.Lanes.Single(l => l.Junction == junction && Compass.Nearest(l.Direction) == Compass.North);
            foreach (var car in Traffic.Cars)
                car.Park();
        }

        public TrafficSystem Traffic { get; }

        /// <summary>The bus's lane, north to junction (0, 1); its other lane comes south from there.</summary>
        public PathSegment Lane { get; }

        public PathSegment Other => Lane.Opposite!;

        public TrafficCar Car(int index, PathSegment lane, float s, float speed)
        {
            var car = Traffic.Cars[index];
            car.PlaceOn(lane, s, speed);
            return car;
        }

        public void PutBus(float s)
        {
            var bus = run.Bus!;
            bus.Body!.ResetTo(StreetGrid.On(Lane.PointAt(s), bus.SceneObject.Position.Y), System.Numerics.Quaternion.Identity);
        }

        public void Frame() => run.Game.Frame(LevelRun.FrameTime);

        public void Dispose() => run.Dispose();
    }

    /// <summary>Where along the lane something stands: mid-street, or just before the stop line (as at a light).</summary>
    static float Place(PathSegment lane, string where, float halfLength) =>
        where == "mid-street" ? 35f : lane.Length - lane.HoldBeforeEnd - 1f - halfLength;

    [Theory]
    [InlineData("knocked car", "mid-street", false, true)]
    [InlineData("knocked car", "mid-street", true, true)]
    [InlineData("knocked car", "at the stop line", false, false)]
    [InlineData("bus", "mid-street", false, true)]
    [InlineData("bus", "at the stop line", false, false)]
    public void A_car_behind_something_standing_drives_round_it_slowly_once_the_other_lane_is_free_and_gets_back_in(
        string obstacle, string where, bool oncoming, bool passes)
    {
        bool knocked = obstacle == "knocked car";
        using var street = new Street((knocked ? 2 : 1) + (oncoming ? 1 : 0));
        var traffic = street.Traffic;
        var lane = street.Lane;
        Footprint Blocker() => traffic.Bus!.Value;
        TrafficCar? wreck = null;
        float at;
        if (knocked)
        {
            // The bus stands well back, out of the way.
            street.PutBus(8f);
            wreck = street.Car(0, lane, at = Place(lane, where, 2.5f), 0f);
            wreck.Shove();
        }
        else
        {
            street.PutBus(at = Place(lane, where, 5.8f));
        }
        var car = street.Car(knocked ? 1 : 0, lane, knocked ? 20f : 5f, 6f);
        // Coming the other way at a crawl, so it is still in the other lane when the car has waited long enough.
        var other = oncoming ? street.Car(knocked ? 2 : 1, street.Other, 3f, 2f) : null;
        if (other != null)
            other.Cruise = 2f;

        var faults = new List<string>();
        float fastestBeside = 0f;
        bool wentOut = false;
        for (int frame = 0; frame < (int)(60f / LevelRun.FrameTime) && !(wentOut && !car.Passing); frame++)
        {
            street.Frame();
            var blocker = wreck?.Footprint ?? Blocker();
            if (car.Footprint.Overlaps(blocker, 0f))
                faults.Add($"the car touched the {obstacle} at {traffic.Clock:0.0} s");
            if (car.Offset < -0.5f)
            {
                wentOut = true;
                if (other != null && street.Other.Length - other.S + other.HalfLength > car.S - car.HalfLength && other.Segment == street.Other)
                    faults.Add($"the car went out with another coming at {traffic.Clock:0.0} s");
                if (MathF.Abs(lane.Project(car.Position, out _) - at) < 8f)
                    fastestBeside = MathF.Max(fastestBeside, car.Speed);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(5)));
        Assert.Equal(0, traffic.Bumps);
        Assert.Equal(passes ? 1 : 0, traffic.Passes);
        if (!passes)
        {
            Assert.False(wentOut, "the car drove round it where it could not get back in before the junction");
            Assert.True(car.S < at, "the car is past it");
            return;
        }
        Assert.True(wentOut, $"the car never drove round the {obstacle}: it is {car.HeldBy} after {car.StoodFor:0.0} s");
        Assert.InRange(fastestBeside, 0.5f, 4.5f);
        Assert.True(car.Segment != lane || car.S - car.HalfLength > at, "the car turned back in before it was past");
        Assert.InRange(car.Offset, -0.1f, 0.1f);
        Assert.Equal(0, street.Other.PassedIn);
    }
}
