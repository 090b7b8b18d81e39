/*
 * Checks how StaticMeshMerger turns many placed meshes into a few merged ones, and the simpler
 * Middle and Proxy versions that go with them. Meshes are built with MeshBuilder, placed by a
 * matrix, a tint and an unlit flag, and passed to Merge, whose result is inspected directly as
 * vertex and index arrays. No window is opened. The tests cover grouping by area and look, the
 * vertex limit, correct normals and winding after a transform, and which shapes survive in the
 * distant versions.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;

public class StaticMeshMergerTests
{
    /// <summary>
    /// A box with sides of 1 centred on the origin, so it reaches 0.5 each way. Bounds expected in
    /// the tests follow from that: placed at x = 10 it starts at 9.5.
    /// </summary>
    static MeshData Box(Rgba colour)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, colour);
        return b.Build();
    }

    /// <summary>
    /// Places a mesh by translation only. The default white tint leaves vertex colours unchanged;
    /// tests that need scaling or mirroring build their PlacedMesh directly.
    /// </summary>
    static PlacedMesh At(MeshData mesh, Vector3 position, Rgba? tint = null, bool unlit = false) =>
        new(mesh, Matrix4x4.CreateTranslation(position), tint ?? Rgba.White, unlit);

    [Fact]
    public void Meshes_in_one_area_become_one_mesh_in_world_space()
    {
        var box = Box(Rgba.White);
        var merged = new StaticMeshMerger().Merge([At(box, new Vector3(10, 0, 0)), At(box, new Vector3(20, 0, 0))]);

        var mesh = Assert.Single(merged);
        Assert.Equal(2 * box.VertexCount, mesh.VertexCount);
        Assert.Equal(2 * box.Indices.Length, mesh.Indices.Length);
        Assert.Equal(2, mesh.SourceCount);
        Assert.Equal(9.5f, mesh.Min.X, 3);
        Assert.Equal(20.5f, mesh.Max.X, 3);
        // The second box's indices must be shifted by the first box's vertex count. This range
        // check catches indices past the end, while the bounds above show that both boxes were
        // moved into place.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
    }

    [Fact]
    public void A_tint_is_baked_into_the_vertex_colours()
    {
        var merged = new StaticMeshMerger().Merge([At(Box(new Rgba(200, 100, 50)), Vector3.Zero, new Rgba(255, 128, 0))]);

        // The tint multiplies each channel as a fraction of 255: 200 * 255 / 255 = 200, 100 * 128
        // / 255 = 50.2, stored as 50, and 50 * 0 = 0.
        Assert.All(merged[0].Colours, c => Assert.Equal(new Rgba(200, 50, 0), c));
    }

    [Fact]
    public void A_group_is_split_before_it_passes_the_vertex_limit()
    {
        var box = Box(Rgba.White);
        var placed = Enumerable.Range(0, 10).Select(i => At(box, new Vector3(i * 2, 0, 0))).ToList();

        // Room for exactly three boxes per mesh, so ten boxes split as 3 + 3 + 3 + 1 and give the
        // four meshes expected below. The sum of SourceCount shows that no box is lost or counted
        // twice.
        var merged = new StaticMeshMerger(maxVertices: box.VertexCount * 3).Merge(placed);

        Assert.Equal(4, merged.Count);
        Assert.All(merged, m => Assert.True(m.VertexCount <= box.VertexCount * 3));
        Assert.Equal(10, merged.Sum(m => m.SourceCount));
    }

    [Fact]
    public void The_real_limit_keeps_16_bit_indices_valid()
    {
        var big = new MeshBuilder();
        big.AddSphere(Vector3.Zero, 1f, 48, 32, Rgba.White);
        var sphere = big.Build();
        // The division comes first and drops the remainder, giving the number of whole spheres
        // that fit in one mesh; times three, that fills three meshes. A sphere is not shared
        // between meshes, so fewer than three cannot hold them all.
        int copies = MeshData.MaxVertices / sphere.VertexCount * 3;
        var placed = Enumerable.Range(0, copies).Select(i => At(sphere, new Vector3(i % 10, 0, i / 10))).ToList();

        var merged = new StaticMeshMerger().Merge(placed);

        Assert.True(merged.Count >= 3);
        Assert.All(merged, m => Assert.InRange(m.VertexCount, 1, MeshData.MaxVertices));
    }

    [Fact]
    public void Far_apart_areas_and_different_looks_are_kept_apart()
    {
        var box = Box(Rgba.White);
        var glass = Box(new Rgba(255, 255, 255, 128));
        // With cells of 100, x = 10 and x = 510 fall in different cells. The unlit box and the
        // glass one share the first box's cell, so only their look can keep them separate; alpha
        // 128 is what makes the glass translucent.
        var merged = new StaticMeshMerger(cellSize: 100f).Merge([
            At(box, new Vector3(10, 0, 10)),
            At(box, new Vector3(510, 0, 10)),
            At(box, new Vector3(20, 0, 10), unlit: true),
            At(glass, new Vector3(30, 0, 10)),
        ]);

        Assert.Equal(4, merged.Count);
        Assert.Single(merged, m => m.Unlit);
        Assert.Single(merged, m => m.Translucent);
    }

    [Fact]
    public void A_mirroring_transform_keeps_faces_pointing_out()
    {
        var box = Box(Rgba.White);
        // A scale of -1 on one axis turns the triangles inside out. The merger has to reverse
        // their index order, or the faces would point inwards while the normals still point out.
        var mirrored = new PlacedMesh(box, Matrix4x4.CreateScale(-1, 1, 1), Rgba.White, false);

        var mesh = new StaticMeshMerger().Merge([mirrored])[0];

        // Each triangle's winding normal still agrees with its vertex normal.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var winding = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(winding, mesh.Normals[mesh.Indices[t]]) > 0f);
        }
    }

    [Fact]
    public void Normals_stay_square_to_surfaces_under_uneven_scaling()
    {
        var b = new MeshBuilder();
        // A slanted face: its normal must follow the squashed slope, not just be scaled along.
        b.AddTriangle(new Vector3(0, 0, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), Rgba.White);
        // The triangle's edges (0,1,1) and (1,0,0) give a normal along (0,1,-1). Stretched four
        // times in Y, the true normal runs along (0,1,-4). Scaling the old normal like a position
        // would give (0,4,-1), whose dot product with the true one is only about 0.47 once both
        // are normalised.
        var mesh = new StaticMeshMerger().Merge([new PlacedMesh(b.Build(), Matrix4x4.CreateScale(1, 4, 1), Rgba.White, false)])[0];

        var p = mesh.Positions;
        var faceNormal = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0]));
        Assert.True(Vector3.Dot(faceNormal, mesh.Normals[0]) > 0.999f);
    }

    [Fact]
    public void The_far_version_is_one_box_per_mesh_in_the_mesh_s_average_colour()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 0), Vector3.One, new Rgba(200, 0, 0));
        b.AddBox(new Vector3(0, 1, 0), Vector3.One, new Rgba(0, 0, 200));
        var tower = b.Build();

        var merged = new StaticMeshMerger().Merge([At(tower, new Vector3(10, 0, 10)), At(tower, new Vector3(14, 0, 10))])[0];
        var far = merged.Proxy!;

        // A box has six faces of four vertices, 24 in all, because corners are not shared between
        // faces. Each tower is two boxes, yet it becomes a single box in the far version.
        Assert.Equal(2 * 24, far.VertexCount);
        // The red and blue halves are the same size, so they weigh equally: (200 + 0) / 2 = 100
        // for red and likewise for blue.
        Assert.All(far.Colours, c => Assert.Equal(new Rgba(100, 0, 100), c));
        Assert.Equal(merged.Min, far.Min);
        Assert.Equal(merged.Max, far.Max);
    }

    [Fact]
    public void The_far_version_never_has_more_vertices_and_its_boxes_face_out()
    {
        var quad = new MeshBuilder();
        quad.AddQuad(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), Rgba.White);
        var sphere = new MeshBuilder();
        sphere.AddSphere(Vector3.Zero, 1f, 12, 8, Rgba.White);

        var merged = new StaticMeshMerger().Merge([At(quad.Build(), Vector3.Zero), At(sphere.Build(), new Vector3(3, 0, 0))])[0];
        var far = merged.Proxy!;

        // A box would need 24 vertices where the quad has only 4, so the quad is kept as it is and
        // only the sphere is replaced.
        Assert.True(far.VertexCount <= merged.VertexCount);
        var centre = new Vector3(3, 0, 0);
        // Starts at index 6, past the quad's two triangles: 4 vertices * 3 / 2 = 6 indices. This
        // relies on the far version keeping the input order, with the quad first and the sphere's
        // box after it.
        for (int t = 4 * 3 / 2; t < far.Indices.Length; t += 3)
        {
            var a = far.Positions[far.Indices[t]];
            var winding = Vector3.Cross(far.Positions[far.Indices[t + 1]] - a, far.Positions[far.Indices[t + 2]] - a);
            // For a box, the vector from its centre to a corner has a positive dot product with
            // the outward normal of each face meeting there, so a positive sign proves the
            // winding.
            Assert.True(Vector3.Dot(winding, a - centre) > 0f, "each box face is wound to face away from the box's centre");
        }
    }

    [Fact]
    public void A_mesh_much_bigger_than_a_cell_is_cut_so_each_piece_can_be_culled_on_its_own()
    {
        // A 1 km ground of 50 m squares: the camera sees a few pieces, not the whole plain.
        var b = new MeshBuilder();
        // Twenty by twenty squares make 400 quads, or 800 triangles, reaching from -500 to 500 on
        // both axes.
        for (int x = -10; x < 10; x++)
            for (int z = -10; z < 10; z++)
                b.AddQuad(new Vector3(x * 50, 0, z * 50), new Vector3(x * 50, 0, z * 50 + 50), new Vector3(x * 50 + 50, 0, z * 50 + 50),
                    new Vector3(x * 50 + 50, 0, z * 50), new Rgba(90, 160, 60));
        var ground = b.Build();

        var merged = new StaticMeshMerger(cellSize: 40f).Merge([At(ground, Vector3.Zero)]);

        Assert.True(merged.Count > 4, $"{merged.Count} pieces");
        // Cutting must share out the triangles exactly: a triangle lost at a cut, or placed in two
        // pieces, would change this total.
        Assert.Equal(ground.TriangleCount, merged.Sum(m => m.Indices.Length / 3));
        // Pieces may be larger than the cell of 40, since a single square is already 50 wide, but
        // they must stay well below the full 1000.
        Assert.All(merged, m => Assert.True(m.Max.X - m.Min.X < 400f && m.Max.Z - m.Min.Z < 400f, $"a piece spans {m.Max - m.Min}"));
        // The pieces are plain already, so far away they stay as they are.
        Assert.All(merged, m => Assert.Equal(m.VertexCount, m.Proxy!.VertexCount));
    }

    [Fact]
    public void Small_things_are_left_out_of_the_far_version()
    {
        var bolt = new MeshBuilder();
        bolt.AddSphere(Vector3.Zero, 0.2f, 8, 6, Rgba.White);
        var tower = new MeshBuilder();
        tower.AddSphere(Vector3.Zero, 3f, 8, 6, Rgba.White);

        var merged = new StaticMeshMerger().Merge([At(bolt.Build(), Vector3.Zero), At(tower.Build(), new Vector3(8, 0, 0))])[0];

        // Exactly one box remains, although two meshes went in.
        Assert.Equal(24, merged.Proxy!.VertexCount);
        // The tower has radius 3 around x = 8, so its box starts near 5. Had the bolt at the
        // origin been kept, the minimum would lie below zero.
        Assert.True(merged.Proxy.Min.X > 4f, "only the tower's box is left");
    }

    [Fact]
    public void The_middle_version_takes_each_mesh_s_coarse_shapes_and_none_is_made_without_them()
    {
        var tree = new MeshBuilder();
        tree.AddCylinder(Vector3.Zero, 0.2f, 2, 8, Rgba.White);
        tree.AddIcosphere(new Vector3(0, 2, 0), 1f, 1, Rgba.White);
        var trees = tree.Build();
        var box = Box(Rgba.White);

        var merged = new StaticMeshMerger().Merge([At(trees, new Vector3(10, 0, 10)), At(box, new Vector3(12, 0, 10))])[0];
        // Fails on null as well as on another type, so the lines below can use the result without
        // a null check.
        var middle = Assert.IsType<MergedMesh>(merged.Middle);

        // The tree supplies its coarse shapes, while the box has none and goes in at full detail.
        // Leaving it out instead would make it vanish at middle distance.
        Assert.Equal(trees.Coarse!.VertexCount + box.VertexCount, middle.VertexCount);
        Assert.True(middle.VertexCount < merged.VertexCount);
        Assert.All(middle.Indices, i => Assert.InRange(i, 0, middle.VertexCount - 1));
        // With no coarse shape in the group, a middle version would only repeat the full mesh, so
        // the property stays null and callers must allow for that.
        Assert.Null(new StaticMeshMerger().Merge([At(box, Vector3.Zero)])[0].Middle);
    }

    [Fact]
    public void Empty_meshes_make_nothing()
    {
        var empty = new MeshBuilder().Build();
        Assert.Empty(new StaticMeshMerger().Merge([At(empty, Vector3.Zero)]));
    }
}
