namespace CityBus.Engine.SceneFiles;

/// <summary>
/// Expands a <c>generate:</c> block of a scene file into ordinary scene objects when the scene loads (roads,
/// city blocks, route markers). It runs off the main thread: it may only build objects, never touch a game.
/// </summary>
public interface ISceneGenerator
{
    /// <summary>The name scene files write after <c>generate:</c>.</summary>
    string Name { get; }

    /// <summary>Fills <see cref="GeneratorContext.Parent"/> from the block's arguments.</summary>
    void Generate(GeneratorContext context);
}
