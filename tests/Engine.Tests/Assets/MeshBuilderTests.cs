/*
 * Checks the geometry that MeshBuilder produces and the models, coarse versions and triangulations
 * that go with it. Solid builds a named shape for the theories, which run over the names in
 * ClosedSolids. MeshCheck then judges the result: a positive signed volume means the triangles are
 * wound outwards, and for convex shapes each face must also turn away from an inner point. The
 * remaining tests compare vertex counts, bounds and volumes with values worked out by hand.
 */
namespace CityBus.Engine.Tests.Assets;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;

public class MeshBuilderTests
{
    private static readonly Rgba Red = new(200, 30, 30);

    [Fact]
    public void A_box_has_six_flat_faces_that_face_outwards()
    {
        // Centre (1, 2, 3) with size (2, 4, 6) puts one corner at the origin and the opposite one
        // at (2, 4, 6), enclosing 2 × 4 × 6 = 48. Six faces of four corners give 24 vertices, and
        // two triangles each give 12.
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Red);
        var mesh = builder.Build();

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        MeshCheck.WellFormed(mesh, "box");
        Assert.True(MeshCheck.FacesAwayFrom(mesh, new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 6), mesh.Bounds.Max);
        Assert.Equal(48f, MeshCheck.SignedVolume(mesh), 3);
        // Flat shading: each face's four corners share its normal, and the six normals are the six axes.
        var normals = mesh.Normals.ToArray().Distinct().ToArray();
        Assert.Equal(6, normals.Length);
        Assert.All(mesh.Colours.ToArray(), c => Assert.Equal(Red, c));
    }

    /// <summary>
    /// Each name needs a case in Solid; one without it falls through the switch and comes back with
    /// an empty builder.
    /// </summary>
    public static TheoryData<string> ClosedSolids =>
    [
        "turned box", "bevelled box", "cylinder", "cone", "frustum on its side", "sphere", "icosphere", "capsule",
        "ramp", "concave profile", "prism along z",
    ];

    /// <summary>
    /// Returns the unbuilt shape, a point inside it and whether it is convex. The point is of use
    /// only for convex shapes, where all faces turn away from any inner point.
    /// </summary>
    private static (MeshBuilder Builder, Vector3 Centre, bool Convex) Solid(string name)
    {
        var b = new MeshBuilder();
        var centre = new Vector3(2, 1, -3);
        // Turns about all three axes, so that a mistake hidden by axis-aligned faces shows up.
        var tilt = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        switch (name)
        {
            case "turned box": b.AddBox(centre, new Vector3(1, 2, 3), Red, tilt); break;
            case "bevelled box": b.AddBevelledBox(centre, new Vector3(2, 1, 3), 0.2f, Red, tilt); break;
            case "cylinder": b.AddCylinder(centre, 0.5f, 2, 12, Red); break;
            case "cone": b.AddFrustum(centre, 1, 0, 2, 8, Red); break;
            case "frustum on its side": b.AddFrustum(centre, 1, 0.4f, 2, 7, Red, true, tilt); break;
            case "sphere": b.AddSphere(centre, 1, 10, 6, Red); break;
            case "icosphere": b.AddIcosphere(centre, 1, 2, Red); break;
            case "capsule": b.AddCapsule(centre, 0.3f, 2, 8, Red, tilt); break;
            case "ramp":
                // The position given is the middle of the ramp's base, with the tall end towards
                // +z. A wedge's centroid is a third of its height up and two thirds of its length
                // from the thin end: 1/3 up, and 8/3 − 2 = 4/6 beyond the middle.
                b.AddRamp(centre, new Vector3(2, 1, 4), Red);
                return (b, centre + new Vector3(0, 1 / 3f, 4 / 6f), true); // a wedge's centroid sits low towards its tall end
            case "concave profile":
                // A side outline with a wheel-arch notch cut from below: not convex, so only the volume is checked.
                b.AddExtrudedProfile([new(0, 0), new(1, 0), new(1, 0.5f), new(2, 0.5f), new(2, 0), new(3, 0), new(3, 1), new(0, 1)], 0, 2, Red);
                return (b, centre, false);
            // This shape ignores centre: its trapezoid runs from y = 0 to 1 around x = 0 and from
            // z = −2 to 2, so (0, 0.4, 0) is inside it.
            case "prism along z": b.AddPrismAlongZ([new(-1, 0), new(1, 0), new(0.6f, 1), new(-0.6f, 1)], -2, 2, Red); return (b, new Vector3(0, 0.4f, 0), true);
        }
        return (b, centre, true);
    }

    [Theory]
    [MemberData(nameof(ClosedSolids))]
    public void Closed_solids_are_wound_outwards(string name)
    {
        var (builder, centre, convex) = Solid(name);
        var mesh = builder.Build();

        MeshCheck.WellFormed(mesh, name);
        Assert.True(MeshCheck.SignedVolume(mesh) > 0, $"{name} encloses a negative volume: it is wound inwards");
        // On a concave solid a correct face can look towards an inner point: the notch wall at x =
        // 1 faces +x, and so faces the material above the notch at x = 1.5.
        if (convex)
            Assert.True(MeshCheck.FacesAwayFrom(mesh, centre), $"{name} has a face turned towards its centre");
    }

    [Theory]
    [MemberData(nameof(ClosedSolids))]
    public void The_coarse_version_of_a_solid_is_as_closed_and_never_bigger(string name)
    {
        var (builder, centre, convex) = Solid(name);
        var mesh = builder.Build();
        // Coarse is null for a shape with nothing round in it; the full mesh then stands in for it
        // and the checks hold trivially.
        var coarse = mesh.Coarse ?? mesh;

        MeshCheck.WellFormed(coarse, name + " (coarse)");
        Assert.True(coarse.VertexCount <= mesh.VertexCount, $"{name}: {coarse.VertexCount} coarse vertices against {mesh.VertexCount}");
        Assert.True(MeshCheck.SignedVolume(coarse) > 0, $"{name}: the coarse version is wound inwards");
        if (convex)
            Assert.True(MeshCheck.FacesAwayFrom(coarse, centre), $"{name}: the coarse version has a face turned towards its centre");
        // The coarse shape stays inside the round one's box: it is the same solid, cut from fewer facets.
        Assert.True(Vector3.Min(coarse.Bounds.Min, mesh.Bounds.Min) == mesh.Bounds.Min && Vector3.Max(coarse.Bounds.Max, mesh.Bounds.Max) == mesh.Bounds.Max,
            $"{name}: the coarse version reaches {coarse.Bounds.Min}..{coarse.Bounds.Max} outside {mesh.Bounds.Min}..{mesh.Bounds.Max}");
    }

    [Fact]
    public void Only_round_shapes_turn_coarse_and_the_rest_is_kept_as_it_is()
    {
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red);
        // Push applies the offset to what is added until the scope is disposed, so the box after
        // it is placed without the offset.
        using (builder.Push(new Vector3(10, 0, 0)))
        {
            builder.AddCylinder(Vector3.Zero, 0.2f, 6, 8, Red);
            builder.AddIcosphere(new Vector3(0, 7, 0), 1.5f, 1, Red);
        }
        builder.AddBox(new Vector3(-5, 1, 0), new Vector3(1, 1, 1), Red);
        var mesh = builder.Build();
        var coarse = Assert.IsType<MeshData>(mesh.Coarse);

        // Boxes 2 × 24; a cylinder of 8 sides (8 quads, 2 × 8 cap triangles) becomes one of 4; 80 facets become 20.
        Assert.Equal(48 + (8 * 4 + 16 * 3) + 80 * 3, mesh.VertexCount);
        // That is 48 + 40 + 60 = 148 vertices, against 48 + 80 + 240 = 368 in the full mesh.
        Assert.Equal(48 + (4 * 4 + 8 * 3) + 20 * 3, coarse.VertexCount);
        MeshCheck.WellFormed(coarse, "coarse");
        // Both boxes are there unchanged, the second one after the dropped round shapes as well.
        Assert.Equal(mesh.Positions[..24].ToArray(), coarse.Positions[..24].ToArray());
        // The second box was added last, so it ends the full mesh, but in the coarse one it
        // follows the first box directly. The coarse round shapes therefore start at vertex 48.
        Assert.Equal(mesh.Positions[^24..].ToArray(), coarse.Positions[24..48].ToArray());
        // The coarse shapes stand where the round ones stood, moved by the same transform.
        var rest = coarse.Positions[48..].ToArray();
        // The icosphere of radius 1.5 around x = 10 reaches from 8.5 to 11.5, and the range leaves
        // 0.1 to spare. Shapes that had missed the pushed offset would sit near x = 0.
        Assert.All(rest, p => Assert.InRange(p.X, 8.4f, 11.6f));
        // With nothing round added there is no coarse version, whether the builder is empty or
        // holds only boxes.
        Assert.Null(new MeshBuilder().Build().Coarse);
        var boxes = new MeshBuilder();
        boxes.AddBox(Vector3.Zero, Vector3.One, Red);
        Assert.Null(boxes.Build().Coarse);
    }

    [Fact]
    public void An_appended_mesh_brings_its_coarse_version_along()
    {
        var tree = new MeshBuilder();
        tree.AddCylinder(Vector3.Zero, 0.2f, 2, 6, Red);
        tree.AddIcosphere(new Vector3(0, 2, 0), 1f, 1, Red);
        var part = tree.Build();
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, Vector3.One, Red);
        builder.Append(part, Matrix4x4.CreateTranslation(4, 0, 0));
        var mesh = builder.Build();

        Assert.Equal(24 + part.Coarse!.VertexCount, mesh.Coarse!.VertexCount);
        // The first 24 vertices are the box. The rest must have moved with the part: its sphere of
        // radius 1 now spans x = 3 to 5, with 0.1 to spare.
        Assert.All(mesh.Coarse.Positions[24..].ToArray(), p => Assert.InRange(p.X, 2.9f, 5.1f));
    }

    [Theory]
    [InlineData("ramp", 4f)] // half of 2 × 1 × 4
    [InlineData("concave profile", 5f)] // (3 × 1 − 1 × 0.5) × 2
    public void Solids_enclose_the_volume_they_describe(string name, float volume)
    {
        Assert.Equal(volume, MeshCheck.SignedVolume(Solid(name).Builder.Build()), 3);
    }

    [Fact]
    public void A_mirroring_transform_keeps_faces_outwards()
    {
        var builder = new MeshBuilder();
        // System.Numerics applies the left matrix first, so the box is mirrored and then moved to
        // x = 5. Mirroring reverses the winding of triangles, and the builder has to turn them
        // back for the faces to stay outwards.
        using (builder.Push(Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0)))
            builder.AddBox(Vector3.Zero, new Vector3(1, 1, 1), Red);
        var mesh = builder.Build();

        MeshCheck.WellFormed(mesh, "mirrored box");
        Assert.True(MeshCheck.FacesAwayFrom(mesh, new Vector3(5, 0, 0)));
        // Disposing the scope must restore the transform that was in force before Push.
        Assert.Equal(Matrix4x4.Identity, builder.Transform);
    }

    [Fact]
    public void Append_moves_turns_and_repaints_a_mesh()
    {
        var part = new MeshBuilder();
        part.AddBox(Vector3.Zero, new Vector3(1, 1, 1), Red);
        var source = part.Build();
        var builder = new MeshBuilder();
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);

        builder.Append(source, turn, Rgba.White);
        // Without a colour argument the part keeps its own red. The scale of −1 in y mirrors it,
        // so Append must correct the winding just as a pushed transform does.
        builder.Append(source, Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0));
        var mesh = builder.Build();

        MeshCheck.WellFormed(mesh, "appended");
        Assert.Equal(48, mesh.VertexCount);
        // A unit cube keeps its extents under a quarter turn and a mirroring, so the bounds are
        // the two centres at x = ±10 widened by 0.5.
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), mesh.Bounds.Max);
        Assert.All(mesh.Colours[..24].ToArray(), c => Assert.Equal(Rgba.White, c));
        Assert.All(mesh.Colours[24..].ToArray(), c => Assert.Equal(Red, c));
        // Two unit cubes enclose 2. A copy turned inside out would count as −1 and bring the sum
        // to 0; 1.99 allows for rounding.
        Assert.True(MeshCheck.SignedVolume(mesh) > 1.99f, "the mirrored copy turned inside out");
    }

    [Fact]
    public void A_quad_folded_to_a_line_adds_no_triangles()
    {
        var builder = new MeshBuilder();
        // All four corners lie on the x axis, and the triangle below repeats a corner. Neither has
        // an area, so no normal could be worked out for them.
        builder.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Vector3.UnitX * 3, Red);
        builder.AddTriangle(Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), Red);

        Assert.Equal(0, builder.TriangleCount);
    }

    [Fact]
    public void A_panel_faces_the_way_it_is_told()
    {
        var builder = new MeshBuilder();
        builder.AddPanel(new Vector3(0, 1, 5), Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(2, 1), Rgba.White, Rgba.Black);
        var mesh = builder.Build();

        MeshCheck.WellFormed(mesh, "panel");
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(1f, n.Z, 4));
        Assert.Equal(new Vector3(-1, 0.5f, 5), mesh.Bounds.Min);
        // Shaded from the top colour down to the bottom colour.
        var positions = mesh.Positions.ToArray();
        var colours = mesh.Colours.ToArray();
        // The corners lie at y = 1.5 and 0.5, so comparing with the centre height 1 tells top from
        // bottom.
        for (int i = 0; i < positions.Length; i++)
            Assert.Equal(positions[i].Y > 1 ? Rgba.White : Rgba.Black, colours[i]);
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_built_in_chunks()
    {
        var builder = new MeshBuilder();
        for (int i = 0; i < 3000; i++)
            builder.AddBox(new Vector3(i, 0, 0), Vector3.One, Red); // 72 000 vertices

        // 3000 boxes of 24 vertices make 72 000, more than the 65 536 that a 16-bit index can tell
        // apart. Build refuses and names the count, while BuildChunks divides the same content.
        var error = Assert.Throws<InvalidOperationException>(() => builder.Build());
        Assert.Contains("72000", error.Message, StringComparison.Ordinal);
        var chunks = builder.BuildChunks();
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, chunk => MeshCheck.WellFormed(chunk, "chunk"));
        Assert.Equal(builder.TriangleCount, chunks.Sum(c => c.TriangleCount));
        // Each box encloses 1, so the sum shows that no triangle was lost, doubled or turned over
        // by the split.
        Assert.Equal(3000f, chunks.Sum(MeshCheck.SignedVolume), 1);
    }

    [Fact]
    public void A_model_part_too_big_for_one_mesh_is_split_into_numbered_parts()
    {
        var builder = new MeshBuilder();
        for (int i = 0; i < 3000; i++)
            builder.AddBox(new Vector3(i, 0, 0), Vector3.One, Red);

        var model = new ModelBuilder("long").AddPart("body", builder).Build();

        // The first piece keeps the plain name, so looking up "body" still finds a part; later
        // pieces get a number.
        Assert.Equal(["body", "body.1"], model.Parts.Select(p => p.Name));
        Assert.Equal(3000 * 12, model.Parts.Sum(p => p.Mesh.TriangleCount));
        Assert.Equal(new Vector3(2999.5f, 0.5f, 0.5f), model.Bounds.Max);
    }

    [Fact]
    public void Mesh_data_refuses_indices_past_its_vertices()
    {
        // Three vertices allow the indices 0 to 2, so 3 is the first one out of range.
        var error = Assert.Throws<ArgumentException>(() =>
            new MeshData([Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                [Red, Red, Red], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 3]));
        Assert.Contains("index 3", error.Message, StringComparison.Ordinal);
        // One position, normal and colour but no Vector2 entry: the vertex arrays must agree in
        // length even when there are no indices.
        Assert.Throws<ArgumentException>(() =>
            new MeshData([Vector3.Zero], [Vector3.UnitZ], [Red], [], []));
    }

    [Fact]
    public void A_model_refuses_two_parts_of_one_name_and_a_missing_parent()
    {
        var mesh = new MeshBuilder();
        mesh.AddBox(Vector3.Zero, Vector3.One, Red);
        var data = mesh.Build();

        Assert.Throws<ArgumentException>(() => new ModelBuilder("m").AddPart("a", data).AddPart("a", data).Build());
        var error = Assert.Throws<ArgumentException>(() => new ModelBuilder("m").AddPart("a", data, Vector3.Zero, "nobody").Build());
        Assert.Contains("nobody", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_childs_pivot_adds_its_parents()
    {
        var mesh = new MeshBuilder();
        mesh.AddBox(Vector3.Zero, Vector3.One, Red);
        var data = mesh.Build();
        // The rotor's pivot is relative to its parent: 1 + 2 = 3 up in the model. Its unit box
        // reaches 0.5 higher, which gives the bounds their top at 3.5.
        var model = new ModelBuilder("m").AddPart("body", data, new Vector3(0, 1, 0)).AddPart("rotor", data, new Vector3(0, 2, 0), "body").Build();

        Assert.Equal(new Vector3(0, 3, 0), model.PivotInModel(model.GetPart("rotor")));
        Assert.Equal(3.5f, model.Bounds.Max.Y);
        Assert.False(model.TryGetPart("wing", out _));
        Assert.Throws<KeyNotFoundException>(() => model.GetPart("wing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ear_clipping_covers_a_concave_outline_exactly(bool clockwise)
    {
        Vector2[] outline = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)]; // an L
        if (clockwise)
            Array.Reverse(outline);

        // The result holds indices into the outline as passed, three per triangle. An outline of n
        // corners takes n − 2 triangles, so these six give four triangles and 12 indices.
        var triangles = PolygonTriangulator.Triangulate(outline);

        Assert.Equal(12, triangles.Count);
        float area = 0;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = outline[triangles[t]];
            var b = outline[triangles[t + 1]];
            var c = outline[triangles[t + 2]];
            // Half the cross product of two edges: the triangle's area, positive when it runs
            // counter-clockwise. It must be positive for both directions of the outline.
            float signed = ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            Assert.True(signed > 0, "a triangle came out clockwise");
            area += signed;
        }
        // The L is a 4 × 1 bar with a 1 × 2 upright, 6 in all. With no negative areas to cancel
        // out, an overlap or a gap would change the sum.
        Assert.Equal(6f, area, 4);
    }
}
