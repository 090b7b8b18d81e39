/*
 * Draws a two-part model in a real window and counts pixels to see that single and hidden parts
 * are honoured. PairScene builds the scene, WindowHost.Run shows it for at most three frames, and
 * each frame overwrites the results, so the asserts after the loop see the last one. Both tests
 * share one helper, in which isStatic chooses between separate objects and merged scenery. Unlit
 * renderers and zero fog keep the colours near pure red and blue, so they can be matched.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;
using CityBus.Engine.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests under this name do not run at
/// the same time as each other.
/// </summary>
[Collection(WindowCollection.Name)]
public class PartDrawingWindowTests
{
    static readonly Rgba Red = new(255, 0, 0);
    static readonly Rgba Blue = new(0, 0, 255);

    /// <summary>"pair": a red "body" at the model's origin and a blue "lamp" whose pivot is 3 m to the left (−x).</summary>
    sealed class PairAssets : IRenderAssets, ISoundAssets
    {
        readonly ModelData pair;

        public PairAssets()
        {
            var body = new MeshBuilder();
            body.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red);
            var lamp = new MeshBuilder();
            lamp.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Blue);
            // The pivot puts the lamp left of the body in the whole model, so a lamp wrongly drawn
            // there shows up on the other side of the screen from the lamp that has its own
            // object.
            pair = new ModelBuilder("pair").AddPart("body", body).AddPart("lamp", lamp, new Vector3(-3, 0, 0)).Build();
        }

        public ModelData? GetModel(string name) => name == "pair" ? pair : null;

        public ImageData? GetPicture(string name) => null;

        public AudioClipData? GetSound(string name) => null;
    }

    /// <summary>
    /// The pair 12 m ahead with its lamp hidden, and the lamp on its own 4 m to the right of it; the camera looks
    /// along +z from the origin.
    /// </summary>
    static Game PairScene(bool isStatic)
    {
        return TestScenes.Run(content =>
        {
            var camera = content.Add(new SceneObject("Camera"));
            camera.LocalPosition = new Vector3(0, 1, 0);
            camera.AddComponent<Camera>();
            content.Add(new SceneObject("Sky")).AddComponent<SceneEnvironment>().FogDensity = 0f;

            var whole = content.Add(new SceneObject("Whole"));
            whole.LocalPosition = new Vector3(0, 0, 12);
            var r = whole.AddComponent<MeshRenderer>();
            r.Model = "pair";
            r.HiddenParts = ["lamp"];
            r.Unlit = true;
            r.Static = isStatic;

            var lamp = content.Add(new SceneObject("Lamp"));
            lamp.LocalPosition = new Vector3(4, 0, 12);
            var l = lamp.AddComponent<MeshRenderer>();
            l.Model = "pair";
            // A part drawn alone leaves out its pivot and stands at x = 4. Were the pivot added,
            // it would stand at x = 1.
            l.Part = "lamp";
            l.Unlit = true;
            l.Static = isStatic;
        });
    }

    /// <summary>
    /// Samples every third pixel both ways, about a ninth of the area. Blue within 60 pixels of the
    /// middle counts for neither side, so on a screen 1280 wide left ends before 580 and right
    /// begins after 700.
    /// </summary>
    static (int Left, int Right) Count(ImageData screen, Rgba colour)
    {
        int left = 0, right = 0;
        for (int y = 0; y < screen.Height; y += 3)
            for (int x = 0; x < screen.Width; x += 3)
                if (ScreenPixels.Near(screen.GetPixel(x, y), colour, 30))
                {
                    if (x < screen.Width / 2 - 60)
                        left++;
                    else if (x > screen.Width / 2 + 60)
                        right++;
                }
        return (left, right);
    }

    static void DrawsTheLampOnlyWhereItsOwnObjectStands(bool isStatic)
    {
        using var game = PairScene(isStatic);
        (int Left, int Right) blue = default;
        // If no frame were captured, these starting values would fail the checks for red and for
        // blue on the right, so the test cannot pass on an empty run.
        float? red = null;
        int drawCalls = 0;

        WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 3,
            Audio = false,
            Assets = new PairAssets(),
            Sounds = new PairAssets(),
            AfterFrame = f =>
            {
                var screen = f.CaptureScreen();
                blue = Count(screen, Blue);
                red = ScreenPixels.MeanXOf(screen, Red, 30);
                drawCalls = f.MeshDrawCalls;
            },
        });

        Assert.NotNull(red);
        // The body stands straight ahead, so its mean x has to lie within 80 pixels of 640.
        Assert.InRange(red!.Value, 560f, 720f);
        Assert.True(blue.Right > 50, $"the lamp's own object, on the right, shows ({blue.Right} blue samples)");
        Assert.True(blue.Left == 0, $"the lamp hidden in the whole model stays hidden ({blue.Left} blue samples on the left)");
        // Separate objects cost one draw call each, while the two static ones are merged and drawn
        // with a single call.
        Assert.Equal(isStatic ? 1 : 2, drawCalls);
    }

    [WindowFact]
    public void A_part_drawn_on_its_own_stands_at_its_object_and_is_hidden_from_the_whole_model() =>
        DrawsTheLampOnlyWhereItsOwnObjectStands(isStatic: false);

    [WindowFact]
    public void The_merged_scenery_honours_single_and_hidden_parts_too() =>
        DrawsTheLampOnlyWhereItsOwnObjectStands(isStatic: true);
}
