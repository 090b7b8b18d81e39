/*
 * Turns YAML nodes into the values that a TypeBinding writes into members or passes to constructor
 * parameters. Create picks a converter by type and asks the registry for the converters of
 * nullable, array and list element types, so nested types resolve step by step. Read then takes
 * the node's text through the FieldReader, parses it and returns the value boxed, or throws an
 * error tied to the node. The scalar, enum, colour and vector converters keep nothing from one
 * Read to the next, so one instance can serve many nodes.
 */
namespace CityBus.Engine.SceneFiles;

using System.Numerics;
using CityBus.Engine.UI;
using YamlDotNet.RepresentationModel;

/// <summary>
/// Reads values of one type from YAML nodes. References and handler bindings are only known once the whole
/// scene exists: their converters return null now and hand the real value to <c>later</c> in the second pass.
/// </summary>
internal abstract class ValueConverter
{
    /// <summary>What a value must look like, for messages: "a number", "[x, y, z]".</summary>
    public abstract string Expected { get; }

    /// <summary>Whether the value is only known in the second pass (references, handler bindings).</summary>
    public virtual bool IsDeferred => false;

    /// <summary>Whether a list of these may hold empty entries (references may).</summary>
    public virtual bool AllowsNullEntry => false;

    /// <summary>Reads a value that is not null; a deferred value comes through <paramref name="later"/>.</summary>
    public abstract object? Read(YamlNode node, FieldReader reader, Action<object?> later);

    /// <summary>
    /// The first matching test wins, so a type with a converter of its own never reaches the
    /// IsDataType test near the end. A new special type must be placed above that test.
    /// </summary>
    public static ValueConverter Create(Type type, SceneTypeRegistry types)
    {
        // An int? is read exactly like an int, because Read only gets values that are not null.
        // Whether null may be written is kept apart, in MemberBinding.AllowsNull.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return types.ConverterFor(underlying);
        if (type == typeof(int))
            return new NumberConverter<int>("a whole number", ScalarParsing.TryInt);
        if (type == typeof(long))
            return new NumberConverter<long>("a whole number", ScalarParsing.TryLong);
        if (type == typeof(byte))
            return new NumberConverter<byte>("a whole number from 0 to 255", ScalarParsing.TryByte);
        if (type == typeof(float))
            return new NumberConverter<float>("a number", ScalarParsing.TryFloat);
        if (type == typeof(double))
            return new NumberConverter<double>("a number", ScalarParsing.TryDouble);
        if (type == typeof(bool))
            return new NumberConverter<bool>("true or false", ScalarParsing.TryBool);
        if (type == typeof(string))
            return new StringConverter();
        if (type.IsEnum)
            return new EnumConverter(type);
        if (type == typeof(Rgba))
            return new RgbaConverter();
        if (type == typeof(Vector2))
            return new VectorConverter(2, "[x, y]", v => new Vector2(v.X, v.Y));
        if (type == typeof(Vector3))
            return new VectorConverter(3, "[x, y, z]", v => new Vector3(v.X, v.Y, v.Z));
        if (type == typeof(Vector4))
            return new VectorConverter(4, "[x, y, z, w]", v => v);
        // Three numbers are read, not four: the fourth component of the carrier vector is ignored
        // and the angles are converted to a quaternion.
        if (type == typeof(Quaternion))
            return new VectorConverter(3, "Euler angles in degrees [x, y, z]", v => EulerAngles.ToQuaternion(new Vector3(v.X, v.Y, v.Z)));
        if (type == typeof(SceneObject))
            return new ObjectReferenceConverter();
        if (typeof(Component).IsAssignableFrom(type))
            return new ComponentReferenceConverter(type);
        if (type == typeof(HandlerBinding))
            return new HandlerBindingConverter();
        if (type == typeof(PointerEventEntry))
            return new PointerEntryConverter();
        // Only one-dimensional arrays match; an int[,] falls through to the tests below.
        if (type.IsArray && type.GetArrayRank() == 1)
            return new ArrayConverter(type.GetElementType()!, types.ConverterFor(type.GetElementType()!));
        if (ListConverter.ElementTypeOf(type) is { } element)
            return new ListConverter(element, types.ConverterFor(element));
        if (types.IsDataType(type))
            return new DataObjectConverter(type);
        // Returned rather than thrown, so a type with an unreadable member can still be bound; the
        // error comes only when a scene writes that member.
        return new UnsupportedConverter(type);
    }

    /// <summary>
    /// Builds a readable type name for messages by recursion: Dictionary&lt;string, int?&gt; has
    /// the Name "Dictionary`2", which is cut at the backtick, and gives "Dictionary&lt;String,
    /// Int32?&gt;".
    /// </summary>
    public static string NameOf(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return NameOf(underlying) + "?";
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(NameOf))}>";
    }
}

