/*
 * Checks how a VehicleManager hands the controls, the telemetry and the follow camera to one bus
 * out of several. Depot builds the scene, assigns the manager's slots and default index, and runs
 * half a second so that the default bus is already being driven when a test begins. The tests then
 * select or disable vehicles and read the flags on each bus, the manager's selection and the
 * camera's target.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Platform.Vehicles;

public class VehicleManagerTests
{
    /// <summary>Three buses side by side under "Cars", a manager driving bus <paramref name="chosen"/>, and a follow camera.</summary>
    static (Game game, VehicleManager manager, VehicleController[] buses, FollowCamera camera) Depot(int chosen)
    {
        var buses = new VehicleController[3];
        VehicleManager manager = null!;
        FollowCamera camera = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            var cars = c.Add(new SceneObject("Cars", "Cars"));
            for (int i = 0; i < 3; i++)
            {
                // With 6 m between centres and a chassis 2.5 m wide, 3.5 m stay free between the
                // buses, so they do not touch.
                buses[i] = c.Bus("Bus" + (i + 1), new Vector3(i * 6, 0, 0), cars);
                buses[i].SceneObject.AddComponent<TouchInput>();
            }
            var cameraObject = c.Add(new SceneObject("Main Camera"));
            camera = cameraObject.AddComponent<FollowCamera>();
            manager = c.Add(new SceneObject("VehicleManager")).AddComponent<VehicleManager>();
            // Four slots for three buses: slot 3 stays null and serves as the empty slot in the
            // selection test.
            manager.Vehicles = new VehicleController?[4];
            for (int i = 0; i < 3; i++)
                manager.Vehicles[i] = buses[i];
            manager.DefaultVehicle = chosen;
        });
        game.Seconds(0.5f);
        return (game, manager, buses, camera);
    }

    [Fact]
    public void On_start_the_default_vehicle_is_driven_and_watched_and_the_others_take_no_input()
    {
        var (game, manager, buses, camera) = Depot(chosen: 1);

        Assert.Same(buses[1], manager.SelectedVehicle);
        Assert.Equal(1, manager.SelectedIndex);
        Assert.Same(buses[1].SceneObject, camera.Target);
        Assert.Equal(new[] { false, true, false }, buses.Select(b => b.InputEnabled));
        Assert.Equal(new[] { false, true, false }, buses.Select(b => b.Telemetry));
        Assert.Equal(new[] { false, true, false }, buses.Select(b => b.GetComponent<TouchInput>()!.Enabled));

        // All three get the same throttle, so a difference in movement can come only from what the
        // manager switched.
        foreach (var bus in buses)
            bus.ThrottleInput = 1;
        game.Seconds(2);

        Assert.True(buses[1].SceneObject.Position.Z > 2);
        Assert.Equal(0f, buses[0].SceneObject.Position.Z, 0.01f);
        Assert.Equal(0f, buses[2].SceneObject.Position.Z, 0.01f);
        // All the controllers share one speed preference; an exact match shows that the parked
        // buses do not overwrite it.
        Assert.Equal(buses[1].ForwardSpeed, game.Prefs.GetFloat(VehicleController.SpeedPreference));
    }

    [Fact]
    public void Selecting_another_vehicle_hands_it_the_controls_and_the_camera_and_parks_the_old_one()
    {
        var (game, manager, buses, camera) = Depot(chosen: 0);
        buses[0].ThrottleInput = 1;
        game.Seconds(1);

        // The asserts follow without a frame in between, so the handover, camera included, must be
        // complete when the call returns.
        manager.SelectVehicle(2);

        Assert.Same(buses[2], manager.SelectedVehicle);
        Assert.False(buses[0].InputEnabled);
        Assert.Equal(0f, buses[0].ThrottleInput);
        Assert.False(buses[0].GetComponent<TouchInput>()!.Enabled);
        Assert.True(buses[2].InputEnabled);
        Assert.True(buses[2].GetComponent<TouchInput>()!.Enabled);
        Assert.Same(buses[2].SceneObject, camera.Target);
        // The camera snapped straight behind the new bus.
        var offset = camera.SceneObject.Position - buses[2].SceneObject.Position;
        // The buses face +z, so straight behind means a negative Z offset of the camera's full
        // distance.
        Assert.Equal(-camera.Distance, offset.Z, 0.01f);
        Assert.Equal(camera.Height, offset.Y, 0.01f);

        // The old bus was still rolling when it lost the controls; within three seconds it must
        // have come to a stop by itself.
        game.Seconds(3);
        Assert.Equal(0f, buses[0].ForwardSpeed, 0.05f);
    }

    [Fact]
    public void Disabling_the_driven_vehicle_leaves_none_selected()
    {
        var (_, manager, buses, _) = Depot(chosen: 0);

        manager.DisableVehicle(buses[0]);

        Assert.Null(manager.SelectedVehicle);
        // An index of -1 stands for no selection, in step with the null vehicle.
        Assert.Equal(-1, manager.SelectedIndex);
        Assert.False(buses[0].InputEnabled);
    }

    /// <summary>
    /// Index 3 is the empty slot, 7 lies beyond the four slots and -1 lies before them; all three
    /// must be refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Selecting_an_empty_or_missing_slot_is_logged_and_keeps_the_driven_vehicle(int index)
    {
        var (game, manager, buses, _) = Depot(chosen: 0);

        manager.SelectVehicle(index);

        Assert.Same(buses[0], manager.SelectedVehicle);
        Assert.Contains(game.Log.Lines, l => l.Contains($"no vehicle at index {index}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs no behaviour of its own: the tests read just its Enabled flag, which has to follow the
    /// driven bus.
    /// </summary>
    sealed class TouchInput : ScriptComponent, IVehicleInput;
}
