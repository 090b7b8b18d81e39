/*
 * Converts YAML nodes into lists, arrays and plain data objects by handing the entries or
 * constructor values to other converters. Lists and arrays share ListConverter.ReadEntry, which
 * deals with empty entries and passes along a callback for values that arrive later, such as
 * references. Such a callback writes into the collection already returned, so a slot's position
 * must stay fixed until it has run. Data objects are created empty and then bound, or go through
 * Construct, which calls a constructor with values that must be known at once.
 */
namespace CityBus.Engine.SceneFiles;

using System.Collections;
using YamlDotNet.RepresentationModel;

/// <summary>Lists (<c>List&lt;T&gt;</c> and the list interfaces): a YAML list of entries, filled into a new list or an existing one.</summary>
internal sealed class ListConverter(Type element, ValueConverter entries) : ValueConverter
{
    /// <summary>
    /// A concrete List&lt;T&gt; serves the list interfaces too, since they cannot be instantiated
    /// themselves and List&lt;T&gt; implements them.
    /// </summary>
    readonly Type listType = typeof(List<>).MakeGenericType(element);

    public override string Expected => $"a list [ {entries.Expected}, ... ]";

    /// <summary>
    /// Deferral passes up from the entries, so a list of references counts as deferred itself and
    /// is refused where values are needed at once, as in Construct below.
    /// </summary>
    public override bool IsDeferred => entries.IsDeferred;

    /// <summary>
    /// Compares the exact generic definition: IReadOnlyList&lt;int&gt; gives int, while int[],
    /// HashSet&lt;int&gt; and a class derived from List&lt;int&gt; give null.
    /// </summary>
    public static Type? ElementTypeOf(Type type)
    {
        if (!type.IsGenericType)
            return null;
        var definition = type.GetGenericTypeDefinition();
        bool listLike = definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>);
        return listLike ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// The list is returned straight away even if entries are still to come, so its own later
    /// callback is not needed; Fill gives the entries callbacks of their own.
    /// </summary>
    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        Fill(list, node, reader);
        return list;
    }

    /// <summary>Replaces the list's contents with the entries written in the file.</summary>
    public void Fill(IList list, YamlNode node, FieldReader reader)
    {
        if (node is not YamlSequenceNode sequence)
            throw reader.Error(node, $"expected {Expected}, found {FieldReader.Describe(node)}");
        // Cleared after the node check, so a value that is not a list leaves the existing contents
        // alone.
        list.Clear();
        for (int i = 0; i < sequence.Children.Count; i++)
        {
            var entry = sequence.Children[i];
            // The callback needs its own copy, because a for loop shares one i: after three
            // entries a captured i would be 3, past the end of the list.
            int index = i;
            // Add puts in whatever the read returns now and so creates the slot that the callback
            // overwrites later; the callback must not run before that.
            list.Add(ReadEntry(entry, entries, reader, value => list[index] = value));
        }
    }

    /// <summary>
    /// Handles empty entries before the converter sees them: in [ 1, ~ ] the second becomes null if
    /// the entry converter allows it, otherwise it is an error at that entry.
    /// </summary>
    public static object? ReadEntry(YamlNode entry, ValueConverter entries, FieldReader reader, Action<object?> later)
    {
        if (!FieldReader.IsNull(entry))
            return entries.Read(entry, reader, later);
        if (!entries.AllowsNullEntry)
            throw reader.Error(entry, $"an empty entry: expected {entries.Expected}");
        return null;
    }
}

/// <summary>Arrays: a YAML list of entries.</summary>
internal sealed class ArrayConverter(Type element, ValueConverter entries) : ValueConverter
{
    public override string Expected => $"a list [ {entries.Expected}, ... ]";

