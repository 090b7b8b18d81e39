namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Platform.Vehicles;

/// <summary>
/// Sits on "Cars" and passes the on-screen controls to the input of the bus being driven: the level's pedals,
/// steering buttons, steering wheel and reset button are bound to "Cars", whichever of its six buses the player
/// chose in the garage.
/// </summary>
public class DrivenBusInput : ScriptComponent
{
    /// <summary>The scene's vehicle manager; found by type when left empty.</summary>
    public VehicleManager? Manager;

    bool warned;

    public void SetRaceInput(float race) => DrivenInput()?.SetRaceInput(race);

    public void SetSteerInput(float steer) => DrivenInput()?.SetSteerInput(steer);

    public void ResetCar() => DrivenInput()?.ResetCar();

    /// <summary>The input component of the driven bus, or null (with one warning) while no bus is driven.</summary>
    public VehicleStandardInput? DrivenInput()
    {
        Manager ??= FindComponent<VehicleManager>();
        var input = Manager?.SelectedVehicle?.GetComponent<VehicleStandardInput>();
        if (input == null && !warned)
        {
            warned = true;
            Log.Warning(Manager == null
                ? "DrivenBusInput: the level has no vehicle manager"
                : "DrivenBusInput: no bus with a driver input is being driven");
        }
        return input;
    }
}
