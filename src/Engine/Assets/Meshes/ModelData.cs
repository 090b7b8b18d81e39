namespace CityBus.Engine.Assets.Meshes;

using System.Numerics;

/// <summary>
/// One movable piece of a model. Its mesh is in the part's own frame, whose origin is the pivot the
/// part turns about (a wheel's axle centre, a shoulder, a rotor hub). <see cref="Pivot"/> places that
/// origin in the parent part's frame, or in the model's frame when <see cref="Parent"/> is null.
/// </summary>
public sealed record ModelPart(string Name, MeshData Mesh, Vector3 Pivot, string? Parent = null);

/// <summary>
/// A model made of named parts plus named marker points (door stops, light positions, the exhaust).
/// Model space as the recipes draw it: y up, +z forward, right side −x, 1 unit = 1 metre, origin on the ground under
/// the centre. A model whose sides matter is registered <see cref="MirroredX"/>, since the engine's right is +x.
/// </summary>
public sealed class ModelData
{
    private readonly Dictionary<string, ModelPart> partsByName;

    public ModelData(string name, IReadOnlyList<ModelPart> parts, IReadOnlyDictionary<string, Vector3> markers)
    {
        Name = name;
        Parts = parts;
        Markers = markers;
        partsByName = new Dictionary<string, ModelPart>(StringComparer.Ordinal);
        foreach (var part in parts)
        {
            if (!partsByName.TryAdd(part.Name, part))
                throw new ArgumentException($"model '{name}' has two parts named '{part.Name}'");
        }
        foreach (var part in parts)
        {
            if (part.Parent is not null && !partsByName.ContainsKey(part.Parent))
                throw new ArgumentException($"part '{part.Name}' of model '{name}' names a missing parent '{part.Parent}'");
        }
        Bounds = ComputeBounds();
    }

    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>Named points in model space, such as "door_front" or "brake_light".</summary>
    public IReadOnlyDictionary<string, Vector3> Markers { get; }

    /// <summary>The box around every part at rest, in model space.</summary>
    public MeshBounds Bounds { get; }

    public int VertexCount => Parts.Sum(p => p.Mesh.VertexCount);

    public bool TryGetPart(string name, out ModelPart part) => partsByName.TryGetValue(name, out part!);

    public ModelPart GetPart(string name) =>
        partsByName.TryGetValue(name, out var part)
            ? part
            : throw new KeyNotFoundException($"model '{Name}' has no part '{name}'");

    /// <summary>
    /// The same model reflected across x (left and right swap sides, names stay). Recipes that draw a vehicle's
    /// right side at −x are registered reflected, since the engine's right is +x.
    /// </summary>
    public ModelData MirroredX()
    {
        var parts = Parts.Select(p => p with { Mesh = MirrorMesh(p.Mesh), Pivot = p.Pivot with { X = -p.Pivot.X } }).ToList();
        var markers = Markers.ToDictionary(m => m.Key, m => m.Value with { X = -m.Value.X });
        return new ModelData(Name, parts, markers);
    }

    static MeshData MirrorMesh(MeshData mesh)
    {
        var positions = mesh.Positions.ToArray();
        var normals = mesh.Normals.ToArray();
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i].X = -positions[i].X;
            normals[i].X = -normals[i].X;
        }
        // A reflection turns every triangle inside out: swap two corners to keep the outside out.
        var indices = mesh.Indices.ToArray();
        for (int i = 0; i + 2 < indices.Length; i += 3)
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        return new MeshData(positions, normals, mesh.Colours.ToArray(), mesh.Uvs.ToArray(), indices);
    }

    /// <summary>Where a part's pivot sits in model space at rest (its parents' pivots added up).</summary>
    public Vector3 PivotInModel(ModelPart part)
    {
        var position = part.Pivot;
        var current = part;
        int depth = 0;
        while (current.Parent is not null && depth++ < Parts.Count)
        {
            current = partsByName[current.Parent];
            position += current.Pivot;
        }
        return position;
    }

    private MeshBounds ComputeBounds()
    {
        MeshBounds? all = null;
        foreach (var part in Parts)
        {
            if (part.Mesh.VertexCount == 0)
                continue;
            var placed = part.Mesh.Bounds.Offset(PivotInModel(part));
            all = all is { } so ? so.Union(placed) : placed;
        }
        return all ?? default;
    }
}

/// <summary>Gathers parts and markers for a <see cref="ModelData"/>; a part too big for one mesh is split into "name", "name.1", ...</summary>
public sealed class ModelBuilder(string name)
{
    private readonly List<ModelPart> parts = [];
    private readonly Dictionary<string, Vector3> markers = new(StringComparer.Ordinal);

    public ModelBuilder AddPart(string partName, MeshBuilder mesh, Vector3 pivot = default, string? parent = null)
    {
        var chunks = mesh.BuildChunks();
        for (int i = 0; i < chunks.Count; i++)
            parts.Add(new ModelPart(i == 0 ? partName : $"{partName}.{i}", chunks[i], pivot, parent));
        return this;
    }

    public ModelBuilder AddPart(string partName, MeshData mesh, Vector3 pivot = default, string? parent = null)
    {
        parts.Add(new ModelPart(partName, mesh, pivot, parent));
        return this;
    }

    public ModelBuilder AddMarker(string markerName, Vector3 position)
    {
        markers[markerName] = position;
        return this;
    }

    public ModelData Build() => new(name, [.. parts], new Dictionary<string, Vector3>(markers, StringComparer.Ordinal));

    /// <summary>A model of one part named "body".</summary>
    public static ModelData Single(string modelName, MeshBuilder mesh) => new ModelBuilder(modelName).AddPart("body", mesh).Build();
}
