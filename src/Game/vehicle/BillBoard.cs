namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>Keeps its object facing the way the main camera faces.</summary>
public class BillBoard : ScriptComponent
{
    Camera? mainCamera;

    protected override void OnFrame()
    {
        var camera = MainCamera();
        if (camera != null)
            SceneObject.Rotation = camera.SceneObject.Rotation;
    }

    // The main camera changes when a zone switches cameras; search again only then.
    Camera? MainCamera()
    {
        if (mainCamera is { IsActiveAndEnabled: true, IsMain: true })
            return mainCamera;
        mainCamera = null;
        foreach (var camera in Game.FindComponents<Camera>())
        {
            if (camera.IsMain && camera.IsActiveAndEnabled && (mainCamera == null || camera.Depth > mainCamera.Depth))
                mainCamera = camera;
        }
        return mainCamera;
    }
}
