namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;
using CityBus.Game.Tests.Levels;

/// <summary>
/// Cars queued round a junction keep out of the way of a bus turning there: of its front swinging wide on a right
/// turn and of its inside (the long bus's rear section cutting the corner most) on a left one.
/// </summary>
public class TrafficRoomTests
{
    /// <summary>The lane into a junction going the given way.</summary>
    static PathSegment Into(StreetNetwork network, Junction junction, int heading) =>
        network.Lanes.Single(l => l.Junction == junction && Compass.Nearest(l.Direction) == heading);

    /// <summary>The lane out of a junction going the given way.</summary>
    static PathSegment Out(StreetNetwork network, Junction junction, int heading) =>
        network.Lanes.Single(l => Compass.Nearest(l.Direction) == heading
            && Vector2.Distance(l.Start - l.Direction * network.Plan.Grid.StreetHalfWidth, junction.Centre) < 2.5f);

    /// <summary>The ground rectangle of a part of the bus's model, where it is drawn now.</summary>
    static Footprint Drawn(SceneObject part, MeshBounds bounds)
    {
        var toWorld = part.LocalToWorld;
        var centre = Vector3.Transform(bounds.Center, toWorld);
        var forward = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        return new Footprint(new Vector2(centre.X, centre.Z), Vector2.Normalize(new Vector2(forward.X, forward.Z)),
            new Vector2(bounds.Size.X, bounds.Size.Z) * 0.5f);
    }

