namespace CityBus.Platform.Vehicles;

using CityBus.Engine;

/// <summary>
/// Knows the vehicles of a scene and which one the player drives. The driven one takes input and publishes
/// its speed, and the follow camera watches it; every other one stands with its brakes on and takes no input.
/// </summary>
public sealed class VehicleManager : ScriptComponent
{
    /// <summary>The vehicles; the length is set in the scene, and empty entries are allowed.</summary>
    public VehicleController?[] Vehicles { get; set; } = [];

    /// <summary>Index into <see cref="Vehicles"/> of the vehicle driven when the manager starts.</summary>
    public int DefaultVehicle { get; set; }

    /// <summary>The follow camera to point at the driven vehicle; when empty, the scene's follow camera.</summary>
    public FollowCamera? Camera { get; set; }

    public VehicleController? SelectedVehicle { get; private set; }

    /// <summary>Index of the driven vehicle, or −1.</summary>
    public int SelectedIndex { get; private set; } = -1;

    protected override void OnStart()
    {
        if (SelectedVehicle != null)
            return;
        foreach (var vehicle in Vehicles)
        {
            if (vehicle != null)
                DisableVehicle(vehicle);
        }
        if (DefaultVehicle >= 0 && DefaultVehicle < Vehicles.Length && Vehicles[DefaultVehicle] != null)
            SelectVehicle(DefaultVehicle);
    }

    /// <summary>Takes the vehicle's input away: its inputs are zeroed, its input components disabled, its brakes held.</summary>
    public void DisableVehicle(VehicleController? vehicle)
    {
        if (vehicle == null)
            return;
        vehicle.ClearInputs();
        vehicle.InputEnabled = false;
        vehicle.Telemetry = false;
        SetInputComponents(vehicle, false);
        if (vehicle == SelectedVehicle)
        {
            SelectedVehicle = null;
            SelectedIndex = -1;
        }
    }

    /// <summary>
    /// Makes the vehicle at this index the driven one (enabling its controller and input components) and points
    /// the follow camera at it from behind. Activating the vehicle's object is left to the caller.
    /// </summary>
    public void SelectVehicle(int index)
    {
        if (index < 0 || index >= Vehicles.Length || Vehicles[index] is not { } vehicle)
        {
            GameOrNull?.Log.Error($"VehicleManager on '{SceneObject.Name}' has no vehicle at index {index} of {Vehicles.Length}");
            return;
        }
        if (SelectedVehicle != null && SelectedVehicle != vehicle)
            DisableVehicle(SelectedVehicle);
        vehicle.Enabled = true;
        vehicle.InputEnabled = true;
        vehicle.Telemetry = true;
        SetInputComponents(vehicle, true);
        SelectedVehicle = vehicle;
        SelectedIndex = index;

        var camera = Camera ?? GameOrNull?.FindComponent<FollowCamera>();
        if (camera != null)
        {
            camera.Target = vehicle.SceneObject;
            camera.ResetCamera();
        }
    }

    static void SetInputComponents(VehicleController vehicle, bool enabled)
    {
        var components = vehicle.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IVehicleInput and Behaviour input)
                input.Enabled = enabled;
        }
    }
}
