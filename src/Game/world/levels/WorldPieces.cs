namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;

/// <summary>Small steps the city and level builders share: placing objects, static models and solid boxes.</summary>
internal static class WorldPieces
{
    public static SceneObject Add(SceneObject parent, string name, Vector3 at, float yaw = 0f)
    {
        var obj = parent.AddChild(new SceneObject(name));
        obj.LocalPosition = at;
        if (yaw != 0f)
            obj.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return obj;
    }

    /// <summary>A model that never moves: the renderer merges it with the rest of the static city.</summary>
    public static MeshRenderer Model(SceneObject obj, string model)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Model = model;
        renderer.Static = true;
        return renderer;
    }

    /// <summary>A solid box standing on the object's ground (its bottom at the object's origin).</summary>
    public static BoxCollider Solid(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return box;
    }

    /// <summary>A number as the asset names write it: a dot for decimals, at most three places.</summary>
    public static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A seed for asset recipes from a level seed and a place, the same every run.</summary>
    public static int SeedFor(int seed, int a, int b)
    {
        unchecked
        {
            uint h = 2166136261u;
            foreach (int v in (ReadOnlySpan<int>)[seed, a, b])
            {
                h = (h ^ (uint)v) * 16777619u;
                h ^= h >> 13;
            }
            return (int)(h % 999_983u) + 1;
        }
    }
}
