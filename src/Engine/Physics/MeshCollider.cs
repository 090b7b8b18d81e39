namespace CityBus.Engine.Physics;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

/// <summary>
/// A static triangle mesh (roads, ramps, terrain). Each triangle is solid from its front side, the side
/// that <c>(v1 − v0) × (v2 − v0)</c> points to: rays and wheels coming from behind pass through.
/// It is never a trigger and never part of a rigid body; such a use is reported in the log and skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];

    /// <summary>Vertex positions in the object's own units.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    public int TriangleCount => indices.Length / 3;

    /// <summary>Uses these triangles. Throws <see cref="ArgumentException"/> for an index list that is not whole triangles or points past the vertices.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"a mesh collider needs whole triangles; {indices.Length} indices is not a multiple of 3", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"index {indices[i]} at position {i} is outside the {vertices.Length} vertices", nameof(indices));
        }
        this.vertices = vertices;
        this.indices = indices;
        ShapeChanged();
    }

    /// <summary>Uses the triangles of a generated mesh, each turned so that its front faces the way the mesh's normals point.</summary>
    public void SetMesh(MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.Positions.ToArray();
        var normals = mesh.Normals;
        var source = mesh.Indices;
        var tris = new int[source.Length];
        for (int i = 0; i < source.Length; i += 3)
        {
            int a = source[i], b = source[i + 1], c = source[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var shading = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, shading) < 0f)
                (b, c) = (c, b);
            tris[i] = a;
            tris[i + 1] = b;
            tris[i + 2] = c;
        }
        SetTriangles(positions, tris);
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override float VolumeOf(Vector3 scale) => 0f;

    /// <summary>The triangles in the static body's frame (the object's position and rotation), or null when there are none.</summary>
    internal TriangleMesh? CreateMesh(Vector3 scale)
    {
        if (indices.Length == 0)
            return null;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            verts[i] = Center * scale + vertices[i] * scale;
        try
        {
            return new TriangleMesh(verts, indices, true);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
