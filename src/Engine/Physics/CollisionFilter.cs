/*
 * Decides whether two colliders may meet: the broad phase asks through Filter, which hands
 * collider shapes to Ignores. A pair is refused if the layer matrix bars its layers or its key is
 * in the ignored set. Both checks read state that the two setters change, and are skipped while no
 * rule exists.
 */
namespace CityBus.Engine.Physics;

using Jitter2.Collision;

/// <summary>Which colliders may touch or trigger each other: a layer matrix and pairs told to ignore each other.</summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    /// <summary>
    /// Kept symmetric: bit b of entry a equals bit a of entry b, so Ignores needs to read one side
    /// only.
    /// </summary>
    readonly uint[] layerMasks = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    bool anyLayerRule;

    public CollisionFilter() => Array.Fill(layerMasks, uint.MaxValue);

    public bool HasRules => anyLayerRule || ignoredPairs.Count > 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            // Barring layers 2 and 5 clears bit 5 of entry 2 (0xFFFFFFDF) and bit 2 of entry 5
            // (0xFFFFFFFB).
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        // Recomputed from the whole matrix, so allowing the last barred pair again restores the
        // early exit.
        anyLayerRule = Array.Exists(layerMasks, m => m != uint.MaxValue);
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int layer)
    {
        // C# takes a uint's shift count modulo 32, so an unchecked layer 32 would silently act as
        // layer 0.
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a collision layer is a number from 0 to 31");
    }

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        long key = TriggerSystem.KeyOf(a, b);
        if (ignore)
            ignoredPairs.Add(key);
        else
            ignoredPairs.Remove(key);
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(TriggerSystem.KeyOf(a, b));

    public bool Ignores(Collider a, Collider b)
    {
        if (!anyLayerRule && ignoredPairs.Count == 0)
            return false;
        if ((layerMasks[a.Layer] & (1u << b.Layer)) == 0)
            return true;
        return ignoredPairs.Count > 0 && ignoredPairs.Contains(TriggerSystem.KeyOf(a, b));
    }

    /// <summary>Called by the physics world for each new pair of nearby shapes; false keeps them from touching.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!anyLayerRule && ignoredPairs.Count == 0)
            return true;
        if (proxyA is IColliderShape a && proxyB is IColliderShape b)
            return !Ignores(a.Owner, b.Owner);
        return true;
    }
}
