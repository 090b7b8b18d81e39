namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

/// <summary>
/// Solid trunks and posts for the street furniture drawn in a city block's model: the bus stops at a tree or a
/// lamp post instead of driving through it. They sit where the "cityblock" recipe puts its trees (every 12 m
/// along the front and back edges, 1.6 m in) and lamp posts (every 20 m along the sides, 0.6 m in), all on the
/// follow camera's prop layer, so they never pull the camera in. A city's trunks and posts are all colliders of one
/// object high in the tree: the physics checks every static collider's chain of parents for moves each step, and a
/// thousand short chains cost far less than a thousand long ones.
/// </summary>
internal static class StreetFurniture
{
    /// <summary>A tree's trunk up to where the crown begins; the crown stays open, as buses pass under its edge.</summary>
    public static readonly Vector3 TrunkSize = new(0.5f, 2.6f, 0.5f);

    /// <summary>A lamp post's foot and pole; its arm is well above any bus.</summary>
    public static readonly Vector3 PostSize = new(0.4f, 6.8f, 0.4f);

    /// <summary>
    /// The trunks and posts of a block model <paramref name="width"/> by <paramref name="depth"/> metres centred on
    /// <paramref name="block"/> (in <paramref name="furniture"/>'s space), as colliders of <paramref name="furniture"/>.
    /// </summary>
    public static void AddBlock(SceneObject furniture, Vector3 block, float width, float depth)
    {
        for (float u = -width * 0.5f + 6; u <= width * 0.5f - 6; u += 12)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                Add(furniture, block + new Vector3(u, 0f, side * (depth * 0.5f - 1.6f)), TrunkSize);
        }
        for (float v = -depth * 0.5f + 10; v <= depth * 0.5f - 10; v += 20)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                Add(furniture, block + new Vector3(side * (width * 0.5f - 0.6f), 0f, v), PostSize);
        }
    }

    /// <summary>A trunk under a tree placed on its own.</summary>
    public static BoxCollider AddTrunk(SceneObject tree) => Add(tree, Vector3.Zero, TrunkSize);

    static BoxCollider Add(SceneObject obj, Vector3 foot, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = foot + new Vector3(0f, size.Y * 0.5f, 0f);
        box.Layer = FollowCamera.PropLayer;
        return box;
    }
}
