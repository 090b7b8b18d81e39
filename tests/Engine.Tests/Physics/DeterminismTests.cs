/*
 * Runs one pile of boxes and balls twice and requires identical end positions. RunPile builds,
 * steps and disposes a game of its own, so the runs share no scene.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;

public class DeterminismTests
{
    static List<Vector3> RunPile()
    {
        var objects = new List<SceneObject>();
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            for (int i = 0; i < 12; i++)
                objects.Add(c.Box("Box" + i, new Vector3(i % 3 * 0.7f, 0.5f + i * 1.1f, i % 2 * 0.3f), Vector3.One));
            for (int i = 0; i < 6; i++)
                objects.Add(c.Ball("Ball" + i, new Vector3(-2 + i * 0.3f, 3 + i, 0.2f * i), 0.4f));
        });
        game.Seconds(6);
        // ToList reads the positions now, while the game is still alive.
        var end = objects.Select(o => o.Position).ToList();
        game.Dispose();
        return end;
    }

    [Fact]
    public void The_same_scene_run_twice_ends_bit_for_bit_the_same()
    {
        var first = RunPile();
        var second = RunPile();

        // Bits are stricter than float equality, which would let 0 and -0 pass as equal.
        Assert.Equal(
            first.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z))),
            second.Select(p => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z))));
    }
}
