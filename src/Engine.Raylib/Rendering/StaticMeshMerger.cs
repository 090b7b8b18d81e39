namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;

/// <summary>A mesh placed in the world for merging: its data, where it goes, its tint and how it is lit.</summary>
public readonly record struct PlacedMesh(MeshData Mesh, Matrix4x4 World, Rgba Tint, bool Unlit);

/// <summary>Several static meshes baked into one, in world space, ready to upload as one draw call.</summary>
public sealed class MergedMesh
{
    internal MergedMesh(Vector3[] positions, Vector3[] normals, Rgba[] colours, ushort[] indices, bool unlit, bool translucent, int sourceCount)
    {
        Positions = positions;
        Normals = normals;
        Colours = colours;
        Indices = indices;
        Unlit = unlit;
        Translucent = translucent;
        SourceCount = sourceCount;
        var bounds = MeshBounds.Of(positions);
        Min = bounds.Min;
        Max = bounds.Max;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colours { get; }
    public ushort[] Indices { get; }
    public bool Unlit { get; }
    public bool Translucent { get; }

    /// <summary>How many placed meshes went into it.</summary>
    public int SourceCount { get; }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public int VertexCount => Positions.Length;

    /// <summary>The same meshes as plain boxes in their average colours, for drawing far away (never more vertices).</summary>
    public MergedMesh? Proxy { get; internal set; }
}

/// <summary>
/// Bakes static meshes into a few big ones. Meshes are grouped by a square grid cell on the ground (so a far
/// district can be skipped when out of view) and by look (lit or unlit, opaque or translucent); a group is split
/// whenever it would pass 65535 vertices, the most 16-bit indices can reach. Each merged mesh also gets a far
/// version in which every mesh is a box around it in its average colour: in the fog, far off, it looks the same
/// and costs a fraction.
/// </summary>
public sealed class StaticMeshMerger
{
    /// <summary>Meshes with no more vertices than a box are kept as they are in the far version.</summary>
    const int BoxVertices = 24;

    public StaticMeshMerger(float cellSize = 40f, int maxVertices = MeshData.MaxVertices)
    {
        if (!(cellSize > 0f) || maxVertices < 3)
            throw new ArgumentOutOfRangeException(nameof(cellSize));
        CellSize = cellSize;
        MaxVertices = maxVertices;
    }

    public float CellSize { get; }

    public int MaxVertices { get; }

    public List<MergedMesh> Merge(IReadOnlyList<PlacedMesh> placed)
    {
        var groups = new Dictionary<(int X, int Z, bool Unlit, bool Translucent), List<PlacedMesh>>();
        var order = new List<(int, int, bool, bool)>();
        foreach (var p in placed)
        {
            if (p.Mesh.VertexCount == 0 || p.Mesh.Indices.Length == 0)
                continue;
            var centre = Vector3.Transform(p.Mesh.Bounds.Center, p.World);
            var key = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), p.Unlit,
                p.Tint.A < 255 || p.Mesh.HasTranslucency);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<PlacedMesh>();
                order.Add(key);
            }
            list.Add(p);
        }

        var result = new List<MergedMesh>();
        foreach (var key in order)
        {
            var chunk = new Chunk(key.Item3, key.Item4);
            var proxy = new Chunk(key.Item3, key.Item4);
            foreach (var p in groups[key])
            {
                if (chunk.VertexCount + p.Mesh.VertexCount > MaxVertices)
                {
                    result.Add(chunk.Finish(proxy));
                    chunk = new Chunk(key.Item3, key.Item4);
                    proxy = new Chunk(key.Item3, key.Item4);
                }
                chunk.Add(p);
                if (p.Mesh.VertexCount <= BoxVertices)
                    proxy.Add(p);
                else
                    proxy.AddBox(p);
            }
            if (chunk.VertexCount > 0)
                result.Add(chunk.Finish(proxy));
        }
        return result;
    }

    sealed class Chunk(bool unlit, bool translucent)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Rgba> colours = new();
        readonly List<ushort> indices = new();
        int sources;

        public int VertexCount => positions.Count;

        public void Add(PlacedMesh p)
        {
            var mesh = p.Mesh;
            int first = positions.Count;
            var normalMatrix = NormalMatrix(p.World);
            bool white = p.Tint == Rgba.White;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], p.World));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : new Vector3(0, 1, 0));
                colours.Add(white ? mesh.Colours[i] : ColourConvert.Multiply(mesh.Colours[i], p.Tint));
            }
            // A mirroring transform turns every triangle inside out; swap two corners to keep the outside.
            bool flip = p.World.GetDeterminant() < 0f;
            var src = mesh.Indices;
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                indices.Add((ushort)(first + src[t]));
                indices.Add((ushort)(first + src[flip ? t + 2 : t + 1]));
                indices.Add((ushort)(first + src[flip ? t + 1 : t + 2]));
            }
            sources++;
        }

        /// <summary>A box around the placed mesh, in world space, in the mesh's average colour times its tint.</summary>
        public void AddBox(PlacedMesh p)
        {
            var b = MeshBounds.Of(p.Mesh.Positions);
            Span<Vector3> corners = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), p.World);
            var min = corners[0];
            var max = corners[0];
            foreach (var c in corners)
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
            var colour = ColourConvert.Multiply(Average(p.Mesh.Colours), p.Tint);
            // Six faces, each counter-clockwise seen from outside.
            Face(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Vector3.UnitZ, colour);
            Face(new(max.X, min.Y, min.Z), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), -Vector3.UnitZ, colour);
            Face(new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), Vector3.UnitX, colour);
            Face(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), -Vector3.UnitX, colour);
            Face(new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z), new Vector3(0, 1, 0), colour);
            Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), -new Vector3(0, 1, 0), colour);
            sources++;
        }

        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba colour)
        {
            int first = positions.Count;
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            positions.Add(d);
            for (int i = 0; i < 4; i++)
            {
                normals.Add(normal);
                colours.Add(colour);
            }
            indices.Add((ushort)first);
            indices.Add((ushort)(first + 1));
            indices.Add((ushort)(first + 2));
            indices.Add((ushort)first);
            indices.Add((ushort)(first + 2));
            indices.Add((ushort)(first + 3));
        }

        static Rgba Average(ReadOnlySpan<Rgba> colours)
        {
            if (colours.IsEmpty)
                return Rgba.White;
            long r = 0, g = 0, b = 0, a = 0;
            foreach (var c in colours)
            {
                r += c.R;
                g += c.G;
                b += c.B;
                a += c.A;
            }
            int n = colours.Length;
            return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
        }

        public MergedMesh Finish(Chunk? proxy = null)
        {
            var merged = new MergedMesh(positions.ToArray(), normals.ToArray(), colours.ToArray(), indices.ToArray(), unlit, translucent, sources);
            merged.Proxy = proxy?.Finish();
            return merged;
        }
    }

    /// <summary>The inverse transpose, so normals stay square to surfaces under uneven scaling.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
    }
}
