/*
 * Builds a traffic car and a helicopter from boxes, panels, cylinders and extruded outlines, with
 * their sizes written into the code. TrafficCar first settles a few measures from the kind (width,
 * length, belt, roof, cabin ends) and places the rest relative to them, so changing one moves
 * lamps, glass and wheels along with it. WheelArches.Append cuts the wheel openings into its side
 * outline, and CarWheel supplies the wheel mesh. Wheels and rotors are modelled about their own
 * origin, and ModelBuilder then sets each at its pivot.
 */
namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets.Meshes;

/// <summary>The kinds of traffic car.</summary>
public enum CarKind
{
    Sedan,
    Hatchback,
    Van,
    Taxi,
}

/// <summary>
/// Traffic cars and the helicopter. A car has the parts "body", "wheel_fl", "wheel_fr", "wheel_rl",
/// "wheel_rr" and "brake_lights", like a bus, and faces +z. The helicopter's nose points +x, the way its
/// flight script moves it forward; its parts are "body", "rotor" (spins about y) and "tail_rotor" (spins about z).
/// </summary>
public static class VehicleRecipes
{
    public static ModelData TrafficCar(Rgba colour, CarKind kind = CarKind.Sedan)
    {
        // The taxi's paint replaces the caller's colour before any mesh uses it. Its shape is the
        // sedan's, the default of every switch below.
        if (kind == CarKind.Taxi)
            colour = new Rgba(250, 200, 30);
        var body = new MeshBuilder();
        var brake = new MeshBuilder();
        float width = kind == CarKind.Van ? 1.95f : 1.8f;
        float length = kind switch { CarKind.Hatchback => 3.9f, CarKind.Van => 4.9f, _ => 4.5f };
        float hw = width * 0.5f, hl = length * 0.5f;
        const float wheelRadius = 0.33f, bottom = 0.28f, archRadius = 0.39f;
        float belt = kind == CarKind.Van ? 1.05f : 0.92f;
        // Rear axle first: the outline runs along the bottom towards +z, so arches added in
        // another order would make it cross itself. The wheel parts rely on the order too. A sedan
        // (hl = 2.25) gets -1.4 and 1.35.
        float[] axles = [-hl + 0.85f, hl - 0.9f];

        // Lower body: the side outline with arches, a sloping bonnet front and a rounded tail.
        var outline = new List<Vector2> { new(-hl, belt - 0.05f), new(-hl, bottom + 0.1f), new(-hl + 0.1f, bottom) };
        // One colour per outline point, for the edge from that point to the next, so both lists
        // must grow together: 3 here, 11 for each arch and 5 after them make 30. The last colours
        // the closing edge.
        var edges = new List<Rgba> { colour, colour, colour };
        foreach (float axle in axles)
            WheelArches.Append(outline, edges, axle, archRadius, wheelRadius, bottom, colour, Palette.WheelWell);
        outline.AddRange([new(hl - 0.12f, bottom), new(hl, bottom + 0.14f), new(hl, belt - 0.18f), new(hl - 0.3f, belt), new(-hl + 0.1f, belt)]);
        edges.AddRange([colour, colour, colour, colour, colour]);
        body.AddExtrudedProfile(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline), -hw, hw, colour, edges);
        foreach (float axle in axles)
        {
            // The arch notches run through the car's full width, so this dark box blocks the view
            // through them. It stops 0.3 short of each side, clear of the wheel, whose inner face
            // is 0.24 in.
            body.AddBoxBetween(new Vector3(-hw + 0.3f, bottom - 0.02f, axle - archRadius), new Vector3(hw - 0.3f, wheelRadius + archRadius - 0.01f,
                axle + archRadius), Palette.WheelWell);
        }

