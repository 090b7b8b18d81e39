namespace CityBus.Game;

using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Scene-file nodes written in code, for prefab instances whose fields point outside the generated part of the
/// scene ("/Main Camera", "/Cars/Bus1"): such references are resolved by the scene loader once the whole scene
/// exists, which code running during the build cannot do itself.
/// </summary>
internal static class SceneYaml
{
    public static YamlMappingNode Map(params (string Key, YamlNode Value)[] entries)
    {
        var map = new YamlMappingNode();
        foreach (var (key, value) in entries)
            map.Add(new YamlScalarNode(key), value);
        return map;
    }

    public static YamlScalarNode Text(string value) => new(value);

    public static YamlSequenceNode Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    public static YamlSequenceNode Vector(float x, float y) => new(Number(x), Number(y));

    static YamlScalarNode Number(float value) => new(value.ToString("0.####", CultureInfo.InvariantCulture));

    /// <summary>An instance of a prefab, named and placed, with <c>overrides:</c> by path ("" is the instance's root).</summary>
    public static YamlMappingNode Instance(string prefab, string name, Vector3 position, float yaw, bool active,
        params (string Path, YamlMappingNode Fields)[] overrides)
    {
        var node = Map(("prefab", Text(prefab)), ("name", Text(name)), ("position", Vector(position)),
            ("rotation", Vector(new Vector3(0f, yaw, 0f))));
        if (!active)
            node.Add("active", "false");
        if (overrides.Length > 0)
            node.Add("overrides", Map(overrides.Select(o => (o.Path, (YamlNode)o.Fields)).ToArray()));
        return node;
    }

    /// <summary>Fields of one component for an override: <c>{ Type: { Field: value, ... } }</c>.</summary>
    public static YamlMappingNode Component(string type, params (string Field, string Value)[] fields) =>
        Map((type, Map(fields.Select(f => (f.Field, (YamlNode)Text(f.Value))).ToArray())));
}
