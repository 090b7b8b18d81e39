/*
 * Checks how a level ends at its last zone, either the final position, where a passenger has to
 * board, or the hotel, where holding the bus is enough. Open builds the scene from text, stores
 * the progress values, runs one frame and restarts time; a test then moves the bus into the zone
 * and counts frames until the scripts react. Rewards are read back from the stored cash, which
 * starts at 1000. Passenger counts are static fields on the scripts, so some tests set them
 * directly instead of waiting for a walker.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;
using CityBus.Platform.Waypoints;

public class FinalParkingTests
{
    /// <summary>
    /// Off the zone's centre in x and z, so that the snap to (0, 0.4, 0) on parking is visible. The
    /// y of 0.4 is kept.
    /// </summary>
    static readonly Vector3 InZone = new(-0.5f, 0.4f, 2f);

    /// <summary>Opens the scene and lets driving begin, as the objective dialog's OK does after the controller froze time.</summary>
    static (LevelRig rig, StopView view) Open(string yaml, string zone, int level = 3, int? bus = null)
    {
        var rig = new LevelRig(ShippedContent.FromText(yaml));
        rig.Game.Prefs.SetInt(ProgressKeys.CurrentLevel, level);
        rig.Game.Prefs.SetInt(ProgressKeys.TotalLevels, 5);
        rig.Game.Prefs.SetInt(ProgressKeys.UserCash, 1000);
        if (bus is int n)
            rig.Game.Prefs.SetInt(ProgressKeys.SelectedBus, n);
        // The progress values must be stored before this frame, in which the scripts first see
        // them. Time is released only afterwards, because the freeze during this frame would
        // overwrite an earlier setting.
        rig.Frames(1);
        rig.Game.Time.TimeScale = 1f;
        return (rig, new StopView(rig.Game, zone));
    }

    static int Cash(LevelRig rig) => rig.Game.Prefs.GetInt(ProgressKeys.UserCash);

    // ---- final position ----

    static void ParkAtFinal(LevelRig rig, StopView view)
    {
        var script = view.Zone!.GetComponent<FinalPositionScript>()!;
        view.Bus.Position = InZone;
        // 80 frames of 0.02 s give the zone 1.6 s. A timeout returns -1, so the check for more
        // than 0 catches it.
        Assert.True(rig.FramesUntil(() => script.isReadyTostartParking, limit: 80) > 0, "the final zone never parked the bus");
    }

    [Fact]
    public void The_final_zone_parks_the_bus_and_opens_the_doors_one_and_a_half_seconds_later()
    {
        var (rig, view) = Open(StopScenes.FinalZone(), "Final");
        using var _ = rig;
        var zone = view.Zone!;
        var characters = zone.FindChild("Characters")!;
        var walker = characters.GetChild(0);
        Assert.False(characters.ActiveSelf);

        ParkAtFinal(rig, view);

        Near.Equal(new Vector3(0, 0.4f, 0), view.Bus.Position);
        Assert.True(view.BusBody.IsKinematic);
        Assert.False(view.MainCamera.ActiveSelf);
        Assert.True(view.ParkingCamera.ActiveSelf);
        Assert.False(zone.FindChild("arrow")!.ActiveSelf);
        Assert.False(zone.GetChild(0).ActiveSelf);

        // The two waits bracket the delay: the characters are still hidden after 1.4 s and must be
        // out by 1.6 s.
        rig.Seconds(1.4f);
        Assert.False(characters.ActiveSelf);
        rig.Seconds(0.2f);

        Assert.True(characters.ActiveSelf);
        Assert.True(walker.GetComponent<PathFollower>()!.IsWalking);
        Assert.True(walker.GetComponent<Animator>()!.GetBool("walk"));
        // The others wait by the door.
        Assert.Null(characters.GetChild(1).GetComponent<PathFollower>());
    }

    [Fact]
    public void The_passenger_reaching_the_end_point_completes_the_level_once_and_the_bus_stays_parked()
    {
        var (rig, view) = Open(StopScenes.FinalZone(), "Final", level: 3);
        using var _ = rig;
        var script = view.Zone!.GetComponent<FinalPositionScript>()!;
        var walker = view.Zone.FindChild("Characters")!.GetChild(0);
        ParkAtFinal(rig, view);

        Assert.True(rig.FramesUntil(() => view.CompletePanel.ActiveSelf, limit: 400) > 0, "the level was never completed");

        Assert.False(walker.ActiveSelf);
        Assert.True(script.isPassengerIsInTheBus);
        // The reward is 200 times the level number, so level 3 pays 600 and the cash goes from
        // 1000 to 1600.
        Assert.Equal(1000 + 200 * 3, Cash(rig));
        Assert.Equal("600", rig.Game.Find("Reward")!.GetComponent<CityBus.Engine.UI.Text>()!.Content);
        Assert.False(rig.Game.Find("Left")?.ActiveSelf ?? false);

        // However long the scene runs, and whatever more reaches the end point, it pays once.
        FinalPositionScript.PassengerCount = 1;
        // Setting the count to 1 again and pressing the door button repeats both triggers of
        // completion. Five more seconds give a second payment time to show up as 2200.
        script.DoorOpenButtonClicked();
        rig.Seconds(5f);
        Assert.Equal(1000 + 200 * 3, Cash(rig));
        Assert.True(view.BusBody.IsKinematic);
        Assert.True(view.ParkingCamera.ActiveSelf);
        Assert.False(view.MainCamera.ActiveSelf);
    }

    [Fact]
    public void The_final_zone_counts_its_own_passengers_apart_from_the_stops()
    {
        var (rig, view) = Open(StopScenes.FinalZone(), "Final");
        using var _ = rig;
        ParkAtFinal(rig, view);

        ParkingPositionScript.PassengerCount = 1;
        // One second ends before the doors open at 1.5 s, so no walker can have boarded yet. If
        // the panel came up now, it could only be because the zone had read the other script's
        // count.
        rig.Seconds(1f);

        Assert.False(view.CompletePanel.ActiveSelf);
        Assert.Equal(1000, Cash(rig));
    }

    [Fact]
    public void Without_a_career_controller_the_final_zone_says_so_and_keeps_running()
    {
        var (rig, view) = Open(StopScenes.FinalZone(withController: false), "Final");
        using var _ = rig;
        ParkAtFinal(rig, view);

        // Setting the count stands for a boarded passenger, which leads straight to the step that
        // needs the controller.
        FinalPositionScript.PassengerCount = 1;
        rig.Frames(2);

        Assert.True(rig.Warned("FinalPositionScript: the level has no career gameplay controller"));
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }

    // ---- hotel ----

    static Hotelfinallparking Hotel(StopView view) => view.Zone!.GetComponent<Hotelfinallparking>()!;

    [Fact]
    public void At_the_hotel_the_bus_is_held_after_one_second_and_the_level_completes_six_seconds_later()
    {
        var (rig, view) = Open(StopScenes.HotelZone(), "Hotel", level: 2);
        using var _ = rig;
        var hotel = Hotel(view);
        var turn = view.Bus.FindChild("Turn")!;
        var camera = rig.Game.FindComponent<FollowCamera>()!;
        // Confirms the starting state, so that the False further down shows a change made by the
        // hold.
        Assert.True(camera.FollowVelocity);

        view.Bus.Position = InZone;
        rig.FramesUntil(() => hotel.Isfinalparking, limit: 3);
        Assert.True(view.HotelFill.Enabled);
        // Still free after 0.9 s, the bus must be held within the next 10 frames (0.2 s), which
        // puts the hold at about one second.
        rig.Seconds(0.9f);
        Assert.False(view.BusBody.IsKinematic);
        Assert.True(rig.FramesUntil(() => view.BusBody.IsKinematic, limit: 10) > 0, "the bus was never held");

        Assert.False(view.HotelFill.Enabled);
        Assert.False(camera.FollowVelocity);
        Assert.False(view.Zone!.FindChild("parking path")!.ActiveSelf);
        Assert.False(rig.Game.FindIncludingInactive("Left")!.ActiveSelf);

        // Half a degree per rendered frame, whatever the frame time.
        float before = turn.WorldEulerAngles.Y;
        rig.Frames(20);
        Assert.Equal(before + 10f, turn.WorldEulerAngles.Y, 2);
        // These frames are 2.5 times as long, yet 10 of them must add just 5 degrees. A turn
        // scaled by time would run at 25 degrees per second and add 12.5 instead.
        rig.Frames(10, interval: 0.05f);
        Assert.Equal(before + 15f, turn.WorldEulerAngles.Y, 2);

        // Held at frame 0, 30 frames (0.9 s) gone; the panel comes at 6 s.
        rig.Seconds(5f);
        // 0.9 s and 5 s make 5.9 s since the hold, just short of the six; the next 0.2 s crosses
        // it.
        Assert.False(view.CompletePanel.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(view.CompletePanel.ActiveSelf);
        Assert.Equal(1000 + 200 * 2, Cash(rig));
        // Another full six-second delay passes, so a repeated completion would raise the cash from
        // 1400 to 1800.
        rig.Seconds(6f);
        Assert.Equal(1000 + 200 * 2, Cash(rig));
    }

    [Fact]
    public void At_the_hotel_anything_leaving_the_zone_empties_the_fill()
    {
        var (rig, view) = Open(StopScenes.HotelZone(), "Hotel");
        using var _ = rig;
        var hotel = Hotel(view);
        view.Bus.Position = InZone;
        rig.Seconds(0.5f);
        Assert.InRange(view.HotelFill.FillAmount, 0.4f, 0.6f);

        // An untagged walker enters and leaves while the bus stays where it is. The fill must
        // still drop from about half to zero, so the exit is handled whatever the tag of the
        // object leaving.
        var passerBy = rig.Game.Scenes.Instantiate(LevelPieces.Figure("Walker", "Untagged", new Vector3(1, 0, 6)));
        rig.Frames(2);
        passerBy.Position = new Vector3(40, 0, 6);
        rig.Frames(2);

        Assert.False(hotel.Isfinalparking);
        Assert.Equal(0f, view.HotelFill.FillAmount);
        Assert.False(view.HotelFill.Enabled);
    }

    [Fact]
    public void At_the_hotel_only_the_collider_tagged_sitcar_starts_the_fill()
    {
        var (rig, view) = Open(StopScenes.HotelZone(), "Hotel");
        using var _ = rig;
        var seat = view.Bus.FindChild("Seat")!;
        // With the seat's collider off, the bus stands in the same place as in the other hotel
        // tests, for twice the time the fill needs, and nothing may start.
        seat.GetComponent<BoxCollider>()!.Enabled = false;

        view.Bus.Position = InZone;
        rig.Seconds(2f);

        Assert.False(Hotel(view).Isfinalparking);
        Assert.Equal(0f, view.HotelFill.FillAmount);
        Assert.False(view.BusBody.IsKinematic);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void At_the_hotel_buses_five_and_six_are_not_held_but_the_level_still_completes(int bus)
    {
        var (rig, view) = Open(StopScenes.HotelZone(), "Hotel", bus: bus);
        using var _ = rig;
        var driven = rig.Game.FindIncludingInactive("Bus" + bus)!;
        // The scene starts with another bus active, so the driven one is switched on and Bus1 off.
        // The extra frame lets that settle before the bus enters the zone.
        driven.SetActive(true);
        rig.Game.FindIncludingInactive("Bus1")!.SetActive(false);
        rig.Frames(1);

        driven.Position = InZone;
        // One second of fill and six of delay make 7 s, so 8 s covers the whole sequence.
        rig.Seconds(8f);

        Assert.False(driven.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(0f, driven.FindChild("Turn")!.WorldEulerAngles.Y);
        Assert.True(view.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_the_hotel_still_holds_the_bus_and_says_what_is_missing()
    {
        var (rig, view) = Open(StopScenes.HotelZone(withController: false), "Hotel");
        using var _ = rig;

        view.Bus.Position = InZone;
        rig.Seconds(8f);

        Assert.True(view.BusBody.IsKinematic);
        Assert.True(rig.Warned("Hotelfinallparking: the level has no career gameplay controller"));
        // The scene without a controller has no follow camera either. Each gap must give its own
        // warning and must not stop the bus from being held.
        Assert.True(rig.Warned("Hotelfinallparking: the level has no follow camera"));
        Assert.Equal(0, rig.Game.Log.ErrorCount);
    }
}
