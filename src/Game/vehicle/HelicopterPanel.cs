namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The flight screen's status line: what the helicopter is doing and what to press next, with the height while it
/// flies. The text changes only when what it says does.
/// </summary>
public class HelicopterPanel : ScriptComponent
{
    public HelicopterVantor? Helicopter;
    public Text? Status;

    enum Phase { Off, SpinningUp, Flying, Down }

    Phase shownPhase = (Phase)(-1);
    int shownValue = -1;

    protected override void OnStart()
    {
        if (Helicopter == null || Status == null)
            Log.Warning("HelicopterPanel: Helicopter or Status is not set in the scene");
    }

    protected override void OnFrame()
    {
        if (Helicopter is not { } heli || Status == null)
            return;
        // Only a collision stops an engine once started (its sound plays on).
        var phase = heli.CanHelicopterfly ? Phase.Flying
            : heli.IsEngineStarted ? Phase.SpinningUp
            : heli.IsSoundPlaying ? Phase.Down
            : Phase.Off;
        int value = phase switch
        {
            Phase.Flying => (int)MathF.Round(heli.SceneObject.Position.Y),
            Phase.SpinningUp => (int)MathF.Min(100f, heli.rotation_value / HelicopterVantor.FlyingRotorSpeed * 100f),
            _ => 0,
        };
        if (phase == shownPhase && value == shownValue)
            return;
        shownPhase = phase;
        shownValue = value;
        Status.Content = phase switch
        {
            Phase.Off => "ENGINE OFF: press H (gamepad A) to start it",
            Phase.SpinningUp => string.Create(CultureInfo.InvariantCulture, $"ROTOR SPINNING UP: {value} %"),
            Phase.Flying => string.Create(CultureInfo.InvariantCulture, $"FLYING: {value} m up"),
            _ => "DOWN! Press H (gamepad A) to start the engine again",
        };
    }
}
