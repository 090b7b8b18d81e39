/*
 * Places copies of one template along a straight line, after reading and checking the arguments.
 */
namespace CityBus.Engine.SceneFiles.Generators;

using System.Numerics;

/// <summary><c>generate: row</c>, <c>with: { count: 10, step: [8, 0, 0], prefab: prefabs/Tree, start: [0, 0, 0] }</c>: copies along a line.</summary>
public sealed class RowGenerator : ISceneGenerator
{
    public string Name => "row";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        int count = CopySource.Count(context, "count");
        var step = args.GetVector3("step");
        var start = args.GetVector3("start", Vector3.Zero);
        var source = CopySource.Read(context);
        // Offsets add to the position the template already has: with step [8, 0, 0] and no start,
        // copy 2 moves 16 along x.
        for (int i = 0; i < count; i++)
            source.Make(i).LocalPosition += start + step * i;
    }
}
