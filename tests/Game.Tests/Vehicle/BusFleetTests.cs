/*
 * Checks the drivable buses against two sources: the speeds printed in the garage scene file and
 * the chassis boxes under "Cars". Fleet opens career level 1, dismisses the objective dialog and
 * parks the chosen bus on an added track; the caller owns the returned run and disposes it. The
 * speed test then holds full throttle and compares the settled speed with the number CardTopSpeeds
 * parsed, while the size test only reads colliders.
 */
namespace CityBus.Game.Tests.Vehicle;

using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Game.Tests.Levels;
using CityBus.Platform.Vehicles;
using Xunit.Abstractions;

/// <summary>The six buses of "Cars" drive as their garage cards describe them.</summary>
public class BusFleetTests(ITestOutputHelper output)
{
    /// <summary>The top speed on each garage card, in garage order.</summary>
    static int[] CardTopSpeeds()
    {
        string garage = File.ReadAllText(Path.Combine(RepoContent.Folder, "scenes", "BusSelection.scene.yaml"));
        // The lazy gap stops at the first "Speed" text after a busInfo name, and sorting by the
        // captured digit makes index 0 bus 1 whatever the order in the file.
        var speeds = Regex.Matches(garage, @"name: busInfo(\d)[\s\S]*?""Speed"": \{ Text: \{ Content: ""(\d+) km/h""")
            .OrderBy(m => m.Groups[1].Value, StringComparer.Ordinal)
            .Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            .ToArray();
        // Fails here if a card no longer matches the pattern, before a shifted index could pair a
        // bus with another's speed.
        Assert.Equal(6, speeds.Length);
        return speeds;
    }

    /// <summary>
    /// Bus <paramref name="number"/> as career level 1 drives it (time going), moved onto a long flat test track high
    /// above the city, standing still.
    /// </summary>
    static LevelRun Fleet(int number, out VehicleController bus)
    {
        var run = LevelRun.Open(stunt: false, level: 1, bus: number);
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        var track = run.Levels!.AddChild(new SceneObject("TestTrack"));
        // Centre 299.5 with a height of 1 puts the surface at y = 300, and the length of 6000 runs
        // from z = -500 to 5500.
        track.Position = new Vector3(0, 299.5f, 2500);
        track.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 6000);
        bus = run.Bus!;
        run.Game.Frame(LevelRun.FrameTime);
        // Five centimetres above the surface; the 60 frames that follow let the bus drop and come
        // to rest.
        bus.Body!.ResetTo(new Vector3(0, 300.05f, 0), Quaternion.Identity);
        for (int i = 0; i < 60; i++)
            run.Game.Frame(LevelRun.FrameTime);
        return run;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void On_full_throttle_each_bus_settles_at_the_top_speed_its_garage_card_shows(int number)
    {
        int card = CardTopSpeeds()[number - 1];
        using var run = Fleet(number, out var bus);
        // -1 means 50 km/h has not been reached; the value is only printed, not asserted.
        float to50 = -1f, time = 0f;

        bus.GetComponent<VehicleStandardInput>()!.SetRaceInput(1f);
        for (int frame = 0; frame < 2400; frame++)
        {
            run.Game.Frame(LevelRun.FrameTime);
            time += LevelRun.FrameTime;
            if (to50 < 0f && bus.ForwardSpeed * 3.6f >= 50f)
                to50 = time;
        }

        float top = bus.ForwardSpeed * 3.6f;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bus {number}: 0-50 km/h in {to50:0.0} s, top {top:0.0} km/h (card {card})"));
        // The margin is lopsided: a card of 80 would accept 76 to 80.5 km/h.
        Assert.InRange(top, card - 4f, card + 0.5f);
        Assert.Equal(0f, bus.SceneObject.Position.X, 0.1f);
    }

    [Fact]
    public void The_articulated_bus_is_the_longest_and_the_double_decker_the_tallest()
    {
        using var run = Fleet(1, out _);
        var cars = run.Game.Find("Cars")!;
        // Skips trigger boxes so that only the solid chassis is measured; indices are zero-based,
        // so 5 is the sixth child.
        var chassis = Enumerable.Range(0, 6)
            .Select(i => cars.GetChild(i).Components.OfType<BoxCollider>().First(c => !c.IsTrigger).Size)
            .ToArray();

        Assert.Equal(5, Array.IndexOf(chassis, chassis.MaxBy(s => s.Z)));
        Assert.Equal(3, Array.IndexOf(chassis, chassis.MaxBy(s => s.Y)));
        Assert.True(chassis[5].Z > 17f, $"the articulated bus is {chassis[5].Z} m long");
    }
}
