namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Platform.Vehicles;

/// <summary>
/// Lights the flame flipbook over the nitro button while the driven bus's exhaust flames burn, so the boost shows
/// on the screen as well as behind the bus.
/// </summary>
public class NitroFlames : ScriptComponent
{
    /// <summary>The flipbook (a <see cref="FlameAnimation"/> on a picture), shown only during a boost.</summary>
    public SceneObject? Flames;

    VehicleManager? manager;

    protected override void OnStart()
    {
        manager = Game.FindComponent<VehicleManager>();
        if (Flames == null)
            Log.Warning("NitroFlames: Flames is not set in the scene");
        else
            Flames.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Flames == null)
            return;
        var nitro = manager?.SelectedVehicle?.GetComponent<VehicleNitro>();
        bool burning = nitro != null && (nitro.Car1AfterBurner1?.ActiveSelf ?? nitro.NitroClicked);
        if (Flames.ActiveSelf != burning)
            Flames.SetActive(burning);
    }
}
