namespace CityBus.Engine;

/// <summary>The build list: every scene the game can load, by name and by build index.</summary>
public sealed class SceneCatalogue
{
    readonly List<(string Name, ISceneSource Source)> entries = new();

    public int Count => entries.Count;

    /// <summary>Adds a scene at the next build index and returns that index.</summary>
    public int Add(string name, ISceneSource source)
    {
        if (IndexOf(name) >= 0)
            throw new ArgumentException($"the build list already holds a scene named '{name}'");
        entries.Add((name, source));
        return entries.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Name == name)
                return i;
        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool Contains(int buildIndex) => buildIndex >= 0 && buildIndex < entries.Count;

    public string NameOf(int buildIndex) => entries[buildIndex].Name;

    public ISceneSource SourceOf(int buildIndex) => entries[buildIndex].Source;

    public IEnumerable<string> Names => entries.Select(e => e.Name);
}