    /// <summary>Career level 5's route turns right at junction (0, 1), then left at (1, 1); both are T junctions.</summary>
    public static TheoryData<int, string> BusesAndCorners()
    {
        var data = new TheoryData<int, string>();
        for (int bus = 1; bus <= 6; bus++)
        {
            data.Add(bus, "right");
            data.Add(bus, "left");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BusesAndCorners))]
    public void Cars_queued_round_a_junction_keep_clear_of_the_bus_turning_there_and_drive_on_after(int busNumber, string corner)
    {
        using var run = LevelRun.Open(stunt: false, level: 5, bus: busNumber);
        var traffic = TrafficSystem.Of(run.Game)!;
        var network = traffic.Network!;
        bool right = corner == "right";
        var junction = right ? network.At(0, 1)! : network.At(1, 1)!;
        int from = right ? Compass.North : Compass.East, to = right ? Compass.East : Compass.North;
        var busLane = Into(network, junction, from);

        // The bus stands 40 m before the junction's middle, as it does at the level's start before the right turn.
        var bus = run.Bus!.SceneObject;
        var start = busLane.PointAt(busLane.Length + network.Plan.Grid.StreetHalfWidth - 40f);
        run.Bus.Body!.ResetTo(StreetGrid.On(start, bus.Position.Y), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(busLane.Direction.X, busLane.Direction.Y)));
        float busS = busLane.Length + network.Plan.Grid.StreetHalfWidth - 40f;

        var cars = traffic.Cars.ToList();
        foreach (var car in cars)
            car.Park();
        int used = 0;
        // Cars one behind another on a lane, standing, the first with its front at frontAt.
        void Queue(PathSegment lane, float frontAt, int count, float gap)
        {
            for (int i = 0; i < count; i++)
            {
                Assert.True(used < cars.Count, $"the level has {cars.Count} cars");
                var car = cars[used++];
                car.PlaceOn(lane, frontAt - car.HalfLength, 0f);
                frontAt -= car.Length + gap;
            }
        }

        // Three cars at each of the other arms' stop lines, under a metre apart (so the first can back up only once
        // the others have), three following the bus and one ahead in the street it turns into.
        foreach (var lane in network.Lanes.Where(l => l.Junction == junction && l != busLane))
            Queue(lane, lane.Length - lane.HoldBeforeEnd, 3, 0.8f);
        Queue(busLane, busS - 9.8f, 3, 2.5f);
        Queue(Out(network, junction, to), 32f, 1, 0f);

        var catalogue = run.Game.GetService<AssetCatalogue>()!;
        Assert.True(catalogue.TryGetMesh(bus.GetComponent<MeshRenderer>()!.Model, out var model));
        var parts = new List<(string Name, SceneObject Object, MeshBounds Bounds)> { ("front", bus, model!.GetPart("body").Mesh.Bounds) };
        if (bus.FindChild("RearSection") is { } rearSection)
            parts.Add(("rear section", rearSection, model.GetPart(BusRecipe.RearSectionPart).Mesh.Bounds));
        var faults = new List<string>();
        var waited = new HashSet<TrafficCar>();
        float Past() => Vector2.Dot(StreetGrid.Flat(bus.Position) - junction.Centre, Compass.Of(to));

        void Look()
        {
            foreach (var car in traffic.Cars)
            {
                if (car.State != CarState.Driving)
                    continue;
                if (car.Speed == 0f)
                    waited.Add(car);
                foreach (var (name, obj, bounds) in parts)
                {
                    if (Drawn(obj, bounds).Overlaps(car.Footprint, 0f))
                        faults.Add($"the bus's {name} went over {car.Object.Name} on {car.Segment} at {traffic.Clock:0.0} s");
                }
            }
        }

        run.PlayThrough(Look, until: () => Past() > 35f);

        Assert.True(Past() > 35f, "the bus did not get round the corner\n" + run.Report());
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(10)));
        Assert.Equal(0, traffic.Bumps);
        // Once it has gone on its way, the queues clear, one car after another.
        var stood = waited.Where(c => c.State == CarState.Driving).ToDictionary(c => c, c => c.Position);
        float until = traffic.Clock + 25f;
        run.PlayThrough(until: () => traffic.Clock > until);
        var left = stood.Where(p => Vector2.Distance(p.Key.Position, p.Value) < 10f).Select(p => $"{p.Key.Object.Name} {p.Key.HeldBy}");
        Assert.True(!left.Any(), string.Join("\n", left));
    }

    [Fact]
    public void A_car_coming_the_other_way_stops_short_of_a_bus_turned_round_where_it_stands()
    {
        using var run = LevelRun.Open(stunt: false, level: 5);
        var traffic = TrafficSystem.Of(run.Game)!;
        var network = traffic.Network!;
        var junction = network.At(0, 1)!;
        var busLane = Into(network, junction, Compass.North);
        var otherWay = Out(network, junction, Compass.South);
        foreach (var other in traffic.Cars)
            other.Park();
        var car = traffic.Cars[0];
        car.PlaceOn(otherWay, 5f, StreetNetwork.CruiseSpeed);
        var bus = run.Bus!;
        bus.Body!.ResetTo(StreetGrid.On(busLane.PointAt(15f), bus.SceneObject.Position.Y), Quaternion.Identity);
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        run.Game.Frames(10, LevelRun.FrameTime);
        bus.Body.IsKinematic = true;
        float closest = float.PositiveInfinity;

        // As the hotel's turntable turns a parked bus: half a degree a frame.
        for (int frame = 0; frame < 180; frame++)
        {
            var euler = bus.SceneObject.WorldEulerAngles;
            bus.SceneObject.WorldEulerAngles = euler with { Y = euler.Y + 0.5f };
            run.Game.Frame(LevelRun.FrameTime);
            closest = MathF.Min(closest, Vector2.Distance(car.Position, traffic.Bus!.Value.Centre));
        }

        Assert.Equal(0, traffic.Bumps);
        // The bus's corners sweep a circle of half its diagonal; the car's nearest corner stays out of it.
        float sweep = traffic.Bus!.Value.Half.Length();
        Assert.True(closest > sweep + car.HalfWidth, $"the car came within {closest:0.0} m of the bus's middle (its corners reach {sweep:0.0} m)");
    }
}
