namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>
/// An object a generator's argument describes, a prefab name or an inline object (<c>item: { name: Lamp, ... }</c>);
/// <see cref="GeneratorContext.Build"/> makes a fresh copy each time.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(YamlNode node, string? prefab)
    {
        Node = node;
        Prefab = prefab;
    }

    /// <summary>The prefab's name, or null for an inline object.</summary>
    public string? Prefab { get; }

    /// <summary>Where the argument was written: the inline object, or the prefab's name for errors.</summary>
    internal YamlNode Node { get; }
}
