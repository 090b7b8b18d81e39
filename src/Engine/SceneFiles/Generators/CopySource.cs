namespace CityBus.Engine.SceneFiles.Generators;

/// <summary>
/// What the generic generators copy: <c>prefab: prefabs/Tree</c> or an inline <c>item: { name: ..., components: ... }</c>,
/// optionally renamed by <c>name: "Marker{n}"</c> ({i} counts from 0, {n} from 1).
/// </summary>
internal sealed class CopySource
{
    public const int MaxCopies = 100_000;

    readonly GeneratorContext context;
    readonly ObjectTemplate template;
    readonly string? namePattern;

    CopySource(GeneratorContext context, ObjectTemplate template, string? namePattern)
    {
        this.context = context;
        this.template = template;
        this.namePattern = namePattern;
    }

    public static CopySource Read(GeneratorContext context)
    {
        var args = context.Arguments;
        bool prefab = args.Has("prefab");
        if (prefab == args.Has("item"))
            throw context.Error("give either prefab: (a prefab name) or item: (an inline object)");
        var template = prefab ? args.GetPrefab("prefab") : args.GetObject("item");
        string? name = args.Has("name") ? args.GetString("name") : null;
        return new CopySource(context, template, name);
    }

    /// <summary>Reads a count argument: 0 or more, and not absurdly many.</summary>
    public static int Count(GeneratorContext context, string name)
    {
        int count = context.Arguments.GetInt(name);
        if (count < 0 || count > MaxCopies)
            throw context.Arguments.Error(name, $"must be from 0 to {MaxCopies}, found {count}");
        return count;
    }

    /// <summary>Copy number <paramref name="index"/> (from 0), added below the block's object.</summary>
    public SceneObject Make(int index)
    {
        var copy = context.Build(template);
        if (namePattern != null)
            copy.Name = namePattern.Replace("{i}", index.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{n}", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return copy;
    }
}
