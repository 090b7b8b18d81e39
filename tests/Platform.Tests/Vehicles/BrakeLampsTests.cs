/*
 * Builds a small bus with a glow and a separate lamp mesh, then checks after whole frames that
 * BrakeLamps makes the lamps follow the glow and the bus's model. Each test calls Bus() for a
 * scene of its own, changes the flare, runs a frame and only then reads the lamp renderer.
 */
namespace CityBus.Platform.Tests;

using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

public class BrakeLampsTests
{
    /// <summary>A bus drawn as "bus4" with its glow on "body/BackLightFlare" and its lamps on "body/BrakeLamps".</summary>
    static (Game Game, LensFlare Flare, MeshRenderer Lamps) Bus()
    {
        LensFlare flare = null!;
        MeshRenderer lamps = null!;
        var game = PhysicsScene.Run(c =>
        {
            var bus = c.Add(new SceneObject("Bus"));
            bus.AddComponent<MeshRenderer>().Model = "bus4";
            var body = bus.AddChild(new SceneObject("body"));
            flare = body.AddChild(new SceneObject("BackLightFlare")).AddComponent<LensFlare>();
            flare.Enabled = false;
            var lampObject = body.AddChild(new SceneObject("BrakeLamps"));
            lamps = lampObject.AddComponent<MeshRenderer>();
            // Deliberately differs from the body's "bus4", so the model test passes only if the
            // name has been replaced by the end of a frame.
            lamps.Model = "bus1";
            lamps.Part = "brake_lights";
            lampObject.AddComponent<BrakeLamps>().Flare = flare;
        });
        return (game, flare, lamps);
    }

    [Fact]
    public void The_lamps_light_and_go_out_with_the_brake_light_glow()
    {
        var (game, flare, lamps) = Bus();
        var seen = new List<bool>();

        // The four values cover staying dark, lighting, staying lit and going out, each read after
        // one frame.
        foreach (bool braking in new[] { false, true, true, false })
        {
            flare.Enabled = braking;
            game.Frame(Stepping.Interval);
            seen.Add(lamps.Enabled);
        }

        Assert.Equal([false, true, true, false], seen);
    }

    [Fact]
    public void The_lamps_are_the_bus_model_s_own()
    {
        var (game, _, lamps) = Bus();

        game.Frame(Stepping.Interval);

        Assert.Equal("bus4", lamps.Model);
    }

    [Fact]
    public void A_glow_on_a_switched_off_object_leaves_the_lamps_dark()
    {
        var (game, flare, lamps) = Bus();

        // The flare's own flag is on, so lamps that followed Enabled alone would light here.
        flare.Enabled = true;
        flare.SceneObject.SetActive(false);
        game.Frame(Stepping.Interval);

        Assert.False(lamps.Enabled);
    }
}
