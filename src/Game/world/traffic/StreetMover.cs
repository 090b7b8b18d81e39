namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>A car or a person of the living city: its object, in the scene while in use, drawn while the player can see it.</summary>
internal abstract class StreetMover(SceneObject obj, MeshRenderer? renderer, HolderSpace space)
{
    public SceneObject Object { get; } = obj;

    /// <summary>Where the object that holds it stands, as of this step.</summary>
    protected HolderSpace Space { get; } = space;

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

/// <summary>
/// The place in the world of the object that holds a pool of cars or people, taken once a step. Reading and placing
/// them through it gives the very numbers the scene's own world position and rotation give, without working out
/// the holder's place anew for each of them several times a step.
/// </summary>
internal sealed class HolderSpace
{
    SceneObject? holder;
    Matrix4x4 toWorld;
    Matrix4x4 toLocal;
    Quaternion rotation;
    Quaternion inverse;

    /// <summary>Takes the holder's place now; nothing moves it during a step.</summary>
    public void Refresh(SceneObject? of)
    {
        holder = of;
        if (of == null)
            return;
        toWorld = of.LocalToWorld;
        Matrix4x4.Invert(toWorld, out toLocal);
        rotation = of.Rotation;
        inverse = Quaternion.Inverse(rotation);
    }

    bool Holds(SceneObject obj) => holder != null && obj.Parent == holder;

    public Vector3 PositionOf(SceneObject obj) => Holds(obj) ? Vector3.Transform(obj.LocalPosition, toWorld) : obj.Position;

    public Quaternion RotationOf(SceneObject obj) => Holds(obj) ? Quaternion.Normalize(rotation * obj.LocalRotation) : obj.Rotation;

    public void Place(SceneObject obj, Vector3 position)
    {
        if (Holds(obj))
            obj.LocalPosition = Vector3.Transform(position, toLocal);
        else
            obj.Position = position;
    }

    public void Turn(SceneObject obj, Quaternion to)
    {
        if (Holds(obj))
            obj.LocalRotation = inverse * to;
        else
            obj.Rotation = to;
    }
}
