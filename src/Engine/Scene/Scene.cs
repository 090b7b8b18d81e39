namespace CityBus.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    internal List<SceneObject> RootList { get; } = new();

    public IReadOnlyList<SceneObject> Roots => RootList;
}
