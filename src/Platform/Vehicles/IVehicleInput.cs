namespace CityBus.Platform.Vehicles;

/// <summary>
/// Marks a component on a vehicle's object that feeds it driver input (touch controls, keys). The vehicle
/// manager disables such components on vehicles that are not driven and enables them on the selected one.
/// </summary>
public interface IVehicleInput
{
}
