namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>A car or a person of the living city: its object, in the scene while in use, drawn while the player can see it.</summary>
internal abstract class StreetMover(SceneObject obj, MeshRenderer? renderer)
{
    public SceneObject Object { get; } = obj;

    /// <summary>Drawn or not: one the player cannot see costs the renderer nothing.</summary>
    public void Show(bool visible)
    {
        if (renderer != null && renderer.Enabled != visible)
            renderer.Enabled = visible;
    }

    protected void Appear()
    {
        if (!Object.ActiveSelf)
            Object.SetActive(true);
    }

    protected void Vanish()
    {
        if (Object.ActiveSelf)
            Object.SetActive(false);
    }
}
