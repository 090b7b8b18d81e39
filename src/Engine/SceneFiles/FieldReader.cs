namespace CityBus.Engine.SceneFiles;

using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Where a value is being read: the build, the file and prefab it belongs to, and the field's name for
/// messages ("Text.FontSize"). Converters read scalars through it, so parameters are substituted everywhere.
/// </summary>
internal sealed class FieldReader(SceneFileBuild build, ReadScope scope, string owner, string member)
{
    public SceneFileBuild Build { get; } = build;

    public ReadScope Scope { get; } = scope;

    public string Label => $"{owner}.{member}";

    public SceneTypeRegistry Types => Build.Types;

    public SceneBuildException Error(YamlNode node, string message) => SceneFileError.At(Scope.File, node, $"{Label}: {message}");

    /// <summary>The node as a scalar, or an error saying what was expected instead.</summary>
    public YamlScalarNode Scalar(YamlNode node, string expected) =>
        node as YamlScalarNode ?? throw Error(node, $"expected {expected}, found {Describe(node)}");

    /// <summary>The scalar's text with the scene's parameters substituted.</summary>
    public string Text(YamlScalarNode node)
    {
        string text = node.Value ?? "";
        if (!Scope.Parameters.TrySubstitute(text, out string result, out string problem))
            throw Error(node, problem);
        return result;
    }

    public string Text(YamlNode node, string expected) => Text(Scalar(node, expected));

    /// <summary>Runs once the whole scene exists (references); see <see cref="PendingReferences"/>.</summary>
    public void Later(Action resolve) => Build.Pending.Add(resolve);

    public SceneObject ResolvePath(YamlNode node, string path) => Build.ResolvePath(path, Scope, problem => Error(node, problem));

    /// <summary>An unquoted empty value, <c>~</c> or <c>null</c>.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s
        && (string.IsNullOrEmpty(s.Value) || s.Value is "~" or "null" or "Null" or "NULL");

    public static string Describe(YamlNode node) => node switch
    {
        YamlMappingNode => "a mapping { ... }",
        YamlSequenceNode => "a list [ ... ]",
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        _ => "something else",
    };
}

/// <summary>The file a value was written in, the scene's parameters, and the prefab instance that <c>~/</c> paths start from.</summary>
internal sealed class ReadScope(string file, SceneParameters parameters, SceneObject? prefabRoot)
{
    public string File { get; } = file;

    public SceneParameters Parameters { get; } = parameters;

    /// <summary>The root of the prefab instance the values belong to; null in a scene file.</summary>
    public SceneObject? PrefabRoot { get; set; } = prefabRoot;
}
