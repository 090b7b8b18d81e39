/*
 * Checks the timing of a junction's lights without opening a level. Each case builds a new
 * TrafficLight with its clock set directly, so no case depends on time having run or on the one
 * before.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;

public class TrafficLightTests
{
    static TrafficLight Light(float clock) => new(new Junction(0, 0, Vector2.Zero), offset: 0f) { Clock = clock };

    // Green 12 s, amber 3 s, both ways red 2 s, then the other way; a cycle of 34 s.
    [Theory]
    [InlineData(0f, LightAspect.Green, LightAspect.Red)]
    [InlineData(11.9f, LightAspect.Green, LightAspect.Red)]
    [InlineData(12.5f, LightAspect.Amber, LightAspect.Red)]
    [InlineData(15.5f, LightAspect.Red, LightAspect.Red)]
    [InlineData(17.5f, LightAspect.Red, LightAspect.Green)]
    [InlineData(30f, LightAspect.Red, LightAspect.Amber)]
    [InlineData(33.5f, LightAspect.Red, LightAspect.Red)]
    [InlineData(34.5f, LightAspect.Green, LightAspect.Red)]
    public void The_lights_give_each_way_green_then_amber_then_red_in_turn(float clock, LightAspect northSouth, LightAspect eastWest)
    {
        var light = Light(clock);

        Assert.Equal(northSouth, light.AspectFor(alongZ: true));
        Assert.Equal(eastWest, light.AspectFor(alongZ: false));
    }

    /// <summary>
    /// Steps through two cycles, 68 s, at 0.05 s, so the wrap from one cycle to the next is covered
    /// as well.
    /// </summary>
    [Fact]
    public void The_two_ways_never_both_have_green_or_amber()
    {
        for (float t = 0f; t < 2f * TrafficLight.Cycle; t += 0.05f)
        {
            var light = Light(t);
            Assert.True(light.AspectFor(true) == LightAspect.Red || light.AspectFor(false) == LightAspect.Red, $"both ways may go at {t} s");
        }
    }

    /// <summary>
    /// A way that is green now gives 0. At 20 s north-south waits for the next cycle, 34 - 20 = 14
    /// s; at 0 s east-west waits out 12 + 3 + 2 = 17 s.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 0f)]
    [InlineData(20f, true, 14f)]
    [InlineData(20f, false, 0f)]
    [InlineData(0f, false, 17f)]
    public void It_knows_how_long_until_a_way_gets_green(float clock, bool alongZ, float seconds)
    {
        Assert.Equal(seconds, Light(clock).SecondsUntilGreen(alongZ), 3);
    }
}
