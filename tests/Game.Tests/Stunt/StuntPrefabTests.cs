/*
 * Lays the stunt prefabs out along a plain ground and checks them with the level's own bus: first
 * their tags and wiring at rest, then the ramp's shape, then one run over the pieces. Open builds
 * the level through ShippedCourse, and NoseTo places the bus at a piece instead of driving it
 * there. The run is a single sequence on one rig, so its steps depend on each other: the footballs
 * earn the target score and the jump has to be over before the finish.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.World;
using CityBus.Platform.Vehicles;

/// <summary>A stunt course laid out from the stunt prefabs, with the level's bus wired to them as a level wires it.</summary>
public class StuntPrefabTests
{
    // The stunt pieces placed along a plain ground, in a stunt level's shipped wiring, whose bus carries the
    // stunt scripts as the shared bus prefab gives them.
    const string Course = """
          - prefab: prefabs/stunt/Football
            name: Football1
            position: [0, 0, 60]
          - prefab: prefabs/stunt/Football
            name: Football2
            position: [30, 0, 60]
          - prefab: prefabs/stunt/StuntRamp
            position: [0, 0, 100]
          - prefab: prefabs/stunt/Barrier
            position: [60, 0, 60]
          - prefab: prefabs/stunt/NitroPickup
            position: [90, 0, 60]
          - prefab: prefabs/stunt/Traffic
            position: [-60, 0, 60]
          - prefab: prefabs/stunt/FinishZone
            position: [0, 0, 200]
          - prefab: prefabs/stunt/FailZone
            name: stuntfailshow
            position: [0, 3, 240]
        """;

    /// <summary>
    /// The target of 20 is what the two footballs bring together, so a run that hits both has met
    /// it at the finish.
    /// </summary>
    static LevelRig Open(out SceneObject bus) => ShippedCourse.Open(Track.Stunt, Course, out bus, levelTime: 120, targetScore: 20);

    /// <summary>Puts the bus with its nose just past <paramref name="point"/> and lets a few physics steps run.</summary>
    static void NoseTo(LevelRig rig, SceneObject bus, Vector3 point, float lift = 0.2f) => ShippedCourse.NoseTo(rig, bus, point, lift);

    [Fact]
    public void The_stunt_prefabs_load_with_their_tags_and_the_bus_wired_to_them()
    {
        using var rig = Open(out var bus);

        Assert.Equal(0, rig.Game.Log.ErrorCount);
        Assert.Equal(GetPoints.FootballTag, rig.Game.Find("Football1")!.Tag);
        // Kinematic until it is hit, so the ball stays where the layout puts it.
        Assert.True(rig.Game.Find("Football1")!.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(RigidbodyPause.JumpTag, rig.Game.Find("StuntTrigger")!.Tag);
        Assert.Equal(BreakBarriersScript.BarrierTag, rig.Game.Find("Barrier")!.Tag);
        Assert.Equal(VehicleNitro.PickupTag, rig.Game.Find("NitroPickup")!.Tag);
        Assert.NotNull(rig.Game.Find("NitroPickup")!.FindChild(VehicleNitro.PickupFlameName));
        Assert.Equal(StuntFinalPosition.StuntFinishTag, rig.Game.Find("FinishZone")!.Tag);
        // The layout names this zone stuntfailshow, the name by which the finish is later seen to
        // switch it off.
        Assert.Equal(StuntFailScript.FailTag, rig.Game.Find(StuntFinish.FailShowName)!.Tag);
        // The object is there but its Image component is off; the picture is shown through the
        // component, not by activating the object.
        Assert.False(rig.Game.Find("FailedImage")!.GetComponent<Image>()!.Enabled);
        Assert.False(bus.GetComponent<VehicleNitro>()!.Car1AfterBurner1!.ActiveSelf);
        var traffic = rig.Game.FindComponent<EnableTrafficColliders>()!;
        Assert.Equal(3, traffic.trafficCars.Count);
        // The traffic cars' colliders start switched off.
        Assert.All(traffic.trafficCars, car => Assert.False(car!.Enabled));
        Assert.Same(bus, rig.Game.FindComponent<FollowCamera>()!.Target);
        Assert.Equal(60f, rig.Game.FindComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void The_ramps_deck_rises_from_its_foot_to_its_lip()
    {
        using var rig = Open(out _);

        // Offsets are from the ramp's origin at z = 100. The heights climb about 0.18 m per metre:
        // 0.37 + 4 × 0.18 is close to 1.1, and 1.1 + 5 × 0.18 is close to 2.02.
        foreach (var (z, height) in new[] { (-4f, 0.37f), (0f, 1.1f), (5f, 2.02f) })
        {
            // The ray starts 10 m up and reaches 10 m below zero, so it meets the deck from above
            // before any ground under it.
            Assert.True(rig.Game.Physics.Raycast(new Vector3(0, 10, 100 + z), -new Vector3(0, 1, 0), 20, out var hit));
            Assert.Equal(height, hit.Point.Y, 0.05f);
        }
    }

    [Fact]
    public void A_run_over_the_course_scores_jumps_breaks_boosts_and_finishes()
    {
        using var rig = Open(out var bus);
        var points = bus.GetComponent<GetPoints>()!;

        NoseTo(rig, bus, new Vector3(0, 0, 60));
        NoseTo(rig, bus, new Vector3(30, 0, 60));
        // Ten points for each of the two balls, which reaches the level's target.
        Assert.Equal(20, points.score);
        Assert.True(rig.Game.Find("animscore")!.ActiveSelf);
        // One burst for each ball.
        Assert.Equal(2, bus.FindChild("FootballParticle")!.GetComponent<ParticleSystem>()!.PlayCount);

        NoseTo(rig, bus, new Vector3(60, 0, 60));
        Assert.True(rig.Logged("breeeeaaaaaak"));
        // Breaking the barrier frees its body, so physics can now move it.
        Assert.False(rig.Game.Find("Barrier")!.GetComponent<RigidBody>()!.IsKinematic);

        var bar = rig.Game.Find("nitrobar")!.FindChild("Fill")!.GetComponent<Image>()!;
        // Drained first, so that the refill to 1 can be told from a bar that was full already.
        bar.FillAmount = 0.3f;
        NoseTo(rig, bus, new Vector3(90, 0, 58));
        Assert.Equal(1f, bar.FillAmount);
        GameplayFreeModeScript.instance!.NitroButtonClickedDown();
        Assert.True(rig.Game.Find("AfterBurner1")!.ActiveSelf);
        GameplayFreeModeScript.instance.NitroButtonClickedUp();

        // Past the ramp's lip, into its jump volume.
        NoseTo(rig, bus, new Vector3(0, 0, 107), lift: 1f);
        // The volume is spent on entry, as the bus's jump fires once.
        Assert.False(rig.Game.Find("StuntTrigger")!.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.FramesUntil(() => rig.Game.Time.TimeScale == RigidbodyPause.SlowMotionScale, limit: 40) > 0);
        // Waits for the jump to end, so the finish is reached at normal speed.
        Assert.True(rig.FramesUntil(() => rig.Game.Time.TimeScale == 1f, limit: 600) > 0);

        NoseTo(rig, bus, new Vector3(0, 0, 200));
        Assert.True(StuntFinalPosition.isOver);
        Assert.True(rig.Game.Find("CompleteText")!.ActiveSelf);
        // With its collider off the fail zone beyond the finish, at z = 240, can no longer fail a
        // run that is complete.
        Assert.False(rig.Game.Find(StuntFinish.FailShowName)!.GetComponent<BoxCollider>()!.Enabled);
        // The panel may not be found at first; a null result compares as not yet shown and the
        // wait goes on.
        Assert.True(rig.FramesUntil(() => rig.Game.Find("GameComplete")?.ActiveSelf == true, limit: 200) > 0);
        // A fail panel that cannot be found counts as not shown.
        Assert.False(rig.Game.Find("GameFail")?.ActiveSelf ?? false);
        Assert.Equal(0, rig.Game.Log.ErrorCount);
        // Warnings are checked apart from the error count, so a piece that is wired wrongly but
        // only warns still fails the test.
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.StartsWith("Warning: ", StringComparison.Ordinal));
    }
}