    public override bool IsDeferred => entries.IsDeferred;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        if (node is not YamlSequenceNode sequence)
            throw reader.Error(node, $"expected {Expected}, found {FieldReader.Describe(node)}");
        // The length is fixed by the number of entries written, so the slots exist before any
        // callback runs.
        var array = Array.CreateInstance(element, sequence.Children.Count);
        for (int i = 0; i < sequence.Children.Count; i++)
        {
            int index = i;
            array.SetValue(ListConverter.ReadEntry(sequence.Children[i], entries, reader, value => array.SetValue(value, index)), i);
        }
        return array;
    }
}

/// <summary>
/// Plain data classes of the registered assemblies (an animation clip, its keys): a mapping of their fields,
/// or of their constructor's parameters for records.
/// </summary>
internal sealed class DataObjectConverter(Type type) : ValueConverter
{
    public override string Expected => $"a mapping of {NameOf(type)} fields {{ Field: value }}";

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        if (node is not YamlMappingNode mapping)
            throw reader.Error(node, $"expected {Expected}, found {FieldReader.Describe(node)}");
        var binding = reader.Types.BindingOf(type);
        // An instance created without values is preferred; the constructor route is taken when
        // TryCreate gives null.
        if (binding.TryCreate() is { } instance)
        {
            reader.Build.BindFields(instance, binding, mapping, reader.Scope);
            return instance;
        }
        if (binding.DataConstructor is { } constructor)
            return Construct(binding, constructor, mapping, reader);
        throw reader.Error(node, $"{NameOf(type)} cannot be written in a scene file: it has no public constructor");
    }

    /// <summary>
    /// Sorts the keys into constructor arguments and leftovers, fills the gaps with defaults,
    /// creates the object, then binds the leftovers. For parameters (Time, Value = 1) and { time:
    /// 2, Loop: true }, values becomes [2, 1] and Loop waits in rest.
    /// </summary>
    static object Construct(TypeBinding binding, DataConstructorBinding constructor, YamlMappingNode mapping, FieldReader reader)
    {
        var parameters = constructor.Parameters;
        var values = new object?[parameters.Length];
        // Tracked apart from values, because null is also what an explicitly empty value gives and
        // must not be replaced by the default.
        var given = new bool[parameters.Length];
        var rest = new List<KeyValuePair<YamlNode, YamlNode>>();
        foreach (var pair in mapping.Children)
        {
            string key = SceneFileBuild.KeyText(pair.Key, reader.Scope.File);
            int p = Array.FindIndex(parameters, x => string.Equals(x.Name, key, StringComparison.OrdinalIgnoreCase));
            if (p < 0)
            {
                rest.Add(pair);
                continue;
            }
            var parameterReader = new FieldReader(reader.Build, reader.Scope, NameOf(binding.Type), parameters[p].Name);
            // A deferred value arrives after the constructor has run, when an argument can no
            // longer be changed. This check is also why the callback below may do nothing.
            if (parameters[p].Converter.IsDeferred)
                throw parameterReader.Error(pair.Value, "a reference cannot be given to a constructor; make it a settable field");
            values[p] = FieldReader.IsNull(pair.Value) ? null : parameters[p].Converter.Read(pair.Value, parameterReader, _ => { });
            given[p] = true;
        }
        for (int p = 0; p < parameters.Length; p++)
        {
            if (given[p])
                continue;
            if (!parameters[p].HasDefault)
                throw reader.Error(mapping, $"{NameOf(binding.Type)} needs '{parameters[p].Name}:'");
            values[p] = parameters[p].Default;
        }
        object instance;
        try
        {
            // Reflection wraps an exception thrown inside the constructor; the catch unwraps it so
            // the message shows the real reason at the mapping's line.
            instance = constructor.Constructor.Invoke(values);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw reader.Error(mapping, $"{NameOf(binding.Type)} refused the values: {e.InnerException.Message}");
        }
        // Leftover keys need the finished instance, so they are bound last and can overwrite what
        // the constructor set.
        foreach (var pair in rest)
            reader.Build.BindField(instance, binding, pair.Key, pair.Value, reader.Scope);
        return instance;
    }
}
