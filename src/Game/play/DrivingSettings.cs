namespace CityBus.Game;

using CityBus.Engine.Settings;

/// <summary>
/// The player's settings for driving, beside the engine's: how far the stick steers for its deflection, how fast
/// the steering keys bring the wheels over, steering the other way round, and how far behind the bus the camera
/// follows. The bus's input and the camera rig read them as they change.
/// </summary>
public static class DrivingSettings
{
    /// <summary>The stick's steering for its deflection, in percent.</summary>
    public static RangeSetting SteeringSensitivity { get; } = new("SteeringSensitivity", 50, 200, 100, step: 10, unit: "%");

    /// <summary>How fast held steering keys (and the D-pad) turn the wheels, in percent of the usual ramp.</summary>
    public static RangeSetting KeySteeringSpeed { get; } = new("KeySteeringSpeed", 25, 200, 100, step: 25, unit: "%");

    /// <summary>Left steers right and right steers left (the keys and the stick; the on-screen controls stay).</summary>
    public static SwitchSetting InvertSteering { get; } = new("InvertSteering", false);

    /// <summary>How far behind and above the bus the driving camera follows, in percent of the level's distance.</summary>
    public static RangeSetting CameraDistance { get; } = new("CameraDistance", 70, 150, 100, step: 10, unit: "%");

    public static IReadOnlyList<Setting> All { get; } = [SteeringSensitivity, KeySteeringSpeed, InvertSteering, CameraDistance];

    public static void Define(SettingsStore store) => store.Define([.. All]);
}
