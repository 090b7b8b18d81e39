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

    /// <summary>The same meshes with their round shapes coarser, for the middle distance; null when none has any.</summary>
    public MergedMesh? Middle { get; internal set; }
}

/// <summary>
/// Bakes static meshes into a few big ones. Meshes are grouped by a square grid cell on the ground (so a far
/// district can be skipped when out of view) and by look (lit or unlit, opaque or translucent); a group is split
/// whenever it would pass 65535 vertices, the most 16-bit indices can reach. A mesh much bigger than a cell (the
/// ground, a long road) is cut along the cells, triangle by triangle, so the camera draws only the pieces it
/// sees. Each merged mesh also gets a far version in which every mesh is a box around it in its average colour,
/// and small things are left out: in the fog, far off, it looks the same and costs a fraction. Between the two, a
/// middle version takes each mesh's coarser round shapes (<see cref="MeshData.Coarse"/>). The arrays are counted
/// first and filled once, so merging a city makes little garbage and can run on any thread.
/// </summary>
public sealed class StaticMeshMerger
{
    /// <summary>Meshes with no more vertices than a box are kept as they are in the far version.</summary>
    const int BoxVertices = 24;

    /// <summary>Meshes smaller than this across (metres) are left out of the far version: a few pixels at most there.</summary>
    const float SmallAcross = 1f;

    /// <summary>A big mesh is cut into squares this many merging cells across.</summary>
    const float CutCells = 4f;

    public StaticMeshMerger(float cellSize = 40f, int maxVertices = MeshData.MaxVertices)
    {
        if (!(cellSize > 0f) || maxVertices < 3)
            throw new ArgumentOutOfRangeException(nameof(cellSize));
        CellSize = cellSize;
        MaxVertices = maxVertices;
    }

    public float CellSize { get; }

    /// <summary>Threads a merge may use: half the machine at most, as the window keeps drawing meanwhile.</summary>
    internal static int Threads => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public int MaxVertices { get; }

    /// <summary>A placed mesh, or the triangles of one that fall in one cell (then with its own vertex list).</summary>
    readonly record struct Piece(int Source, int[]? Vertices, int[]? Indices)
    {
        public int VertexCount(in PlacedMesh p) => Vertices?.Length ?? p.Mesh.VertexCount;

        public int IndexCount(in PlacedMesh p) => Indices?.Length ?? p.Mesh.Indices.Length;
    }

