namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;

/// <summary>The clothes and looks of one passenger figure.</summary>
public readonly record struct FigureLook(Rgba Shirt, Rgba Trousers, Rgba Skin, Rgba Hair, Rgba Shoes)
{
    private static readonly Rgba[] ShirtColours =
    [
        new(220, 70, 60), new(60, 120, 210), new(250, 190, 50), new(80, 170, 110), new(240, 240, 236), new(150, 90, 190), new(240, 130, 50),
    ];

    private static readonly Rgba[] TrouserColours = [new(40, 50, 80), new(70, 70, 76), new(120, 90, 60), new(30, 30, 34), new(90, 110, 140)];
    private static readonly Rgba[] Skins = [new(244, 204, 170), new(222, 170, 126), new(176, 120, 84), new(120, 80, 56)];
    private static readonly Rgba[] Hairs = [new(40, 30, 24), new(90, 60, 30), new(200, 160, 80), new(60, 60, 64), new(150, 60, 30)];

    /// <summary>A look picked from the palette by <paramref name="seed"/>.</summary>
    public static FigureLook FromSeed(int seed)
    {
        var random = new AssetRandom(seed);
        return new FigureLook(random.Pick(ShirtColours), random.Pick(TrouserColours), random.Pick(Skins), random.Pick(Hairs), new Rgba(36, 32, 30));
    }
}

/// <summary>
/// A walking passenger, 1.75 m tall, facing +z. Parts: "body" (torso and hips, pivot at the hips), "head"
/// (pivot at the neck), "arm_left" and "arm_right" (pivots at the shoulders), "leg_left" and "leg_right" (pivots
/// at the hip joints). Limbs hang straight down from their pivots, so an animator swings them about x.
/// The figure's left is +x.
/// </summary>
public static class PassengerFigureRecipe
{
    public const float HipHeight = 0.92f;
    public const float ShoulderHeight = 1.43f;
    public const float NeckHeight = 1.5f;

    public static ModelData PassengerFigure(FigureLook look)
    {
        var body = new MeshBuilder();
        body.AddBevelledBox(new Vector3(0, 0.04f, 0), new Vector3(0.36f, 0.2f, 0.22f), 0.04f, look.Trousers);
        body.AddBevelledBox(new Vector3(0, 0.3f, 0), new Vector3(0.42f, 0.46f, 0.24f), 0.06f, look.Shirt);
        body.AddBevelledBox(new Vector3(0, 0.53f, 0), new Vector3(0.46f, 0.08f, 0.24f), 0.035f, look.Shirt);
        body.AddCylinder(new Vector3(0, 0.6f, 0), 0.055f, 0.1f, 6, look.Skin);

        var head = new MeshBuilder();
        head.AddIcosphere(new Vector3(0, 0.14f, 0), 0.125f, 1, look.Skin);
        // Hair: a cap over the top and back of the head.
        using (head.Push(Matrix4x4.CreateScale(1.06f, 0.8f, 1.06f) * Matrix4x4.CreateTranslation(0, 0.2f, -0.02f)))
            head.AddIcosphere(Vector3.Zero, 0.125f, 1, look.Hair);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            head.AddBox(new Vector3(side * 0.045f, 0.15f, 0.118f), new Vector3(0.03f, 0.03f, 0.02f), new Rgba(30, 30, 34));
        head.AddBox(new Vector3(0, 0.11f, 0.125f), new Vector3(0.03f, 0.05f, 0.03f), Rgba.Lerp(look.Skin, Rgba.Black, 0.1f));

        var arm = new MeshBuilder();
        arm.AddCapsuleBetween(new Vector3(0, -0.04f, 0), new Vector3(0, -0.5f, 0), 0.055f, 6, look.Shirt);
        arm.AddIcosphere(new Vector3(0, -0.6f, 0.01f), 0.055f, 0, look.Skin);

        var leg = new MeshBuilder();
        leg.AddCapsuleBetween(new Vector3(0, -0.04f, 0), new Vector3(0, -0.78f, 0), 0.075f, 6, look.Trousers);
        leg.AddBevelledBox(new Vector3(0, -0.87f, 0.04f), new Vector3(0.12f, 0.09f, 0.26f), 0.03f, look.Shoes);

        var armMesh = arm.Build();
        var legMesh = leg.Build();
        return new ModelBuilder("passenger")
            .AddPart("body", body, new Vector3(0, HipHeight, 0))
            .AddPart("head", head, new Vector3(0, NeckHeight, 0))
            .AddPart("arm_left", armMesh, new Vector3(0.27f, ShoulderHeight, 0))
            .AddPart("arm_right", armMesh, new Vector3(-0.27f, ShoulderHeight, 0))
            .AddPart("leg_left", legMesh, new Vector3(0.1f, HipHeight, 0))
            .AddPart("leg_right", legMesh, new Vector3(-0.1f, HipHeight, 0))
            .Build();
    }
}
