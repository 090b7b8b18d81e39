namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;
using Raylib_cs;

/// <summary>
/// One merged mesh on the GPU, with its world box for culling, its middle version of coarser round shapes and its
/// far version of plain boxes.
/// </summary>
internal readonly record struct GpuChunk(Mesh Mesh, Vector3 Min, Vector3 Max, bool Unlit, bool Translucent, Mesh? Far = null, Mesh? Middle = null)
{
    public static GpuChunk Upload(MergedMesh m) =>
        new(GpuMesh.Upload(m), m.Min, m.Max, m.Unlit, m.Translucent, m.Proxy is { VertexCount: > 0 } p ? GpuMesh.Upload(p) : null,
            m.Middle is { VertexCount: > 0 } mid ? GpuMesh.Upload(mid) : null);

    /// <summary>The arrays of each version in raylib's memory, not yet uploaded (any thread).</summary>
    public static GpuChunk Fill(MergedMesh m) =>
        new(GpuMesh.Fill(m), m.Min, m.Max, m.Unlit, m.Translucent, m.Proxy is { VertexCount: > 0 } p ? GpuMesh.Fill(p) : null,
            m.Middle is { VertexCount: > 0 } mid ? GpuMesh.Fill(mid) : null);

    /// <summary>Uploads the arrays <see cref="Fill"/> made; window thread only.</summary>
    public GpuChunk Uploaded()
    {
        var mesh = Mesh;
        Raylib.UploadMesh(ref mesh, false);
        return this with { Mesh = mesh, Far = UploadedOrNull(Far), Middle = UploadedOrNull(Middle) };
    }

    static Mesh? UploadedOrNull(Mesh? mesh)
    {
        if (mesh is not Mesh m)
            return null;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The version to draw this far from the camera.</summary>
    public Mesh At(float distance, float middle, float far) =>
        distance > far && Far is Mesh f ? f : distance > middle && Middle is Mesh m ? m : Mesh;

    public void Unload()
    {
        Raylib.UnloadMesh(Mesh);
        if (Far is Mesh far)
            Raylib.UnloadMesh(far);
        if (Middle is Mesh middle)
            Raylib.UnloadMesh(middle);
    }

    /// <summary>Frees the arrays of a chunk that was filled but never uploaded.</summary>
    public void FreeUnuploaded()
    {
        GpuMesh.FreeUnuploaded(Mesh);
        if (Far is Mesh far)
            GpuMesh.FreeUnuploaded(far);
        if (Middle is Mesh middle)
            GpuMesh.FreeUnuploaded(middle);
    }

    /// <summary>Distance from a point to the nearest point of the chunk's box (0 inside it).</summary>
    public float DistanceTo(Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, Min, Max));
}

/// <summary>
/// The static renderers of a scene merged while the scene was built, off the window's thread: which renderers
/// at which places went in, and the merged meshes in raylib's memory, waiting to be uploaded.
/// </summary>
internal sealed class PreparedStatics
{
    public required SceneObject FirstRoot { get; init; }

    public required Dictionary<MeshRenderer, Matrix4x4> Placed { get; init; }

    public required List<GpuChunk> Chunks { get; init; }

    /// <summary>The models of the scene's moving things, uploaded with the chunks.</summary>
    public required List<string> MovingModels { get; init; }

    /// <summary>Chunks (then models) uploaded so far, from the front.</summary>
    public int Uploaded { get; private set; }

    public bool AllUploaded => Uploaded == Chunks.Count + MovingModels.Count;

    /// <summary>Set once everything is uploaded (or given up on), which lets the scene's build finish.</summary>
    public ManualResetEventSlim Ready { get; } = new();

    /// <summary>Uploads the next chunk or model; window thread only.</summary>
    public void UploadNext(ModelCache models)
    {
        if (Uploaded < Chunks.Count)
            Chunks[Uploaded] = Chunks[Uploaded].Uploaded();
        else
        {
            models.Get(MovingModels[Uploaded - Chunks.Count]);
        }
        Uploaded++;
    }

