namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Settings;
using CityBus.Platform.Vehicles;

/// <summary>
/// On the driving camera: follows the player's camera distance, a share of the distance and height the level's
/// camera rig sets, at once when it changes.
/// </summary>
public class SettingsCameraReach : ScriptComponent
{
    FollowCamera? follow;
    float distance;
    float height;

    protected override void OnStart()
    {
        follow = GetComponent<FollowCamera>();
        if (follow == null)
        {
            Log.Warning($"SettingsCameraReach on '{SceneObject.Name}': no follow camera beside it");
            return;
        }
        distance = follow.Distance;
        height = follow.Height;
        Apply();
        Game.Settings.Changed += OnSettingChanged;
    }

    protected override void OnDestroyed() => Game.Settings.Changed -= OnSettingChanged;

    void OnSettingChanged(Setting setting)
    {
        if (setting == DrivingSettings.CameraDistance)
            Apply();
    }

    void Apply()
    {
        if (follow == null)
            return;
        float share = Game.Settings.Get(DrivingSettings.CameraDistance) / 100f;
        follow.Distance = distance * share;
        follow.Height = height * share;
    }
}