/// <summary>Scalars parsed the same way everywhere: invariant culture, finite numbers, true/false.</summary>
internal static class ScalarParsing
{
    /// <summary>
    /// Allows a sign and surrounding spaces, but no decimal point or thousands separator: "-5"
    /// parses, "1.0" and "1,000" do not.
    /// </summary>
    const System.Globalization.NumberStyles Whole = System.Globalization.NumberStyles.Integer;
    /// <summary>
    /// Allows a decimal point and an exponent as well, so "1e3" is 1000; "1,000" still fails.
    /// </summary>
    const System.Globalization.NumberStyles Real = System.Globalization.NumberStyles.Float;
    static readonly IFormatProvider Invariant = System.Globalization.CultureInfo.InvariantCulture;

    public static bool TryInt(string s, out int v) => int.TryParse(s, Whole, Invariant, out v);

    public static bool TryLong(string s, out long v) => long.TryParse(s, Whole, Invariant, out v);

    /// <summary>
    /// Values out of range fail instead of wrapping: "256" and "-1" both return false.
    /// </summary>
    public static bool TryByte(string s, out byte v) => byte.TryParse(s, Whole, Invariant, out v);

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and may turn an overflow such as
    /// "1e39" into infinity.
    /// </summary>
    public static bool TryFloat(string s, out float v) => float.TryParse(s, Real, Invariant, out v) && float.IsFinite(v);

    public static bool TryDouble(string s, out double v) => double.TryParse(s, Real, Invariant, out v) && double.IsFinite(v);

    /// <summary>
    /// The result says whether the text was a boolean at all, v which one: "False" returns true
    /// with v false, "yes" returns false.
    /// </summary>
    public static bool TryBool(string s, out bool v)
    {
        v = s.Equals("true", StringComparison.OrdinalIgnoreCase);
        return v || s.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Needed because Func cannot express an out parameter; the ScalarParsing methods convert to it
/// directly.
/// </summary>
internal delegate bool ScalarParser<T>(string text, out T value);

/// <summary>
/// Serves any scalar with a matching parser, bool included; the expected text goes into the error
/// messages.
/// </summary>
internal sealed class NumberConverter<T>(string expected, ScalarParser<T> parse) : ValueConverter
{
    public override string Expected => expected;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        var scalar = reader.Scalar(node, expected);
        string text = reader.Text(scalar);
        return parse(text, out T value) ? value : throw reader.Error(node, $"expected {expected}, found '{text}'");
    }
}

internal sealed class StringConverter : ValueConverter
{
    public override string Expected => "a text";

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later) => reader.Text(node, Expected);
}

internal sealed class EnumConverter(Type type) : ValueConverter
{
    /// <summary>
    /// Looking names up in a table, case-sensitively, rejects what Enum.Parse would let through,
    /// such as "3" or "A, B".
    /// </summary>
    readonly Dictionary<string, object> members = Enum.GetNames(type).ToDictionary(n => n, n => Enum.Parse(type, n), StringComparer.Ordinal);

    public override string Expected => $"one of {string.Join(", ", members.Keys)}";

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        string text = reader.Text(node, Expected);
        return members.TryGetValue(text, out var value) ? value : throw reader.Error(node, $"'{text}' is not {Expected}");
    }
}

internal sealed class RgbaConverter : ValueConverter
{
    public override string Expected => "a colour \"#RRGGBB\" or \"#RRGGBBAA\"";

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        string text = reader.Text(node, Expected);
        return Rgba.TryParse(text, out var colour) ? colour : throw reader.Error(node, $"expected {Expected}, found '{text}'");
    }
}

/// <summary>
/// Reads a list of exactly size numbers into a Vector4, which carries them to make whatever the
/// target type is.
/// </summary>
internal sealed class VectorConverter(int size, string expected, Func<Vector4, object> make) : ValueConverter
{
    public override string Expected => expected;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        // The count is checked before any entry is read: [1, 2] for a Vector3 has 2 entries, not
        // 3, and is refused as a whole.
        if (node is not YamlSequenceNode { Children.Count: var count } sequence || count != size)
            throw reader.Error(node, $"expected {expected}, found {FieldReader.Describe(node)}");
        // Components past size stay 0, and the make functions for smaller vectors leave them out.
        var values = Vector4.Zero;
        for (int i = 0; i < size; i++)
        {
            string text = reader.Text(sequence.Children[i], "a number");
            // The error names the entry's own node rather than the list, so a list spread over
            // several lines points to the bad number.
            if (!ScalarParsing.TryFloat(text, out float value))
                throw reader.Error(sequence.Children[i], $"expected {expected} of numbers, found '{text}'");
            values[i] = value;
        }
        return make(values);
    }
}

/// <summary>
/// Stands in the binding for a type that no other converter takes; Read throws for any node.
/// </summary>
internal sealed class UnsupportedConverter(Type type) : ValueConverter
{
    public override string Expected => $"a {NameOf(type)}";

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later) =>
        throw reader.Error(node, $"values of type {NameOf(type)} cannot be written in a scene file");
}
