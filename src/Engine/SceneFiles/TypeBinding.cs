namespace CityBus.Engine.SceneFiles;

using System.Collections;
using System.Reflection;

/// <summary>
/// The fields a scene file may write on one type: public fields and settable properties, and get-only (or
/// read-only) lists, which are filled in place. Made once per type by <see cref="SceneTypeRegistry"/>.
/// </summary>
internal sealed class TypeBinding
{
    readonly Dictionary<string, MemberBinding> members = new(StringComparer.Ordinal);
    readonly ConstructorInfo? constructor;

    public TypeBinding(Type type, SceneTypeRegistry types)
    {
        Type = type;
        var nullability = new NullabilityInfoContext();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;

        foreach (var field in type.GetFields(flags))
        {
            if (field.IsLiteral || field.IsDefined(typeof(ObsoleteAttribute)))
                continue;
            bool fillsList = field.IsInitOnly && IsList(field.FieldType);
            if (field.IsInitOnly && !fillsList)
                continue;
            bool allowsNull = !fillsList && AllowsNull(field.FieldType, nullability.Create(field).WriteState);
            Add(new MemberBinding(field.Name, field.FieldType, types.ConverterFor(field.FieldType), allowsNull, fillsList,
                field.GetValue, fillsList ? null : field.SetValue), field.DeclaringType!);
        }

        foreach (var property in type.GetProperties(flags))
        {
            if (property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(ObsoleteAttribute)))
                continue;
            bool settable = property.SetMethod is { IsPublic: true };
            bool fillsList = !settable && property.GetMethod is { IsPublic: true } && IsList(property.PropertyType);
            if (!settable && !fillsList)
                continue;
            bool allowsNull = settable && AllowsNull(property.PropertyType, nullability.Create(property).WriteState);
            Add(new MemberBinding(property.Name, property.PropertyType, types.ConverterFor(property.PropertyType), allowsNull,
                fillsList, property.GetMethod is { IsPublic: true } ? property.GetValue : null, settable ? property.SetValue : null),
                property.DeclaringType!);
        }

        if (!type.IsAbstract && !type.IsInterface)
            constructor = type.GetConstructor(Type.EmptyTypes);
        if (constructor == null && types.IsDataType(type))
            DataConstructor = DataConstructorOf(type, types);
    }

    public Type Type { get; }

    public IReadOnlyCollection<string> FieldNames => members.Keys;

    /// <summary>For data classes without a parameterless constructor (records): the constructor and its parameters.</summary>
    public DataConstructorBinding? DataConstructor { get; }

    public MemberBinding? Find(string name) => members.GetValueOrDefault(name);

    /// <summary>A new instance through the public parameterless constructor, or null when there is none.</summary>
    public object? TryCreate() => constructor == null ? null : Activator.CreateInstance(Type);

    /// <summary>The field a misspelt name probably meant, for the error message.</summary>
    public string? Suggest(string name)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in members.Keys)
        {
            int d = string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(candidate, name);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return bestDistance <= Math.Max(1, name.Length / 4) ? best : null;
    }

    void Add(MemberBinding member, Type declaringType)
    {
        // A member hidden by one of the same name in a subclass: keep the subclass's.
        if (members.TryGetValue(member.Name, out var existing) && existing.DeclaringType.IsSubclassOf(declaringType))
            return;
        member.DeclaringType = declaringType;
        members[member.Name] = member;
    }

    static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    static bool AllowsNull(Type type, NullabilityState state)
    {
        if (type.IsValueType)
            return Nullable.GetUnderlyingType(type) != null;
        return state != NullabilityState.NotNull;
    }

    static DataConstructorBinding? DataConstructorOf(Type type, SceneTypeRegistry types)
    {
        var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        if (ctor == null)
            return null;
        var parameters = ctor.GetParameters()
            .Select(p => new DataParameter(p.Name ?? "", p.ParameterType, types.ConverterFor(p.ParameterType), p.HasDefaultValue, p.DefaultValue))
            .ToArray();
        return new DataConstructorBinding(ctor, parameters);
    }

    static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}

/// <summary>One writable field of a type.</summary>
internal sealed class MemberBinding(
    string name,
    Type valueType,
    ValueConverter converter,
    bool allowsNull,
    bool fillsList,
    Func<object?, object?>? getter,
    Action<object?, object?>? setter)
{
    public string Name { get; } = name;

    public Type ValueType { get; } = valueType;

    public ValueConverter Converter { get; } = converter;

    /// <summary>Whether <c>null</c> may be written (nullable references and nullable values).</summary>
    public bool AllowsNull { get; } = allowsNull;

    /// <summary>A get-only list: the scene's entries replace the list's contents in place.</summary>
    public bool FillsList { get; } = fillsList;

    public Type DeclaringType { get; set; } = typeof(object);

    public IList? GetList(object instance) => getter?.Invoke(instance) as IList;

    public void Set(object instance, object? value) => setter!.Invoke(instance, value);
}

/// <summary>A data class written through its constructor (records): parameters by name.</summary>
internal sealed record DataConstructorBinding(ConstructorInfo Constructor, DataParameter[] Parameters);

internal sealed record DataParameter(string Name, Type Type, ValueConverter Converter, bool HasDefault, object? Default);
