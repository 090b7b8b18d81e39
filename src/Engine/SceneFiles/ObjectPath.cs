namespace CityBus.Engine.SceneFiles;

/// <summary>
/// Paths to objects in a scene file: <c>/Root/Child</c> from the scene's root objects, <c>~/Child</c> (or <c>~</c>)
/// from the root of the prefab instance the value belongs to. Each step is the first child of that exact name.
/// </summary>
internal static class ObjectPath
{
    public const string Rule = "a path begins with / (from the scene's roots) or ~/ (from the prefab's root)";

    public static bool LooksLikePath(string path) => path.StartsWith('/') || path == "~" || path.StartsWith("~/", StringComparison.Ordinal);

    public static bool TryResolve(string path, IReadOnlyList<SceneObject> roots, SceneObject? prefabRoot, out SceneObject found, out string problem)
    {
        found = null!;
        problem = "";
        SceneObject? current;
        string[] steps;
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
        {
            if (prefabRoot == null)
            {
                problem = $"{path}: a ~/ path only works inside a prefab (or in its overrides:)";
                return false;
            }
            current = prefabRoot;
            steps = path.Length > 2 ? path[2..].Split('/') : [];
        }
        else if (path.StartsWith('/') && path.Length > 1)
        {
            steps = path[1..].Split('/');
            current = roots.FirstOrDefault(r => r.Name == steps[0]);
            if (current == null)
            {
                problem = $"{path} finds nothing: the scene has no root object '{steps[0]}'";
                return false;
            }
            steps = steps[1..];
        }
        else
        {
            problem = $"'{path}' is not a path: {Rule}";
            return false;
        }
        foreach (string step in steps)
        {
            if (step.Length == 0)
            {
                problem = $"{path}: a path has no empty steps ('//' or a '/' at the end)";
                return false;
            }
            var next = current.FindChild(step);
            if (next == null)
            {
                problem = $"{path} finds nothing: {current.Path} has no child '{step}'";
                return false;
            }
            current = next;
        }
        found = current;
        return true;
    }

    /// <summary>"it has: UiRect, Image" — for messages about a missing component.</summary>
    public static string DescribeComponents(SceneObject obj) =>
        obj.Components.Count == 0 ? "it has no components" : "it has: " + string.Join(", ", obj.Components.Select(c => c.GetType().Name));
}
