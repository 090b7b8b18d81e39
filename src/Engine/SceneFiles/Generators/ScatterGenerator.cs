namespace CityBus.Engine.SceneFiles.Generators;

using System.Numerics;

/// <summary>
/// <c>generate: scatter</c>, <c>with: { count: 40, size: [200, 120], prefab: prefabs/Tree, yaw: true }</c>: copies at
/// random places in a rectangle centred on the block's object, optionally turned to a random heading. The
/// block's <c>seed:</c> fixes the layout.
/// </summary>
public sealed class ScatterGenerator : ISceneGenerator
{
    public string Name => "scatter";

    public void Generate(GeneratorContext context)
    {
        var args = context.Arguments;
        int count = CopySource.Count(context, "count");
        var size = args.GetVector2("size");
        bool yaw = args.GetBool("yaw", false);
        var source = CopySource.Read(context);
        var random = context.Random;
        for (int i = 0; i < count; i++)
        {
            var copy = source.Make(i);
            float x = (random.NextSingle() - 0.5f) * size.X;
            float z = (random.NextSingle() - 0.5f) * size.Y;
            copy.LocalPosition += new Vector3(x, 0, z);
            if (yaw)
                copy.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, random.NextSingle() * 360f, 0)) * copy.LocalRotation;
        }
    }
}
