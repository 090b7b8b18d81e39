/*
 * Builds the city's static models procedurally, from boxes, panels, planes and simple solids
 * appended to a MeshBuilder. The recipes that return ModelData fill a fresh mesh and wrap it
 * through ModelBuilder, while the Add helpers append to the caller's mesh at its current
 * transform, which lets CityBlock push a position and reuse the building, tree and lamp post code.
 * Variation comes from AssetRandom generators created from a seed and read in sequence, so adding,
 * removing or reordering a draw alters what follows it for the same seed. Surfaces that lie on one
 * another are kept apart by small offsets, and those offsets decide which layer shows.
 */
namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;

/// <summary>
/// The city: buildings, blocks, roads, pavements, trees, lamp posts and the ground. Everything stands on y = 0;
/// road surfaces lie at <see cref="RoadSurface"/> and pavements and kerbs rise to <see cref="KerbHeight"/>.
/// Roads run along z.
/// </summary>
public static class CityRecipes
{
    public const float RoadSurface = 0.02f;
    /// <summary>
    /// Doubles as the floor level of a city block: CityBlock stands its buildings, trees and lamp
    /// posts at this y, on top of the slab.
    /// </summary>
    public const float KerbHeight = 0.15f;
    /// <summary>
    /// Road and Junction both derive their width as lanes * LaneWidth + 1, so two lanes give 8 m.
    /// The formulas must stay equal for the pieces to meet edge to edge.
    /// </summary>
    public const float LaneWidth = 3.5f;
    private const float KerbWidth = 0.3f;

    /// <summary>
    /// CityBlock picks an entry by a random index below the array's length, so adding, removing or
    /// reordering entries recolours blocks built from existing seeds.
    /// </summary>
    private static readonly Rgba[] BuildingColours =
    [
        new(232, 214, 184), new(214, 126, 96), new(170, 190, 206), new(238, 236, 226), new(196, 160, 120),
        new(150, 170, 150), new(226, 190, 120), new(188, 104, 88), new(206, 206, 214), new(244, 222, 196),
    ];

    /// <summary>A building on a <paramref name="width"/> × <paramref name="depth"/> footprint centred on the origin, front towards +z.</summary>
    public static ModelData Building(float width, float depth, float height, Rgba colour, int seed) =>
        ModelBuilder.Single("building", AddBuilding(new MeshBuilder(), width, depth, height, colour, seed));

    /// <summary>Adds a building to <paramref name="mesh"/> at its current transform.</summary>
    public static MeshBuilder AddBuilding(MeshBuilder mesh, float width, float depth, float height, Rgba colour, int seed)
    {
        // One generator serves the whole building and is handed on to the facade, shop front and
        // roof helpers, so the order of those calls is part of what a seed means.
        var random = new AssetRandom(seed);
        // The minimum of 4 keeps the fixed insets used later positive; the shop window, for
        // example, is the face length less 1.6, so at least 2.4 wide.
        width = Math.Max(4, width);
        depth = Math.Max(4, depth);
        height = Math.Max(4, height);
        float groundFloor = 4.2f;
        float floorHeight = 3.2f;
        // The style steers AddFacades: 0 gives separate framed windows, 1 ribbon windows and 2 a
        // glass tower.
        int style = random.Next(3);
        // The chance is drawn only above 36 because && stops early, so a height on the other side
        // of that limit also shifts the later draws. The setback test below does the same at 24.
        if (height > 36 && random.Chance(0.6f))
            style = 2; // tall towers are mostly glass
        var trim = Rgba.Lerp(colour, Rgba.White, 0.45f);
        var shade = Rgba.Lerp(colour, Rgba.Black, 0.18f);

        // A tall building may step back near the top.
        float mainHeight = height;
        bool setback = height > 24 && random.Chance(0.5f);
        // The upper part takes about a fifth of the height, rounded to whole floors and never
        // under two. A height of 49 gives 9.8 / 3.2 = 3.06, so 3 floors or 9.6, leaving a main
        // volume of 39.4.
        if (setback)
            mainHeight = height - Math.Max(floorHeight * 2, MathF.Round(height * 0.2f / floorHeight) * floorHeight);

        // Boxes are placed by their centre, so half the height as y puts the base at the current
        // origin.
        mesh.AddBox(new Vector3(0, mainHeight * 0.5f, 0), new Vector3(width, mainHeight, depth), colour);
        AddFacades(mesh, width, depth, groundFloor, mainHeight, floorHeight, style, colour, trim, random);
        AddShopFronts(mesh, width, depth, groundFloor, shade, random);
        AddRoof(mesh, width, depth, mainHeight, trim, random);
        if (setback)
        {
            float w2 = width * 0.7f, d2 = depth * 0.7f;
            // Moves the origin to the top of the main volume, so heights inside the block are
            // measured from there. That is why the upper part passes height - mainHeight as its
            // top, and a first floor of only 0.4, since it has no shop storey.
            using (mesh.Push(new Vector3(0, mainHeight, 0)))
            {
                mesh.AddBox(new Vector3(0, (height - mainHeight) * 0.5f, 0), new Vector3(w2, height - mainHeight, d2), colour);
                AddFacades(mesh, w2, d2, 0.4f, height - mainHeight, floorHeight, style, colour, trim, random);
                AddRoof(mesh, w2, d2, height - mainHeight, trim, random);
            }
        }
        return mesh;
    }

