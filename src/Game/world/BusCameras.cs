namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>The level's cameras as the bus's add-ons use them: the camera that draws the scene and its follow camera.</summary>
internal static class BusCameras
{
    /// <summary>The enabled main camera of the highest depth on an active object, or null.</summary>
    public static Camera? Main(Game game)
    {
        Camera? main = null;
        foreach (var camera in game.FindComponents<Camera>())
        {
            if (camera.IsMain && camera.IsActiveAndEnabled && (main == null || camera.Depth > main.Depth))
                main = camera;
        }
        return main;
    }

    /// <summary>The follow camera on the main camera, else the first one in the scene; null with a warning.</summary>
    public static FollowCamera? Follow(ScriptComponent from)
    {
        var game = from.Game;
        var follow = Main(game)?.GetComponent<FollowCamera>() ?? game.FindComponent<FollowCamera>();
        if (follow == null)
            game.Log.Warning($"{from.GetType().Name}: the level has no follow camera");
        return follow;
    }
}