    /// <summary>Frees the meshes: uploaded ones from the GPU too; window thread only.</summary>
    public void Discard()
    {
        for (int i = 0; i < Chunks.Count; i++)
        {
            if (i < Uploaded)
                Chunks[i].Unload();
            else
                Chunks[i].FreeUnuploaded();
        }
        Chunks.Clear();
        Ready.Set();
    }
}

/// <summary>
/// The static renderers of the loaded scene merged into a few big meshes. A scene built in the background is
/// merged there too (<see cref="Prepare"/>), so the window only uploads it when the scene shows; otherwise, or
/// when the scene's statics are not what was merged, the set is merged when the scene changes, or when a merged
/// renderer is switched off, destroyed or hidden (which static things rarely are).
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    readonly StaticMeshMerger merger = new();
    readonly List<GpuChunk> chunks = new();
    readonly HashSet<MeshRenderer> merged = new(ReferenceEqualityComparer.Instance);
    readonly List<PreparedStatics> prepared = new();

    // A list, not an interface, so walking it each frame allocates no enumerator.
    public List<GpuChunk> Chunks => chunks;

    public int MergedCount => merged.Count;

    /// <summary>Scenes whose prepared merge was taken as it was.</summary>
    public int Adopted { get; private set; }

    public bool Contains(MeshRenderer renderer) => merged.Contains(renderer);

    /// <summary>
    /// Merges the static renderers of scene content that has just been built and not yet activated. Runs on the
    /// thread that built it; reads only that content and the asset catalogue, which is safe from any thread. On
    /// a worker it then waits (a few seconds at most) while the window uploads the result a slice per frame
    /// (<see cref="UploadSlice"/>), so the scene shows with its city on the GPU already and no frame stalls.
    /// </summary>
    public void Prepare(SceneContent content, IRenderAssets assets, bool onWindowThread, ModelCache models)
    {
        if (content.Roots.Count == 0)
            return;
        var statics = new Dictionary<MeshRenderer, Matrix4x4>(ReferenceEqualityComparer.Instance);
        var moving = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in content.Roots)
            Collect(root, Matrix4x4.Identity, statics, moving);
        // Make every model now, the moving things' too (the first frame then only uploads them), a few at a time:
        // a level's city blocks are dozens of different meshes, each one some milliseconds to build.
        var names = new HashSet<string>(moving, StringComparer.Ordinal);
        foreach (var r in statics.Keys)
            names.Add(r.Model);
        var made = MakeModels(names, assets);
        var placed = new List<PlacedMesh>();
        foreach (var (r, world) in statics)
            if (made.GetValueOrDefault(r.Model) is { } data)
                Place(r, world, data, placed);
        var meshes = merger.Merge(placed);
        var filled = new GpuChunk[meshes.Count];
        Parallel.For(0, meshes.Count, new ParallelOptions { MaxDegreeOfParallelism = StaticMeshMerger.Threads }, i => filled[i] = GpuChunk.Fill(meshes[i]));
        var entry = new PreparedStatics { FirstRoot = content.Roots[0], Placed = statics, Chunks = [.. filled], MovingModels = moving.ToList() };
        if (onWindowThread)
        {
            while (!entry.AllUploaded)
                entry.UploadNext(models);
            entry.Ready.Set();
        }
        lock (prepared)
        {
            if (disposed)
                return;
            prepared.Add(entry);
        }
        if (!onWindowThread)
            entry.Ready.Wait(UploadWait);
    }

    static readonly TimeSpan UploadWait = TimeSpan.FromSeconds(3);

    /// <summary>The models of these names, made on a few threads at once; a name the catalogue cannot make is left out.</summary>
    static Dictionary<string, ModelData> MakeModels(HashSet<string> names, IRenderAssets assets)
    {
        var made = new System.Collections.Concurrent.ConcurrentDictionary<string, ModelData>(StringComparer.Ordinal);
        var options = new ParallelOptions { MaxDegreeOfParallelism = StaticMeshMerger.Threads };
        Parallel.ForEach(names, options, name =>
        {
            try
            {
                if (assets.GetModel(name) is { } data)
                    made[name] = data;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // The window reports it when it draws the scene.
            }
        });
        return new Dictionary<string, ModelData>(made, StringComparer.Ordinal);
    }

    bool disposed;

    /// <summary>Window thread, once a frame: uploads waiting merges for about <paramref name="budget"/>.</summary>
    public void UploadSlice(ModelCache models, TimeSpan budget)
    {
        PreparedStatics? next = null;
        lock (prepared)
        {
            foreach (var p in prepared)
            {
                if (!p.AllUploaded)
                {
                    next = p;
                    break;
                }
            }
        }
        if (next == null)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!next.AllUploaded && System.Diagnostics.Stopwatch.GetElapsedTime(start) < budget)
            next.UploadNext(models);
        if (next.AllUploaded)
            next.Ready.Set();
    }

    /// <summary>Static renderers of active objects, with their world matrices; the models of all the others.</summary>
    static void Collect(SceneObject obj, Matrix4x4 parentWorld, Dictionary<MeshRenderer, Matrix4x4> statics, HashSet<string> moving, bool active = true)
    {
        active &= obj.ActiveSelf;
        var world = obj.LocalMatrix * parentWorld;
        foreach (var c in obj.Components)
        {
            if (c is not MeshRenderer r)
                continue;
            if (active && r is { Enabled: true, Static: true })
                statics[r] = world;
            else
                moving.Add(r.Model);
        }
        foreach (var child in obj.Children)
            Collect(child, world, statics, moving, active);
    }

    static void Place(MeshRenderer r, Matrix4x4 world, ModelData data, List<PlacedMesh> placed)
    {
        foreach (var part in data.Parts)
        {
            if (PartSelection.Draws(r, part.Name))
                placed.Add(new PlacedMesh(part.Mesh, PartSelection.Placement(r, data.PivotInModel(part)) * world, r.Tint, r.Unlit));
        }
    }

    /// <summary>
    /// Takes the merge prepared for this scene, if its static renderers are still the ones merged and stand where
    /// they stood; uploads it and returns true. Merges prepared for scenes before it are thrown away.
    /// </summary>
    public bool TryAdopt(Scene scene, IReadOnlyList<MeshRenderer> statics, ModelCache models)
    {
        PreparedStatics? mine = null;
        lock (prepared)
        {
            int at = scene.Roots.Count == 0 ? -1 : prepared.FindIndex(p => p.FirstRoot == scene.Roots[0]);
            int stale = at < 0 ? 0 : at + 1;
            if (at >= 0)
                mine = prepared[at];
            for (int i = 0; i < stale; i++)
                if (i != at)
                    prepared[i].Discard();
            prepared.RemoveRange(0, stale);
        }
        if (mine == null)
            return false;
        if (!Matches(mine, statics))
        {
            mine.Discard();
            return false;
        }
        Clear();
        while (!mine.AllUploaded)
            mine.UploadNext(models);
        mine.Ready.Set();
        chunks.AddRange(mine.Chunks);
        foreach (var r in mine.Placed.Keys)
            merged.Add(r);
        Adopted++;
        return true;
    }

    static bool Matches(PreparedStatics mine, IReadOnlyList<MeshRenderer> statics)
    {
        if (statics.Count != mine.Placed.Count)
            return false;
        foreach (var r in statics)
            if (!mine.Placed.TryGetValue(r, out var world) || world != r.SceneObject.LocalToWorld)
                return false;
        return true;
    }

    public void Rebuild(IReadOnlyList<MeshRenderer> statics, ModelCache models)
    {
        Clear();
        var placed = new List<PlacedMesh>();
        foreach (var r in statics)
        {
            var data = models.Resolve(r.Model);
            if (data == null)
                continue;
            Place(r, r.SceneObject.LocalToWorld, data, placed);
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

    public void Dispose()
    {
        Clear();
        lock (prepared)
        {
            disposed = true;
            foreach (var p in prepared)
                p.Discard();
            prepared.Clear();
        }
    }
}