    /// <summary>
    /// Covers the four sides of a box already standing on the current origin; firstFloor and top
    /// are heights above that origin. AddBuilding calls it once for the main volume and again, with
    /// smaller sizes, for a setback.
    /// </summary>
    private static void AddFacades(MeshBuilder mesh, float width, float depth, float firstFloor, float top, float floorHeight,
        int style, Rgba colour, Rgba trim, AssetRandom random)
    {
        // Counts the whole floors that fit while leaving 0.6 free under the roof: a top of 49 over
        // a first floor at 4.2 gives 44.2 / 3.2 = 13.8, so 13. A building too low for one floor
        // gets 0 and the floor loops do nothing.
        int floors = Math.Max(0, (int)((top - firstFloor - 0.6f) / floorHeight));
        // Drawn once per call, so the four faces share one glass tint.
        var glassTop = Rgba.Lerp(Palette.GlassTop, new Rgba(170, 200, 220), random.NextFloat() * 0.5f);
        var glassBottom = Palette.GlassBottom;
        // The four faces: centre offset, outward normal, the face's length.
        (Vector3 Normal, float Length, float Offset)[] faces =
        [
            (Vector3.UnitZ, width, depth * 0.5f), (-Vector3.UnitZ, width, depth * 0.5f),
            (Vector3.UnitX, depth, width * 0.5f), (-Vector3.UnitX, depth, width * 0.5f),
        ];
        foreach (var (normal, length, offset) in faces)
        {
            // Up crossed with the normal gives the horizontal direction within the face: +x for
            // the +z face, -z for the +x face. Positions can then be written as one distance from
            // the face's centre, whichever way it looks.
            var along = Vector3.Cross(new Vector3(0, 1, 0), normal);
            // Starts 0.02 outside the wall so panels do not coincide with the box. Further layers
            // add their own 0.01 to 0.02 along the normal, and that distance, not the order of the
            // calls, puts one in front of another.
            var surface = normal * (offset + 0.02f);
            if (style == 2)
            {
                // Glass tower: one sheet of glass per floor, mullions between bays, a light band at each slab.
                for (int f = 0; f < floors; f++)
                {
                    // The sheet is 2.56 tall and centred 1.76 above the floor line, covering y +
                    // 0.48 to y + 3.04. The 0.64 left between sheets is bare wall, which makes the
                    // band at each slab.
                    float y = firstFloor + f * floorHeight;
                    mesh.AddPanel(surface + new Vector3(0, 1, 0) * (y + floorHeight * 0.55f), normal, new Vector3(0, 1, 0),
                        new Vector2(length - 0.6f, floorHeight * 0.8f), glassTop, glassBottom);
                }
                // A 12 m face gives 12 / 2.5 = 4 bays. The loop starts at 1 and stops before the
                // last edge, so mullions stand only between bays, here at -3, 0 and 3.
                int bays = Math.Max(1, (int)(length / 2.5f));
                for (int b = 1; b < bays; b++)
                {
                    float u = -length * 0.5f + length * b / bays;
                    mesh.AddPanel(surface + normal * 0.01f + along * u + new Vector3(0, 1, 0) * ((firstFloor + top) * 0.5f), normal, new Vector3(0, 1, 0),
                        new Vector2(0.12f, top - firstFloor - 0.6f), trim);
                }
                // Leaves the whole face, so a glass tower gets no corner pilasters. The continue
                // in the ribbon branch below only moves to the next floor, and those faces do get
                // them.
                continue;
            }
            // Fits as many columns of about 2.8 as the face allows after a 0.6 margin at each end,
            // then stretches the spacing to fill it: 20 m gives 18.8 / 2.8 = 6 columns, 3.13
            // apart. The minimum of one matters for the narrow upper part of a small footprint.
            int columns = Math.Max(1, (int)((length - 1.2f) / 2.8f));
            float spacing = (length - 1.2f) / columns;
            for (int f = 0; f < floors; f++)
            {
                float y = firstFloor + f * floorHeight;
                if (style == 1)
                {
                    // Ribbon windows: one long strip per floor over a light sill band.
                    mesh.AddPanel(surface + new Vector3(0, 1, 0) * (y + 0.35f), normal, new Vector3(0, 1, 0), new Vector2(length, 0.5f), trim);
                    // Set 0.01 in front of the sill band and 0.7 short of the face at each end,
                    // which leaves room for the 0.4 wide pilasters.
                    mesh.AddPanel(surface + normal * 0.01f + new Vector3(0, 1, 0) * (y + 1.7f), normal, new Vector3(0, 1, 0),
                        new Vector2(length - 1.4f, 1.8f), glassTop, glassBottom);
                    continue;
                }
                for (int c = 0; c < columns; c++)
                {
                    float u = -length * 0.5f + 0.6f + spacing * (c + 0.5f);
                    var centre = surface + along * u + new Vector3(0, 1, 0) * (y + 1.55f);
                    // Each separate window uses one draw, so the number of floors and columns
                    // affects which shop fronts and roof units follow.
                    bool lit = random.Chance(0.08f);
                    mesh.AddPanel(centre, normal, new Vector3(0, 1, 0), new Vector2(1.3f, 1.7f), trim);
                    // The glass is 0.2 smaller than the trim panel behind it in both directions,
                    // so the trim shows as a 0.1 frame on every side.
                    mesh.AddPanel(centre + normal * 0.01f, normal, new Vector3(0, 1, 0), new Vector2(1.1f, 1.5f),
                        lit ? Palette.WindowLit : glassTop, lit ? Rgba.Lerp(Palette.WindowLit, colour, 0.3f) : glassBottom);
                }
            }
            // Corner pilasters frame each face.
            foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Centred 0.2 in from the end and 0.4 wide, so its outer edge meets the corner
                // exactly. It runs from the origin to top, past the ground floor as well.
                mesh.AddPanel(surface + normal * 0.015f + along * (end * (length * 0.5f - 0.2f)) + new Vector3(0, 1, 0) * (top * 0.5f), normal,
                    new Vector3(0, 1, 0), new Vector2(0.4f, top), Rgba.Lerp(colour, Rgba.Black, 0.08f));
            }
        }
    }

    /// <summary>
    /// Gives each of the four sides of the main volume a shaded backing, a window and a door,
    /// layered 0.01 apart outwards, and to some sides an awning. The colour draw happens only when
    /// the awning chance succeeds.
    /// </summary>
    private static void AddShopFronts(MeshBuilder mesh, float width, float depth, float groundFloor, Rgba shade, AssetRandom random)
    {
        var awningColours = new[] { new Rgba(200, 60, 50), new Rgba(40, 120, 180), new Rgba(60, 150, 90), new Rgba(230, 170, 40) };
        (Vector3 Normal, float Length, float Offset)[] faces =
        [
            (Vector3.UnitZ, width, depth * 0.5f), (-Vector3.UnitZ, width, depth * 0.5f),
            (Vector3.UnitX, depth, width * 0.5f), (-Vector3.UnitX, depth, width * 0.5f),
        ];
        foreach (var (normal, length, offset) in faces)
        {
            var along = Vector3.Cross(new Vector3(0, 1, 0), normal);
            var surface = normal * (offset + 0.02f);
            mesh.AddPanel(surface + new Vector3(0, 1, 0) * (groundFloor * 0.5f), normal, new Vector3(0, 1, 0), new Vector2(length, groundFloor), shade);
            // Centred at 1.7 and 2.6 tall, the window spans 0.4 to 3.0, below the awning's wall
            // edge at 3.5.
            mesh.AddPanel(surface + normal * 0.01f + new Vector3(0, 1, 0) * 1.7f, normal, new Vector3(0, 1, 0), new Vector2(length - 1.6f, 2.6f),
                Palette.GlassTop, Palette.GlassBottom);
            // A height of 2.6 centred at 1.3 stands the door on the pavement. It lies a quarter of
            // the face away from the centre, in front of the glazing.
            mesh.AddPanel(surface + normal * 0.02f + along * (length * 0.25f) + new Vector3(0, 1, 0) * 1.3f, normal, new Vector3(0, 1, 0),
                new Vector2(1.4f, 2.6f), Palette.Doorway);
            if (random.Chance(0.6f))
            {
                // A striped awning over the shop windows.
                var colour = awningColours[random.Next(awningColours.Length)];
                float reach = 1.2f;
                // a is the edge fixed to the wall and b the outer edge, 1.2 out and 0.5 lower, so
                // the awning slopes away from the building.
                var a = surface + new Vector3(0, 1, 0) * 3.5f;
                var b = surface + normal * reach + new Vector3(0, 1, 0) * 3.0f;
                // Stripes are roughly 1.2 wide and then adjusted to fill the face less 0.8 at each
                // end: 15 m gives 12 stripes of 13.4 / 12 = 1.12.
                int stripes = Math.Max(2, (int)(length / 1.2f));
                for (int s = 0; s < stripes; s++)
                {
                    float u0 = -length * 0.5f + 0.8f + (length - 1.6f) * s / stripes;
                    float u1 = -length * 0.5f + 0.8f + (length - 1.6f) * (s + 1) / stripes;
                    var stripe = s % 2 == 0 ? colour : Rgba.Lerp(colour, Rgba.White, 0.8f);
                    // The same four corners are added twice with opposite facing directions, so
                    // the thin awning has a top and an underside; the lower one is 30 per cent
                    // darker.
                    mesh.AddQuadFacing(a + along * u0, a + along * u1, b + along * u1, b + along * u0, normal + new Vector3(0, 1, 0), stripe);
                    mesh.AddQuadFacing(a + along * u0, a + along * u1, b + along * u1, b + along * u0, -normal - new Vector3(0, 1, 0),
                        Rgba.Lerp(stripe, Rgba.Black, 0.3f));
                }
            }
        }
    }

    /// <summary>
    /// Expects a box whose upper face lies at top above the current origin. On a building with a
    /// setback it runs for both volumes, so the lower roof becomes a terrace with its own parapet.
    /// </summary>
    private static void AddRoof(MeshBuilder mesh, float width, float depth, float top, Rgba trim, AssetRandom random)
    {
        // A parapet round the edge, a darker roof, and some plant on it.
        float wall = 0.35f, rise = 0.7f;
        // Raised 0.01 off the box's upper face, and 0.05 short of each edge, so the edge is hidden
        // inside the 0.35 thick parapet.
        mesh.AddPlane(new Vector3(0, top + 0.01f, 0), new Vector2(width - 0.1f, depth - 0.1f), Palette.RoofGrey);
        mesh.AddBox(new Vector3(0, top + rise * 0.5f, depth * 0.5f - wall * 0.5f), new Vector3(width, rise, wall), trim);
        mesh.AddBox(new Vector3(0, top + rise * 0.5f, -depth * 0.5f + wall * 0.5f), new Vector3(width, rise, wall), trim);
        // The side walls are shorter by two wall thicknesses, so they fit between the front and
        // back walls and do not overlap them at the corners.
        mesh.AddBox(new Vector3(width * 0.5f - wall * 0.5f, top + rise * 0.5f, 0), new Vector3(wall, rise, depth - 2 * wall), trim);
        mesh.AddBox(new Vector3(-width * 0.5f + wall * 0.5f, top + rise * 0.5f, 0), new Vector3(wall, rise, depth - 2 * wall), trim);
        // One to three units, each placed within 30 per cent of the roof's size from its centre.
        // Their positions are not checked against one another, so units can overlap.
        int units = 1 + random.Next(3);
        for (int i = 0; i < units; i++)
        {
            var at = new Vector3(random.Range(-0.3f, 0.3f) * width, top, random.Range(-0.3f, 0.3f) * depth);
            if (random.Chance(0.3f))
            {
                // The pieces stack without gaps: legs from 0 to 0.6, the drum from 0.6 to 2.6, and
                // the shallow lid from 2.6 to 3.0.
                mesh.AddCylinder(at + new Vector3(0, 1.6f, 0), 1.0f, 2.0f, 8, new Rgba(150, 110, 80));
                mesh.AddFrustum(at + new Vector3(0, 2.8f, 0), 1.05f, 0.1f, 0.4f, 8, new Rgba(110, 80, 60));
                foreach (var leg in new[] { new Vector3(0.6f, 0, 0.6f), new Vector3(-0.6f, 0, 0.6f), new Vector3(0.6f, 0, -0.6f), new Vector3(-0.6f, 0, -0.6f) })
                    mesh.AddBox(at + leg + new Vector3(0, 0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f), Palette.Metal);
            }
            else
            {
                var size = new Vector3(random.Range(1.5f, 3.5f), random.Range(0.8f, 1.8f), random.Range(1.5f, 3f));
                mesh.AddBox(at + new Vector3(0, size.Y * 0.5f, 0), size, new Rgba(200, 202, 204));
                mesh.AddPlane(at + new Vector3(0, size.Y + 0.01f, 0), new Vector2(size.X * 0.6f, size.Z * 0.6f), Palette.Metal);
            }
        }
    }

    /// <summary>
    /// A city block: a raised pavement with kerbs, buildings of varied height and colour on a grid of lots,
    /// and trees and lamp posts along the pavement edge. Centred on the origin; the roads go round it.
    /// </summary>
    public static ModelData CityBlock(float width, float depth, int seed)
    {
        // Each building and tree receives its own seed drawn from this generator, so the draws it
        // makes inside do not disturb the rest of the block.
        var random = new AssetRandom(seed);
        var mesh = new MeshBuilder();
        // The lower limit leaves 11 inside the two 4.5 margins, enough for one lot; the upper
        // limit bounds how much geometry one block can hold.
        width = Math.Clamp(width, 20, 400);
        depth = Math.Clamp(depth, 20, 400);
        AddPavementSlab(mesh, Vector3.Zero, width, depth);
        float margin = 4.5f;
        float innerW = width - 2 * margin, innerD = depth - 2 * margin;
        // Lots are at least 22 wide when more than one fits, and share the inner width evenly: a
        // width of 100 leaves 91, which gives 4 lots of 22.75.
        int columns = Math.Max(1, (int)(innerW / 22));
        int rows = Math.Max(1, (int)(innerD / 22));
        float lotW = innerW / columns, lotD = innerD / rows;
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                // At most 92 per cent of the lot is built on, and the building is centred in it,
                // so neighbours keep a gap.
                float w = lotW * random.Range(0.72f, 0.92f);
                float d = lotD * random.Range(0.72f, 0.92f);
                // Whole floors of 3.2 over a ground floor of 4.2, the same figures AddBuilding
                // uses, so heights run from 13.8 to 49. The extra 25 below brings even the lowest
                // to 38.8, past the limits for the glass tower and setback chances.
                float h = MathF.Round(random.Range(3, 14)) * 3.2f + 4.2f;
                if (random.Chance(0.15f))
                    h += 25;
                var colour = BuildingColours[random.Next(BuildingColours.Length)];
                var at = new Vector3(-innerW * 0.5f + lotW * (c + 0.5f), KerbHeight, -innerD * 0.5f + lotD * (r + 0.5f));
                using (mesh.Push(at))
                    AddBuilding(mesh, w, d, h, colour, random.Next(100000));
            }
        }
        // Street furniture along the kerb, in from each corner.
        for (float u = -width * 0.5f + 6; u <= width * 0.5f - 6; u += 12)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Trees line the two edges that face along z, 1.6 in from the edge. With a width
                // of 100 they stand every 12 from -44 to 40, so the row need not end evenly at the
                // far corner.
                var treeAt = new Vector3(u, KerbHeight, side * (depth * 0.5f - 1.6f));
                using (mesh.Push(treeAt))
                    AddTree(mesh, random.Next(100000));
            }
        }
        for (float v = -depth * 0.5f + 10; v <= depth * 0.5f - 10; v += 20)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Lamp posts take the other two edges. AddLampPost reaches towards +z, so a
                // quarter turn one way or the other points the arm outwards over the road.
                var at = new Vector3(side * (width * 0.5f - 0.6f), KerbHeight, v);
                using (mesh.Push(at, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), side > 0 ? MathF.PI / 2 : -MathF.PI / 2)))
                    AddLampPost(mesh);
            }
        }
        return new ModelBuilder("cityblock").AddPart("body", mesh).Build();
    }

    /// <summary>A raised pavement with kerb stones and paving joints.</summary>
    public static ModelData Pavement(float width, float length) =>
        ModelBuilder.Single("pavement", AddPavementSlab(new MeshBuilder(), Vector3.Zero, width, length));

    /// <summary>
    /// Lays the slab with its base at centre.Y, then the kerb rim and joints as thin planes 0.004
    /// above its top. CityBlock and Pavement both use it.
    /// </summary>
    private static MeshBuilder AddPavementSlab(MeshBuilder mesh, Vector3 centre, float width, float depth)
    {
        mesh.AddBox(centre + new Vector3(0, KerbHeight * 0.5f, 0), new Vector3(width, KerbHeight, depth), Palette.Pavement);
        // Kerb stones: a lighter rim round the slab.
        float y = centre.Y + KerbHeight + 0.004f;
        // Two strips run the full width and the other two are shortened by a kerb width at each
        // end, so the rim's corners are covered once.
        mesh.AddPlane(new Vector3(centre.X, y, centre.Z + depth * 0.5f - KerbWidth * 0.5f), new Vector2(width, KerbWidth), Palette.Kerb);
        mesh.AddPlane(new Vector3(centre.X, y, centre.Z - depth * 0.5f + KerbWidth * 0.5f), new Vector2(width, KerbWidth), Palette.Kerb);
        mesh.AddPlane(new Vector3(centre.X + width * 0.5f - KerbWidth * 0.5f, y, centre.Z), new Vector2(KerbWidth, depth - 2 * KerbWidth), Palette.Kerb);
        mesh.AddPlane(new Vector3(centre.X - width * 0.5f + KerbWidth * 0.5f, y, centre.Z), new Vector2(KerbWidth, depth - 2 * KerbWidth), Palette.Kerb);
        // Paving joints every 2.5 m, only near the edge where they are seen.
        float band = MathF.Min(4, MathF.Min(width, depth) * 0.5f);
        // Each joint lies within the band but stops a kerb width short at both ends: a band of 4
        // gives a joint from 0.3 to 3.7 in from the edge, clear of the rim. Half the smaller side
        // caps the band, so opposite bands do not cross on a narrow slab.
        for (float u = -width * 0.5f + 2.5f; u < width * 0.5f - 0.5f; u += 2.5f)
        {
            mesh.AddPlane(new Vector3(centre.X + u, y, centre.Z + depth * 0.5f - band * 0.5f), new Vector2(0.05f, band - 2 * KerbWidth), Palette.PavementJoint);
            mesh.AddPlane(new Vector3(centre.X + u, y, centre.Z - depth * 0.5f + band * 0.5f), new Vector2(0.05f, band - 2 * KerbWidth), Palette.PavementJoint);
        }
        for (float v = -depth * 0.5f + 2.5f; v < depth * 0.5f - 0.5f; v += 2.5f)
        {
            mesh.AddPlane(new Vector3(centre.X + width * 0.5f - band * 0.5f, y, centre.Z + v), new Vector2(band - 2 * KerbWidth, 0.05f), Palette.PavementJoint);
            mesh.AddPlane(new Vector3(centre.X - width * 0.5f + band * 0.5f, y, centre.Z + v), new Vector2(band - 2 * KerbWidth, 0.05f), Palette.PavementJoint);
        }
        return mesh;
    }

    /// <summary>
    /// A straight road along z, <paramref name="length"/> long, with <paramref name="lanes"/> lanes (half each way),
    /// a dashed centre line (solid double yellow for four lanes or more), edge lines, kerbs and a pavement of
    /// <paramref name="pavementWidth"/> on each side (0 for none).
    /// </summary>
    public static ModelData Road(float length, int lanes, float pavementWidth)
    {
        var mesh = new MeshBuilder();
        lanes = Math.Clamp(lanes, 1, 8);
        // The extra metre leaves half a metre of asphalt outside the outer lanes, where the edge
        // lines go: two lanes give a half width of 4 and lines at 3.65.
        float roadWidth = lanes * LaneWidth + 1.0f;
        float half = roadWidth * 0.5f;
        mesh.AddPlane(new Vector3(0, RoadSurface, 0), new Vector2(roadWidth, length), Palette.Asphalt, 0.25f);
        float mark = RoadSurface + 0.008f;
        // Edge lines.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            mesh.AddPlane(new Vector3(side * (half - 0.35f), mark, 0), new Vector2(0.15f, length), Palette.LaneWhite);
        // Lane dividers: dashed white; the middle of a two-way road is dashed (two lanes) or double yellow.
        for (int i = 1; i < lanes; i++)
        {
            float x = -lanes * LaneWidth * 0.5f + i * LaneWidth;
            // Only an even number of lanes has a divider in the middle. With three lanes, i * 2 is
            // 2 or 4, so both dividers stay white.
            bool centre = lanes > 1 && i * 2 == lanes;
            if (centre && lanes >= 4)
            {
                // Each line is 0.12 wide and centred 0.12 from the middle, which leaves a gap of
                // 0.12 between the pair.
                mesh.AddPlane(new Vector3(x - 0.12f, mark, 0), new Vector2(0.12f, length), Palette.LaneYellow);
                mesh.AddPlane(new Vector3(x + 0.12f, mark, 0), new Vector2(0.12f, length), Palette.LaneYellow);
                continue;
            }
            var colour = centre ? Palette.LaneYellow : Palette.LaneWhite;
            for (float z = -length * 0.5f + 1.5f; z < length * 0.5f; z += 6)
            {
                // Dashes of 3 start every 6, beginning 1.5 in from the end, so lengths that are
                // multiples of 6 keep the rhythm from piece to piece. On other lengths the last
                // dash is cut at the road's end, and dropped if 0.2 or less remains.
                float dash = MathF.Min(3, length * 0.5f - z);
                if (dash > 0.2f)
                    mesh.AddPlane(new Vector3(x, mark, z + dash * 0.5f), new Vector2(0.15f, dash), colour);
            }
        }
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The kerb is centred half its width outside the asphalt, so its road face meets the
            // edge. It is added even when there is no pavement.
            AddKerb(mesh, side * (half + KerbWidth * 0.5f), length, side);
            if (pavementWidth > 0)
            {
                float x = side * (half + KerbWidth + pavementWidth * 0.5f);
                mesh.AddBox(new Vector3(x, KerbHeight * 0.5f, 0), new Vector3(pavementWidth, KerbHeight, length), Palette.Pavement);
                for (float z = -length * 0.5f + 2.5f; z < length * 0.5f - 0.1f; z += 2.5f)
                    mesh.AddPlane(new Vector3(x, KerbHeight + 0.004f, z), new Vector2(pavementWidth, 0.05f), Palette.PavementJoint);
            }
        }
        return ModelBuilder.Single("road", mesh);
    }

    /// <summary>A zebra crossing's stripes across a road of <paramref name="lanes"/> lanes, to lay on a road piece.</summary>
    public static ModelData Crossing(int lanes)
    {
        var mesh = new MeshBuilder();
        lanes = Math.Clamp(lanes, 1, 8);
        float width = lanes * LaneWidth;
        // Stripes 0.5 wide repeat every metre across the lanes only, without the road's extra
        // margin: two lanes give 7 stripes, from -3.2 to 3.3. They lie 0.002 above lane markings
        // and so cover them.
        for (float x = -width * 0.5f + 0.3f; x < width * 0.5f - 0.3f; x += 1.0f)
            mesh.AddPlane(new Vector3(x + 0.25f, RoadSurface + 0.01f, 0), new Vector2(0.5f, 3f), Palette.LaneWhite);
        return ModelBuilder.Single("crossing", mesh);
    }

    /// <summary>A square crossroads for roads of <paramref name="lanes"/> lanes: asphalt, stop lines and kerbed corners.</summary>
    public static ModelData Junction(int lanes, float pavementWidth)
    {
        var mesh = new MeshBuilder();
        lanes = Math.Clamp(lanes, 1, 8);
        float roadWidth = lanes * LaneWidth + 1.0f;
        mesh.AddPlane(new Vector3(0, RoadSurface, 0), new Vector2(roadWidth, roadWidth), Palette.Asphalt, 0.25f);
        float mark = RoadSurface + 0.008f;
        float half = roadWidth * 0.5f;
        // Stop lines on the incoming half of each arm (traffic keeps right).
        for (int arm = 0; arm < 4; arm++)
        {
            // The stop line is written once, for the -z edge, and turned by quarter turns to serve
            // all four arms.
            var rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), arm * MathF.PI / 2);
            using (mesh.Push(Vector3.Zero, rotation))
                mesh.AddPlane(new Vector3(lanes * LaneWidth * 0.25f, mark, -half + 0.4f), new Vector2(lanes * LaneWidth * 0.5f, 0.4f), Palette.LaneWhite);
        }
        // Asphalt on the arms' mouths up to the edge of the piece, and the corner pavements.
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (float sz in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Centre of a corner square whose inner corner touches the asphalt's corner. With
                // two lanes and a pavement of 3 it spans 4 to 7.3, so the whole piece is 14.6
                // wide, the same as a Road with those arguments. Without a pavement the square
                // shrinks to the kerb's 0.3.
                float c = half + (KerbWidth + pavementWidth) * 0.5f;
                if (pavementWidth > 0 || KerbWidth > 0)
                {
                    mesh.AddBox(new Vector3(sx * c, KerbHeight * 0.5f, sz * c), new Vector3(KerbWidth + pavementWidth, KerbHeight, KerbWidth + pavementWidth),
                        Palette.Pavement);
                    mesh.AddPlane(new Vector3(sx * (half + KerbWidth * 0.5f), KerbHeight + 0.004f, sz * c),
                        new Vector2(KerbWidth, KerbWidth + pavementWidth), Palette.Kerb);
                    mesh.AddPlane(new Vector3(sx * c, KerbHeight + 0.004f, sz * (half + KerbWidth * 0.5f)),
                        new Vector2(KerbWidth + pavementWidth, KerbWidth), Palette.Kerb);
                }
            }
            // Fills the gap between two corners so the road surface reaches the edge of the piece.
            // The second plane uses sx as the sign for z, so two passes cover all four mouths.
            mesh.AddPlane(new Vector3(sx * (half + (KerbWidth + pavementWidth) * 0.5f), RoadSurface, 0),
                new Vector2(KerbWidth + pavementWidth, roadWidth), Palette.Asphalt, 0.25f);
            mesh.AddPlane(new Vector3(0, RoadSurface, sx * (half + (KerbWidth + pavementWidth) * 0.5f)),
                new Vector2(roadWidth, KerbWidth + pavementWidth), Palette.Asphalt, 0.25f);
        }
        return ModelBuilder.Single("junction", mesh);
    }

    /// <summary>
    /// Adds one kerb along the whole road, centred at x; side is 1 or -1 and tells which side of
    /// the road it stands on.
    /// </summary>
    private static void AddKerb(MeshBuilder mesh, float x, float length, float side)
    {
        // The outline has its cut corner at negative x, which faces the road when side is 1. For
        // -1 the scale mirrors it, and the mirror must come before the translation or the kerb's
        // position would be flipped too.
        ReadOnlySpan<Vector2> section =
        [
            new(-KerbWidth * 0.5f, 0), new(KerbWidth * 0.5f, 0), new(KerbWidth * 0.5f, KerbHeight),
            new(-KerbWidth * 0.5f + 0.04f, KerbHeight), new(-KerbWidth * 0.5f, KerbHeight - 0.04f),
        ];
        // The rounded lip faces the road.
        using (mesh.Push(Matrix4x4.CreateScale(side, 1, 1) * Matrix4x4.CreateTranslation(x, 0, 0)))
            mesh.AddPrismAlongZ(section, -length * 0.5f, length * 0.5f, Palette.Kerb);
        // Every other stone a shade darker.
        for (float z = -length * 0.5f; z < length * 0.5f - 0.01f; z += 2f)
        {
            // A dark plate of 1 every 2, cut at the road's end. The 0.02 shift away from the road
            // centres it on the flat top, which is narrower than the kerb by the 0.04 lip.
            float l = MathF.Min(1f, length * 0.5f - z);
            mesh.AddPlane(new Vector3(x + side * 0.02f, KerbHeight + 0.003f, z + l * 0.5f), new Vector2(KerbWidth - 0.06f, l), Palette.KerbDark);
        }
    }

    /// <summary>A large ground plane of grass with low-poly patches of slightly different greens.</summary>
    public static ModelData Ground(float size, int seed)
    {
        var random = new AssetRandom(seed);
        var mesh = new MeshBuilder();
        size = Math.Clamp(size, 10, 4000);
        // Tiles are about 20 across up to a size of 2000; beyond that the cap of 100 per side
        // holds the count at 10,000 planes and the tiles grow, to 40 at size 4000.
        int tiles = Math.Clamp((int)(size / 20), 1, 100);
        float tile = size / tiles;
        for (int i = 0; i < tiles; i++)
        {
            for (int j = 0; j < tiles; j++)
            {
                var colour = Rgba.Lerp(Palette.Grass, Palette.GrassDark, random.NextFloat() * 0.7f);
                mesh.AddPlane(new Vector3(-size * 0.5f + tile * (i + 0.5f), 0, -size * 0.5f + tile * (j + 0.5f)), new Vector2(tile, tile), colour, 0.1f);
            }
        }
        return ModelBuilder.Single("ground", mesh);
    }

    /// <summary>A tree: a tapered trunk under a crown of faceted balls (round kind) or stacked cones (fir kind).</summary>
    public static ModelData Tree(int seed) => ModelBuilder.Single("tree", AddTree(new MeshBuilder(), seed));

    /// <summary>
    /// The seed alone decides size, kind and shape. The first draw scales the whole tree, and the
    /// second makes one in four a fir.
    /// </summary>
    public static MeshBuilder AddTree(MeshBuilder mesh, int seed)
    {
        var random = new AssetRandom(seed);
        float scale = random.Range(0.85f, 1.2f);
        if (random.Chance(0.25f))
        {
            float trunk = 1.2f * scale;
            mesh.AddFrustum(new Vector3(0, trunk * 0.5f, 0), 0.2f * scale, 0.14f * scale, trunk, 6, Palette.Trunk);
            float y = trunk;
            // Cones shrink upwards, and each starts 55 per cent of the way up the one below, so
            // they overlap. At scale 1 the bases lie at 1.2, 2.52 and 3.62 and the tip at 5.22.
            // The colour lightens with i.
            for (int i = 0; i < 3; i++)
            {
                float r = (2.0f - i * 0.5f) * scale;
                float h = (2.4f - i * 0.4f) * scale;
                var colour = Rgba.Lerp(Palette.LeafDark, Palette.Leaf, i * 0.3f + random.NextFloat() * 0.2f);
                mesh.AddFrustum(new Vector3(0, y + h * 0.5f, 0), r, 0, h, 7, colour, true, null, random.Range(0, 1f));
                y += h * 0.55f;
            }
            return mesh;
        }
        float height = 2.4f * scale;
        mesh.AddFrustum(new Vector3(0, height * 0.5f, 0), 0.18f * scale, 0.12f * scale, height, 6, Palette.Trunk);
        // The centre is 1.1 above the trunk's top but the ball's radius is 1.6, so the trunk ends
        // inside the crown.
        var crown = new Vector3(0, height + 1.1f * scale, 0);
        mesh.AddIcosphere(crown, 1.6f * scale, 1, Rgba.Lerp(Palette.Leaf, Palette.LeafDark, random.NextFloat() * 0.5f));
        int puffs = 2 + random.Next(3);
        for (int i = 0; i < puffs; i++)
        {
            float angle = random.Range(0, MathF.Tau);
            // At scale 1 a puff's centre is at most about 1.3 from the crown's centre, inside the
            // main ball of 1.6, so no puff floats free.
            var offset = new Vector3(MathF.Cos(angle) * 1.1f, random.Range(-0.3f, 0.7f), MathF.Sin(angle) * 1.1f) * scale;
            mesh.AddIcosphere(crown + offset, random.Range(0.8f, 1.1f) * scale, 1, Rgba.Lerp(Palette.LeafLight, Palette.Leaf, random.NextFloat()));
        }
        return mesh;
    }

    /// <summary>A street lamp whose arm reaches towards +z; the lamp head's glowing underside is at the "light" marker.</summary>
    public static ModelData LampPost()
    {
        var mesh = AddLampPost(new MeshBuilder());
        // The marker sits 0.04 below the glowing panel that AddLampPost places at 6.79. The
        // position is written separately in both places, so moving the head means changing both.
        return new ModelBuilder("lamppost").AddPart("body", mesh).AddMarker("light", new Vector3(0, 6.75f, 1.5f)).Build();
    }

    /// <summary>
    /// A traffic light on its pole, the lamps facing +z: the parts "body" (pole, housing and dark lenses) and
    /// "lamp_red", "lamp_amber", "lamp_green", the lit lenses, for a script to show one at a time.
    /// </summary>
    public static ModelData TrafficLight()
    {
        // Collects the parts that stay visible; the loop below goes on adding a dark lens and a
        // hood to it for each lamp.
        var body = new MeshBuilder();
        body.AddFrustum(new Vector3(0, 0.15f, 0), 0.16f, 0.11f, 0.3f, 8, Palette.Metal);
        body.AddCylinder(new Vector3(0, 1.8f, 0), 0.07f, 3.3f, 8, Palette.Metal);
        var housing = new Rgba(0x22, 0x26, 0x2B);
        body.AddBox(new Vector3(0, 3.0f, 0.02f), new Vector3(0.56f, 1.26f, 0.03f), new Rgba(0x14, 0x16, 0x18));
        body.AddBevelledBox(new Vector3(0, 3.0f, 0.15f), new Vector3(0.36f, 1.04f, 0.24f), 0.04f, housing);
        var model = new ModelBuilder("trafficlight");
        ReadOnlySpan<(string Name, float Height, Rgba Dark, Rgba Lit)> lamps =
        [
            ("lamp_red", 3.33f, new Rgba(0x4A, 0x14, 0x12), new Rgba(0xFF, 0x30, 0x22)),
            ("lamp_amber", 3.0f, new Rgba(0x4A, 0x34, 0x10), new Rgba(0xFF, 0xB8, 0x1E)),
            ("lamp_green", 2.67f, new Rgba(0x10, 0x3A, 0x22), new Rgba(0x3C, 0xFF, 0x7A)),
        ];
        // Holds the lit lenses back until the body is complete, so that "body" is added to the
        // model first and the lamps follow in list order.
        var parts = new List<(string, MeshBuilder)>();
        foreach (var (name, height, dark, lit) in lamps)
        {
            body.AddCylinderBetween(new Vector3(0, height, 0.27f), new Vector3(0, height, 0.28f), 0.12f, 12, dark);
            body.AddBox(new Vector3(0, height + 0.14f, 0.34f), new Vector3(0.3f, 0.03f, 0.14f), housing);
            var lens = new MeshBuilder();
            // Begins where the dark lens ends, at z = 0.28, and is slightly wider, 0.125 against
            // 0.12, so a lit lens hides the dark one behind it when shown.
            lens.AddCylinderBetween(new Vector3(0, height, 0.28f), new Vector3(0, height, 0.3f), 0.125f, 12, lit);
            parts.Add((name, lens));
        }
        model.AddPart("body", body);
        foreach (var (name, lens) in parts)
            model.AddPart(name, lens);
        return model.Build();
    }

    /// <summary>
    /// Builds the post in overlapping pieces, base, pole, two arm sections and head, so that no gap
    /// shows at the joints. Dimensions are fixed, and the caller's transform sets place and
    /// direction.
    /// </summary>
    public static MeshBuilder AddLampPost(MeshBuilder mesh)
    {
        mesh.AddFrustum(new Vector3(0, 0.3f, 0), 0.2f, 0.15f, 0.6f, 8, Palette.Metal);
        mesh.AddCylinder(new Vector3(0, 3.6f, 0), 0.08f, 6.2f, 8, Palette.Metal);
        mesh.AddCylinderBetween(new Vector3(0, 6.6f, 0), new Vector3(0, 7.0f, 0.5f), 0.06f, 6, Palette.Metal);
        mesh.AddCylinderBetween(new Vector3(0, 7.0f, 0.5f), new Vector3(0, 6.95f, 1.4f), 0.06f, 6, Palette.Metal);
        mesh.AddBevelledBox(new Vector3(0, 6.88f, 1.5f), new Vector3(0.34f, 0.16f, 0.7f), 0.04f, Palette.Trim);
        // The panel faces straight down, so its up direction has to be z, since y would be
        // parallel to the normal. It sits 0.01 below the underside of the head.
        mesh.AddPanel(new Vector3(0, 6.79f, 1.5f), -new Vector3(0, 1, 0), Vector3.UnitZ, new Vector2(0.26f, 0.6f), Palette.LampGlow);
        return mesh;
    }
}
