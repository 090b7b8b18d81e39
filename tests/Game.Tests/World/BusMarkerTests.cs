/*
 * Checks that the marker driven by CarPointerScript hovers over the selected bus, taking the bus's
 * x, z and heading while keeping its own height, pitch and roll. Three tests build the level from
 * code pieces, and one loads the marker prefab from scene text. A test builds a rig, places the
 * buses, runs frames and then reads the marker, since the marker's transform is updated as frames
 * run.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using static CityBus.Game.Tests.World.LevelPieces;

public class BusMarkerTests
{
    static LevelRig MarkerOver(int? savedBus, out SceneObject cars, out SceneObject marker)
    {
        // A lambda cannot capture out parameters, so the scene objects pass through locals and are
        // handed out after the rig has run the lambda.
        SceneObject c0 = null!, m = null!;
        var rig = new LevelRig(c =>
        {
            c0 = Cars(c, selected: savedBus ?? 1);
            m = c.Add(new SceneObject("Marker") { LocalPosition = new Vector3(3, 8, 3), LocalEulerAngles = new Vector3(10, 0, 90) });
            m.AddComponent<CarPointerScript>();
        });
        // With null the key stays unset, which exercises the default bus. The value is stored
        // after the rig is built but before its first frame, so the script must read it no earlier
        // than that frame.
        if (savedBus is int bus)
            rig.Game.Prefs.SetInt(ProgressKeys.SelectedBus, bus);
        cars = c0;
        marker = m;
        return rig;
    }

    /// <summary>
    /// Saved numbers count from 1 and children from 0, so 4 gives child 3. Out-of-range numbers
    /// clamp: 7 gives child 5 and 0 gives child 0. For those two, Cars activates no bus, so the
    /// marker must follow an inactive one.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 5)]
    [InlineData(0, 0)]
    public void The_marker_follows_the_chosen_bus_at_its_own_height_and_heading(int? savedBus, int child)
    {
        using var rig = MarkerOver(savedBus, out var cars, out var marker);
        var bus = cars.GetChild(child);
        bus.Position = new Vector3(12, 0.5f, -7);
        bus.LocalEulerAngles = new Vector3(0, 30, 0);

        rig.Frames(1);

        var script = marker.GetComponent<CarPointerScript>()!;
        Assert.Same(cars, script.CarsParent);
        Assert.Same(bus, script.SelectedCar);
        Assert.Equal(new Vector3(12, 8, -7), marker.Position);
        var angles = marker.WorldEulerAngles;
        Assert.Equal(10f, angles.X, 2);
        Assert.Equal(30f, angles.Y, 2);
        Assert.Equal(90f, angles.Z, 2);
    }

    [Fact]
    public void The_marker_keeps_its_height_whatever_the_ground_under_the_bus()
    {
        using var rig = MarkerOver(null, out var cars, out var marker);
        var bus = cars.GetChild(0);

        // The x changes along with the height, so a marker that stopped following would fail on x,
        // while its y has to stay at 8.
        foreach (float height in new[] { 0f, 6f, -3f, 20f })
        {
            bus.Position = new Vector3(height, height, 1);
            rig.Frames(1);
            Assert.Equal(new Vector3(height, 8, 1), marker.Position);
        }
    }

    [Fact]
    public void The_marker_prefab_hangs_a_pin_over_the_roof_that_faces_the_camera_and_points_down()
    {
        var source = ShippedContent.FromText("""
            objects:
              - name: Main Camera
                position: [20, 9, -12]
                rotation: [14, 0, 0]
                components:
                  - Camera: { }
              - name: Cars
                tag: Cars
                children:
                  - name: Bus1
                    tag: Player
                    position: [20, 0, 5]
                    rotation: [0, 120, 0]
              - prefab: prefabs/world/BusMarker
                name: Marker
            """);
        using var rig = new LevelRig(source);
        rig.Frames(2);

        var marker = rig.Game.Find("Marker")!;
        var camera = rig.Game.Find("Main Camera")!;
        var arrow = marker.FindDescendant("Arrow")!;
        // Over the bus, clear of the tallest roof, and low enough to stay under the countdown on screen.
        Assert.Equal(new Vector2(20, 5), new Vector2(marker.Position.X, marker.Position.Z));
        Assert.InRange(marker.Position.Y, 4.4f, 5.2f);
        // The arrow model faces along its x and has its tail up its y, tip at its origin.
        var facing = Vector3.Transform(Vector3.UnitX, arrow.Rotation);
        var tipward = Vector3.Transform(new Vector3(0, -1, 0), arrow.Rotation);
        // Abs accepts either the front or the back of the pin toward the camera; 0.999 allows
        // about 2.6 degrees of error.
        Assert.True(MathF.Abs(Vector3.Dot(facing, camera.Forward)) > 0.999f, $"the pin faces {facing}, the camera looks along {camera.Forward}");
        Assert.True(Vector3.Dot(tipward, -camera.Up) > 0.999f, $"the pin points {tipward}");
        // The marker itself still turns with the bus.
        Assert.Equal(120f, marker.WorldEulerAngles.Y, 2);
    }

    [Fact]
    public void Without_the_buses_to_follow_the_marker_stays_put_and_says_why()
    {
        SceneObject marker = null!;
        using var rig = new LevelRig(c =>
        {
            marker = c.Add(new SceneObject("Marker") { LocalPosition = new Vector3(3, 8, 3) });
            marker.AddComponent<CarPointerScript>();
        });

        rig.Frames(3);

        Assert.Equal(new Vector3(3, 8, 3), marker.Position);
        Assert.True(rig.Warned("CarPointerScript"));
        // The missing buses must be reported as a warning, because a logged error fails here.
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }
}
