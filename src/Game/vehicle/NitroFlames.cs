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
    VehicleController? lookedAt;
    VehicleNitro? nitro;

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
        // The driven bus's nitro, looked up again only when another bus is driven.
        var bus = manager?.SelectedVehicle;
        if (bus != lookedAt)
        {
            lookedAt = bus;
            nitro = bus?.GetComponent<VehicleNitro>();
        }
        bool burning = nitro != null && (nitro.Car1AfterBurner1?.ActiveSelf ?? nitro.NitroClicked);
        if (Flames.ActiveSelf != burning)
            Flames.SetActive(burning);
    }
}
