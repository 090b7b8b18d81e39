namespace CityBus.Engine.Tests.Assets;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;

/// <summary>What every mesh the host uploads must satisfy, and small measures of shape used by the tests.</summary>
internal static class MeshCheck
{
    /// <summary>
    /// Fits the host's 16-bit indices, has finite positions, unit normals, no empty triangles, and every
    /// triangle's winding (counter-clockwise from the front) agrees with its vertices' normals.
    /// </summary>
    public static void WellFormed(MeshData mesh, string what)
    {
        Assert.True(mesh.VertexCount <= MeshData.MaxVertices, $"{what}: {mesh.VertexCount} vertices");
        Assert.True(mesh.TriangleCount > 0, $"{what}: no triangles");
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        foreach (var p in positions)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: position {p}");
        foreach (var n in normals)
            Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{what}: normal {n} is not unit length");
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            var winding = Vector3.Cross(b - a, c - a);
            Assert.True(winding.Length() > 1e-9f, $"{what}: triangle {t / 3} is empty");
            float agreement = Vector3.Dot(Vector3.Normalize(winding), normals[indices[t]]);
            Assert.True(agreement > 0.5f, $"{what}: triangle {t / 3} is wound against its normal ({agreement:F2})");
        }
    }

    public static void WellFormed(ModelData model)
    {
        Assert.NotEmpty(model.Parts);
        foreach (var part in model.Parts)
            WellFormed(part.Mesh, $"{model.Name}/{part.Name}");
    }

    /// <summary>
    /// The enclosed volume by the divergence theorem: positive only when a closed mesh is wound outwards.
    /// </summary>
    public static float SignedVolume(MeshData mesh)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        double volume = 0;
        for (int t = 0; t < i.Length; t += 3)
            volume += Vector3.Dot(p[i[t]], Vector3.Cross(p[i[t + 1]], p[i[t + 2]]));
        return (float)(volume / 6);
    }

    /// <summary>True when every triangle faces away from <paramref name="centre"/>, as on a convex solid.</summary>
    public static bool FacesAwayFrom(MeshData mesh, Vector3 centre)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            var a = p[i[t]];
            var b = p[i[t + 1]];
            var c = p[i[t + 2]];
            var middle = (a + b + c) / 3;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), middle - centre) <= 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The colour that covers the most of a vehicle's left flank between <paramref name="low"/> and
    /// <paramref name="high"/>: for a bus below its windows, the livery.
    /// </summary>
    public static CityBus.Engine.Rgba FlankColour(MeshData mesh, float low, float high)
    {
        var area = new Dictionary<CityBus.Engine.Rgba, float>();
        var p = mesh.Positions;
        var i = mesh.Indices;
        var colours = mesh.Colours;
        for (int t = 0; t < i.Length; t += 3)
        {
            var middle = (p[i[t]] + p[i[t + 1]] + p[i[t + 2]]) / 3;
            if (mesh.Normals[i[t]].X < 0.9f || middle.Y < low || middle.Y > high)
                continue;
            float size = Vector3.Cross(p[i[t + 1]] - p[i[t]], p[i[t + 2]] - p[i[t]]).Length() / 2;
            area[colours[i[t]]] = area.GetValueOrDefault(colours[i[t]]) + size;
        }
        return area.MaxBy(pair => pair.Value).Key;
    }

    /// <summary>The box round a part as placed in its model.</summary>
    public static MeshBounds PlacedBounds(ModelData model, ModelPart part) => part.Mesh.Bounds.Offset(model.PivotInModel(part));
}
