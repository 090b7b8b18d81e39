namespace CityBus.Engine.SceneFiles;

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using CityBus.Engine.SceneFiles.Generators;

/// <summary>The generators scene files may name; the generic ones (row, grid, scatter) are there from the start.</summary>
public sealed class SceneGeneratorRegistry
{
    readonly ConcurrentDictionary<string, ISceneGenerator> generators = new(StringComparer.Ordinal);

    public SceneGeneratorRegistry()
    {
        Register(new RowGenerator());
        Register(new GridGenerator());
        Register(new ScatterGenerator());
    }

    public IReadOnlyCollection<string> Names => generators.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Adds a generator; a second one of the same name is a mistake.</summary>
    public void Register(ISceneGenerator generator)
    {
        if (!generators.TryAdd(generator.Name, generator))
            throw new ArgumentException($"a scene generator named '{generator.Name}' is already registered");
    }

    public bool TryGet(string name, [NotNullWhen(true)] out ISceneGenerator? generator) => generators.TryGetValue(name, out generator);
}
