/*
 * Loads the real speedometer prefab under a canvas and checks what SpeedMeter makes of the speed
 * kept in the game's preferences. A test writes ProgressKeys.BusSpeed, or leaves it unset, runs at
 * least one frame and then reads the text, the computed angle and the needle. The frame in between
 * is required, because the dial picks up the saved value only when the game is stepped.
 */
namespace CityBus.Game.Tests.Vehicle;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Game.Tests.World;

public class SpeedometerTests
{
    /// <summary>The speedometer prefab under a canvas, read as the level scenes use it.</summary>
    static LevelRig Dial(out SpeedMeter meter)
    {
        var rig = new LevelRig(ShippedContent.FromText("""
            objects:
              - name: UI
                components: [ { Canvas: { } }, { UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] } } ]
                children:
                  - prefab: prefabs/world/Speedometer
                    name: Speedometer
            """));
        meter = rig.Game.FindComponent<SpeedMeter>()!;
        return rig;
    }

    static string Shown(SpeedMeter meter) => meter.busSpeedText!.Content;

    /// <summary>
    /// The text is the absolute speed × 3 with the fraction cut off, while the angle is -0.8 × the
    /// uncut value: 10.9 gives 32.7, shown as "32", and -26.16 degrees.
    /// </summary>
    [Theory]
    [InlineData(5f, "15", -12f)]
    [InlineData(-5f, "15", -12f)]
    [InlineData(10.9f, "32", -26.16f)]
    [InlineData(100f / 3f, "100", -80f)]
    [InlineData(250f / 3f, "250", -200f)]
    [InlineData(0f, "0", 0f)]
    public void The_dial_shows_three_times_the_saved_speed_whichever_way_the_bus_drives(float saved, string shown, float angle)
    {
        using var rig = Dial(out var meter);
        rig.Game.Prefs.SetFloat(ProgressKeys.BusSpeed, saved);

        rig.Frames(1);

        Assert.Equal(shown, Shown(meter));
        Assert.Equal(angle, meter.finalAngle, 2);
        // The needle is not limited; on screen it turns clockwise by its rectangle.
        Assert.Equal(angle, meter.needle!.GetComponent<UiRect>()!.Rotation, 2);
        // The transform reports angles from 0 up to 360, so -12 has to be compared as 348.
        Assert.Equal(EulerAngles.Normalize(angle), meter.needle.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Before_the_bus_has_saved_a_speed_the_dial_reads_zero()
    {
        using var rig = Dial(out var meter);

        rig.Frames(1);

        Assert.Equal("0", Shown(meter));
        Assert.Equal(0f, meter.finalAngle);
        Assert.Equal(0f, meter.BusSpeed);
    }

    [Fact]
    public void The_dial_follows_the_saved_speed_every_frame()
    {
        using var rig = Dial(out var meter);

        // 12.5 gives 37.5 and must show "37", which tells cutting from rounding; ending on 0 shows
        // that the dial also falls back after a negative speed.
        foreach (var (saved, shown) in new[] { (2f, "6"), (12.5f, "37"), (-1f, "3"), (0f, "0") })
        {
            rig.Game.Prefs.SetFloat(ProgressKeys.BusSpeed, saved);
            rig.Frames(1);
            Assert.Equal(shown, Shown(meter));
        }
    }

    /// <summary>
    /// Neither value can be turned into a usable number or angle, so the dial has to fall back to
    /// zero and say why, and stay there over several frames.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_damaged_saved_speed_reads_zero_with_a_warning(float saved)
    {
        using var rig = Dial(out var meter);
        rig.Game.Prefs.SetFloat(ProgressKeys.BusSpeed, saved);

        rig.Frames(3);

        Assert.Equal("0", Shown(meter));
        Assert.Equal(0f, meter.finalAngle);
        Assert.True(rig.Warned("SpeedMeter: the saved \"BusSpeed\" is not a number"));
    }
}
