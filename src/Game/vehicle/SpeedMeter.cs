namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The heads-up speedometer: the bus's speed as a whole number and as a needle on the dial. It reads the speed
/// the bus's vehicle controller saves as "BusSpeed" in every physics step, and shows three times its size.
/// </summary>
public class SpeedMeter : ScriptComponent
{
    /// <summary>Displayed units per metre per second.</summary>
    public const float DisplayFactor = 3f;

    public float BusSpeed;
    public float maxSpeed = 100f;
    public float maxAngle = -160f;
    public float finalAngle;
    public Text? busSpeedText;
    public SceneObject? needle;

    int shownNumber = int.MinValue;
    bool warnedBadSpeed;

    protected override void OnStart()
    {
        if (busSpeedText == null)
            Log.Warning("SpeedMeter: busSpeedText is not set in the scene");
        if (needle == null)
            Log.Warning("SpeedMeter: needle is not set in the scene");
        if (maxSpeed == 0f)
            Log.Warning("SpeedMeter: maxSpeed is 0; the needle stays where it is");
    }

    protected override void OnFrame()
    {
        BusSpeed = MathF.Abs(SavedSpeed() * DisplayFactor);
        ShowNumber((int)BusSpeed);
        finalAngle = BusSpeed / maxSpeed * maxAngle * 0.5f;
        if (needle == null || !float.IsFinite(finalAngle))
            return;
        needle.LocalEulerAngles = new Vector3(0f, 0f, finalAngle);
        // On the user interface the needle turns by its rectangle: negative is clockwise on screen.
        var rect = needle.GetComponent<UiRect>();
        if (rect != null)
            rect.Rotation = finalAngle;
    }

    float SavedSpeed()
    {
        float speed = Prefs.GetFloat(ProgressKeys.BusSpeed);
        if (float.IsFinite(speed))
            return speed;
        if (!warnedBadSpeed)
        {
            warnedBadSpeed = true;
            Log.Warning($"SpeedMeter: the saved \"{ProgressKeys.BusSpeed}\" is not a number ({speed.ToString(CultureInfo.InvariantCulture)}); showing 0");
        }
        return 0f;
    }

    void ShowNumber(int number)
    {
        // The number changes a few times a second at most; writing it only then keeps the frame free of garbage.
        if (number == shownNumber || busSpeedText == null)
            return;
        shownNumber = number;
        busSpeedText.Content = KeptNumbers.Of(number);
    }
}
