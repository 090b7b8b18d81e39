namespace CityBus.Platform.Vehicles;

using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>
/// Lights a bus's brake lamps while it brakes. Sits on an object at the bus's origin whose
/// <see cref="MeshRenderer"/> draws the "brake_lights" part of the bus's model (the body's renderer hides that
/// part), and shows that renderer only while <see cref="Flare"/>, the brake-light glow the driver input switches,
/// is lit: lamps and glow come on and go off together. At start the renderer takes the model of the nearest
/// renderer above it, the bus's own, so a bus whose model was swapped keeps matching lamps.
/// </summary>
public sealed class BrakeLamps : ScriptComponent
{
    MeshRenderer? lamps;

    /// <summary>The brake-light glow to follow.</summary>
    public LensFlare? Flare { get; set; }

    protected override void OnStart()
    {
        lamps = GetComponent<MeshRenderer>();
        if (lamps == null)
        {
            Log.Warning($"BrakeLamps: '{SceneObject.Name}' has no mesh renderer to light");
            return;
        }
        if (SceneObject.Parent?.GetComponentInParent<MeshRenderer>() is { } body)
            lamps.Model = body.Model;
        Show();
    }

    protected override void OnFrame() => Show();

    void Show()
    {
        if (lamps != null)
            lamps.Enabled = Flare is { IsActiveAndEnabled: true };
    }
}
