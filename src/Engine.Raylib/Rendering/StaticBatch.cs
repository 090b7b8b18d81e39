namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Rendering;
using Raylib_cs;

/// <summary>One merged mesh on the GPU, with its world box for culling and its far version of plain boxes.</summary>
internal readonly record struct GpuChunk(Mesh Mesh, Vector3 Min, Vector3 Max, bool Unlit, bool Translucent, Mesh? Far = null)
{
    public static GpuChunk Upload(MergedMesh m) =>
        new(GpuMesh.Upload(m), m.Min, m.Max, m.Unlit, m.Translucent, m.Proxy is { VertexCount: > 0 } p ? GpuMesh.Upload(p) : null);

    public void Unload()
    {
        Raylib.UnloadMesh(Mesh);
        if (Far is Mesh far)
            Raylib.UnloadMesh(far);
    }

    /// <summary>Distance from a point to the nearest point of the chunk's box (0 inside it).</summary>
    public float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, Min, Max));
}

/// <summary>
/// The static renderers of the loaded scene merged into a few big meshes. The set is rebuilt when the scene
/// changes, or when a merged renderer is switched off, destroyed or hidden (which static things rarely are).
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    readonly StaticMeshMerger merger = new();
    readonly List<GpuChunk> chunks = new();
    readonly HashSet<MeshRenderer> merged = new(ReferenceEqualityComparer.Instance);

    // A list, not an interface, so walking it each frame allocates no enumerator.
    public List<GpuChunk> Chunks => chunks;

    public int MergedCount => merged.Count;

    public bool Contains(MeshRenderer renderer) => merged.Contains(renderer);

    public void Rebuild(IReadOnlyList<MeshRenderer> statics, ModelCache models)
    {
        Clear();
        var placed = new List<PlacedMesh>();
        foreach (var r in statics)
        {
            var data = models.Resolve(r.Model);
            if (data == null)
                continue;
            var world = r.SceneObject.LocalToWorld;
            foreach (var part in data.Parts)
            {
                if (PartSelection.Draws(r, part.Name))
                    placed.Add(new PlacedMesh(part.Mesh, PartSelection.Placement(r, data.PivotInModel(part)) * world, r.Tint, r.Unlit));
            }
            merged.Add(r);
        }
        foreach (var m in merger.Merge(placed))
            chunks.Add(GpuChunk.Upload(m));
    }

    public void Clear()
    {
        foreach (var c in chunks)
            c.Unload();
        chunks.Clear();
        merged.Clear();
    }

    public void Dispose() => Clear();
}
