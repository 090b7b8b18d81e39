namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Platform.Vehicles;

/// <summary>
/// Puts the bus chosen in the garage on the road when the level starts: the vehicle manager's list is filled
/// from the children of the object tagged "Cars" (child 0 is bus 1), every bus is taken out of the player's
/// hands, and bus "SelectedBus" is shown and driven, with the follow camera behind it. Sits next to the
/// vehicle manager; whichever of the two starts first, bus "SelectedBus" ends up driven.
/// </summary>
public class LevelVehicleSetup : ScriptComponent
{
    public const string CarsTag = "Cars";

    /// <summary>The vehicle manager; when empty, the one on this object or else the scene's.</summary>
    public VehicleManager? Manager;

    protected override void OnStart()
    {
        var manager = Manager ?? GetComponent<VehicleManager>() ?? FindComponent<VehicleManager>();
        var cars = FindWithTag(CarsTag);
        if (manager == null || cars == null)
        {
            Log.Warning(manager == null
                ? "LevelVehicleSetup: the level has no vehicle manager; no bus is driven"
                : $"LevelVehicleSetup: the level has no object tagged '{CarsTag}'; no bus is driven");
            return;
        }

        var vehicles = manager.Vehicles;
        if (vehicles.Length < cars.ChildCount)
        {
            // Make room rather than leave the last buses out.
            Array.Resize(ref vehicles, cars.ChildCount);
            manager.Vehicles = vehicles;
        }
        for (int i = 0; i < cars.ChildCount; i++)
            vehicles[i] = cars.GetChild(i).GetComponent<VehicleController>();

        int chosen = SavedProgress.Bus(Game) - 1;
        manager.DefaultVehicle = chosen;
        foreach (var vehicle in vehicles)
            manager.DisableVehicle(vehicle);

        if (chosen < 0 || chosen >= vehicles.Length || vehicles[chosen] is not { } bus)
        {
            Log.Warning($"LevelVehicleSetup: \"SelectedBus\" {chosen + 1} names no bus among the {cars.ChildCount} children of '{cars.Name}'");
            return;
        }
        bus.SceneObject.SetActive(true);
        manager.SelectVehicle(chosen);
    }
}
