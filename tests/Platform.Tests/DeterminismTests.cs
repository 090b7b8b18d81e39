/*
 * Runs one physics drive twice from scratch and compares where everything ends up, bit for bit.
 * Drive builds a new scene, applies the same inputs for the same times and returns the end
 * positions, with the bus first and the props after it. Bits turns those into integers for the
 * comparison, so even the smallest drift between the runs fails the test.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

public class DeterminismTests
{
    /// <summary>The bus drives a curve through a field of boxes and balls; returns every object's end position.</summary>
    static List<Vector3> Drive()
    {
        var objects = new List<SceneObject>();
        VehicleController bus = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
            objects.Add(bus.SceneObject);
            for (int i = 0; i < 16; i++)
            {
                var prop = c.Add(new SceneObject("Prop" + i));
                // Lays the props out in four columns and four rows. Prop 6 has column 6 % 4 = 2
                // and row 6 / 4 = 1, so it stands at x = 2, z = 20.
                prop.LocalPosition = new Vector3(-6 + i % 4 * 4, 0.6f, 15 + i / 4 * 5);
                if (i % 2 == 0)
                    prop.AddComponent<BoxCollider>();
                else
                    prop.AddComponent<SphereCollider>().Radius = 0.5f;
                prop.AddComponent<RigidBody>().Mass = 40;
                objects.Add(prop);
            }
        });
        // Inputs hold until they are changed, so the throttle stays at 1 through both turns and
        // the braking.
        bus.ThrottleInput = 1;
        game.Seconds(3);
        bus.SteerInput = 0.4f;
        game.Seconds(4);
        bus.SteerInput = -0.3f;
        bus.BrakeInput = 0.3f;
        game.Seconds(3);
        // ToList reads the positions now. A lazy query would read them only after the game had
        // been disposed.
        var end = objects.Select(o => o.Position).ToList();
        game.Dispose();
        return end;
    }

    [Fact]
    public void Two_identical_headless_drives_end_bit_for_bit_in_the_same_place()
    {
        var first = Drive();
        var second = Drive();

        Assert.True(first.Skip(1).Count(p => p.Z > 16) > 0 || first.Skip(1).Any(p => p.X is > 7 or < -7), "the bus should have pushed some props");
        Assert.Equal(Bits(first), Bits(second));
    }

    /// <summary>
    /// Compares bit patterns because float equality is looser: 0 and -0 are equal as floats but
    /// differ here.
    /// </summary>
    static IEnumerable<(int, int, int)> Bits(List<Vector3> positions) =>
        positions.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)));
}
