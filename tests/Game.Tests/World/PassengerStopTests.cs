/*
 * Checks a passenger stop run by ParkingPositionScript, from the bus entering the zone to the bus
 * being handed back and the next stop switched on. The expected order is fill, park, door button,
 * walk, board, finish. OpenStop loads the scene and runs its first frame, Park takes the bus as
 * far as the parked state, and the tests continue from there by clicking, moving objects or
 * setting the static PassengerCount. That count is shared by all stops, so several tests check
 * when it is reset and what value ends a stop.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Platform.Waypoints;

public class PassengerStopTests
{
    /// <summary>
    /// Away from the zone's centre, so that parking has to move the bus in x and z to reach (0,
    /// 0.4, 0).
    /// </summary>
    static readonly Vector3 InZone = new(0.6f, 0.4f, 1.5f);
    static readonly Vector3 OutOfZone = new(0, 0.4f, -40);

    static (LevelRig rig, StopView stop) OpenStop(bool nextIsAStop = false)
    {
        var rig = new LevelRig(ShippedContent.FromText(StopScenes.Stop(nextIsAStop)));
        rig.Frames(1);
        return (rig, new StopView(rig.Game));
    }

    /// <summary>Drives the bus into the zone and waits until it is parked.</summary>
    static void Park(LevelRig rig, StopView stop)
    {
        stop.Bus.Position = InZone;
        // The fill takes one second, or 50 frames, so 80 frames leave a margin. A timeout returns
        // -1 and fails the check.
        Assert.True(rig.FramesUntil(() => stop.Script.isReadyTostartParking, limit: 80) > 0, "the stop never parked the bus");
    }

    [Fact]
    public void At_start_the_stop_takes_buses_one_to_four_and_resets_the_shared_count()
    {
        var rig = new LevelRig(ShippedContent.FromText(StopScenes.Stop()));
        using var _ = rig;
        // Set after the rig is built, because its constructor calls GameStatics.ResetAll, and
        // before the first frame, so the 0 seen later comes from the stop's own start.
        ParkingPositionScript.PassengerCount = 3;

        rig.Frames(1);

        var stop = new StopView(rig.Game);
        var cars = rig.Game.Find("Cars")!;
        // Cars holds six buses; the list must contain the first four in order, without buses 5 and
        // 6.
        Assert.Equal(Enumerable.Range(0, 4).Select(cars.GetChild), stop.Script.Buses);
        Assert.Equal(0, ParkingPositionScript.PassengerCount);
        Assert.False(stop.Script.isInParkingPosition || stop.Script.isReadyTostartParking || stop.Script.isPassengerIsInTheBus);
        Assert.False(rig.Warned("ParkingPositionScript"));
    }

    [Fact]
    public void Bus_entries_after_the_fourth_keep_what_the_designers_set()
    {
        // Five entries are one more than the script replaces, so the decoy at index 4 has to
        // survive while those at 0 to 3 give way to real buses.
        var decoys = Enumerable.Range(0, 5).Select(i => new SceneObject("Decoy" + i)).ToList();
        ParkingPositionScript zone = null!;
        using var rig = new LevelRig(c =>
        {
            LevelPieces.Cars(c);
            foreach (var d in decoys)
                c.Add(d);
            zone = c.Add(new SceneObject("Stop")).AddComponent<ParkingPositionScript>();
            zone.Buses = decoys.Cast<SceneObject?>().ToList();
        });

        rig.Frames(1);

        var cars = rig.Game.Find("Cars")!;
        Assert.Equal([cars.GetChild(0), cars.GetChild(1), cars.GetChild(2), cars.GetChild(3), decoys[4]], zone.Buses);
    }

    [Fact]
    public void The_bus_waiting_in_the_zone_fills_the_indicator_over_one_second_then_is_parked()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;

        stop.Bus.Position = InZone;
        // The trigger needs a physics step to report the bus, so timing starts from the frame that
        // noticed it and not from the move.
        rig.FramesUntil(() => stop.Script.isInParkingPosition, limit: 3);
        Assert.True(stop.Fill.SceneObject.ActiveSelf);
        rig.Seconds(0.5f);
        Assert.InRange(stop.Fill.FillAmount, 0.45f, 0.55f);
        // This makes 0.9 s in all, still short of parking; the later 0.2 s passes the one-second
        // mark.
        rig.Seconds(0.4f);
        Assert.False(stop.Script.isReadyTostartParking);
        Assert.False(stop.BusBody.IsKinematic);

        rig.Seconds(0.2f);

        Assert.True(stop.Script.isReadyTostartParking);
        Assert.Equal(0f, stop.Fill.FillAmount);
        // Parked on the zone at its own height, turned like the zone, frozen.
        Near.Equal(new Vector3(0, 0.4f, 0), stop.Bus.Position);
        // A dot product near 1 means that both rotations agree; 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(stop.Zone!.Rotation, stop.Bus.Rotation) > 0.9999f);
        Assert.True(stop.BusBody.IsKinematic);
        // The stop's camera and the door button take over; the zone markers go.
        Assert.False(stop.MainCamera.ActiveSelf);
        Assert.True(stop.ParkingCamera.ActiveSelf);
        Assert.True(stop.DoorButton.ActiveSelf);
        Assert.False(stop.Zone.GetChild(0).ActiveSelf);
        Assert.False(stop.Zone.FindChild("arrow")!.ActiveSelf);
        // Buses 2 to 4 are parked too, even though they are not driven.
        Near.Equal(new Vector3(0, 0.4f, 0), rig.Game.FindIncludingInactive("Bus4")!.Position);
        // Bus 5 is outside the four that the stop handles, so it keeps its place from the scene.
        Assert.Equal(new Vector3(120, 0.4f, -40), rig.Game.FindIncludingInactive("Bus5")!.Position);
    }

    [Fact]
    public void The_fill_runs_on_game_time()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        stop.Bus.Position = InZone;
        rig.FramesUntil(() => stop.Script.isInParkingPosition, limit: 3);

        rig.Game.Time.TimeScale = 0.5f;
        // Seconds counts frames as if at time scale 1, so 50 frames run here. At half scale they
        // make 0.5 s of game time and fill half the indicator.
        rig.Seconds(1f);

        Assert.InRange(stop.Fill.FillAmount, 0.45f, 0.55f);
        Assert.False(stop.Script.isReadyTostartParking);
    }

    [Fact]
    public void Leaving_the_zone_at_nine_tenths_and_coming_back_starts_again_from_empty()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        stop.Bus.Position = InZone;
        // Stops on the first frame at or above 0.9, before the fill is complete; 60 frames (1.2 s)
        // are enough to get there.
        rig.FramesUntil(() => stop.Fill.FillAmount >= 0.9f, limit: 60);

        stop.Bus.Position = OutOfZone;
        rig.Frames(2);
        Assert.False(stop.Script.isInParkingPosition);
        Assert.Equal(0f, stop.Fill.FillAmount);
        Assert.False(stop.Fill.SceneObject.ActiveSelf);

        stop.Bus.Position = InZone;
        rig.FramesUntil(() => stop.Script.isInParkingPosition, limit: 3);
        // A fill that had only been paused would continue from 0.9 and fail here. It would also
        // finish parking within the half second that follows.
        Assert.True(stop.Fill.FillAmount < 0.1f);
        rig.Seconds(0.5f);
        Assert.False(stop.Script.isReadyTostartParking);
        Assert.InRange(stop.Fill.FillAmount, 0.45f, 0.6f);
    }

    [Fact]
    public void Staying_in_the_zone_after_parking_adds_nothing_and_parks_only_once()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        Park(rig, stop);
        // A second parking would show the door button again.
        stop.DoorButton.SetActive(false);

        // Long enough for three more fills, so a stop that began again would show the button or a
        // non-zero fill.
        rig.Seconds(3f);

        Assert.Equal(0f, stop.Fill.FillAmount);
        Assert.False(stop.DoorButton.ActiveSelf);
    }

    [Fact]
    public void The_door_button_sends_the_passenger_who_boards_and_the_stop_hands_the_bus_back()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        Park(rig, stop);
        var passenger = stop.Passenger;
        // Held in a local, because the stop destroys its zone on finishing and the test checks
        // that same object afterwards.
        var zone = stop.Zone!;

        stop.DoorButton.GetComponent<CityBus.Engine.UI.Button>()!.Click();

        Assert.False(stop.DoorButton.ActiveSelf);
        Assert.True(passenger.GetComponent<PathFollower>()!.Enabled);
        Assert.True(passenger.GetComponent<Animator>()!.GetBool("walk"));
        Assert.Equal("walk", passenger.GetComponent<Animator>()!.CurrentClip!.Name);
        // 250 frames give the passenger 5 s for the walk. Boarding switches the figure off, which
        // is what ends the wait.
        Assert.True(rig.FramesUntil(() => !passenger.ActiveSelf, limit: 250) > 0, "the passenger never reached the end point");
        // One more frame lets the stop see the new count, release the bus and destroy its zone.
        rig.Frames(1);

        Assert.True(zone.IsDestroyed);
        Assert.Equal(1, ParkingPositionScript.PassengerCount);
        Assert.False(stop.BusBody.IsKinematic);
        Assert.True(stop.MainCamera.ActiveSelf);
        Assert.True(stop.Next.ActiveSelf);
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }

    /// <summary>
    /// The test is for equality with 1, not for at least 1: a count of 2 leaves the bus held and
    /// the next stop off, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_stop_finishes_only_when_exactly_one_passenger_has_boarded(int count, bool finishes)
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        Park(rig, stop);
        var zone = stop.Zone!;
        var script = stop.Script;

        // Written after parking, with no walker involved, so the count alone decides the outcome.
        // Set before the first frame, it would be reset to 0.
        ParkingPositionScript.PassengerCount = count;
        rig.Seconds(1f);

        Assert.Equal(finishes, script.isPassengerIsInTheBus);
        Assert.Equal(finishes, zone.IsDestroyed);
        Assert.Equal(finishes, stop.Next.ActiveSelf);
        Assert.Equal(!finishes, stop.BusBody.IsKinematic);
    }

    [Theory]
    [InlineData("passengers", 1)]
    [InlineData("Untagged", 0)]
    [InlineData("Player", 0)]
    public void Only_a_figure_tagged_passengers_boards_at_the_end_point(string tag, int boarded)
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        var end = stop.Zone!.FindChild("EndPoint")!;
        var walker = rig.Game.Scenes.Instantiate(LevelPieces.Figure("Walker", tag, new Vector3(-20, 0, 0)));
        // The walker first spends a frame 20 m away, so its jump to the end point counts as
        // entering the trigger.
        rig.Frames(1);

        walker.Position = end.Position;
        rig.Frames(2);

        Assert.Equal(boarded, ParkingPositionScript.PassengerCount);
        // A figure that boards is switched off; any other stays visible at the end point.
        Assert.Equal(boarded == 0, walker.ActiveSelf);
    }

    [Fact]
    public void After_the_stop_has_finished_driving_back_through_the_place_does_nothing()
    {
        var (rig, stop) = OpenStop();
        using var _ = rig;
        Park(rig, stop);
        ParkingPositionScript.PassengerCount = 1;
        rig.Frames(2);
        var fill = stop.Fill;
        // Hidden by hand, so that if anything of the finished stop still reacted to the bus, it
        // would show the indicator again.
        fill.SceneObject.SetActive(false);

        stop.Bus.Position = OutOfZone;
        rig.Frames(2);
        stop.Bus.Position = InZone;
        rig.Seconds(2f);

        Assert.Null(rig.Game.FindIncludingInactive("Stop"));
        Assert.False(fill.SceneObject.ActiveSelf);
        Assert.False(stop.BusBody.IsKinematic);
        Assert.True(stop.MainCamera.ActiveSelf);
    }

    [Fact]
    public void The_next_stop_starts_with_an_empty_count_and_waits_for_its_own_passenger()
    {
        var (rig, stop) = OpenStop(nextIsAStop: true);
        using var _ = rig;
        Park(rig, stop);
        ParkingPositionScript.PassengerCount = 1;

        // Three frames let the first stop finish and the next one become active and run its own
        // start, which clears the count.
        rig.Frames(3);
        var next = stop.Next.GetComponent<ParkingPositionScript>()!;

        Assert.True(stop.Next.ActiveSelf);
        Assert.Equal(0, ParkingPositionScript.PassengerCount);
        // A leftover count of 1 would have finished this stop at once and switched on the final
        // zone, which must still be off.
        Assert.False(next.isPassengerIsInTheBus);
        Assert.False(rig.Game.FindIncludingInactive("Final")!.ActiveSelf);

        // The next stop works like the first: the bus parks there.
        stop.Bus.Position = new Vector3(0, 0.4f, 80);
        Assert.True(rig.FramesUntil(() => next.isReadyTostartParking, limit: 80) > 0);
        Near.Equal(new Vector3(0, 0.4f, 80), stop.Bus.Position);
    }

    [Fact]
    public void A_stop_missing_its_scene_objects_warns_and_keeps_the_level_running()
    {
        SceneObject bus = null!;
        using var rig = new LevelRig(c =>
        {
            // A trigger of the right size with no children, buses or indicator, so each step of
            // the stop meets a missing object.
            var zone = LevelPieces.Volume("BareStop", "Untagged", Vector3.Zero, new Vector3(5, 4, 14));
            zone.AddComponent<ParkingPositionScript>();
            c.Add(zone);
            bus = c.Add(LevelPieces.Bus());
            bus.Position = OutOfZone;
        });
        rig.Frames(1);

        bus.Position = InZone;
        rig.Seconds(2f);
        // There is no button to click, so the handler is called directly. Setting the count to 1
        // then takes the stop through its finishing step as well.
        rig.Game.Find("BareStop")!.GetComponent<ParkingPositionScript>()!.DoorOpenButtonClicked();
        ParkingPositionScript.PassengerCount = 1;
        rig.Frames(2);

        Assert.True(rig.Warned("the level has no 'Cars' object"));
        Assert.True(rig.Warned("parkingImage is not set"));
        Assert.True(rig.Warned("no passenger under 'Characters'"));
        // All gaps have to end as warnings; one logged error fails the test.
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }
}
