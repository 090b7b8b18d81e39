namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using static CityBus.Game.Tests.World.LevelPieces;

public class BusMarkerTests
{
    static LevelRig MarkerOver(int? savedBus, out SceneObject cars, out SceneObject marker)
    {
        SceneObject c0 = null!, m = null!;
        var rig = new LevelRig(c =>
        {
            c0 = Cars(c, selected: savedBus ?? 1);
            m = c.Add(new SceneObject("Marker") { LocalPosition = new Vector3(3, 8, 3), LocalEulerAngles = new Vector3(10, 0, 90) });
            m.AddComponent<CarPointerScript>();
        });
        if (savedBus is int bus)
            rig.Game.Prefs.SetInt(ProgressKeys.SelectedBus, bus);
        cars = c0;
        marker = m;
        return rig;
    }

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

        foreach (float height in new[] { 0f, 6f, -3f, 20f })
        {
            bus.Position = new Vector3(height, height, 1);
            rig.Frames(1);
            Assert.Equal(new Vector3(height, 8, 1), marker.Position);
        }
    }

    [Fact]
    public void The_marker_prefab_points_its_arrow_where_the_bus_heads()
    {
        var source = ShippedContent.FromText("""
            objects:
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
        rig.Frames(1);

        var bus = rig.Game.Find("Bus1")!;
        var arrow = rig.Game.Find("Marker")!.FindChild("Arrow")!;
        // The arrow's tip is at its origin and its tail along +y: tail to tip is its −y.
        var pointing = Vector3.Transform(-new Vector3(0, 1, 0), arrow.Rotation);
        Assert.True(Vector3.Distance(bus.Forward, pointing) < 1e-3f, $"arrow points {pointing}, bus heads {bus.Forward}");
        Assert.Equal(new Vector3(20, 8, 5), rig.Game.Find("Marker")!.Position);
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
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }
}
