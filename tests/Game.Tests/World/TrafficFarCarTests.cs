namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Game.Tests.Levels;

/// <summary>Cars far from the bus drive without their box in the physics; near it they have it back, where they stand.</summary>
public class TrafficFarCarTests
{
    [Fact]
    public void A_car_far_from_the_bus_has_no_box_and_gets_it_back_where_it_stands_as_the_bus_comes_so_the_bus_still_hits_it()
    {
        // Career level 5 with one car, which the case puts down itself.
        using var run = LevelRun.Open(stunt: false, level: 5, prepare: game => game.AddService(new TrafficDensity(0.1f)));
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        run.Game.Frame(LevelRun.FrameTime);
        var traffic = TrafficSystem.Of(run.Game)!;
        foreach (var other in traffic.Cars)
            other.Park();
        var bus = run.Bus!;
        var busAt = LevelRun.Flat(bus.SceneObject.Position);
        // Far enough to lose its box, not so far that it is taken away to come back elsewhere.
        var lane = traffic.Network!.Lanes.First(l => l.Length > 40f && Vector2.Distance(l.PointAt(10f), busAt) is > 80f and < 110f);
        var car = traffic.Cars[0];
        car.PlaceOn(lane, 10f, 0f);
        car.Cruise = 6f;

        // At 6 m/s a car goes at most 0.24 m in a frame of two steps: more is a jump.
        var jumps = new List<string>();
        var last = car.Object.Position;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                run.Game.Frame(LevelRun.FrameTime);
                var now = car.Object.Position;
                if (Vector2.Distance(LevelRun.Flat(now), LevelRun.Flat(last)) > 0.3f && traffic.Bumps == 0)
                    jumps.Add($"the car jumped from {last} to {now} at {traffic.Clock:0.00} s (its box {(car.Solid ? "on" : "off")})");
                last = now;
            }
        }

        Frames(30);
        Assert.False(car.Solid, $"a car {Vector2.Distance(car.Position, busAt):0} m from the bus keeps its box");
        Assert.Equal(CarState.Driving, car.State);

        // The bus turns up right behind it, facing its way, and drives into it.
        var heading = car.Heading;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Y));
        bus.Body!.ResetTo(StreetGrid.On(car.Position - heading * 13f, bus.SceneObject.Position.Y), rotation);
        float clock = traffic.Clock;
        while (traffic.Clock == clock)
            Frames(1);
        Assert.True(car.Solid, "the car has no box with the bus right behind it");
        Assert.True(Vector2.Distance(LevelRun.Flat(car.Body.WorldCenterOfMass), LevelRun.Flat(car.Object.Position)) < 1e-3f,
            $"the car's body came back at {car.Body.WorldCenterOfMass}, its object stands at {car.Object.Position}");
        for (int i = 0; i < 120 && traffic.Bumps == 0; i++)
        {
            bus.Body.Velocity = bus.SceneObject.Forward * 14f;
            Frames(1);
        }

        Assert.True(jumps.Count == 0, string.Join("\n", jumps.Take(5)));
        Assert.True(traffic.Bumps > 0, "the bus drove through the car");
    }
}
