namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;
using Raylib_cs;

/// <summary>Uploads vertex arrays as a raylib mesh (positions, normals, colours, 16-bit indices).</summary>
internal static class GpuMesh
{
    public static Mesh Upload(MeshData data) =>
        Upload(data.Positions, data.Normals, data.Colours, data.Indices);

    public static Mesh Upload(MergedMesh data) =>
        Upload(data.Positions, data.Normals, data.Colours, data.Indices);

    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Rgba> colours, ReadOnlySpan<ushort> indices)
    {
        var mesh = Fill(positions, normals, colours, indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The mesh's arrays in raylib's own memory, not yet on the GPU. Any thread may fill them; only the window's
    /// thread may upload them (an upload from elsewhere fails without a word and draws nothing).
    /// </summary>
    public static Mesh Fill(MergedMesh data) => Fill(data.Positions, data.Normals, data.Colours, data.Indices);

    /// <summary>Frees the arrays of a mesh that was filled but never uploaded (no GPU objects to release).</summary>
    public static unsafe void FreeUnuploaded(Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
    }

    static Mesh Fill(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Rgba> colours, ReadOnlySpan<ushort> indices)
    {
        if (positions.Length > MeshData.MaxVertices)
            throw new ArgumentException($"a mesh holds at most {MeshData.MaxVertices} vertices");
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        var c = mesh.ColorsAs<Color>();
        for (int i = 0; i < colours.Length; i++)
            c[i] = ColourConvert.ToRaylib(colours[i]);
        indices.CopyTo(mesh.IndicesAs<ushort>());
        return mesh;
    }
}

/// <summary>
/// One part of an uploaded model: its name, its mesh, where it sits in the model at rest, the sphere around its
/// mesh in its own frame (for culling a part drawn on its own), and its coarser version for the middle distance.
/// </summary>
internal readonly record struct GpuPart(string Name, Mesh Mesh, Matrix4x4 Rest, bool Translucent, Vector3 Centre, float Radius, Mesh? Coarse = null);

/// <summary>A model uploaded once and drawn wherever a renderer names it.</summary>
internal sealed class GpuModel
{
    public GpuModel(ModelData data, GpuPart[] parts)
    {
        Data = data;
        Parts = parts;
        var b = data.Bounds;
        LocalCentre = b.Center;
        LocalRadius = b.Size.Length() * 0.5f;
    }

    public ModelData Data { get; }

    public GpuPart[] Parts { get; }

    public Vector3 LocalCentre { get; }

    public float LocalRadius { get; }

    /// <summary>The single parts renderers have asked this model for, so a missing one is reported once.</summary>
    public HashSet<string> AskedParts { get; } = new(StringComparer.Ordinal);
}

/// <summary>The uploaded models, one per model name, made the first time a name is drawn.</summary>
internal sealed class ModelCache : IDisposable
{
    readonly IRenderAssets assets;
    readonly Dictionary<string, GpuModel?> models = new(StringComparer.Ordinal);
    readonly Action<string> warn;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public ModelCache(IRenderAssets assets, Action<string> warn)
    {
        this.assets = assets;
        this.warn = warn;
    }

    public int Count => models.Count;

    /// <summary>The uploaded model, or null (logged once) when the catalogue cannot make it.</summary>
    public GpuModel? Get(string name)
    {
        if (models.TryGetValue(name, out var model))
            return model;
        var data = Resolve(name);
        model = data == null ? null : Upload(data);
        models[name] = model;
        return model;
    }

    /// <summary>The model's data without uploading it (static meshes are merged from it).</summary>
    public ModelData? Resolve(string name)
    {
        try
        {
            var data = assets.GetModel(name);
            if (data == null)
                WarnOnce(name, $"Warning: no model named '{name}'; it is not drawn");
            return data;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            WarnOnce(name, $"Warning: cannot make model '{name}': {e.Message}; it is not drawn");
            return null;
        }
    }

    /// <summary>Reports once per model and part when a renderer asks for a single part the model does not have.</summary>
    public void CheckPart(GpuModel model, MeshRenderer renderer)
    {
        string? part = renderer.Part;
        if (string.IsNullOrEmpty(part) || !model.AskedParts.Add(part))
            return;
        if (!PartSelection.HasSelectedPart(renderer, model.Data))
            warn($"Warning: model '{model.Data.Name}' has no part '{part}'; '{renderer.SceneObject.Name}' draws nothing");
    }

    void WarnOnce(string name, string message)
    {
        if (warned.Add(name))
            warn(message);
    }

    static GpuModel Upload(ModelData data)
    {
        var parts = new List<GpuPart>();
        foreach (var part in data.Parts)
        {
            if (part.Mesh.VertexCount == 0 || part.Mesh.Indices.Length == 0)
                continue;
            var bounds = part.Mesh.Bounds;
            parts.Add(new GpuPart(part.Name, GpuMesh.Upload(part.Mesh), Matrix4x4.CreateTranslation(data.PivotInModel(part)),
                part.Mesh.HasTranslucency, bounds.Center, bounds.Size.Length() * 0.5f,
                part.Mesh.Coarse is { VertexCount: > 0 } coarse ? GpuMesh.Upload(coarse) : null));
        }
        return new GpuModel(data, parts.ToArray());
    }

    public void Dispose()
    {
        foreach (var model in models.Values)
        {
            if (model == null)
                continue;
            foreach (var part in model.Parts)
            {
                Raylib.UnloadMesh(part.Mesh);
                if (part.Coarse is Mesh coarse)
                    Raylib.UnloadMesh(coarse);
            }
        }
        models.Clear();
    }
}