    public List<MergedMesh> Merge(IReadOnlyList<PlacedMesh> placed)
    {
        var groups = new Dictionary<(int X, int Z, bool Cut, bool Unlit, bool Translucent), List<Piece>>();
        var order = new List<(int X, int Z, bool Cut, bool Unlit, bool Translucent)>();
        void AddPiece((int, int, bool, bool, bool) key, Piece piece)
        {
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<Piece>();
                order.Add(key);
            }
            list.Add(piece);
        }

        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            if (p.Mesh.VertexCount == 0 || p.Mesh.Indices.Length == 0)
                continue;
            bool translucent = p.Tint.A < 255 || p.Mesh.HasTranslucency;
            var (min, max) = WorldBox(p);
            if (MathF.Max(max.X - min.X, max.Z - min.Z) > 2f * CellSize)
            {
                foreach (var (cell, piece) in Cut(p, i))
                    AddPiece((cell.X, cell.Z, true, p.Unlit, translucent), piece);
                continue;
            }
            var centre = (min + max) * 0.5f;
            AddPiece((Cell(centre.X, CellSize), Cell(centre.Z, CellSize), false, p.Unlit, translucent), new Piece(i, null, null));
        }

        var jobs = new List<(List<Piece> Pieces, int Start, int End, bool Unlit, bool Translucent)>();
        foreach (var key in order)
        {
            var pieces = groups[key];
            int start = 0;
            while (start < pieces.Count)
            {
                // As many pieces as fit under the vertex limit (always at least one).
                int end = start, vertices = 0;
                while (end < pieces.Count)
                {
                    int more = pieces[end].VertexCount(placed[pieces[end].Source]);
                    if (end > start && vertices + more > MaxVertices)
                        break;
                    vertices += more;
                    end++;
                }
                jobs.Add((pieces, start, end, key.Unlit, key.Translucent));
                start = end;
            }
        }
        // Each merged mesh only reads its own pieces, so they are built side by side, and kept in order.
        var result = new MergedMesh[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var job = jobs[i];
            result[i] = Build(placed, job.Pieces, job.Start, job.End, job.Unlit, job.Translucent);
        });
        return [.. result];
    }

    static int Cell(float v, float size) => (int)MathF.Floor(v / size);

    static (Vector3 Min, Vector3 Max) WorldBox(in PlacedMesh p)
    {
        var b = p.Mesh.Bounds;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), p.World);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return (min, max);
    }

    /// <summary>
    /// The triangles of a big mesh, grouped by the cell their middle falls in, each group with its own vertices. The
    /// cells are a few times the merging cell: big meshes are plain (ground, roads), and most of them lies far off.
    /// </summary>
    List<((int X, int Z) Cell, Piece Piece)> Cut(in PlacedMesh p, int source)
    {
        float cutCell = CellSize * CutCells;
        var mesh = p.Mesh;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var byCell = new Dictionary<(int, int), List<int>>();
        var cells = new List<(int, int)>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var middle = Vector3.Transform((positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3f, p.World);
            var cell = (Cell(middle.X, cutCell), Cell(middle.Z, cutCell));
            if (!byCell.TryGetValue(cell, out var list))
            {
                byCell[cell] = list = new List<int>();
                cells.Add(cell);
            }
            list.Add(t);
        }
        var pieces = new List<((int, int), Piece)>(cells.Count);
        var remap = new int[mesh.VertexCount];
        foreach (var cell in cells)
        {
            Array.Fill(remap, -1);
            var triangles = byCell[cell];
            var local = new int[triangles.Count * 3];
            var used = new List<int>();
            for (int k = 0; k < triangles.Count; k++)
            {
                for (int c = 0; c < 3; c++)
                {
                    int v = indices[triangles[k] + c];
                    if (remap[v] < 0)
                    {
                        remap[v] = used.Count;
                        used.Add(v);
                    }
                    local[k * 3 + c] = remap[v];
                }
            }
            pieces.Add((cell, new Piece(source, used.ToArray(), local)));
        }
        return pieces;
    }

    MergedMesh Build(IReadOnlyList<PlacedMesh> placed, List<Piece> pieces, int start, int end, bool unlit, bool translucent)
    {
        int vertices = 0, indices = 0, farVertices = 0, farIndices = 0, middleVertices = 0, middleIndices = 0;
        bool anyCoarse = false;
        for (int i = start; i < end; i++)
        {
            var piece = pieces[i];
            var p = placed[piece.Source];
            vertices += piece.VertexCount(p);
            indices += piece.IndexCount(p);
            if (Coarse(piece, p) is { } coarse)
            {
                anyCoarse = true;
                middleVertices += coarse.VertexCount;
                middleIndices += coarse.Indices.Length;
            }
            else
            {
                middleVertices += piece.VertexCount(p);
                middleIndices += piece.IndexCount(p);
            }
            switch (FarLook(piece, p))
            {
                case Far.Same:
                    farVertices += piece.VertexCount(p);
                    farIndices += piece.IndexCount(p);
                    break;
                case Far.Box:
                    farVertices += 24;
                    farIndices += 36;
                    break;
            }
        }
        var near = new Arrays(vertices, indices);
        var far = new Arrays(farVertices, farIndices);
        var middle = anyCoarse ? new Arrays(middleVertices, middleIndices) : null;
        for (int i = start; i < end; i++)
        {
            var piece = pieces[i];
            var p = placed[piece.Source];
            near.Add(p, piece);
            if (middle != null)
            {
                if (Coarse(piece, p) is { } coarse)
                    middle.Add(p with { Mesh = coarse }, new Piece(piece.Source, null, null));
                else
                    middle.Add(p, piece);
            }
            switch (FarLook(piece, p))
            {
                case Far.Same:
                    far.Add(p, piece);
                    break;
                case Far.Box:
                    far.AddBox(p);
                    break;
            }
        }
        var merged = near.Finish(unlit, translucent, end - start);
        merged.Proxy = farVertices > 0 ? far.Finish(unlit, translucent, end - start) : null;
        merged.Middle = middle?.Finish(unlit, translucent, end - start);
        return merged;
    }

    /// <summary>The coarser version of a whole placed mesh (the pieces cut from a big mesh keep their detail).</summary>
    static MeshData? Coarse(in Piece piece, in PlacedMesh p) => piece.Vertices == null ? p.Mesh.Coarse : null;

    enum Far
    {
        Same,
        Box,
        Left,
    }

    static Far FarLook(in Piece piece, in PlacedMesh p)
    {
        if (piece.Vertices != null || p.Mesh.VertexCount <= BoxVertices)
            return Far.Same;
        var (min, max) = WorldBox(p);
        return (max - min).Length() < SmallAcross ? Far.Left : Far.Box;
    }

    /// <summary>The vertex and index arrays of one merged mesh, sized in advance and filled in order.</summary>
    sealed class Arrays(int vertexCount, int indexCount)
    {
        readonly Vector3[] positions = new Vector3[vertexCount];
        readonly Vector3[] normals = new Vector3[vertexCount];
        readonly Rgba[] colours = new Rgba[vertexCount];
        readonly ushort[] indices = new ushort[indexCount];
        int v, n;

        public void Add(in PlacedMesh p, in Piece piece)
        {
            var mesh = p.Mesh;
            int first = v;
            var normalMatrix = NormalMatrix(p.World);
            bool white = p.Tint == Rgba.White;
            var sourcePositions = mesh.Positions;
            var sourceNormals = mesh.Normals;
            var sourceColours = mesh.Colours;
            int count = piece.VertexCount(p);
            for (int k = 0; k < count; k++)
            {
                int i = piece.Vertices?[k] ?? k;
                positions[v] = Vector3.Transform(sourcePositions[i], p.World);
                var normal = Vector3.TransformNormal(sourceNormals[i], normalMatrix);
                normals[v] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : new Vector3(0, 1, 0);
                colours[v] = white ? sourceColours[i] : ColourConvert.Multiply(sourceColours[i], p.Tint);
                v++;
            }
            // A mirroring transform turns every triangle inside out; swap two corners to keep the outside.
            bool flip = p.World.GetDeterminant() < 0f;
            var source = mesh.Indices;
            int indexTotal = piece.IndexCount(p);
            for (int t = 0; t + 2 < indexTotal; t += 3)
            {
                int a = piece.Indices?[t] ?? source[t];
                int b = piece.Indices?[t + 1] ?? source[t + 1];
                int c = piece.Indices?[t + 2] ?? source[t + 2];
                indices[n++] = (ushort)(first + a);
                indices[n++] = (ushort)(first + (flip ? c : b));
                indices[n++] = (ushort)(first + (flip ? b : c));
            }
        }

        /// <summary>A box around the placed mesh, in world space, in the mesh's average colour times its tint.</summary>
        public void AddBox(in PlacedMesh p)
        {
            var (min, max) = WorldBox(p);
            var colour = ColourConvert.Multiply(Average(p.Mesh.Colours), p.Tint);
            // Six faces, each counter-clockwise seen from outside.
            Face(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Vector3.UnitZ, colour);
            Face(new(max.X, min.Y, min.Z), new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), -Vector3.UnitZ, colour);
            Face(new(max.X, min.Y, max.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), Vector3.UnitX, colour);
            Face(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), -Vector3.UnitX, colour);
            Face(new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z), new Vector3(0, 1, 0), colour);
            Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), -new Vector3(0, 1, 0), colour);
        }

        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba colour)
        {
            int first = v;
            positions[v] = a;
            positions[v + 1] = b;
            positions[v + 2] = c;
            positions[v + 3] = d;
            for (int i = 0; i < 4; i++)
            {
                normals[v + i] = normal;
                colours[v + i] = colour;
            }
            v += 4;
            indices[n++] = (ushort)first;
            indices[n++] = (ushort)(first + 1);
            indices[n++] = (ushort)(first + 2);
            indices[n++] = (ushort)first;
            indices[n++] = (ushort)(first + 2);
            indices[n++] = (ushort)(first + 3);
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
            int count = colours.Length;
            return new Rgba((byte)(r / count), (byte)(g / count), (byte)(b / count), (byte)(a / count));
        }

        public MergedMesh Finish(bool unlit, bool translucent, int sources) =>
            new(positions, normals, colours, indices, unlit, translucent, sources);
    }

    /// <summary>The inverse transpose, so normals stay square to surfaces under uneven scaling.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 world)
    {
        var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
    }
}
