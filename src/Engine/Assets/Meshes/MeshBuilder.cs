namespace CityBus.Engine.Assets.Meshes;

using System.Numerics;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles and turns them into <see cref="MeshData"/>.
/// Every face gets its own vertices and normal (the low-poly look), and every shape is wound
/// counter-clockwise seen from outside, so back-face culling keeps the outside.
/// Shapes are placed through <see cref="Transform"/>, which <see cref="Push"/> nests.
/// </summary>
public sealed class MeshBuilder
{
    private const float Epsilon = 1e-9f;

    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Rgba> colours = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];
    private Matrix4x4 transform = Matrix4x4.Identity;
    private bool mirrored;

    // The middle level of detail: the round shapes again at a lower resolution, and where their full versions lie.
    private readonly List<(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount)> coarseDrops = [];
    private MeshBuilder? coarse;
    private bool isCoarse;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Applied to every shape added from now on (row-vector convention: local * parent).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            mirrored = Determinant3(value) < 0;
        }
    }

    /// <summary>Nests <paramref name="local"/> inside the current transform until the returned scope is disposed.</summary>
    public TransformScope Push(Matrix4x4 local)
    {
        var previous = transform;
        Transform = local * transform;
        return new TransformScope(this, previous);
    }

    /// <summary>Shorthand for pushing a rotation then a translation.</summary>
    public TransformScope Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public TransformScope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    /// <summary>Restores the transform that was current before <see cref="Push(Matrix4x4)"/>.</summary>
    public readonly struct TransformScope(MeshBuilder builder, Matrix4x4 previous) : IDisposable
    {
        public void Dispose() => builder.Transform = previous;
    }

    // ---- raw faces (already in outward counter-clockwise order) -------------------------------------------

    /// <summary>A triangle, counter-clockwise seen from the side it faces.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba colour) =>
        EmitTriangle(a, b, c, colour, colour, colour);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba ca, Rgba cb, Rgba cc) =>
        EmitTriangle(a, b, c, ca, cb, cc);

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side it faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba colour) =>
        EmitQuad(a, b, c, d, colour, colour, colour, colour, new Vector2(1, 1));

    /// <summary>A quad with a colour per corner, for gradients and glows.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd) =>
        EmitQuad(a, b, c, d, ca, cb, cc, cd, new Vector2(1, 1));

    /// <summary>A quad seen from both sides (two faces back to back), for thin things such as glow walls.</summary>
    public void AddDoubleSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
    {
        EmitQuad(a, b, c, d, ca, cb, cc, cd, new Vector2(1, 1));
        EmitQuad(a, d, c, b, ca, cd, cc, cb, new Vector2(1, 1));
    }

    /// <summary>A convex polygon, counter-clockwise seen from the side it faces, drawn as a fan.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> points, Rgba colour)
    {
        if (points.Length < 3)
            return;
        Span<Vector3> world = points.Length <= 64 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
            world[i] = Vector3.Transform(points[mirrored ? points.Length - 1 - i : i], transform);
        var normal = NewellNormal(world);
        if (normal.LengthSquared() < Epsilon)
            return;
        normal = Vector3.Normalize(normal);
        int first = positions.Count;
        for (int i = 0; i < world.Length; i++)
            AddVertex(world[i], normal, colour, Vector2.Zero);
        for (int i = 1; i + 1 < world.Length; i++)
            AddIndices(first, first + i, first + i + 1);
    }

    /// <summary>A quad in any corner order, turned so that it faces <paramref name="outward"/>.</summary>
    public void AddQuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba colour) =>
        QuadFacing(a, b, c, d, outward, colour);

    /// <summary>A quad in any corner order with a colour per corner, turned so that it faces <paramref name="outward"/>.</summary>
    public void AddQuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba ca, Rgba cb, Rgba cc, Rgba cd) =>
        QuadFacing(a, b, c, d, outward, ca, cb, cc, cd);

    /// <summary>A triangle in any corner order, turned so that it faces <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba colour) =>
        TriangleFacing(a, b, c, outward, colour);

    /// <summary>
    /// A flat rectangle (a decal: a window, a lamp, a stripe) centred on <paramref name="center"/>, facing
    /// <paramref name="normal"/>, its height running along <paramref name="up"/>; shaded from
    /// <paramref name="top"/> to <paramref name="bottom"/>.
    /// </summary>
    public void AddPanel(Vector3 center, Vector3 normal, Vector3 up, Vector2 size, Rgba top, Rgba bottom)
    {
        normal = Vector3.Normalize(normal);
        up = Vector3.Normalize(up - normal * Vector3.Dot(up, normal));
        var across = Vector3.Cross(up, normal) * (size.X * 0.5f);
        var rise = up * (size.Y * 0.5f);
        QuadFacing(center - across - rise, center + across - rise, center + across + rise, center - across + rise, normal,
            bottom, bottom, top, top);
    }

    public void AddPanel(Vector3 center, Vector3 normal, Vector3 up, Vector2 size, Rgba colour) =>
        AddPanel(center, normal, up, size, colour, colour);

    /// <summary>
    /// A cross-section drawn in the (x, y) plane pushed along z from <paramref name="zMin"/> to <paramref name="zMax"/>:
    /// a roof with chamfered edges, a kerb, a rail.
    /// </summary>
    public void AddPrismAlongZ(ReadOnlySpan<Vector2> crossSection, float zMin, float zMax, Rgba colour, bool caps = true)
    {
        // Turned a quarter about y, the x-extrusion runs along z and its profile's z becomes −x.
        Span<Vector2> profile = crossSection.Length <= 64 ? stackalloc Vector2[crossSection.Length] : new Vector2[crossSection.Length];
        for (int i = 0; i < crossSection.Length; i++)
            profile[i] = new Vector2(-crossSection[i].X, crossSection[i].Y);
        using (Push(Matrix4x4.CreateRotationY(-MathF.PI / 2)))
            AddExtrudedProfile(profile, zMin, zMax, colour, caps);
    }

    // ---- solids --------------------------------------------------------------------------------------------

    /// <summary>A box around <paramref name="center"/>, optionally turned about its own centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, Rgba colour, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        QuadFacing(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), D(1, 0, 0), colour);
        QuadFacing(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), D(-1, 0, 0), colour);
        QuadFacing(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), D(0, 1, 0), colour);
        QuadFacing(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(0, -1, 0), colour);
        QuadFacing(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), D(0, 0, 1), colour);
        QuadFacing(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(0, 0, -1), colour);
    }

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void AddBoxBetween(Vector3 min, Vector3 max, Rgba colour) =>
        AddBox((min + max) * 0.5f, Vector3.Abs(max - min), colour);

    /// <summary>A box whose twelve edges are cut off at 45 degrees by <paramref name="bevel"/> metres.</summary>
    public void AddBevelledBox(Vector3 center, Vector3 size, float bevel, Rgba colour, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (bevel <= 0)
        {
            AddBox(center, size, colour, rotation);
            return;
        }
        var q = rotation ?? Quaternion.Identity;
        var inner = h - new Vector3(bevel);
        float[] hs = [h.X, h.Y, h.Z];
        float[] ins = [inner.X, inner.Y, inner.Z];
        Vector3 P(float[] v) => center + Vector3.Transform(new Vector3(v[0], v[1], v[2]), q);
        Vector3 D(float[] v) => Vector3.Transform(new Vector3(v[0], v[1], v[2]), q);

        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, w = (axis + 2) % 3;
            foreach (float s in (ReadOnlySpan<float>)[1f, -1f])
            {
                var corners = new Vector3[4];
                float[][] uv = [[-1, -1], [1, -1], [1, 1], [-1, 1]];
                for (int k = 0; k < 4; k++)
                {
                    var v = new float[3];
                    v[axis] = s * hs[axis];
                    v[u] = uv[k][0] * ins[u];
                    v[w] = uv[k][1] * ins[w];
                    corners[k] = P(v);
                }
                var n = new float[3];
                n[axis] = s;
                QuadFacing(corners[0], corners[1], corners[2], corners[3], D(n), colour);
            }
        }

        for (int j = 0; j < 3; j++)
        {
            for (int k = j + 1; k < 3; k++)
            {
                int m = 3 - j - k;
                foreach (float sj in (ReadOnlySpan<float>)[1f, -1f])
                {
                    foreach (float sk in (ReadOnlySpan<float>)[1f, -1f])
                    {
                        Vector3 Edge(bool onJ, float sm)
                        {
                            var v = new float[3];
                            v[j] = sj * (onJ ? hs[j] : ins[j]);
                            v[k] = sk * (onJ ? ins[k] : hs[k]);
                            v[m] = sm * ins[m];
                            return P(v);
                        }
                        var n = new float[3];
                        n[j] = sj;
                        n[k] = sk;
                        QuadFacing(Edge(true, -1), Edge(true, 1), Edge(false, 1), Edge(false, -1), D(n), colour);
                    }
                }
            }
        }

        foreach (float sx in (ReadOnlySpan<float>)[1f, -1f])
        {
            foreach (float sy in (ReadOnlySpan<float>)[1f, -1f])
            {
                foreach (float sz in (ReadOnlySpan<float>)[1f, -1f])
                {
                    float[] s = [sx, sy, sz];
                    Vector3 Corner(int axis)
                    {
                        var v = new float[3];
                        for (int i = 0; i < 3; i++)
                            v[i] = s[i] * (i == axis ? hs[i] : ins[i]);
                        return P(v);
                    }
                    TriangleFacing(Corner(0), Corner(1), Corner(2), D(s), colour);
                }
            }
        }
    }

    /// <summary>
    /// A surface of revolution about the local y axis through <paramref name="center"/>. The profile holds
    /// (radius, height) points listed from the bottom up along the outside; a point of radius 0 closes the
    /// shape there (a pole or a cap centre).
    /// </summary>
    public void AddLathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, Rgba colour,
        Quaternion? rotation = null, float angleOffset = 0)
    {
        segments = Math.Max(3, segments);
        int coarser = CoarserSegments(segments);
        if (coarser < segments && !isCoarse)
        {
            var (vertex, index) = (VertexCount, indices.Count);
            Lathe(center, profile, segments, colour, rotation, angleOffset);
            Coarse().Lathe(center, profile, coarser, colour, rotation, angleOffset);
            coarseDrops.Add((vertex, VertexCount - vertex, index, indices.Count - index));
            return;
        }
        Lathe(center, profile, segments, colour, rotation, angleOffset);
    }

    private void Lathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, Rgba colour, Quaternion? rotation, float angleOffset)
    {
        var q = rotation ?? Quaternion.Identity;
        Vector3 Ring(Vector2 p, float angle) =>
            center + Vector3.Transform(new Vector3(MathF.Cos(angle) * p.X, p.Y, MathF.Sin(angle) * p.X), q);

        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            if (p0.X <= Epsilon && p1.X <= Epsilon)
                continue;
            var along = p1 - p0;
            for (int i = 0; i < segments; i++)
            {
                float a0 = angleOffset + MathF.Tau * i / segments;
                float a1 = angleOffset + MathF.Tau * (i + 1) / segments;
                float mid = (a0 + a1) * 0.5f;
                var radial = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
                var hint = Vector3.Transform(radial * along.Y + new Vector3(0, 1, 0) * -along.X, q);
                var a = Ring(p0, a0);
                var b = Ring(p0, a1);
                var c = Ring(p1, a1);
                var d = Ring(p1, a0);
                if (p0.X <= Epsilon)
                    TriangleFacing(a, c, d, hint, colour);
                else if (p1.X <= Epsilon)
                    TriangleFacing(a, b, c, hint, colour);
                else
                    QuadFacing(a, b, c, d, hint, colour);
            }
        }
    }

    /// <summary>A cylinder of <paramref name="height"/> along the local y axis, centred on <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Rgba colour,
        bool caps = true, Quaternion? rotation = null) =>
        AddFrustum(center, radius, radius, height, segments, colour, caps, rotation);

    /// <summary>A cylinder whose axis runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void AddCylinderBetween(Vector3 from, Vector3 to, float radius, int segments, Rgba colour, bool caps = true)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-6f)
            return;
        AddCylinder((from + to) * 0.5f, radius, length, segments, colour, caps, RotationFromY(axis / length));
    }

    /// <summary>A truncated cone along the local y axis; a top radius of 0 makes a cone.</summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Rgba colour,
        bool caps = true, Quaternion? rotation = null, float angleOffset = 0)
    {
        float h = height * 0.5f;
        Span<Vector2> profile = stackalloc Vector2[4];
        int n = 0;
        if (caps)
            profile[n++] = new Vector2(0, -h);
        profile[n++] = new Vector2(bottomRadius, -h);
        profile[n++] = new Vector2(topRadius, h);
        if (caps)
            profile[n++] = new Vector2(0, h);
        AddLathe(center, profile[..n], segments, colour, rotation, angleOffset);
    }

    /// <summary>A low-poly sphere of latitude rings and longitude segments.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Rgba colour, Quaternion? rotation = null)
    {
        rings = Math.Max(2, rings);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * k / rings;
            profile[k] = new Vector2(k == 0 || k == rings ? 0 : MathF.Cos(phi) * radius, MathF.Sin(phi) * radius);
        }
        AddLathe(center, profile, segments, colour, rotation);
    }

    /// <summary>A sphere of even triangles: an icosahedron split <paramref name="subdivisions"/> times.</summary>
    public void AddIcosphere(Vector3 center, float radius, int subdivisions, Rgba colour)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        if (subdivisions > 0 && !isCoarse)
        {
            var (vertex, index) = (VertexCount, indices.Count);
            Icosphere(center, radius, subdivisions, colour);
            Coarse().Icosphere(center, radius, subdivisions - 1, colour);
            coarseDrops.Add((vertex, VertexCount - vertex, index, indices.Count - index));
            return;
        }
        Icosphere(center, radius, subdivisions, colour);
    }

    private void Icosphere(Vector3 center, float radius, int subdivisions, Rgba colour)
    {
        var (vertices, faces) = Icosahedron();
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 4); s++)
        {
            var next = new List<int[]>();
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int i, int j)
            {
                var key = i < j ? (i, j) : (j, i);
                if (!midpoints.TryGetValue(key, out int m))
                {
                    m = vertices.Count;
                    vertices.Add(Vector3.Normalize(vertices[i] + vertices[j]));
                    midpoints[key] = m;
                }
                return m;
            }
            foreach (var f in faces)
            {
                int ab = Mid(f[0], f[1]), bc = Mid(f[1], f[2]), ca = Mid(f[2], f[0]);
                next.Add([f[0], ab, ca]);
                next.Add([f[1], bc, ab]);
                next.Add([f[2], ca, bc]);
                next.Add([ab, bc, ca]);
            }
            faces = next;
        }
        foreach (var f in faces)
        {
            var a = center + vertices[f[0]] * radius;
            var b = center + vertices[f[1]] * radius;
            var c = center + vertices[f[2]] * radius;
            TriangleFacing(a, b, c, (a + b + c) / 3 - center, colour);
        }
    }

    /// <summary>
    /// A capsule along the local y axis: a cylinder with a half sphere on each end;
    /// <paramref name="height"/> is the whole length, ends included.
    /// </summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, Rgba colour, Quaternion? rotation = null)
    {
        float straight = MathF.Max(0, height * 0.5f - radius);
        const int capRings = 3;
        var profile = new List<Vector2> { new(0, -straight - radius) };
        for (int k = 1; k <= capRings; k++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * k / capRings;
            profile.Add(new Vector2(MathF.Cos(phi) * radius, -straight + MathF.Sin(phi) * radius));
        }
        for (int k = 0; k < capRings; k++)
        {
            float phi = MathF.PI / 2 * k / capRings;
            profile.Add(new Vector2(MathF.Cos(phi) * radius, straight + MathF.Sin(phi) * radius));
        }
        profile.Add(new Vector2(0, straight + radius));
        AddLathe(center, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(profile), segments, colour, rotation);
    }

    /// <summary>A capsule whose axis runs from <paramref name="from"/> to <paramref name="to"/> (end centres).</summary>
    public void AddCapsuleBetween(Vector3 from, Vector3 to, float radius, int segments, Rgba colour)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-6f)
        {
            AddSphere(from, radius, segments, 4, colour);
            return;
        }
        AddCapsule((from + to) * 0.5f, radius, length + 2 * radius, segments, colour, RotationFromY(axis / length));
    }

    /// <summary>
    /// A wedge whose base is centred on <paramref name="baseCenter"/>: flat at the back (−z), rising to
    /// <paramref name="size"/>.Y at the front (+z), with a vertical face there.
    /// </summary>
    public void AddRamp(Vector3 baseCenter, Vector3 size, Rgba colour, Quaternion? rotation = null)
    {
        float hz = size.Z * 0.5f;
        ReadOnlySpan<Vector2> profile = [new(-hz, 0), new(hz, 0), new(hz, size.Y)];
        using (Push(baseCenter, rotation ?? Quaternion.Identity))
            AddExtrudedProfile(profile, -size.X * 0.5f, size.X * 0.5f, colour);
    }

    /// <summary>
    /// A side silhouette drawn in the (z, y) plane and pushed out across x from <paramref name="xMin"/> to
    /// <paramref name="xMax"/>. Any simple polygon works, either winding; concave outlines (wheel arches,
    /// a bonnet step) are split by ear clipping.
    /// </summary>
    public void AddExtrudedProfile(ReadOnlySpan<Vector2> profile, float xMin, float xMax, Rgba colour, bool caps = true) =>
        AddExtrudedProfile(profile, xMin, xMax, colour, null, caps);

    /// <summary>
    /// As <see cref="AddExtrudedProfile(ReadOnlySpan{Vector2}, float, float, Rgba, bool)"/>, with the band pushed out
    /// from each outline edge (edge i runs from point i to point i + 1) painted <paramref name="edgeColours"/>[i].
    /// </summary>
    public void AddExtrudedProfile(ReadOnlySpan<Vector2> profile, float xMin, float xMax, Rgba capColour,
        IReadOnlyList<Rgba>? edgeColours, bool caps = true)
    {
        var colour = capColour;
        if (profile.Length < 3)
            return;
        bool ccw = PolygonTriangulator.SignedArea(profile) > 0;
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            var q = profile[(i + 1) % profile.Length];
            var edge = q - p;
            if (edge.LengthSquared() < Epsilon)
                continue;
            // (z, y) plane: the outward side of an edge of a counter-clockwise outline is its right-hand side.
            var outward2 = ccw ? new Vector2(edge.Y, -edge.X) : new Vector2(-edge.Y, edge.X);
            var hint = new Vector3(0, outward2.Y, outward2.X);
            QuadFacing(new Vector3(xMin, p.Y, p.X), new Vector3(xMax, p.Y, p.X), new Vector3(xMax, q.Y, q.X),
                new Vector3(xMin, q.Y, q.X), hint, edgeColours is not null && i < edgeColours.Count ? edgeColours[i] : colour);
        }
        if (!caps)
            return;
        var triangles = PolygonTriangulator.Triangulate(profile);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = profile[triangles[t]];
            var b = profile[triangles[t + 1]];
            var c = profile[triangles[t + 2]];
            TriangleFacing(new Vector3(xMax, a.Y, a.X), new Vector3(xMax, b.Y, b.X), new Vector3(xMax, c.Y, c.X),
                Vector3.UnitX, colour);
            TriangleFacing(new Vector3(xMin, a.Y, a.X), new Vector3(xMin, b.Y, b.X), new Vector3(xMin, c.Y, c.X),
                -Vector3.UnitX, colour);
        }
    }

    // ---- flat pieces ---------------------------------------------------------------------------------------

    /// <summary>
    /// A horizontal rectangle facing up, <paramref name="size"/> metres along x and z. UVs run
    /// <paramref name="uvPerMetre"/> per metre so a texture tiles evenly.
    /// </summary>
    public void AddPlane(Vector3 center, Vector2 size, Rgba colour, float uvPerMetre = 0)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        var uvMax = uvPerMetre > 0 ? size * uvPerMetre : Vector2.One;
        EmitQuad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz),
            center + new Vector3(hx, 0, -hz), colour, colour, colour, colour, uvMax);
    }

    /// <summary>A flat disc facing up.</summary>
    public void AddDisc(Vector3 center, float radius, int segments, Rgba colour)
    {
        segments = Math.Max(3, segments);
        var points = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = -MathF.Tau * i / segments; // clockwise in x-z is counter-clockwise seen from above
            points[i] = center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        AddPolygon(points, colour);
    }

    /// <summary>A flat ring facing up; colours may differ inside and outside for a soft glow.</summary>
    public void AddRing(Vector3 center, float innerRadius, float outerRadius, int segments, Rgba innerColour, Rgba outerColour)
    {
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            QuadFacing(center + d0 * innerRadius, center + d0 * outerRadius, center + d1 * outerRadius,
                center + d1 * innerRadius, new Vector3(0, 1, 0), innerColour, outerColour, outerColour, innerColour);
        }
    }

    // ---- other meshes --------------------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="mesh"/> in, moved by <paramref name="transform"/> (then by <see cref="Transform"/>),
    /// optionally painted one colour.
    /// </summary>
    public void Append(MeshData mesh, Matrix4x4 transform, Rgba? colour = null)
    {
        if (mesh.Coarse is { } coarse && !isCoarse)
        {
            var (vertex, index) = (VertexCount, indices.Count);
            AppendMesh(mesh, transform, colour);
            Coarse().AppendMesh(coarse, transform, colour);
            coarseDrops.Add((vertex, VertexCount - vertex, index, indices.Count - index));
            return;
        }
        AppendMesh(mesh, transform, colour);
    }

    private void AppendMesh(MeshData mesh, Matrix4x4 transform, Rgba? colour)
    {
        var full = transform * this.transform;
        bool flip = Determinant3(full) < 0;
        Matrix4x4.Invert(full, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int first = this.positions.Count;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colours = mesh.Colours;
        var uvs = mesh.Uvs;
        for (int i = 0; i < positions.Length; i++)
        {
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            n = n.LengthSquared() > Epsilon ? Vector3.Normalize(n) : new Vector3(0, 1, 0);
            AddVertex(Vector3.Transform(positions[i], full), n, colour ?? colours[i], uvs[i]);
        }
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (flip)
                AddIndices(first + indices[t], first + indices[t + 2], first + indices[t + 1]);
            else
                AddIndices(first + indices[t], first + indices[t + 1], first + indices[t + 2]);
        }
    }

    /// <summary>Copies everything another builder holds, moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, Rgba? colour = null)
    {
        foreach (var chunk in other.BuildChunks())
            Append(chunk, transform, colour);
    }

    // ---- output --------------------------------------------------------------------------------------------

    /// <summary>
    /// The mesh so far. Throws when it holds more than <see cref="MeshData.MaxVertices"/> vertices;
    /// use <see cref="BuildChunks"/> for those.
    /// </summary>
    public MeshData Build()
    {
        if (positions.Count > MeshData.MaxVertices)
            throw new InvalidOperationException(
                $"the mesh has {positions.Count} vertices, more than {MeshData.MaxVertices}: build it in chunks");
        var indices = new ushort[this.indices.Count];
        for (int i = 0; i < indices.Length; i++)
            indices[i] = (ushort)this.indices[i];
        return new MeshData([.. positions], [.. normals], [.. colours], [.. uvs], indices) { Coarse = BuildCoarse() };
    }

    /// <summary>
    /// The middle level of detail: everything as it is, except the round shapes, which are built again at a lower
    /// resolution (half the segments, one split less of a sphere). Null when the mesh has none.
    /// </summary>
    private MeshData? BuildCoarse()
    {
        if (coarseDrops.Count == 0 || coarse == null)
            return null;
        int dropped = 0;
        foreach (var d in coarseDrops)
            dropped += d.VertexCount;
        int kept = this.positions.Count - dropped, count = kept + coarse.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colours = new Rgba[count];
        var uvs = new Vector2[count];
        var indices = new List<ushort>(this.indices.Count);
        // Each shape has its own vertices and its indices point only at them, so the parts between the round
        // shapes move down by the vertices dropped before them.
        int v = 0, i = 0, removed = 0;
        foreach (var d in coarseDrops)
        {
            for (; v < d.FirstVertex; v++)
                CopyVertex(v, v - removed);
            for (; i < d.FirstIndex; i++)
                indices.Add((ushort)(this.indices[i] - removed));
            v += d.VertexCount;
            i += d.IndexCount;
            removed += d.VertexCount;
        }
        for (; v < this.positions.Count; v++)
            CopyVertex(v, v - removed);
        for (; i < this.indices.Count; i++)
            indices.Add((ushort)(this.indices[i] - removed));
        for (int k = 0; k < coarse.VertexCount; k++)
        {
            positions[kept + k] = coarse.positions[k];
            normals[kept + k] = coarse.normals[k];
            colours[kept + k] = coarse.colours[k];
            uvs[kept + k] = coarse.uvs[k];
        }
        foreach (int index in coarse.indices)
            indices.Add((ushort)(kept + index));
        return new MeshData(positions, normals, colours, uvs, [.. indices]);

        void CopyVertex(int from, int to)
        {
            positions[to] = this.positions[from];
            normals[to] = this.normals[from];
            colours[to] = this.colours[from];
            uvs[to] = this.uvs[from];
        }
    }

    /// <summary>The builder of the middle level's round shapes, placed as this one is now.</summary>
    private MeshBuilder Coarse()
    {
        coarse ??= new MeshBuilder { isCoarse = true };
        coarse.Transform = transform;
        return coarse;
    }

    /// <summary>Half the segments of a round shape, but never fewer than four; five or fewer stay as they are.</summary>
    internal static int CoarserSegments(int segments) => segments <= 5 ? segments : Math.Max(4, segments / 2);

    /// <summary>The mesh so far, split into meshes of at most <paramref name="maxVertices"/> vertices each, whole triangles kept together.</summary>
    public IReadOnlyList<MeshData> BuildChunks(int maxVertices = MeshData.MaxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MeshData.MaxVertices);
        if (this.positions.Count <= maxVertices)
            return [Build()];
        var chunks = new List<MeshData>();
        var remap = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Rgba>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();

        void Flush()
        {
            if (indices.Count == 0)
                return;
            chunks.Add(new MeshData([.. positions], [.. normals], [.. colours], [.. uvs], [.. indices]));
            remap.Clear();
            positions.Clear();
            normals.Clear();
            colours.Clear();
            uvs.Clear();
            indices.Clear();
        }

        for (int t = 0; t < this.indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                fresh += remap.ContainsKey(this.indices[t + k]) ? 0 : 1;
            if (positions.Count + fresh > maxVertices)
                Flush();
            for (int k = 0; k < 3; k++)
            {
                int old = this.indices[t + k];
                if (!remap.TryGetValue(old, out int index))
                {
                    index = positions.Count;
                    remap[old] = index;
                    positions.Add(this.positions[old]);
                    normals.Add(this.normals[old]);
                    colours.Add(this.colours[old]);
                    uvs.Add(this.uvs[old]);
                }
                indices.Add((ushort)index);
            }
        }
        Flush();
        return chunks;
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    /// <summary>The rotation that turns the +y axis onto <paramref name="direction"/> (a unit vector).</summary>
    public static Quaternion RotationFromY(Vector3 direction)
    {
        float dot = Vector3.Dot(new Vector3(0, 1, 0), direction);
        if (dot > 0.99999f)
            return Quaternion.Identity;
        if (dot < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba colour) =>
        QuadFacing(a, b, c, d, outward, colour, colour, colour, colour);

    private void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, d - b), outward) >= 0)
            EmitQuad(a, b, c, d, ca, cb, cc, cd, Vector2.One);
        else
            EmitQuad(a, d, c, b, ca, cd, cc, cb, Vector2.One);
    }

    private void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba colour)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0)
            EmitTriangle(a, b, c, colour, colour, colour);
        else
            EmitTriangle(a, c, b, colour, colour, colour);
    }

    private void EmitTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba ca, Rgba cb, Rgba cc)
    {
        a = Vector3.Transform(a, transform);
        b = Vector3.Transform(b, transform);
        c = Vector3.Transform(c, transform);
        if (mirrored)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < Epsilon * Epsilon)
            return;
        normal = Vector3.Normalize(normal);
        int first = positions.Count;
        AddVertex(a, normal, ca, new Vector2(0, 0));
        AddVertex(b, normal, cb, new Vector2(1, 0));
        AddVertex(c, normal, cc, new Vector2(0, 1));
        AddIndices(first, first + 1, first + 2);
    }

    private void EmitQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd, Vector2 uvMax)
    {
        a = Vector3.Transform(a, transform);
        b = Vector3.Transform(b, transform);
        c = Vector3.Transform(c, transform);
        d = Vector3.Transform(d, transform);
        var uvA = new Vector2(0, 0);
        var uvB = new Vector2(uvMax.X, 0);
        var uvC = uvMax;
        var uvD = new Vector2(0, uvMax.Y);
        if (mirrored)
        {
            (b, d) = (d, b);
            (cb, cd) = (cd, cb);
            (uvB, uvD) = (uvD, uvB);
        }
        var normal = Vector3.Cross(c - a, d - b);
        if (normal.LengthSquared() < Epsilon * Epsilon)
            return;
        normal = Vector3.Normalize(normal);
        int first = positions.Count;
        AddVertex(a, normal, ca, uvA);
        AddVertex(b, normal, cb, uvB);
        AddVertex(c, normal, cc, uvC);
        AddVertex(d, normal, cd, uvD);
        // A quad folded onto a line or point (a pole of a lathe, say) drops its empty half.
        if (Vector3.Cross(b - a, c - a).LengthSquared() > Epsilon * Epsilon)
            AddIndices(first, first + 1, first + 2);
        if (Vector3.Cross(c - a, d - a).LengthSquared() > Epsilon * Epsilon)
            AddIndices(first, first + 2, first + 3);
    }

    private void AddVertex(Vector3 position, Vector3 normal, Rgba colour, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        colours.Add(colour);
        uvs.Add(uv);
    }

    private void AddIndices(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> points)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            n.X += (p.Y - q.Y) * (p.Z + q.Z);
            n.Y += (p.Z - q.Z) * (p.X + q.X);
            n.Z += (p.X - q.X) * (p.Y + q.Y);
        }
        return n;
    }

    private static float Determinant3(Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The twelve corners (on the unit sphere) and twenty faces of an icosahedron, for recipes that panel a ball.</summary>
    public static (List<Vector3> Vertices, List<int[]> Faces) Icosahedron()
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] = Vector3.Normalize(vertices[i]);
        var faces = new List<int[]>
        {
            new[] { 0, 11, 5 }, new[] { 0, 5, 1 }, new[] { 0, 1, 7 }, new[] { 0, 7, 10 }, new[] { 0, 10, 11 },
            new[] { 1, 5, 9 }, new[] { 5, 11, 4 }, new[] { 11, 10, 2 }, new[] { 10, 7, 6 }, new[] { 7, 1, 8 },
            new[] { 3, 9, 4 }, new[] { 3, 4, 2 }, new[] { 3, 2, 6 }, new[] { 3, 6, 8 }, new[] { 3, 8, 9 },
            new[] { 4, 9, 5 }, new[] { 2, 4, 11 }, new[] { 6, 2, 10 }, new[] { 8, 6, 7 }, new[] { 9, 8, 1 },
        };
        return (vertices, faces);
    }
}
