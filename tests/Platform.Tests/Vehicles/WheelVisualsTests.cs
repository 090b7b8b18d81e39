/*
 * Checks how WheelVisuals poses the wheel objects of a driven bus: rolling, steering, resting
 * place, spring travel and which wheels are shown. BusWithWheels builds the scene and lets it
 * settle, the tests set inputs and run game time, and Steer and Roll then recover angles from each
 * wheel's local rotation. Expected places come from the mesh catalogue through RestPlace, except
 * in the test that runs without a catalogue.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;
using CityBus.Platform.Vehicles;

public class WheelVisualsTests
{
    static readonly string[] SixWheels = ["fl", "fr", "ml", "mr", "rl", "rr"];

    /// <summary>
    /// Catalogue is null when the scene was built with catalogue: false, and RestPlace must not be
    /// called then.
    /// </summary>
    sealed record Fixture(Game Game, VehicleController Bus, AssetCatalogue? Catalogue)
    {
        /// <summary>
        /// Takes the lower-case codes of SixWheels: "fl" finds "Wheel_FL", the name BusWithWheels
        /// gives.
        /// </summary>
        public SceneObject Wheel(string which) => Bus.SceneObject.FindChild("Wheel_" + which.ToUpperInvariant())!;

        public Vector3 RestPlace(string which)
        {
            // The model name is read from the body's renderer, so the same lookup serves "bus1"
            // and "bus6" without the test passing the model again.
            var model = Catalogue!.GetMesh(Bus.GetComponent<MeshRenderer>()!.Model);
            return model.PivotInModel(model.GetPart("wheel_" + which));
        }
    }

    /// <summary>
    /// The test bus with the body of <paramref name="model"/> and six wheel objects (the prefab's set, which
    /// name the wrong model on purpose: the wheels must follow the body), on the ground after two seconds.
    /// </summary>
    static Fixture BusWithWheels(string model = "bus1", bool catalogue = true, float height = 0f, float settle = 2f)
    {
        VehicleController bus = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus(at: new Vector3(0, height, 0));
            var body = bus.SceneObject.AddComponent<MeshRenderer>();
            body.Model = model;
            body.HiddenParts = [WheelVisuals.WheelPartPrefix];
            foreach (var w in SixWheels)
            {
                var wheel = bus.SceneObject.AddChild(new SceneObject("Wheel_" + w.ToUpperInvariant()));
                // Stand-in places for when there is no catalogue: left at −x, front at +z, middle in between.
                wheel.LocalPosition = new Vector3(w[1] == 'l' ? -1.1f : 1.1f, 0.5f, w[0] switch { 'f' => 3.1f, 'm' => 0f, _ => -3.1f });
                var renderer = wheel.AddComponent<MeshRenderer>();
                renderer.Model = "bus3";
                renderer.Part = "wheel_" + w;
            }
            bus.SceneObject.AddComponent<WheelVisuals>();
        });
        // The catalogue is registered before the settling time runs, so those frames can already
        // use it.
        var assets = catalogue ? GameAssets.Catalogue() : null;
        if (assets != null)
            game.AddService(assets);
        if (settle > 0f)
            game.Seconds(settle);
        return new Fixture(game, bus, assets);
    }

    /// <summary>Degrees the wheel object is turned about the bus's up axis (positive to the right, +x).</summary>
    static float Steer(SceneObject wheel)
    {
        // Rolling turns the wheel about this very axle and leaves it in place, so only steering
        // moves it. A 30° turn to the right takes +x to (0.87, 0, -0.5), and Atan2(0.5, 0.87)
        // gives 30° back.
        var axle = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
        return MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
    }

    /// <summary>Degrees the wheel object has rolled about its own axle, −180 to 180 (positive rolls forwards).</summary>
    static float Roll(SceneObject wheel)
    {
        // The rotation is steering applied after roll, so multiplying by the inverse steering on
        // the left leaves the roll alone. The wheel's up vector then lies in the y-z plane: a
        // quarter turn forwards takes it to +z and reads as 90°.
        var unsteered = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Steer(wheel) * MathF.PI / 180f)) * wheel.LocalRotation;
        var top = Vector3.Transform(new Vector3(0, 1, 0), unsteered);
        return MathF.Atan2(top.Z, top.Y) * 180f / MathF.PI;
    }

    /// <summary>
    /// Brings a difference of two angles to the shortest turn. From 170° to -170° the raw
    /// difference is -340°, which becomes +20°.
    /// </summary>
    static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    [Fact]
    public void Driving_forwards_rolls_every_wheel_object_by_the_distance_over_the_wheel_radius()
    {
        var f = BusWithWheels();
        string[] wheels = ["fl", "fr", "rl", "rr"];
        var rolled = new float[wheels.Length];
        // Settling may already have turned the wheels, so the count starts from these angles and
        // not from zero.
        var last = wheels.Select(w => Roll(f.Wheel(w))).ToArray();
        float start = f.Bus.SceneObject.Position.Z;

        f.Bus.ThrottleInput = 1f;
        f.Game.Seconds(4f, () =>
        {
            for (int i = 0; i < wheels.Length; i++)
            {
                float now = Roll(f.Wheel(wheels[i]));
                // Roll only reports -180° to 180°, so the total is summed frame by frame. This
                // holds while a wheel turns less than half a revolution per frame; a longer
                // sampling interval would lose whole turns.
                rolled[i] += Wrap(now - last[i]);
                last[i] = now;
            }
        });

        float distance = f.Bus.SceneObject.Position.Z - start;
        // Rolling without slip: distance over radius is the angle in radians. With a radius of 0.5
        // m, 15 m would be 30 rad, or about 1719°.
        float expected = distance / f.Bus.WheelRadius * 180f / MathF.PI;
        Assert.True(distance > 15f, $"the bus drove {distance} m");
        // The tolerance is 3% of the expected angle, which the distance check above keeps well
        // away from zero.
        for (int i = 0; i < wheels.Length; i++)
            Assert.True(MathF.Abs(rolled[i] - expected) < expected * 0.03f, $"{wheels[i]} rolled {rolled[i]}°, expected {expected}° for {distance} m");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    public void The_front_wheel_objects_steer_with_the_input_and_the_rear_ones_stay_straight(float input)
    {
        var f = BusWithWheels();

        // Rolling slowly, so the wheels turn on their axles while they steer.
        f.Bus.SteerInput = input;
        f.Bus.ThrottleInput = 0.3f;
        f.Game.Seconds(1.5f);

        float expected = f.Bus.Wheels[0].SteerAngle;
        // The product is positive only when the wheel turns to the input's side. The size must
        // pass 80% of the input's share of full lock, so an input of 0.5 needs more than 0.4 of
        // MaxSteerAngle.
        Assert.True(expected * input > 0 && MathF.Abs(expected) > MathF.Abs(input) * f.Bus.MaxSteerAngle * 0.8f, $"steered {expected}°");
        Assert.Equal(expected, Steer(f.Wheel("fl")), 0.5f);
        Assert.Equal(expected, Steer(f.Wheel("fr")), 0.5f);
        Assert.Equal(0f, Steer(f.Wheel("rl")), 0.01f);
        Assert.Equal(0f, Steer(f.Wheel("rr")), 0.01f);
        // Each axle stays level however far the wheel has rolled.
        foreach (var w in new[] { "fl", "fr", "rl", "rr" })
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, f.Wheel(w).LocalRotation).Y, 0.001f);
        Assert.True(MathF.Abs(Roll(f.Wheel("fl"))) > 1f, "the front wheels have rolled");
    }

    [Fact]
    public void The_wheel_objects_take_the_bus_model_and_stand_in_its_wheel_arches()
    {
        var f = BusWithWheels("bus1");

        foreach (var w in new[] { "fl", "fr", "rl", "rr" })
        {
            var wheel = f.Wheel(w);
            Assert.Equal("bus1", wheel.GetComponent<MeshRenderer>()!.Model);
            Assert.True(wheel.ActiveSelf);
            var rest = f.RestPlace(w);
            Assert.Equal(rest.X, wheel.LocalPosition.X, 0.001f);
            Assert.Equal(rest.Z, wheel.LocalPosition.Z, 0.001f);
            // Standing on the ground the spring is at rest, so the tyre meets the road.
            Assert.Equal(rest.Y, wheel.LocalPosition.Y, 0.02f);
        }
        Assert.True(f.Wheel("fl").LocalPosition.X < 0 && f.Wheel("fr").LocalPosition.X > 0, "left is −x, right +x");
        // bus1 has two axles: the middle pair has nothing to draw.
        Assert.False(f.Wheel("ml").ActiveSelf);
        Assert.False(f.Wheel("mr").ActiveSelf);
    }

    [Fact]
    public void On_a_three_axle_bus_the_middle_pair_rolls_but_neither_steers_nor_rides_a_spring()
    {
        var f = BusWithWheels("bus6");
        float rollBefore = Roll(f.Wheel("ml"));

        f.Bus.SteerInput = 1f;
        f.Bus.ThrottleInput = 0.3f;
        f.Game.Seconds(0.5f);

        Assert.All(SixWheels, w => Assert.True(f.Wheel(w).ActiveSelf, w));
        Assert.True(Steer(f.Wheel("fl")) > 10f, $"front steers {Steer(f.Wheel("fl"))}°");
        foreach (var w in new[] { "ml", "mr" })
        {
            var wheel = f.Wheel(w);
            Assert.Equal(0f, Steer(wheel), 0.01f);
            // Compared exactly, height included, because no spring moves this pair; the sprung
            // wheels need a tolerance.
            Assert.Equal(f.RestPlace(w), wheel.LocalPosition);
            // It rolls with the rear wheel on its side.
            Assert.Equal(Roll(f.Wheel("r" + w[1])), Roll(wheel), 0.01f);
        }
        // Wrapped because the two readings may lie on either side of 180°; only some movement is
        // asked for, not an amount.
        Assert.True(MathF.Abs(Wrap(Roll(f.Wheel("ml")) - rollBefore)) > 1f, "the middle wheels roll");
    }

    [Fact]
    public void Wheels_hang_below_their_rest_place_while_the_bus_is_in_the_air()
    {
        // No settling time, so the bus is still above the ground when the test starts its clock.
        var f = BusWithWheels(height: 3f, settle: 0f);

        // Free fall covers only about 0.2 m in this time, which leaves the bus far above the road.
        f.Game.Seconds(0.2f);

        Assert.True(f.Bus.SceneObject.Position.Y > 1f, "still falling");
        foreach (var w in new[] { "fl", "fr", "rl", "rr" })
        {
            // Positive when the wheel is below its rest place, so the range also rejects a wheel
            // that stayed put or moved up.
            float drop = f.RestPlace(w).Y - f.Wheel(w).LocalPosition.Y;
            Assert.InRange(drop, 0.05f, 0.3f);
        }
    }

    [Fact]
    public void Without_the_asset_catalogue_the_wheel_objects_turn_where_they_were_put()
    {
        var f = BusWithWheels(catalogue: false);

        f.Bus.SteerInput = 1f;
        f.Game.Seconds(0.5f);

        // Packs x and z into one vector to compare them together. The front wheel's height is left
        // out; the unsprung middle wheel's is checked below.
        Assert.Equal(new Vector3(-1.1f, 3.1f, 0f), new Vector3(f.Wheel("fl").LocalPosition.X, f.Wheel("fl").LocalPosition.Z, 0f));
        Assert.True(f.Wheel("ml").ActiveSelf);
        Assert.True(Steer(f.Wheel("fl")) > 10f);
        Assert.Equal(0f, Steer(f.Wheel("ml")), 0.01f);
        Assert.Equal(0.5f, f.Wheel("ml").LocalPosition.Y, 0.001f);
    }
}
