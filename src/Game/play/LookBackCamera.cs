namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Platform.Vehicles;

/// <summary>
/// Sits on the driving camera after its follow camera. While the look-back action is held it moves the camera
/// in front of the bus, at the follow camera's distance and height, looking back along the bus (to see what is
/// behind before reversing); let go, the follow camera carries on from where it was. While a menu or dialog is
/// up the key does nothing.
/// </summary>
public class LookBackCamera : ScriptComponent
{
    FollowCamera? follow;

    protected override void OnStart() => follow = GetComponent<FollowCamera>();

    protected override void OnFrame()
    {
        if (follow?.Target is not { IsDestroyed: false } bus || Game.Ui.Focus.MenuOpen || !Game.Actions.IsHeld(DrivingActions.LookBack))
            return;
        var ahead = bus.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        SceneObject.Position = bus.Position + ahead * follow.Distance + new Vector3(0, 1, 0) * follow.Height;
        SceneObject.LookAt(bus.Position + new Vector3(0, 1, 0) * follow.LookHeight - ahead * follow.Distance);
    }
}
