namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.World;
using CityBus.Platform.Vehicles;

/// <summary>
/// The shared bus prefab and the level's user interface carry the stunt pieces, so a level only has to lay out
/// its course: the shipped levels of both tracks open and drive with them quietly, every garage bus has its own
/// flames, burst and spinner, and a course with nothing added to the bus plays its footballs, nitro, jump and fail.
/// </summary>
public class StuntWiringTests
{
    /// <summary>A shipped level opened from the real content as the garage opens it, bus 1 chosen.</summary>
    static Game OpenShipped(string scene, int mode)
    {
        var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = RepoContent.Folder });
        game.Prefs.SetInt(ProgressKeys.SelectedMode, mode);
        game.Prefs.SetInt(ProgressKeys.SelectedBus, 1);
        game.Scenes.LoadScene(scene);
        game.Frames(5);
        Assert.Equal(scene, game.Scenes.ActiveSceneName);
        return game;
    }

    /// <summary>Warnings and errors, leaving out the ad stand-ins', which a level opened straight from the start may meet.</summary>
    static List<string> Complaints(Game game) =>
        game.Log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal))
            .Where(l => !l.Contains("AdsPluginScript:", StringComparison.Ordinal) && !l.Contains("Ad network:", StringComparison.Ordinal))
            .ToList();

    static SceneObject Ui(Game game, string path) =>
        game.Find("LevelUI")!.FindByPath(path) ?? throw new InvalidOperationException("LevelUI/" + path + " not found");

    [Theory]
    [InlineData("Level1", ModeSelectionScript.CareerTrack)]
    [InlineData("LevelStunt1", ModeSelectionScript.StuntTrack)]
    public void A_shipped_level_opens_and_drives_with_the_stunt_pieces_without_a_warning(string scene, int mode)
    {
        using var game = OpenShipped(scene, mode);
        var bus = game.Find("Bus1")!;
        var nitro = bus.GetComponent<VehicleNitro>()!;

        game.Tap("OkButtonClicked");
        game.Input.SetKey(Key.Up, true);
        game.Frames(240);
        if (mode == ModeSelectionScript.StuntTrack)
        {
            // The stunt track shows the nitro button from the start: holding it lights the bus's own flames.
            var button = Ui(game, "HUD/Nitro");
            game.Input.SetPointer(game.Ui.CenterOf(button), true);
            game.Frames(30);
            Assert.True(nitro.Car1AfterBurner1!.ActiveInHierarchy);
            Assert.True(nitro.Car1AfterBurner2!.ActiveInHierarchy);
            game.Input.SetPointer(game.Ui.CenterOf(button), false);
            game.Frames(1);
            Assert.False(nitro.Car1AfterBurner1.ActiveSelf);
        }
        game.Frames(240);
        game.Input.SetKey(Key.Up, false);

        Assert.True(bus.Position.Z > 20f, $"the bus did not drive off (at {bus.Position})");
        var complaints = Complaints(game);
        Assert.True(complaints.Count == 0, string.Join("\n", complaints));
    }

    [Theory]
    [InlineData("Level1", ModeSelectionScript.CareerTrack)]
    [InlineData("LevelStunt1", ModeSelectionScript.StuntTrack)]
    public void Every_garage_bus_carries_the_stunt_pieces_wired_to_its_own_objects_and_the_levels_ui(string scene, int mode)
    {
        using var game = OpenShipped(scene, mode);
        var cars = game.Find("Cars")!;
        var animscore = Ui(game, "animscore");
        var failedImage = Ui(game, "FailedImage").GetComponent<Image>()!;
        var follow = game.FindComponent<FollowCamera>()!;
        Assert.False(animscore.ActiveSelf);
        Assert.False(failedImage.Enabled);

        Assert.Equal(6, cars.ChildCount);
        foreach (var bus in cars.Children)
        {
            string which = bus.Name;
            var chassis = bus.Components.OfType<BoxCollider>().First(b => !b.IsTrigger);
            float rear = chassis.Center.Z - chassis.Size.Z / 2f;

            var nitro = bus.GetComponent<VehicleNitro>()!;
            var flames = new[] { nitro.Car1AfterBurner1, nitro.Car1AfterBurner2 };
            foreach (var flame in flames)
            {
                Assert.True(flame != null && flame.IsWithin(bus), $"{which}: a nitro flame is not on the bus");
                Assert.NotNull(flame.GetComponent<ParticleSystem>());
                Assert.False(flame.ActiveSelf);
                // At the exhaust: low, and just behind the bumper of this bus, whatever its length.
                var at = flame.Position - bus.Position;
                Assert.True(at.Y < 1f, $"{which}: flame at {at} is not low");
                Assert.True(at.Z < rear && at.Z > rear - 0.5f, $"{which}: flame at {at} is not just behind the rear at {rear}");
            }
            Assert.NotSame(flames[0], flames[1]);
            Assert.True(MathF.Sign(flames[0]!.Position.X - bus.Position.X) != MathF.Sign(flames[1]!.Position.X - bus.Position.X),
                $"{which}: both flames are on one side");

            var points = bus.GetComponent<GetPoints>()!;
            Assert.Same(animscore, points.animscore);
            Assert.True(points.footballParticle != null && points.footballParticle.IsWithin(bus), $"{which}: the football burst is not on the bus");
            Assert.NotNull(points.footballParticle.GetComponent<ParticleSystem>());

            Assert.Same(failedImage, bus.GetComponent<StuntFailFreeModeScript>()!.failedimage);
            Assert.Same(failedImage, bus.GetComponent<StuntFailScript>()!.failedimage);
            Assert.NotNull(bus.GetComponent<BreakBarriersScript>());
            Assert.NotNull(bus.GetComponent<StuntFinalPosition>());

            // The jump spins an empty object of its own, never the body the lamps hang on, nor a wheel.
            var pause = bus.GetComponent<RigidbodyPause>()!;
            var spinner = pause.car1com;
            Assert.True(spinner != null && spinner.Parent == bus, $"{which}: car1com is not a child of the bus");
            Assert.Empty(spinner.Components);
            Assert.Equal(0, spinner.ChildCount);
            Assert.Equal(follow.Distance, pause.startingdistance);
            Assert.True(pause.enddistance > pause.startingdistance);

            // What was there before stays: the first child's flare, the body's lamps, the six wheels.
            Assert.Equal("BrakeLight", bus.GetChild(0).Name);
            Assert.NotNull(bus.FindByPath("body/BackLightFlare")?.GetComponent<LensFlare>());
            Assert.NotNull(bus.FindByPath("body/BrakeLamps"));
            Assert.Equal(6, bus.Children.Count(c => c.Name.StartsWith("Wheel_", StringComparison.Ordinal)));
        }
    }

    // ---- a course laid out from the stunt prefabs, with nothing added to the level's bus ----

    const string Course = """
          - prefab: prefabs/stunt/Football
            name: Football1
            position: [0, 0, 60]
          - prefab: prefabs/stunt/StuntRamp
            position: [0, 0, 100]
          - prefab: prefabs/stunt/NitroPickup
            position: [90, 0, 60]
          - prefab: prefabs/stunt/FailZone
            position: [-60, 3, 60]
        """;

    static LevelRig OpenCourse(Track track, out SceneObject bus) =>
        track == Track.Stunt
            ? ShippedCourse.Open(track, Course, out bus, levelTime: 120, targetScore: 20)
            : ShippedCourse.Open(track, Course, out bus, levelTime: 150);

    static void NoseTo(LevelRig rig, SceneObject bus, Vector3 point, float lift = 0.2f) => ShippedCourse.NoseTo(rig, bus, point, lift);

    [Fact]
    public void On_the_prefab_alone_a_football_bursts_and_pops_the_score_and_a_jump_spins_the_spinner_in_slow_motion()
    {
        using var rig = OpenCourse(Track.Stunt, out var bus);
        var points = bus.GetComponent<GetPoints>()!;

        NoseTo(rig, bus, new Vector3(0, 0, 60));
        Assert.Equal(GetPoints.PointsPerFootball, points.score);
        Assert.Equal(1, points.footballParticle!.GetComponent<ParticleSystem>()!.PlayCount);
        Assert.True(rig.Game.Find("animscore")!.ActiveSelf);

        var spinner = bus.GetComponent<RigidbodyPause>()!.car1com!;
        var body = bus.FindChild("body")!;
        NoseTo(rig, bus, new Vector3(0, 0, 107), lift: 1f);
        Assert.True(rig.FramesUntil(() => rig.Game.Time.TimeScale == RigidbodyPause.SlowMotionScale, limit: 40) > 0);
        rig.Frames(10);
        Assert.NotEqual(0f, spinner.LocalEulerAngles.Y);
        Assert.Equal(Vector3.Zero, body.LocalEulerAngles);
        Assert.True(rig.FramesUntil(() => rig.Game.Time.TimeScale == 1f, limit: 600) > 0);
        Assert.Equal(0, rig.Game.Log.ErrorCount);
        Assert.False(rig.Warned(""), string.Join("\n", rig.Game.Log.Lines));
    }

    [Fact]
    public void On_the_prefab_alone_a_nitro_pickup_refills_the_bar_and_the_button_lights_the_flames()
    {
        using var rig = OpenCourse(Track.Stunt, out var bus);
        var nitro = bus.GetComponent<VehicleNitro>()!;
        nitro.nitrobar!.FillAmount = 0.3f;

        NoseTo(rig, bus, new Vector3(90, 0, 58));
        GameplayFreeModeScript.instance!.NitroButtonClickedDown();

        Assert.Equal(1f, nitro.nitrobar.FillAmount);
        Assert.True(nitro.Car1AfterBurner1!.ActiveInHierarchy);
        Assert.True(nitro.Car1AfterBurner2!.ActiveInHierarchy);
        GameplayFreeModeScript.instance.NitroButtonClickedUp();
        Assert.False(nitro.Car1AfterBurner1.ActiveSelf);
    }

    [Theory]
    [InlineData(Track.Stunt)]
    [InlineData(Track.Career)]
    public void On_the_prefab_alone_a_fall_into_a_fail_zone_shows_the_failure_picture_then_the_fail_panel(Track track)
    {
        using var rig = OpenCourse(track, out var bus);
        var picture = rig.Game.Find("FailedImage")!.GetComponent<Image>()!;

        NoseTo(rig, bus, new Vector3(-60, 0, 60));

        Assert.True(picture.Enabled);
        Assert.Equal(StuntFailScript.FailTimeScale, rig.Game.Time.TimeScale);
        Assert.True(rig.FramesUntil(() => rig.Game.Find("GameFail")?.ActiveSelf == true, limit: 300) > 0);
        Assert.False(picture.Enabled);
        Assert.Equal(0, rig.Game.Log.ErrorCount);
        // The stunt fail goes first on the bus and decides the run, so the career fail stays quiet on a stunt
        // level; on a career level the stunt fail meets no stunt controller and says so once.
        if (track == Track.Stunt)
            Assert.False(rig.Warned(""), string.Join("\n", rig.Game.Log.Lines));
    }
}
