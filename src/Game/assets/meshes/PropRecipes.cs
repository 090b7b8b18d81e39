namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets.Meshes;

/// <summary>
/// Props of the levels and the garage: footballs, barriers, cones, stunt ramps, the zone outlines and the
/// arrow above them, the garage turntable and the soft blob shadow. Zone outlines, the shadow and the glow are
/// see-through (vertex alpha below 255, <see cref="MeshData.HasTranslucency"/>): draw them blended, after the solid scene.
/// </summary>
public static class PropRecipes
{
    /// <summary>A football: 12 black pentagons and 20 white hexagons, each puffed out a little towards the sphere.</summary>
    public static ModelData Football(float radius)
    {
        var mesh = new MeshBuilder();
        var (vertices, faces) = MeshBuilder.Icosahedron();
        Vector3 Cut(int from, int to) => vertices[from] + (vertices[to] - vertices[from]) / 3f;
        float scale = radius / Cut(0, 11).Length();

        void Patch(IReadOnlyList<Vector3> ring, Rgba colour)
        {
            var centre = Vector3.Zero;
            foreach (var p in ring)
                centre += p;
            centre /= ring.Count;
            var puffed = Vector3.Normalize(centre) * radius;
            var edgeMid = new List<Vector3>();
            for (int i = 0; i < ring.Count; i++)
                edgeMid.Add(ring[i] * scale);
            for (int i = 0; i < ring.Count; i++)
            {
                var a = edgeMid[i];
                var b = edgeMid[(i + 1) % ring.Count];
                mesh.AddTriangleFacing(puffed, a, b, puffed, colour);
            }
        }

        // Pentagons round each icosahedron corner, in the order its faces go round it.
        for (int v = 0; v < vertices.Count; v++)
        {
            var next = new Dictionary<int, int>();
            foreach (var f in faces)
            {
                int k = Array.IndexOf(f, v);
                if (k >= 0)
                    next[f[(k + 1) % 3]] = f[(k + 2) % 3];
            }
            var ring = new List<Vector3>();
            int start = next.Keys.First(), current = start;
            do
            {
                ring.Add(Cut(v, current));
                current = next[current];
            }
            while (current != start && ring.Count < 6);
            Patch(ring, new Rgba(30, 30, 34));
        }
        // Hexagons on each icosahedron face.
        foreach (var f in faces)
        {
            int a = f[0], b = f[1], c = f[2];
            Patch([Cut(a, b), Cut(b, a), Cut(b, c), Cut(c, b), Cut(c, a), Cut(a, c)], new Rgba(246, 246, 244));
        }
        return ModelBuilder.Single("football", mesh);
    }

