/*
 * Opens a level with its buses and checks which one the saved SelectedBus number puts in the
 * player's hands. Level prepares the preference and the scene, then returns the running game with
 * handles to the level's objects. The tests read the manager, the camera and the single buses
 * through those handles, and each test disposes of the game.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;

public class VehicleSetupTests
{
    static (TestGame game, TestBuses.Level level) Level(int? selectedBus)
    {
        var game = new TestGame();
        // Stored before the scene opens, so that the level finds it while setting up. Null leaves
        // the key unwritten, and bus 1 is expected then.
        if (selectedBus is int bus)
            game.Game.Prefs.SetInt(ProgressKeys.SelectedBus, bus);
        TestBuses.Level level = null!;
        game.Scene(SceneNames.Level(1), c => level = c.Buses());
        game.Open(SceneNames.Level(1));
        return (game, level);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    public void The_bus_chosen_in_the_garage_is_shown_driven_and_followed_by_the_camera(int? selected, int driven)
    {
        var (game, level) = Level(selected);
        using var _ = game;

        // Saved numbers count from 1 and the manager's indices from 0, so bus 4 is index 3.
        Assert.Equal(driven - 1, level.Manager.SelectedIndex);
        Assert.Equal(driven - 1, level.Manager.DefaultVehicle);
        Assert.Same(level.Controller(driven), level.Manager.SelectedVehicle);
        Assert.Same(level.BusObject(driven), level.Camera.Target);
        for (int bus = 1; bus <= 6; bus++)
        {
            Assert.Same(level.Controller(bus), level.Manager.Vehicles[bus - 1]);
            Assert.Equal(bus == driven, level.BusObject(bus).ActiveSelf);
            Assert.Equal(bus == driven, level.Controller(bus).InputEnabled);
            Assert.Equal(bus == driven, level.Input(bus).Enabled);
        }
    }

    [Fact]
    public void The_other_buses_take_no_input_from_the_controls()
    {
        var (game, level) = Level(4);
        using var _ = game;

        level.Relay.SetRaceInput(1);
        level.Relay.SetSteerInput(-1);
        game.Seconds(0.1f);

        Assert.Equal(1f, level.Input(4).MyRaceInput);
        Assert.Equal(-1f, level.Input(4).MySteerInput);
        Assert.Equal(1f, level.Controller(4).ThrottleInput);
        for (int bus = 1; bus <= 6; bus++)
        {
            if (bus == 4)
                continue;
            // The relay's input reaches bus 4 alone; the others keep 0 although they exist in the
            // same scene.
            Assert.Equal(0f, level.Input(bus).MyRaceInput);
            Assert.Equal(0f, level.Controller(bus).ThrottleInput);
        }
    }

    [Fact]
    public void A_saved_bus_number_with_no_such_bus_drives_the_nearest_bus_and_says_so()
    {
        var (game, level) = Level(9);
        using var _ = game;

        Assert.Same(level.Controller(6), level.Manager.SelectedVehicle);
        // Of the saved 9 and the range 1 to 6, the nearest number is 6. This is logged as a
        // warning and leaves the error count at 0.
        Assert.True(game.Logged("Warning: Saved \"SelectedBus\" is 9, not 1 to 6; read as 6"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
