/*
 * Turns a written click or pointer-event binding into a HandlerBinding in two passes. Both
 * converters let WrittenBinding.Read check the keys and values at once, then queue Resolve through
 * reader.Later and return null. The finished value arrives through the later callback, because the
 * target may be an object that is built after the one naming it.
 */
namespace CityBus.Engine.SceneFiles;

using CityBus.Engine.UI;
using YamlDotNet.RepresentationModel;

/// <summary>A click bound to a script's public handler: <c>{ target: /Canvas, handler: LevelButtonClicked, arg: 2 }</c>.</summary>
internal sealed class HandlerBindingConverter : ValueConverter
{
    public override string Expected => "a handler binding { target: /Path, handler: Name, arg: 0 }";

    public override bool IsDeferred => true;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        var written = WrittenBinding.Read(node, reader, Expected, withEvent: false);
        reader.Later(() => later(written.Resolve(reader, pointer: false)));
        return null;
    }
}

/// <summary>A pointer-event entry: <c>{ event: Down, target: /Controls/Pedal, handler: Press, arg: 1 }</c>.</summary>
internal sealed class PointerEntryConverter : ValueConverter
{
    public override string Expected => "a pointer event { event: Down, target: /Path, handler: Name, arg: 0 }";

    public override bool IsDeferred => true;

    public override object? Read(YamlNode node, FieldReader reader, Action<object?> later)
    {
        var written = WrittenBinding.Read(node, reader, Expected, withEvent: true);
        // Safe to unwrap: with withEvent true, Read throws when event: is missing.
        var kind = written.Event!.Value;
        // Passing pointer: true lets a pointer handler match as well as a plain one; click
        // bindings accept only the plain shapes.
        reader.Later(() => later(new PointerEventEntry(kind, written.Resolve(reader, pointer: true))));
        return null;
    }
}

/// <summary>The parts of a binding as written; the target is found, and its handler checked, in the second pass.</summary>
internal sealed class WrittenBinding
{
    static readonly EnumConverter EventKinds = new(typeof(PointerEventKind));

    /// <summary>
    /// Both nodes are kept so that an error found in the second pass still points at the place
    /// where the value was written.
    /// </summary>
    YamlNode targetNode = null!;
    YamlNode handlerNode = null!;
    string targetPath = "";
    string handler = "";
    /// <summary>
    /// Null means arg: was not written, which differs from 0: null looks for a handler without
    /// arguments, 0 for one taking an int.
    /// </summary>
    int? argument;

    public PointerEventKind? Event { get; private set; }

    public static WrittenBinding Read(YamlNode node, FieldReader reader, string expected, bool withEvent)
    {
        if (node is not YamlMappingNode mapping)
            throw reader.Error(node, $"expected {expected}, found {FieldReader.Describe(node)}");
        var written = new WrittenBinding();
        YamlNode? target = null, handler = null;
        foreach (var (keyNode, value) in mapping.Children)
        {
            switch (SceneFileBuild.KeyText(keyNode, reader.Scope.File))
            {
                case "target":
                    target = value;
                    written.targetPath = ObjectReferenceConverter.ReadPath(value, reader, "a path to the object with the script");
                    break;
                case "handler":
                    handler = value;
                    written.handler = reader.Text(value, "a handler name");
                    break;
                case "arg":
                    string text = reader.Text(value, "a whole number");
                    written.argument = ScalarParsing.TryInt(text, out int arg) ? arg : throw reader.Error(value, $"arg: expected a whole number, found '{text}'");
                    break;
                // Without withEvent this case is skipped, so event: on a click binding ends up as
                // an unknown key. The kind is taken from the return value, hence the empty
                // callback.
                case "event" when withEvent:
                    written.Event = (PointerEventKind)EventKinds.Read(value, reader, _ => { })!;
                    break;
                case var other:
                    throw reader.Error(keyNode, $"unknown key '{other}' in {expected}");
            }
        }
        // Checked after the loop because the keys may come in any order.
        if (target == null || handler == null || (withEvent && written.Event == null))
            throw reader.Error(node, $"expected {expected}: {(withEvent ? "event:, " : "")}target: and handler: are needed");
        written.targetNode = target;
        written.handlerNode = handler;
        return written;
    }

    /// <summary>The binding, once the target exists and one of its scripts has a handler it can call.</summary>
    public HandlerBinding Resolve(FieldReader reader, bool pointer)
    {
        var target = reader.ResolvePath(targetNode, targetPath);
        // The written argument picks the signature: handler: Press with arg: 2 looks for
        // Press(int), and without arg: for Press().
        var shape = argument == null ? HandlerShape.NoArgument : HandlerShape.IntArgument;
        var scripts = new List<string>();
        // Components are tried in order and the first script with a matching handler ends the
        // search, though the binding stores the target object, not that script. The names
        // collected on the way serve only the error message.
        foreach (var component in target.Components)
        {
            if (component is not ScriptComponent script)
                continue;
            var type = script.GetType();
            if (reader.Types.HasHandler(type, handler, shape) || (pointer && reader.Types.HasPointerHandler(type, handler)))
                return new HandlerBinding(target, handler, argument);
            scripts.Add(type.Name);
        }
        string wanted = argument == null ? $"{handler}()" : $"{handler}(int)";
        string found = scripts.Count == 0 ? $"{targetPath} has no scripts" : $"its scripts: {string.Join(", ", scripts)}";
        throw reader.Error(handlerNode, $"no script on {targetPath} has a public handler {wanted} ({found})");
    }
}
