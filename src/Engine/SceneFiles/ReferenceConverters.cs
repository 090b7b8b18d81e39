/*
 * Reads a written path as a reference to an object, or to a component on it. The path's form is
 * checked immediately, while the lookup waits in reader.Later, so a path may name an object that
 * appears further down the scene.
 */
namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>A <see cref="SceneObject"/> field: the object at a path (<c>/UI/GameComplete</c>, <c>~/Bar</c>).</summary>
internal sealed class ObjectReferenceConverter : ValueConverter
{
    public override string Expected => "a path to an object (/Root/Child or ~/Child)";

    public override bool IsDeferred => true;

    public override bool AllowsNullEntry => true;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        string path = ReadPath(node, reader, Expected);
        reader.Later(() => later(reader.ResolvePath(node, path)));
        return null;
    }

    /// <summary>
    /// Checks form only, so success does not mean the object exists. WrittenBinding reads its
    /// target: through this too.
    /// </summary>
    public static string ReadPath(YamlNode node, FieldReader reader, string expected)
    {
        string path = reader.Text(node, expected);
        if (!ObjectPath.LooksLikePath(path))
            throw reader.Error(node, $"'{path}' is not a path: {ObjectPath.Rule}");
        return path;
    }
}

/// <summary>A component field: the component of the field's type on the object at a path.</summary>
internal sealed class ComponentReferenceConverter(Type type) : ValueConverter
{
    public override string Expected => $"a path to an object with a {type.Name}";

    public override bool IsDeferred => true;

    public override bool AllowsNullEntry => true;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        string path = ObjectReferenceConverter.ReadPath(node, reader, Expected);
        reader.Later(() =>
        {
            var target = reader.ResolvePath(node, path);
            // The lambda ties a missing component's error to the node holding the path, since
            // ComponentAt itself knows no file position.
            later(SceneAssembly.ComponentAt(target, type, path, message => reader.Error(node, message)));
        });
        return null;
    }
}
