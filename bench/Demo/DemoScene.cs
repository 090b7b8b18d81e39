/*
 * Builds a fixed demo scene in code, with no scene file. Build makes two separate roots, World for
 * the 3D street and Interface for the canvas laid over it; Source wraps Build for the scene
 * loader, and Catalogue lists that source. World marks its scenery static through a helper, while
 * the bus, ball and zone stay separate objects. Interface is put together with the imported Place,
 * Paint, Label and Fill helpers. Animation clips and the held pointer find their objects by name,
 * so those names must stay in step.
 */
namespace Bench;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using static CityBus.Platform.Ads.OverlayUi;

/// <summary>
/// A small street that shows every kind of thing the window draws: a bus with brake lights, a building, trees, a
/// lamp post, a ramp, a bouncing football with a burst of confetti, a zone outline with its arrow, the sun and
/// fog; and over it a user interface with a title, buttons in their three looks, a picture, a horizontal and a
/// radial fill, a slider, a toggle with its tick and a panel of wrapped text.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>The accent colour of the game's buttons.</summary>
    public static readonly Rgba Accent = new(255, 179, 0);

    /// <summary>
    /// The lambda calls Build each time the source is asked for content, so a reload gets fresh
    /// objects and not ones a former run has changed.
    /// </summary>
    public static CodeSceneSource Source() => new(_ => Build());

    /// <summary>A build list holding only the demo, at build index 0.</summary>
    public static SceneCatalogue Catalogue()
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add(Name, Source());
        return catalogue;
    }

    public static SceneContent Build()
    {
        var content = new SceneContent();
        content.Add(World());
        content.Add(Interface());
        return content;
    }

    /// <summary>Where the button with the pressed look is, so a run can hold the pointer on it.</summary>
    public const string PressedButtonName = "PressedButton";

    /// <summary>Holds the pointer down on the pressed-look button (call after the input is sampled each frame).</summary>
    public static void HoldPointerOnPressedButton(Game game)
    {
        // The pointer is left alone when the button is not in the scene or has no screen rectangle
        // to give. Otherwise it is put at the centre, held down, which must be repeated each frame
        // because sampling sets the pointer anew.
        var button = game.Find(PressedButtonName);
        if (button != null && game.Ui.TryGetScreenRect(button, out var rect))
            game.Input.SetPointer(rect.Center, true);
    }

    static SceneObject World()
    {
        var world = new SceneObject("World");

        var environment = world.AddChild(new SceneObject("Environment")).AddComponent<SceneEnvironment>();
        environment.SkyTop = new Rgba(86, 152, 228);
        environment.SkyHorizon = new Rgba(206, 228, 246);
        // The same colour as the sky's horizon, so distant objects fade into the sky without a
        // visible edge.
        environment.FogColor = new Rgba(206, 228, 246);
        environment.FogDensity = 0.012f;

        var sun = world.AddChild(new SceneObject("Sun"));
        sun.LocalEulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().Ambient = 0.45f;

        var camera = world.AddChild(new SceneObject("Main Camera", "MainCamera"));
        // Behind and above the bus, which stands at z = 4 and faces +z, so its rear lights are in
        // view.
        camera.LocalPosition = new Vector3(-2.5f, 8.5f, -13);
        camera.LocalEulerAngles = new Vector3(15.3f, 6.5f, 0);
        camera.AddComponent<Camera>().FieldOfView = 55f;

        // Slightly below the road's zero height; at equal heights the two surfaces would flicker
        // through each other.
        Static(world, "Ground", DemoModels.Ground, new Vector3(0, -0.02f, 20));
        Static(world, "Road", DemoModels.Road, new Vector3(0, 0, 20));
        Static(world, "Building", DemoModels.Building, new Vector3(-17, 0, 24));
        Static(world, "Building2", DemoModels.TallBuilding, new Vector3(18, 0, 38));
        Static(world, "Tree1", DemoModels.Tree, new Vector3(6.3f, 0, 1));
        Static(world, "Tree2", DemoModels.OtherTree, new Vector3(-6.3f, 0, 11));
        Static(world, "Tree3", DemoModels.Tree, new Vector3(6.3f, 0, 19));
        // The lamp's arm reaches over the road (its model's arm points along +z).
        var lamp = Static(world, "LampPost", DemoModels.LampPost, new Vector3(5.2f, 0, 10));
        // The turn swings the arm from +z to -x, towards the middle of the road.
        lamp.LocalEulerAngles = new Vector3(0, -90, 0);
        var lampGlow = lamp.AddChild(new SceneObject("LampGlow"));
        // Given in the lamp's own space, so the glow turns with the arm: 1.5 along local z becomes
        // 1.5 towards -x, which puts it at x = 3.7, z = 10 in the world.
        lampGlow.LocalPosition = new Vector3(0, 6.7f, 1.5f);
        var glow = lampGlow.AddComponent<LensFlare>();
        glow.Color = new Rgba(255, 236, 170);
        glow.Size = 0.45f;
        Static(world, "Ramp", DemoModels.Ramp, new Vector3(-1.9f, 0, 24));

        var bus = world.AddChild(new SceneObject("Bus", "Player"));
        // In the same lane as the stop zone, which shares x = 1.75 and lies 18 units ahead. The
        // renderer is not marked static, so the bus can move.
        bus.LocalPosition = new Vector3(1.75f, 0, 4);
        var busRenderer = bus.AddComponent<MeshRenderer>();
        busRenderer.Model = DemoModels.Bus;
        busRenderer.ContactShadow = true;
        // One flare on each side at the rear; as children of the bus they follow it. Their world z
        // is 4 - 5.85 = -1.85.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            var light = bus.AddChild(new SceneObject("BackLightFlare"));
            light.LocalPosition = new Vector3(x, 1.0f, -5.85f);
            var flare = light.AddComponent<LensFlare>();
            flare.Color = new Rgba(255, 40, 30);
            flare.Size = 0.55f;
        }
        var engine = bus.AddComponent<AudioSource>();
        engine.Clip = DemoModels.EngineSound;
        engine.Loop = true;
        engine.Volume = 0.3f;
        engine.PlayOnStart = true;

        // The football bounces on an animator; its burst of confetti repeats.
        var rig = world.AddChild(new SceneObject("FootballRig"));
        // The rig stays put and only its child moves, so the clip's keys can be written around
        // zero whatever the rig's place in the street.
        rig.LocalPosition = new Vector3(-1.6f, 0, 14);
        var ball = rig.AddChild(new SceneObject("Football"));
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Model = DemoModels.Football;
        ballRenderer.ContactShadow = true;
        var bounce = rig.AddComponent<Animator>();
        // Keys find their target by the name "Football", which must match the child above. The
        // ball is at its highest, 1.6, at 0.6 seconds and is back at the start height at 1.2, so
        // repeats join without a jump in height.
        bounce.Clips.Add(new AnimationClip
        {
            Name = "bounce",
            Keys =
            {
                new AnimationKey(0f, "Football", Vector3.Zero, Vector3.Zero),
                new AnimationKey(0.6f, "Football", new Vector3(0, 1.6f, 0), new Vector3(0, 0, 120)),
                new AnimationKey(1.2f, "Football", Vector3.Zero, new Vector3(0, 0, 240)),
            },
        });
        var burst = rig.AddChild(new SceneObject("Confetti")).AddComponent<ParticleSystem>();
        burst.SceneObject.LocalPosition = new Vector3(0, 0.4f, 0);
        burst.Loop = true;
        burst.PlayOnStart = true;
        burst.BurstCount = 60;
        burst.Lifetime = 1.6f;
        burst.Speed = 4.5f;

        // The stop zone: a glowing outline on the road and an arrow bobbing above it.
        var zone = world.AddChild(new SceneObject("Zone"));
        // Raised 0.03 above the road so the outline does not flicker against its surface.
        zone.LocalPosition = new Vector3(1.75f, 0.03f, 22);
        var outline = zone.AddComponent<MeshRenderer>();
        outline.Model = DemoModels.ZoneOutline;
        outline.Unlit = true;
        var arrow = zone.AddChild(new SceneObject("Arrow"));
        arrow.LocalPosition = new Vector3(0, 3.2f, 0);
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.Model = DemoModels.Arrow;
        arrowRenderer.Unlit = true;
        // The keys repeat the arrow's resting height of 3.2 because they hold its full local
        // position, not an offset. It rises to 3.8 and ends turned by 360 degrees, which looks the
        // same as 0, so the loop has no seam.
        zone.AddComponent<Animator>().Clips.Add(new AnimationClip
        {
            Name = "bob",
            Keys =
            {
                new AnimationKey(0f, "Arrow", new Vector3(0, 3.2f, 0), Vector3.Zero),
                new AnimationKey(0.8f, "Arrow", new Vector3(0, 3.8f, 0), new Vector3(0, 180, 0)),
                new AnimationKey(1.6f, "Arrow", new Vector3(0, 3.2f, 0), new Vector3(0, 360, 0)),
            },
        });
        return world;
    }

    /// <summary>
    /// Static meshes may be merged into shared chunks with their world matrices baked in, so
    /// callers finish placing the returned object, as the lamp's turn does, while the scene is
    /// still being built.
    /// </summary>
    static SceneObject Static(SceneObject parent, string name, string model, Vector3 position)
    {
        var obj = parent.AddChild(new SceneObject(name));
        obj.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Model = model;
        renderer.Static = true;
        return obj;
    }

    /// <summary>
    /// Layout values are an anchor on the parent, an offset from it and a size. Y grows downwards:
    /// the title bar's anchor is the top edge and its offset of 24 moves it down. The panel on the
    /// right uses a negative x offset to move inwards.
    /// </summary>
    static SceneObject Interface()
    {
        var panelColour = new Rgba(16, 22, 34, 200);
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        UiRect.Fill(canvas.AddComponent<UiRect>());

        // Title bar across the top.
        var bar = Place(canvas, "TitleBar", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1100, 110));
        Paint(bar, panelColour, 30);
        Label(Fill(bar, "Title", 16), "City Bus \u2013 window demo", 60, bold: true);

        // Left: the buttons, a slider and a toggle.
        var left = Place(canvas, "ControlsPanel", new Vector2(0, 0.5f), new Vector2(40, 50), new Vector2(560, 700));
        Paint(left, panelColour, 32);
        // Buttons are 112 high and start 140 apart, leaving gaps of 28. The second is set up just
        // like the first; it looks pressed only while HoldPointerOnPressedButton keeps the pointer
        // on it.
        Button(left, "PlayButton", "PLAY", 40, Accent, interactable: true);
        Button(left, PressedButtonName, "PRESSED", 180, Accent, interactable: true);
        Button(left, "LockedButton", "LOCKED", 320, Accent, interactable: false);

        var sliderLabel = Place(left, "VolumeLabel", new Vector2(0.5f, 0), new Vector2(0, 462), new Vector2(480, 50));
        Label(sliderLabel, "Volume", 34, align: TextAlign.Left);
        var slider = Place(left, "VolumeSlider", new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(480, 34));
        var sliderComponent = slider.AddComponent<Slider>();
        sliderComponent.BackgroundColor = new Rgba(255, 255, 255, 70);
        sliderComponent.FillColor = Accent;
        sliderComponent.Value = 0.65f;

        var toggle = Place(left, "SoundToggle", new Vector2(0, 0), new Vector2(40, 590), new Vector2(72, 72));
        Paint(toggle, new Rgba(255, 255, 255, 60), 16);
        toggle.AddComponent<Toggle>().IsOn = true;
        // The label starts at 136: the toggle's left edge at 40, its width of 72 and a gap of 24.
        var toggleLabel = Place(left, "SoundLabel", new Vector2(0, 0), new Vector2(136, 590), new Vector2(380, 72));
        Label(toggleLabel, "Sound on", 36, align: TextAlign.Left);

        // Right: a picture, the two fills and a panel of wrapped text.
        var right = Place(canvas, "InfoPanel", new Vector2(1, 0.5f), new Vector2(-40, 50), new Vector2(560, 700));
        Paint(right, panelColour, 32);

        var icon = Place(right, "PauseIcon", new Vector2(0, 0), new Vector2(40, 40), new Vector2(150, 150));
        // A corner radius of half the 150 side turns the square into a circle.
        Paint(icon, Accent, 75);
        var picture = Place(icon, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var pictureImage = picture.AddComponent<CityBus.Engine.UI.Image>();
        pictureImage.Picture = DemoModels.PausePicture;
        pictureImage.PreserveAspect = true;
        // The picture takes no pointer hits, so it does not block what lies under it.
        pictureImage.RaycastTarget = false;

        var radial = Place(right, "ZoneFill", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(150, 150));
        Paint(radial, new Rgba(255, 255, 255, 40), 75);
        var radialFill = Place(radial, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var radialImage = Paint(radialFill, new Rgba(70, 230, 120));
        // The circle picture gives the fill its round shape, and the radial method then shows 62
        // percent of the turn.
        radialImage.Picture = DemoModels.CirclePicture;
        radialImage.Fill = FillMethod.Radial;
        radialImage.FillAmount = 0.62f;

        var fuelLabel = Place(right, "FuelLabel", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(480, 50));
        Label(fuelLabel, "Fuel", 34, align: TextAlign.Left);
        var fuel = Place(right, "FuelBar", new Vector2(0.5f, 0), new Vector2(0, 278), new Vector2(480, 44));
        Paint(fuel, new Rgba(255, 255, 255, 50), 22);
        var fuelFill = Fill(fuel, "Fill");
        // Same radius as the bar beneath, half its height of 44, so the round ends line up. At 0.7
        // the fill covers 336 of the 480 width.
        var fuelImage = Paint(fuelFill, Accent, 22);
        fuelImage.Fill = FillMethod.Horizontal;
        fuelImage.FillAmount = 0.7f;

        var note = Place(right, "Note", new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(480, 300));
        Paint(note, new Rgba(0, 0, 0, 90), 20);
        // Long enough to wrap over several lines, and aligned to the top so they start there. The
        // dash and the euro sign also need glyphs outside ASCII.
        Label(Fill(note, "NoteText", 22),
            "Drive the bus into the glowing zone and wait there while the passengers board. " +
            "Then follow the arrow to the next stop \u2013 a clean run earns a \u20ac5 bonus.",
            32, align: TextAlign.Left, vertical: TextVerticalAlign.Top);
        return canvas;
    }

    static void Button(SceneObject parent, string name, string label, float y, Rgba colour, bool interactable)
    {
        var obj = Place(parent, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(480, 112));
        Paint(obj, colour, 36);
        var button = obj.AddComponent<CityBus.Engine.UI.Button>();
        button.Interactable = interactable;
        button.PressedColor = new Rgba(205, 190, 170);
        Label(Fill(obj, "Label"), label, 46, bold: true, colour: new Rgba(30, 30, 36));
    }
}

/// <summary>The asset names the demo draws.</summary>
public static class DemoModels
{
    /// <summary>
    /// Each value is a key the asset lookup resolves: a bare name, or a name, a colon and
    /// comma-separated settings. Different settings make a different key, as with the two trees, so
    /// spelling matters.
    /// </summary>
    public const string Bus = "bus1";
    public const string Ground = "ground:size=300";
    public const string Road = "road:length=90,lanes=2,pavement=3.5";
    public const string Building = "building:w=16,d=14,h=20,colour=#D89A78,seed=3";
    public const string TallBuilding = "building:w=18,d=16,h=36,colour=#9DB8D2,seed=4";
    public const string Tree = "tree";
    public const string OtherTree = "tree:seed=2";
    public const string LampPost = "lamppost";
    public const string Ramp = "ramp:w=5,l=9,h=1.6";
    public const string Football = "football:r=0.5";
    public const string ZoneOutline = "zone:w=4.5,d=13";
    public const string Arrow = "arrow";
    public const string PausePicture = "icon/pause";
    public const string CirclePicture = "circle";
    public const string EngineSound = "sound/engine";
}
