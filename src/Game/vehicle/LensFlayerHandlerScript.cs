namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>
/// Warning lights: two quick flashes of the blue light, then two of the red one, for ever; one blue-and-red
/// cycle lasts one second of game time.
/// </summary>
public class LensFlayerHandlerScript : ScriptComponent
{
    public const float FlashSeconds = 0.1f;
    public const float PauseSeconds = 0.2f;

    public LensFlare? car1BL;
    public LensFlare? car1RL;

    protected override void OnStart()
    {
        if (car1BL == null || car1RL == null)
            Log.Warning($"LensFlayerHandlerScript on '{SceneObject.Name}': car1BL or car1RL is not set in the scene; that light stays dark");
        RunSequence(WarningLights());
    }

    IEnumerator WarningLights()
    {
        var flash = Wait.Seconds(FlashSeconds);
        var pause = Wait.Seconds(PauseSeconds);
        // The blue double flash hands over to the red one, which hands back.
        LensFlare?[] lights = [car1BL, car1RL];
        while (true)
        {
            foreach (var light in lights)
            {
                SetLit(light, true);
                yield return flash;
                SetLit(light, false);
                yield return flash;
                SetLit(light, true);
                yield return flash;
                SetLit(light, false);
                yield return pause;
            }
        }
    }

    static void SetLit(LensFlare? light, bool lit)
    {
        if (light != null)
            light.Enabled = lit;
    }
}
