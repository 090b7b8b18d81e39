namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Platform.Vehicles;

/// <summary>
/// The bus's engine hum follows its speed: the looping hum on the bus plays faster, and so higher, the faster the
/// bus goes, from its idle note at a standstill to <see cref="TopPitch"/> at the bus's top speed, either way.
/// </summary>
public class EngineNote : ScriptComponent
{
    public float IdlePitch = 1f;
    public float TopPitch = 2f;

    AudioSource? hum;
    VehicleController? bus;

    protected override void OnStart()
    {
        hum = GetComponent<AudioSource>();
        bus = GetComponent<VehicleController>();
        if (hum == null || bus == null)
            Log.Warning($"EngineNote on '{SceneObject.Name}' needs an audio source and a vehicle controller beside it");
    }

    protected override void OnFrame()
    {
        if (hum == null || bus == null)
            return;
        float top = bus.TopSpeedKmh / 3.6f;
        float share = top > 0f ? Math.Clamp(MathF.Abs(bus.ForwardSpeed) / top, 0f, 1f) : 0f;
        hum.Pitch = IdlePitch + (TopPitch - IdlePitch) * share;
    }
}