        // Cabin: glass house over the belt, narrower than the body.
        float roof = kind == CarKind.Van ? 2.0f : 1.46f;
        float cabinFront = kind switch { CarKind.Van => hl - 0.75f, _ => hl - 1.35f };
        float cabinRear = kind switch { CarKind.Hatchback => -hl + 0.15f, CarKind.Van => -hl + 0.05f, _ => -hl + 0.75f };
        float screenRake = kind == CarKind.Van ? 0.45f : 0.62f;
        float rearRake = kind switch { CarKind.Hatchback => 0.25f, CarKind.Van => 0.05f, _ => 0.5f };
        float cabinW = hw - 0.08f;
        // Points are (z, y), forwards along the belt and back along the roof. A sedan's cabin
        // spans -1.5 to 0.9 at the belt and, after the rakes, -1.0 to 0.28 at the roof.
        ReadOnlySpan<Vector2> cabin = [new(cabinRear, belt), new(cabinFront, belt), new(cabinFront - screenRake, roof), new(cabinRear + rearRake, roof)];
        body.AddExtrudedProfile(cabin, -cabinW, cabinW, colour);
        // Glass on the cabin: side windows follow the slopes, and the front and rear screens.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * (cabinW + 0.01f);
            float b = belt + 0.06f, t = roof - 0.07f;
            // The windscreen's z at height y, less a 0.08 frame; RearAt does the same for the
            // back. A sedan's screen goes back 0.62 over a rise of 0.54, so the side window's
            // front edge runs from z = 0.75 at y = 0.98 to 0.28 at y = 1.39.
            float FrontAt(float y) => cabinFront - screenRake * (y - belt) / (roof - belt) - 0.08f;
            float RearAt(float y) => cabinRear + rearRake * (y - belt) / (roof - belt) + 0.08f;
            float pillar = (cabinFront + cabinRear) * 0.5f - 0.1f;
            body.AddQuadFacing(new Vector3(x, b, pillar + 0.06f), new Vector3(x, b, FrontAt(b)), new Vector3(x, t, FrontAt(t)),
                new Vector3(x, t, pillar + 0.06f), new Vector3(side, 0, 0), Palette.GlassBottom, Palette.GlassBottom, Palette.GlassTop, Palette.GlassTop);
            body.AddQuadFacing(new Vector3(x, b, RearAt(b)), new Vector3(x, b, pillar - 0.06f), new Vector3(x, t, pillar - 0.06f),
                new Vector3(x, t, RearAt(t)), new Vector3(side, 0, 0), Palette.GlassBottom, Palette.GlassBottom, Palette.GlassTop, Palette.GlassTop);
            // Door seams and handles on the lower body.
            body.AddPanel(new Vector3(side * (hw + 0.008f), (bottom + belt) * 0.5f + 0.05f, pillar), new Vector3(side, 0, 0), new Vector3(0, 1, 0),
                new Vector2(0.025f, belt - bottom - 0.25f), Rgba.Lerp(colour, Rgba.Black, 0.45f));
            foreach (float z in (ReadOnlySpan<float>)[pillar + 0.45f, pillar - 0.6f])
                body.AddPanel(new Vector3(side * (hw + 0.01f), belt - 0.12f, z), new Vector3(side, 0, 0), new Vector3(0, 1, 0), new Vector2(0.2f, 0.04f), Palette.Chrome);
            // Wing mirror.
            body.AddBox(new Vector3(side * (hw + 0.06f), belt + 0.08f, cabinFront - 0.15f), new Vector3(0.12f, 0.1f, 0.16f), colour);
        }
        // The screen rises by roof - belt while going back by screenRake, so swapping those two
        // amounts gives a normal at right angles to the slope. The panel is centred halfway up and
        // lifted 0.01 off the cabin, as surfaces in one plane would flicker. The rear screen
        // mirrors this in z.
        var frontNormal = Vector3.Normalize(new Vector3(0, screenRake, roof - belt));
        var frontUp = Vector3.Normalize(new Vector3(0, roof - belt, -screenRake));
        float frontSlope = MathF.Sqrt(screenRake * screenRake + (roof - belt) * (roof - belt));
        body.AddPanel(new Vector3(0, (belt + roof) * 0.5f, cabinFront - screenRake * 0.5f) + frontNormal * 0.01f, frontNormal, frontUp,
            new Vector2(cabinW * 2 - 0.16f, frontSlope - 0.12f), Palette.GlassTop, Palette.GlassBottom);
        var rearNormal = Vector3.Normalize(new Vector3(0, rearRake, -(roof - belt)));
        var rearUp = Vector3.Normalize(new Vector3(0, roof - belt, rearRake));
        float rearSlope = MathF.Sqrt(rearRake * rearRake + (roof - belt) * (roof - belt));
        body.AddPanel(new Vector3(0, (belt + roof) * 0.5f, cabinRear + rearRake * 0.5f) + rearNormal * 0.01f, rearNormal, rearUp,
            new Vector2(cabinW * 2 - 0.2f, rearSlope - 0.14f), Palette.GlassTop, Palette.GlassBottom);

        // Lamps, grille and bumpers.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            body.AddPanel(new Vector3(side * (hw - 0.28f), belt - 0.3f, hl + 0.01f), Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.34f, 0.14f), Palette.Headlight);
            body.AddPanel(new Vector3(side * (hw - 0.22f), belt - 0.22f, -hl - 0.01f), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.3f, 0.14f), Palette.TailLight);
            // Kept in a separate mesh so the brake_lights part can be drawn apart from the body.
            // It lies 0.01 outside the tail light, and so in front of it.
            brake.AddPanel(new Vector3(side * (hw - 0.22f), belt - 0.22f, -hl - 0.02f), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.28f, 0.12f), Palette.BrakeLight);
        }
        body.AddPanel(new Vector3(0, belt - 0.32f, hl + 0.01f), Vector3.UnitZ, new Vector3(0, 1, 0), new Vector2(0.7f, 0.16f), Palette.Trim);
        foreach (float z in (ReadOnlySpan<float>)[hl, -hl])
        {
            // Points outwards: +1 at the front, -1 at the rear. The bumper's face is 0.03 + 0.07 =
            // 0.1 beyond the body, so the plate at 0.105 just clears it.
            float sign = MathF.Sign(z);
            body.AddBevelledBox(new Vector3(0, bottom + 0.12f, z + sign * 0.03f), new Vector3(width + 0.04f, 0.2f, 0.14f), 0.04f, Palette.Bumper);
            body.AddPanel(new Vector3(0, bottom + 0.12f, z + sign * 0.105f), new Vector3(0, 0, sign), new Vector3(0, 1, 0), new Vector2(0.45f, 0.1f), Palette.Plate);
        }
        if (kind == CarKind.Taxi)
        {
            body.AddBevelledBox(new Vector3(0, roof + 0.1f, (cabinFront + cabinRear) * 0.5f), new Vector3(0.6f, 0.18f, 0.25f), 0.04f, Rgba.White);
            body.AddPanel(new Vector3(0, roof + 0.1f, (cabinFront + cabinRear) * 0.5f + 0.126f), Vector3.UnitZ, new Vector3(0, 1, 0),
                new Vector2(0.45f, 0.08f), Palette.Trim);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                for (int i = 0; i < 6; i++)
                {
                    // At 0.012 out the chequers cover the door seam, which is at 0.008 and runs
                    // behind the fourth one.
                    body.AddPanel(new Vector3(side * (hw + 0.012f), belt - 0.22f, -hl + 0.9f + i * 0.3f), new Vector3(side, 0, 0), new Vector3(0, 1, 0),
                        new Vector2(0.15f, 0.08f), i % 2 == 0 ? Palette.Trim : Rgba.White);
                }
            }
        }

        var wheel = CarWheel(wheelRadius, 0.22f);
        // Half the wheel's width is 0.11, so its outer face lies 0.02 inside the body's side.
        // Facing +z with y up, the car has its left at +x.
        float wheelX = hw - 0.02f - 0.11f;
        return new ModelBuilder("trafficcar")
            .AddPart("body", body)
            .AddPart("wheel_fl", wheel, new Vector3(wheelX, wheelRadius, axles[1]))
            .AddPart("wheel_fr", wheel, new Vector3(-wheelX, wheelRadius, axles[1]))
            .AddPart("wheel_rl", wheel, new Vector3(wheelX, wheelRadius, axles[0]))
            .AddPart("wheel_rr", wheel, new Vector3(-wheelX, wheelRadius, axles[0]))
            .AddPart("brake_lights", brake)
            .Build();
    }

    /// <summary>
    /// Both faces are alike, so one mesh serves all four wheels. The axle lies along x through the
    /// origin, so turning the part about x rolls it.
    /// </summary>
    private static MeshData CarWheel(float radius, float width)
    {
        var wheel = new MeshBuilder();
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        wheel.AddCylinder(Vector3.Zero, radius, width, 12, Palette.Tyre, true, alongX);
        wheel.AddCylinder(Vector3.Zero, radius * 0.6f, width + 0.01f, 10, Palette.Rim, true, alongX);
        foreach (float face in (ReadOnlySpan<float>)[1f, -1f])
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                // Spokes 72 degrees apart, each reaching from 0.2 to 0.5 of the radius, within the
                // 0.6 rim. They sit 0.002 outside the rim's face, which itself stands 0.005 proud
                // of the tyre.
                wheel.AddPanel(new Vector3(face * (width * 0.5f + 0.007f), MathF.Sin(a) * radius * 0.35f, MathF.Cos(a) * radius * 0.35f),
                    new Vector3(face, 0, 0), new Vector3(0, MathF.Sin(a), MathF.Cos(a)), new Vector2(radius * 0.14f, radius * 0.3f), Palette.Hub);
            }
        }
        return wheel.Build();
    }

    /// <summary>A small helicopter, nose towards +x, skids on the ground.</summary>
    public static ModelData Helicopter(Rgba colour)
    {
        var body = new MeshBuilder();
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // lathe axis y turned onto +x
        float axisY = 1.45f;
        var stripe = Rgba.Lerp(colour, Rgba.White, 0.85f);
        ReadOnlySpan<Vector2> hull =
        [
            new(0, -1.7f), new(0.7f, -1.45f), new(0.95f, -0.7f), new(1.0f, 0.2f), new(0.9f, 1.0f), new(0.62f, 1.65f), new(0, 2.0f),
        ];
        // Narrows the hull to 0.82 in z, and the canopy with it. In the canopy's own matrix the
        // left factor acts first, stretching the sphere about its centre before the move; swapped,
        // the move would be stretched too, 0.95 becoming 1.14.
        using (body.Push(Matrix4x4.CreateScale(1, 1, 0.82f)))
        {
            body.AddLathe(new Vector3(0, axisY, 0), hull, 12, colour, alongX, MathF.PI / 12);
            // The canopy: a glass bubble over the front.
            using (body.Push(Matrix4x4.CreateScale(1.2f, 0.8f, 0.95f) * Matrix4x4.CreateTranslation(0.95f, axisY + 0.3f, 0)))
                body.AddIcosphere(Vector3.Zero, 0.85f, 1, Palette.GlassTop);
        }
        // Added outside the scaled block, so 1.66 is its true width, just over the hull's widest
        // 1.64, and the stripe shows on both sides.
        body.AddBox(new Vector3(-0.2f, axisY - 0.05f, 0), new Vector3(1.6f, 0.18f, 1.66f), stripe);
        // Tail boom, fin, stabiliser.
        body.AddCylinderBetween(new Vector3(-1.4f, axisY + 0.2f, 0), new Vector3(-5.6f, axisY + 0.45f, 0), 0.26f, 8, colour);
        ReadOnlySpan<Vector2> fin = [new(-5.9f, axisY + 0.1f), new(-5.4f, axisY + 0.3f), new(-5.5f, axisY + 1.5f), new(-5.95f, axisY + 1.55f)];
        body.AddPrismAlongZ(fin, -0.05f, 0.05f, colour);
        body.AddBox(new Vector3(-5.1f, axisY + 0.4f, 0), new Vector3(0.6f, 0.06f, 1.4f), colour);
        // Engine housing and mast.
        body.AddBevelledBox(new Vector3(-0.2f, axisY + 1.0f, 0), new Vector3(1.6f, 0.4f, 0.9f), 0.12f, Rgba.Lerp(colour, Palette.Metal, 0.5f));
        body.AddCylinder(new Vector3(0.1f, axisY + 1.35f, 0), 0.09f, 0.4f, 8, Palette.Metal);
        // Skids.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            body.AddCylinderBetween(new Vector3(-1.5f, 0.08f, side * 0.95f), new Vector3(1.6f, 0.08f, side * 0.95f), 0.05f, 6, Palette.Metal);
            body.AddCylinderBetween(new Vector3(1.6f, 0.08f, side * 0.95f), new Vector3(1.85f, 0.25f, side * 0.95f), 0.05f, 6, Palette.Metal);
            // The legs lean in and end about 0.9 from the hull's axis, counted with the 0.82
            // narrowing undone. That is just inside the hull's skin there, so no gap shows.
            foreach (float x in (ReadOnlySpan<float>)[-0.9f, 0.8f])
                body.AddCylinderBetween(new Vector3(x, 0.08f, side * 0.95f), new Vector3(x * 0.8f, axisY - 0.6f, side * 0.55f), 0.04f, 6, Palette.Metal);
            body.AddPanel(new Vector3(-0.5f, axisY + 0.1f, side * 0.835f), new Vector3(0, 0, side), new Vector3(0, 1, 0), new Vector2(0.8f, 0.6f),
                Palette.GlassTop, Palette.GlassBottom);
        }

        var rotor = new MeshBuilder();
        rotor.AddCylinder(new Vector3(0, 0.06f, 0), 0.18f, 0.14f, 8, Palette.Trim);
        for (int i = 0; i < 4; i++)
        {
            // Both the centre and the box itself need the turn, or the blades would not point
            // outwards. Each spans 0.1 to 5.1 from the axis, its root buried in the hub of radius
            // 0.18.
            var turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2 * i);
            rotor.AddBox(Vector3.Transform(new Vector3(2.6f, 0.08f, 0), turn), new Vector3(5.0f, 0.04f, 0.28f), new Rgba(44, 46, 52), turn);
            rotor.AddBox(Vector3.Transform(new Vector3(4.9f, 0.085f, 0), turn), new Vector3(0.3f, 0.042f, 0.285f), Palette.SafetyOrange, turn);
        }
        var tail = new MeshBuilder();
        tail.AddCylinder(Vector3.Zero, 0.07f, 0.08f, 6, Palette.Trim, true, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        foreach (float angle in (ReadOnlySpan<float>)[0f, MathF.PI / 2])
            tail.AddBox(Vector3.Zero, new Vector3(0.08f, 1.1f, 0.03f), new Rgba(44, 46, 52), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));

        // The rotor's pivot is the top of the mast, 1.35 + 0.4 / 2 = 1.55 above the hull's axis.
        // The tail rotor stands 0.14 to the side to clear the fin, and the door marker is on the
        // ground beyond the left skid.
        return new ModelBuilder("helicopter")
            .AddPart("body", body)
            .AddPart("rotor", rotor, new Vector3(0.1f, axisY + 1.55f, 0))
            .AddPart("tail_rotor", tail, new Vector3(-5.7f, axisY + 0.75f, 0.14f))
            .AddMarker("door", new Vector3(0, 0, -1.3f))
            .Build();
    }
}
