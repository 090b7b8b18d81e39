namespace CityBus.Engine.SceneFiles.Generators;

/// <summary>
/// <c>generate: grid</c>, <c>with: { countX: 4, countZ: 3, spacing: [30, 40], prefab: prefabs/Block }</c>: copies on the
/// ground plane, row by row along x, then the next row along z.
/// </summary>
public sealed class GridGenerator : ISceneGenerator
{
    public string Name => "grid";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        int countX = CopySource.Count(context, "countX");
        int countZ = CopySource.Count(context, "countZ");
        if ((long)countX * countZ > CopySource.MaxCopies)
            throw context.Error($"countX × countZ must be at most {CopySource.MaxCopies}");
        var spacing = args.GetVector2("spacing");
        var source = CopySource.Read(context);
        for (int z = 0; z < countZ; z++)
            for (int x = 0; x < countX; x++)
                source.Make(z * countX + x).LocalPosition += new System.Numerics.Vector3(x * spacing.X, 0, z * spacing.Y);
    }
}