    /// <summary>A road barrier: a red-and-white striped board on two feet, with a warning lamp; 2 m wide, faces ±z.</summary>
    public static ModelData Barrier()
    {
        var mesh = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-0.85f, 0.85f])
        {
            mesh.AddBox(new Vector3(x, 0.04f, 0), new Vector3(0.12f, 0.08f, 0.7f), Palette.Trim);
            mesh.AddBox(new Vector3(x, 0.55f, 0), new Vector3(0.06f, 1.0f, 0.06f), Palette.Metal);
        }
        foreach (float y in (ReadOnlySpan<float>)[0.88f, 0.48f])
        {
            mesh.AddBox(new Vector3(0, y, 0.05f), new Vector3(2.0f, 0.28f, 0.04f), Rgba.White);
            for (int i = 0; i < 5; i++)
            {
                if (i % 2 != 0)
                    continue;
                float x = -0.8f + i * 0.4f;
                foreach (float face in (ReadOnlySpan<float>)[1f, -1f])
                {
                    mesh.AddPanel(new Vector3(x, y, 0.05f + face * 0.025f), new Vector3(0, 0, face), new Vector3(0, 1, 0),
                        new Vector2(0.4f, 0.28f), Palette.Warning);
                }
            }
        }
        mesh.AddCylinder(new Vector3(-0.85f, 1.12f, 0.05f), 0.09f, 0.14f, 8, Palette.SafetyOrange);
        mesh.AddBox(new Vector3(-0.85f, 1.03f, 0.05f), new Vector3(0.05f, 0.05f, 0.05f), Palette.Trim);
        return new ModelBuilder("barrier").AddPart("body", mesh).AddMarker("lamp", new Vector3(-0.85f, 1.12f, 0.05f)).Build();
    }

    /// <summary>An orange traffic cone with two white bands on a square foot, 0.75 m tall.</summary>
    public static ModelData TrafficCone()
    {
        var mesh = new MeshBuilder();
        mesh.AddBevelledBox(new Vector3(0, 0.025f, 0), new Vector3(0.42f, 0.05f, 0.42f), 0.015f, new Rgba(40, 40, 44));
        float bottom = 0.05f, top = 0.75f, r0 = 0.17f, r1 = 0.03f;
        float[] cuts = [0f, 0.3f, 0.44f, 0.58f, 0.7f, 1f];
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            float ya = bottom + (top - bottom) * cuts[i], yb = bottom + (top - bottom) * cuts[i + 1];
            float ra = r0 + (r1 - r0) * cuts[i], rb = r0 + (r1 - r0) * cuts[i + 1];
            var colour = i is 1 or 3 ? Rgba.White : Palette.SafetyOrange;
            ReadOnlySpan<Vector2> band = i == cuts.Length - 2
                ? [new(ra, ya), new(rb, yb), new(0, yb)]
                : [new(ra, ya), new(rb, yb)];
            mesh.AddLathe(Vector3.Zero, band, 10, colour);
        }
        return ModelBuilder.Single("cone", mesh);
    }

    /// <summary>
    /// A stunt ramp that rises towards +z: <paramref name="width"/> across, <paramref name="length"/> long,
    /// <paramref name="height"/> high at its lip, with deck planks, chevrons pointing up and a hazard-striped lip.
    /// </summary>
    public static ModelData Ramp(float width, float length, float height)
    {
        var mesh = new MeshBuilder();
        var deck = new Rgba(70, 120, 200);
        var deckLight = new Rgba(90, 142, 220);
        mesh.AddRamp(Vector3.Zero, new Vector3(width, height, length), new Rgba(60, 90, 150));
        var up = Vector3.Normalize(new Vector3(0, height, length));
        var normal = Vector3.Normalize(new Vector3(0, length, -height));
        float slope = MathF.Sqrt(length * length + height * height);
        Vector3 OnDeck(float t, float x, float lift) => new Vector3(x, height * t, -length * 0.5f + length * t) + normal * lift;
        int planks = Math.Max(2, (int)(slope / 1.0f));
        for (int i = 0; i < planks; i++)
        {
            float t = (i + 0.5f) / planks;
            mesh.AddPanel(OnDeck(t, 0, 0.01f), normal, up, new Vector2(width - 0.3f, slope / planks - 0.06f), i % 2 == 0 ? deck : deckLight);
        }
        // Chevrons up the middle.
        for (float t = 0.15f; t < 0.85f; t += 0.22f)
        {
            var tip = OnDeck(t + 0.06f, 0, 0.02f);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var a = OnDeck(t, side * width * 0.22f, 0.02f);
                var b = OnDeck(t - 0.04f, side * width * 0.22f, 0.02f);
                var c = OnDeck(t + 0.02f, 0, 0.02f);
                mesh.AddQuadFacing(a, b, c, tip, normal, Rgba.White);
            }
        }
        // Yellow and black stripes along the lip and down its face.
        int stripes = Math.Max(4, (int)(width / 0.5f));
        for (int i = 0; i < stripes; i++)
        {
            float x = -width * 0.5f + width * (i + 0.5f) / stripes;
            var colour = i % 2 == 0 ? Palette.LaneYellow : new Rgba(30, 30, 30);
            mesh.AddPanel(OnDeck(1f - 0.4f / slope, x, 0.02f), normal, up, new Vector2(width / stripes, 0.8f), colour);
            mesh.AddPanel(new Vector3(x, height - 0.25f, length * 0.5f + 0.02f), Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(width / stripes, 0.5f), colour);
        }
        // Side rails.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            mesh.AddCylinderBetween(new Vector3(side * (width * 0.5f - 0.1f), 0.3f, -length * 0.5f + 0.6f),
                new Vector3(side * (width * 0.5f - 0.1f), height + 0.3f, length * 0.5f - 0.1f), 0.06f, 6, Palette.Chrome);
        }
        return new ModelBuilder("ramp").AddPart("body", mesh).AddMarker("lip", new Vector3(0, height, length * 0.5f)).Build();
    }

    /// <summary>
    /// A glowing rectangle on the ground, <paramref name="width"/> by <paramref name="depth"/>, centred on the origin:
    /// a bright border, a glow fading inwards, a faint fill and a low wall of light fading upwards.
    /// </summary>
    public static ModelData ZoneOutline(float width, float depth, Rgba colour)
    {
        var mesh = new MeshBuilder();
        float hw = width * 0.5f, hd = depth * 0.5f;
        const float border = 0.3f, fade = 1.0f, wall = 1.1f;
        Vector3[] Corners(float inset, float y) =>
        [
            new(-hw + inset, y, -hd + inset), new(hw - inset, y, -hd + inset), new(hw - inset, y, hd - inset), new(-hw + inset, y, hd - inset),
        ];
        var outer = Corners(0, 0.04f);
        var inner = Corners(border, 0.04f);
        var faded = Corners(MathF.Min(border + fade, MathF.Min(hw, hd) * 0.9f), 0.04f);
        var clear = colour.WithAlpha(0);
        mesh.AddPlane(new Vector3(0, 0.03f, 0), new Vector2(width, depth), colour.WithAlpha(40));
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            mesh.AddQuadFacing(outer[i], outer[j], inner[j], inner[i], new Vector3(0, 1, 0), colour);
            mesh.AddQuadFacing(inner[i], inner[j], faded[j], faded[i], new Vector3(0, 1, 0), colour.WithAlpha(150), colour.WithAlpha(150), clear, clear);
            var up = new Vector3(0, wall, 0);
            mesh.AddDoubleSidedQuad(outer[i], outer[j], outer[j] + up, outer[i] + up, colour.WithAlpha(170), colour.WithAlpha(170), clear, clear);
        }
        return ModelBuilder.Single("zone", mesh);
    }

    /// <summary>A glowing circle on the ground of <paramref name="radius"/>, like <see cref="ZoneOutline"/>.</summary>
    public static ModelData ZoneRing(float radius, Rgba colour)
    {
        var mesh = new MeshBuilder();
        const int segments = 40;
        const float border = 0.3f, wall = 1.1f;
        var clear = colour.WithAlpha(0);
        mesh.AddDisc(new Vector3(0, 0.03f, 0), radius, segments, colour.WithAlpha(40));
        mesh.AddRing(new Vector3(0, 0.04f, 0), radius - border, radius, segments, colour, colour);
        mesh.AddRing(new Vector3(0, 0.04f, 0), MathF.Max(0.05f, radius - border - 1.0f), radius - border, segments, clear, colour.WithAlpha(150));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0.04f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0.04f, MathF.Sin(a1) * radius);
            var up = new Vector3(0, wall, 0);
            mesh.AddDoubleSidedQuad(p0, p1, p1 + up, p0 + up, colour.WithAlpha(170), colour.WithAlpha(170), clear, clear);
        }
        return ModelBuilder.Single("zonering", mesh);
    }

    /// <summary>A chunky arrow pointing down, its tip at the origin, 2 m tall; hang it above a zone and spin it about y.</summary>
    public static ModelData Arrow(Rgba colour)
    {
        var mesh = new MeshBuilder();
        ReadOnlySpan<Vector2> outline =
        [
            new(0, 0), new(0.8f, 0.9f), new(0.32f, 0.9f), new(0.32f, 2.0f), new(-0.32f, 2.0f), new(-0.32f, 0.9f), new(-0.8f, 0.9f),
        ];
        var edge = Rgba.Lerp(colour, Rgba.Black, 0.35f);
        mesh.AddExtrudedProfile(outline, -0.16f, 0.16f, colour, [edge, edge, edge, edge, edge, edge, edge]);
        return ModelBuilder.Single("arrow", mesh);
    }

    /// <summary>
    /// The garage turntable: a fixed plinth ("base") with a lit rim, and a striped disc ("platform") whose pivot is
    /// at its top surface, for the turning script to spin with the bus standing on it.
    /// </summary>
    public static ModelData Turntable(float radius)
    {
        radius = Math.Clamp(radius, 2, 30);
        var plinth = new MeshBuilder();
        const float plinthHeight = 0.22f, discHeight = 0.1f;
        plinth.AddFrustum(new Vector3(0, plinthHeight * 0.5f, 0), radius + 0.5f, radius + 0.35f, plinthHeight, 48, new Rgba(50, 52, 60));
        plinth.AddRing(new Vector3(0, plinthHeight + 0.004f, 0), radius + 0.08f, radius + 0.22f, 48, new Rgba(120, 220, 255), new Rgba(60, 160, 255));
        var disc = new MeshBuilder();
        disc.AddCylinder(new Vector3(0, -discHeight * 0.5f, 0), radius, discHeight, 48, new Rgba(150, 154, 162));
        const int sectors = 16;
        for (int i = 0; i < sectors; i += 2)
        {
            float a0 = MathF.Tau * i / sectors, a1 = MathF.Tau * (i + 1) / sectors;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * (radius - 0.3f) + new Vector3(0, 0.004f, 0);
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * (radius - 0.3f) + new Vector3(0, 0.004f, 0);
            disc.AddTriangleFacing(new Vector3(0, 0.004f, 0), p0, p1, new Vector3(0, 1, 0), new Rgba(136, 140, 148));
        }
        disc.AddRing(new Vector3(0, 0.006f, 0), radius - 0.3f, radius - 0.15f, 48, new Rgba(230, 180, 40), new Rgba(230, 180, 40));
        return new ModelBuilder("turntable")
            .AddPart("base", plinth)
            .AddPart("platform", disc, new Vector3(0, plinthHeight + discHeight, 0))
            .AddMarker("top", new Vector3(0, plinthHeight + discHeight, 0))
            .Build();
    }

    /// <summary>A soft dark oval on the ground, <paramref name="width"/> by <paramref name="length"/>, to lay under a vehicle.</summary>
    public static ModelData BlobShadow(float width, float length)
    {
        var mesh = new MeshBuilder();
        using (mesh.Push(Matrix4x4.CreateScale(width * 0.5f, 1, length * 0.5f)))
        {
            var dark = new Rgba(0, 0, 0, 130);
            mesh.AddDisc(new Vector3(0, 0.015f, 0), 0.7f, 24, dark);
            mesh.AddRing(new Vector3(0, 0.015f, 0), 0.7f, 1f, 24, dark, new Rgba(0, 0, 0, 0));
        }
        return ModelBuilder.Single("shadow", mesh);
    }
}
