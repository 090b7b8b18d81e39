namespace CityBus.Engine.Assets.Meshes;

using System.Numerics;

/// <summary>
/// One drawable mesh: positions, per-vertex normals, colours and UVs, and 16-bit triangle indices
/// (counter-clockwise seen from the outside). Vertex colours carry the palette, so a whole mesh draws in one call.
/// Meshes are shared by the catalogue, so the data is handed out read-only.
/// </summary>
public sealed class MeshData
{
    /// <summary>The most vertices one mesh may hold: the window host draws with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Rgba[] colours;
    private readonly Vector2[] uvs;
    private readonly ushort[] indices;

    public MeshData(Vector3[] positions, Vector3[] normals, Rgba[] colours, Vector2[] uvs, ushort[] indices)
    {
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, this one has {positions.Length}");
        if (normals.Length != positions.Length || colours.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals, colours and UVs must have one entry per vertex");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"the index count {indices.Length} is not a whole number of triangles");
        foreach (ushort index in indices)
        {
            if (index >= positions.Length)
                throw new ArgumentException($"index {index} is past the last of {positions.Length} vertices");
        }
        this.positions = positions;
        this.normals = normals;
        this.colours = colours;
        this.uvs = uvs;
        this.indices = indices;
        Bounds = MeshBounds.Of(positions);
    }

    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Rgba> Colours => colours;
    public ReadOnlySpan<Vector2> Uvs => uvs;
    public ReadOnlySpan<ushort> Indices => indices;

    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;
    public MeshBounds Bounds { get; }

    /// <summary>
    /// The same mesh with its round shapes (cylinders, cones, spheres) at a lower resolution, for drawing a little
    /// way off where the difference does not show; null when it has none. It never has more vertices.
    /// </summary>
    public MeshData? Coarse { get; init; }

    /// <summary>True when some vertex is not fully opaque, so the host must draw the mesh blended.</summary>
    public bool HasTranslucency => Array.Exists(colours, c => c.A < 255);
}
