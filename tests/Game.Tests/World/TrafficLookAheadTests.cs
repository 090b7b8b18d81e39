namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Game.Tests.Levels;

/// <summary>What a car sees ahead on its path: the first whole metre from its front at which something stands.</summary>
public class TrafficLookAheadTests
{
    // The knocked car's back this far ahead of the car's front: it counts from 0.3 m short of it, a metre at a time,
    // out to 45 m; the cases sit either side of the stretches the path is ruled out in.
    [Theory]
    [InlineData(3.5f, 4)]
    [InlineData(7.0f, 7)]
    [InlineData(7.6f, 8)]
    [InlineData(15.5f, 16)]
    [InlineData(23.9f, 24)]
    [InlineData(44.8f, 45)]
    [InlineData(46f, -1)]
    public void A_knocked_car_ahead_holds_a_car_back_from_the_first_metre_that_reaches_it(float gap, int metre)
    {
        using var run = LevelRun.Open(stunt: false, level: 5, prepare: game => game.AddService(new TrafficDensity(0.2f)));
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        var traffic = TrafficSystem.Of(run.Game)!;
        foreach (var person in traffic.People)
            person.Park();
        foreach (var other in traffic.Cars)
            other.Park();
        run.Game.Frame(LevelRun.FrameTime);
        var bus = LevelRun.Flat(run.Bus!.SceneObject.Position);
        var lane = traffic.Network!.Lanes.First(l => l.Length > 58f && Vector2.Distance(l.PointAt(l.Length * 0.5f), bus) > 60f);
        var car = traffic.Cars[0];
        car.PlaceOn(lane, 3f, 0f);
        var wreck = traffic.Cars[1];
        float front = car.S + car.HalfLength;
        wreck.PlaceOn(lane, front + gap + wreck.HalfLength, 0f);
        wreck.Shove();

        var seen = traffic.ObstacleOnPath(car, front, 45f);

        if (metre < 0)
        {
            Assert.Equal(ObstacleKind.None, seen.Kind);
            return;
        }
        Assert.Equal(ObstacleKind.Thing, seen.Kind);
        Assert.Equal(metre, seen.Gap);
    }
}
