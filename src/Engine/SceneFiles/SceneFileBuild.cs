/*
 * Turns the YAML mapping supplied by a SceneFileSource into a SceneContent. Run builds each root
 * object depth first through BuildObject, then has Pending resolve the references. BuildObject
 * picks one of three routes (plain object, prefab instance, generator block), and they all meet in
 * ApplyObjectKeys, which goes back to BuildObject for children and on to BindFields for component
 * values. A ReadScope travels along with the file name for errors, the parameters and the prefab
 * root. The assembly, content, prefab chain and counters are shared by the whole build, so one
 * instance serves one Run.
 */
namespace CityBus.Engine.SceneFiles;

using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

/// <summary>
/// One build of a scene file into detached objects: the object tree with its components and field values,
/// prefab instances and generator blocks, then the references once the whole tree exists. It runs off the
/// main thread and never touches a running game.
/// </summary>
internal sealed class SceneFileBuild
{
    // Shares of the progress bar: reading and parsing the file, then building objects, then references.
    const float ParsedAt = 0.3f;
    const float BuiltAt = 0.95f;
    /// <summary>
    /// Progress goes out on every 32nd object or reference, which limits calls to the listener; the
    /// fixed marks 0, 0.3, 0.95 and 1 are sent regardless of the count.
    /// </summary>
    const int ReportEvery = 32;

    /// <summary>
    /// Feeds only the list of allowed keys in error messages. The switch in ApplyObjectKeys decides
    /// what is accepted, so a new key has to be added in both places.
    /// </summary>
    static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    readonly SceneFileSource source;
    readonly Action<float>? progress;
    readonly SceneContent content = new();
    /// <summary>
    /// The prefab documents being instantiated right now, outermost first. InstantiatePrefab pushes
    /// and pops them and uses the list to detect a prefab that contains itself.
    /// </summary>
    readonly List<PrefabDocument> prefabChain = new();
    int built;
    /// <summary>
    /// Divisor for the progress share in CountBuilt; holds 1 until Run has counted the file's
    /// objects.
    /// </summary>
    int expected = 1;

    public SceneFileBuild(SceneFileSource source, Action<float>? progress)
    {
        this.source = source;
        this.progress = progress;
        // CountBuilt goes in as a callback, so progress advances from inside the assembly,
        // including for steps that generators run through it.
        Assembly = new SceneAssembly(source.Types, new PendingReferences(), content, CountBuilt);
    }

    public SceneTypeRegistry Types => source.Types;

    public PendingReferences Pending => Assembly.Pending;

    /// <summary>The typed steps that what the file says turns into; generators use them too.</summary>
    public SceneAssembly Assembly { get; }

    /// <summary>
    /// Meant to be called once per instance: the content, the counters and the pending references
    /// live in fields and are not reset, so a second call would add to the first result.
    /// </summary>
    public SceneContent Run()
    {
        progress?.Invoke(0f);
        var root = source.Document();
        var scope = new ReadScope(source.DisplayName, source.Parameters, prefabRoot: null);
        YamlNode? objects = null;
        foreach (var (key, value) in root.Children)
        {
            string name = KeyText(key, scope.File);
            if (name != "objects")
                throw SceneFileError.At(scope.File, key, $"unknown key '{name}': a scene file holds 'objects:', the list of its root objects");
            objects = value;
        }
        if (objects == null)
            throw SceneFileError.InFile(scope.File, "no 'objects:' list of root objects");
        // An "objects:" key with nothing after it is a valid, empty scene, while a missing key was
        // refused just above.
        if (FieldReader.IsNull(objects))
            objects = new YamlSequenceNode();
        if (objects is not YamlSequenceNode list)
            throw SceneFileError.At(scope.File, objects, "objects: expected a list of objects");
        // The count only scales the progress bar. Max keeps the divisor at 1 or more for an empty
        // list.
        expected = Math.Max(1, ObjectCounter.CountList(list, PrefabSizeFor(scope)));
        progress?.Invoke(ParsedAt);

        // Only root objects go into the content here; descendants hang on their parents through
        // AddChild.
        foreach (var node in list.Children)
            content.Add(BuildObject(node, scope));
        progress?.Invoke(BuiltAt);

        // Has to follow the loop over all roots, because a reference may point to an object
        // written later in the file. Without a listener no callback is passed.
        Pending.ResolveAll(progress == null ? null : (done, all) =>
        {
            // Maps done/all onto the last 0.05 of the bar: 64 of 200 references gives 0.95 + 0.05
            // * 0.32 = 0.966.
            if (done % ReportEvery == 0)
                progress(BuiltAt + (1f - BuiltAt) * done / all);
        });
        progress?.Invoke(1f);
        return content;
    }

    // ---- objects ----

    /// <summary>An object, a prefab instance or a generator block; detached (the caller places it).</summary>
    public SceneObject BuildObject(YamlNode node, ReadScope scope)
    {
        if (node is not YamlMappingNode mapping)
            throw SceneFileError.At(scope.File, node, "an object is a mapping (name:, components:, children:), a prefab: instance or a generate: block");
        YamlNode? prefab = null, generate = null;
        foreach (var (key, value) in mapping.Children)
        {
            // A key that is not a scalar is skipped here without an error; ApplyObjectKeys reads
            // the same keys through KeyText and reports it there.
            string? name = (key as YamlScalarNode)?.Value;
            if (name == "prefab")
                prefab = value;
            else if (name == "generate")
                generate = value;
        }
        if (prefab != null && generate != null)
            throw SceneFileError.At(scope.File, mapping, "an object is either a prefab: instance or a generate: block, not both");
        if (prefab != null)
            return BuildPrefabInstance(mapping, prefab, scope);
        if (generate != null)
            return BuildGenerated(mapping, generate, scope);

        var obj = Assembly.CreateObject("");
        ApplyObjectKeys(obj, mapping, scope, ObjectKind.Plain);
        // Can only be checked after the keys are applied, since name: is one of them. Prefab
        // instances and generated objects have returned earlier and take their starting name
        // elsewhere.
        if (obj.Name.Length == 0)
            throw SceneFileError.At(scope.File, mapping, "the object needs a name:");
        return obj;
    }

    /// <summary>
    /// Says how the mapping was reached, and so which keys ApplyObjectKeys accepts beyond the
    /// common ones. For Override, an unknown key is taken as a component type name.
    /// </summary>
    enum ObjectKind { Plain, PrefabInstance, Generated, Override }

    void CountBuilt()
    {
        built++;
        // Maps the built share onto 0.3 to 0.95: 64 built of 128 expected gives 0.3 + 0.65 * 0.5 =
        // 0.625. Min holds the bar at 0.95 when more objects are built than were counted.
        if (progress != null && built % ReportEvery == 0)
            progress(ParsedAt + (BuiltAt - ParsedAt) * Math.Min(1f, (float)built / expected));
    }

    /// <summary>Applies the object keys (name, tag, active, transform, components, children) of a mapping to an object.</summary>
    void ApplyObjectKeys(SceneObject obj, YamlMappingNode mapping, ReadScope scope, ObjectKind kind)
    {
        // The name is read in a pass of its own, so that errors about the other keys can quote it
        // even when name: is written last.
        foreach (var (keyNode, value) in mapping.Children)
        {
            if (KeyText(keyNode, scope.File) == "name")
                obj.Name = Read<string>(value, scope, "object", "name");
        }
        // Tag, active and transform values are collected here and applied in one step after the
        // loop, when the components and children are already in place, whatever the order of keys
        // in the file.
        var settings = new ObjectSettings();
        foreach (var (keyNode, value) in mapping.Children)
        {
            string key = KeyText(keyNode, scope.File);
            switch (key)
            {
                case "name":
                    break;
                case "tag":
                    settings = settings with { Tag = Read<string>(value, scope, obj.Name, key) };
                    break;
                case "active":
                    settings = settings with { Active = Read<bool>(value, scope, obj.Name, key) };
                    break;
                case "position":
                    settings = settings with { Position = Read<Vector3>(value, scope, obj.Name, key) };
                    break;
                case "rotation":
                    settings = settings with { Rotation = Read<Quaternion>(value, scope, obj.Name, key) };
                    break;
                case "scale":
                    settings = settings with { Scale = Read<Vector3>(value, scope, obj.Name, key) };
                    break;
                case "components":
                    AddComponents(obj, value, scope);
                    break;
                case "children":
                    AddChildren(obj, value, scope);
                    break;
                // These keys are handled by BuildPrefabInstance and BuildGenerated, so they are
                // only let through here. When the guard does not match the kind, the key falls to
                // default: "seed" on a plain object is an unknown key.
                case "prefab" or "overrides" when kind == ObjectKind.PrefabInstance:
                case "generate" or "with" or "seed" when kind == ObjectKind.Generated:
                    break;
                default:
                    if (kind == ObjectKind.Override)
                        OverrideComponent(obj, keyNode, key, value, scope);
                    else
                        throw SceneFileError.At(scope.File, keyNode, $"{obj.Name}: unknown key '{key}' (an object has {AllowedKeys(kind)})");
                    break;
            }
        }
        settings.ApplyTo(obj);
    }

    /// <summary>
    /// Wording for the error message only. Override needs no case of its own, because its unknown
    /// keys go to OverrideComponent and not to this message.
    /// </summary>
    static string AllowedKeys(ObjectKind kind) => kind switch
    {
        ObjectKind.PrefabInstance => string.Join(", ", ObjectKeys.Prepend("prefab").Append("overrides")),
        ObjectKind.Generated => string.Join(", ", ObjectKeys.Prepend("generate").Append("with").Append("seed")),
        _ => string.Join(", ", ObjectKeys),
    };

    void AddChildren(SceneObject obj, YamlNode value, ReadScope scope)
    {
        if (FieldReader.IsNull(value))
            return;
        if (value is not YamlSequenceNode children)
            throw SceneFileError.At(scope.File, value, $"{obj.Name}.children: expected a list of objects");
        // Each child is complete with its own subtree before it is attached to the parent, and
        // children keep the order of the file.
        foreach (var child in children.Children)
            obj.AddChild(BuildObject(child, scope));
    }

    // ---- components ----

    void AddComponents(SceneObject obj, YamlNode value, ReadScope scope)
    {
        if (FieldReader.IsNull(value))
            return;
        if (value is not YamlSequenceNode entries)
            throw SceneFileError.At(scope.File, value, $"{obj.Name}.components: expected a list of components (- TypeName: {{ Field: value }})");
        foreach (var entry in entries.Children)
        {
            YamlNode typeNode;
            YamlNode? fields = null;
            // Two spellings are accepted: "- TypeName" alone, which keeps the component's own
            // defaults, and "- TypeName: { ... }" with exactly one key. A mapping with two keys is
            // refused, which catches a second component written without its dash.
            if (entry is YamlScalarNode)
                typeNode = entry;
            else if (entry is YamlMappingNode { Children.Count: 1 } single)
                (typeNode, fields) = single.Children.First();
            else
                throw SceneFileError.At(scope.File, entry, $"{obj.Name}.components: each entry is one component, TypeName: {{ Field: value }}");

            string typeName = KeyText(typeNode, scope.File);
            var type = ResolveComponentType(typeName, typeNode, scope);
            // The component is on the object before any field is written, and entries are added in
            // file order. The lambda lets the assembly report a problem at the line of the type
            // name without knowing about YAML.
            var component = Assembly.AddComponent(obj, type, typeName, message => SceneFileError.At(scope.File, typeNode, message));
            BindComponentFields(component, Types.BindingOf(type), fields, scope);
        }
    }

    Type ResolveComponentType(string name, YamlNode at, ReadScope scope) =>
        Types.TryResolveComponent(name, out var type, out string problem) ? type : throw SceneFileError.At(scope.File, at, $"{name}: {problem}");

    void BindComponentFields(object component, TypeBinding binding, YamlNode? fields, ReadScope scope)
    {
        if (fields == null || FieldReader.IsNull(fields))
            return;
        if (fields is not YamlMappingNode mapping)
            throw SceneFileError.At(scope.File, fields, $"{binding.Type.Name}: expected its fields as a mapping {{ Field: value }}");
        BindFields(component, binding, mapping, scope);
    }

    /// <summary>Writes each field of the mapping into the instance (a component or a data object).</summary>
    public void BindFields(object instance, TypeBinding binding, YamlMappingNode fields, ReadScope scope)
    {
        foreach (var (key, value) in fields.Children)
            BindField(instance, binding, key, value, scope);
    }

    public void BindField(object instance, TypeBinding binding, YamlNode keyNode, YamlNode value, ReadScope scope)
    {
        string name = KeyText(keyNode, scope.File);
        // An unknown field is reported at its key, while errors from the reader below point at the
        // value.
        var member = SceneAssembly.Field(binding, name, message => SceneFileError.At(scope.File, keyNode, message));
        var reader = new FieldReader(this, scope, binding.Type.Name, member.Name);
        try
        {
            Assembly.WriteField(instance, member, () => Write(instance, member, value, reader));
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // An exception thrown inside a member called by reflection arrives wrapped in
            // TargetInvocationException. The inner message is the useful one, so it is reported
            // with the line of the value; other exceptions pass through unchanged.
            throw reader.Error(value, $"the value was refused: {e.InnerException.Message}");
        }
    }

    static void Write(object instance, MemberBinding member, YamlNode value, FieldReader reader)
    {
        // Such a member is filled in place: the component supplies the list and Set is not called.
        // This comes before the null check, so an empty value reaches Fill as well.
        if (member.FillsList)
        {
            var list = member.GetList(instance) ?? throw reader.Error(value, "the component has no list here to fill (it is null)");
            ((ListConverter)member.Converter).Fill(list, value, reader);
            return;
        }
        if (FieldReader.IsNull(value))
        {
            if (!member.AllowsNull)
                throw reader.Error(value, member.Converter is RgbaConverter && value is YamlScalarNode { Value: "" }
                    ? $"needs a value: {member.Converter.Expected} (quote it: an unquoted # starts a comment)"
                    : $"needs a value: {member.Converter.Expected}");
            member.Set(instance, null);
            return;
        }
        // The returned value is set at once. The callback writes the same member again, for a
        // converter that hands over its value separately.
        member.Set(instance, member.Converter.Read(value, reader, resolved => member.Set(instance, resolved)));
    }

    /// <summary>
    /// Reads one value that must be present: "position:" with nothing after it is an error, unlike
    /// an empty "components:" or "children:".
    /// </summary>
    T Read<T>(YamlNode value, ReadScope scope, string owner, string key)
    {
        var converter = Types.ConverterFor(typeof(T));
        var reader = new FieldReader(this, scope, owner, key);
        if (FieldReader.IsNull(value))
            throw reader.Error(value, $"needs a value: {converter.Expected}");
        // The callback does nothing, so the converter must return the finished value; one
        // delivered later would be lost.
        return (T)converter.Read(value, reader, _ => { })!;
    }

    // ---- prefabs ----

    SceneObject BuildPrefabInstance(YamlMappingNode mapping, YamlNode prefabNode, ReadScope scope)
    {
        string name = Read<string>(prefabNode, scope, "prefab", "name");
        var root = InstantiatePrefab(name, prefabNode, scope);
        // The instance's own keys come after the prefab is built, so a name: here replaces the one
        // from the prefab, and listed components and children are added to those it brought.
        ApplyObjectKeys(root, mapping, scope, ObjectKind.PrefabInstance);
        // Overrides run last and get a scope of their own: errors still name the file that uses
        // the prefab, but the prefab root is this instance.
        foreach (var (key, value) in mapping.Children)
            if (KeyText(key, scope.File) == "overrides")
                ApplyOverrides(root, name, value, new ReadScope(scope.File, scope.Parameters, root));
        return root;
    }

    /// <summary>A fresh, detached instance of a prefab; <paramref name="writtenAt"/> is where its name was written, for errors.</summary>
    public SceneObject InstantiatePrefab(string name, YamlNode writtenAt, ReadScope usedIn)
    {
        if (!source.Prefabs.TryGet(name, out var document, out string problem))
            throw SceneFileError.At(usedIn.File, writtenAt, $"prefab: {problem}");
        // Only prefabs still under construction count, so using one prefab twice side by side is
        // fine.
        if (prefabChain.Contains(document))
        {
            // Drops the outer prefabs that are not part of the loop: with the chain X, A, B and a
            // new use of A, the message reads A → B → A.
            var cycle = prefabChain.SkipWhile(d => d != document).Select(d => d.File).Append(document.File);
            throw SceneFileError.At(usedIn.File, writtenAt, $"prefab cycle: {string.Join(" → ", cycle)}");
        }
        prefabChain.Add(document);
        try
        {
            // Errors inside the prefab name the prefab's file, but the parameters are those of the
            // user, so they pass down through nested prefabs.
            var scope = new ReadScope(document.File, usedIn.Parameters, prefabRoot: null);
            var root = BuildObject(document.Root, scope);
            // The root exists only now. Whatever holds this same scope object until the references
            // are resolved will find it set.
            scope.PrefabRoot = root;
            return root;
        }
        finally
        {
            // Nested calls have already removed their own entries, so the last one is this
            // document, also when building it threw.
            prefabChain.RemoveAt(prefabChain.Count - 1);
        }
    }

    void ApplyOverrides(SceneObject root, string prefab, YamlNode value, ReadScope scope)
    {
        if (FieldReader.IsNull(value))
            return;
        if (value is not YamlMappingNode overrides)
            throw SceneFileError.At(scope.File, value, "overrides: expected a mapping of paths inside the prefab, \"Child/Grandchild\": { Type: { Field: value } }");
        foreach (var (keyNode, entry) in overrides.Children)
        {
            string path = KeyText(keyNode, scope.File);
            var target = SceneAssembly.OverrideTarget(root, prefab, path, message => SceneFileError.At(scope.File, keyNode, message));
            if (entry is not YamlMappingNode fields)
                throw SceneFileError.At(scope.File, entry, $"overrides: '{path}': expected a mapping {{ Type: {{ Field: value }} }} or object keys (active:, position:, ...)");
            // An entry may mix object keys and component types, as in { active: false, Type: {
            // Field: value } }; the Override kind sends the latter to OverrideComponent.
            ApplyObjectKeys(target, fields, scope, ObjectKind.Override);
        }
    }

    void OverrideComponent(SceneObject target, YamlNode keyNode, string typeName, YamlNode fields, ReadScope scope)
    {
        var type = ResolveComponentType(typeName, keyNode, scope);
        var component = SceneAssembly.OverriddenComponent(target, type, typeName, message => SceneFileError.At(scope.File, keyNode, message));
        // The binding is that of the component actually found, not of the written type, so where
        // the two differ the fields of the real class can be written.
        BindComponentFields(component, Types.BindingOf(component.GetType()), fields, scope);
    }

    // ---- generator blocks ----

    SceneObject BuildGenerated(YamlMappingNode mapping, YamlNode generateNode, ReadScope scope)
    {
        string name = Read<string>(generateNode, scope, "generate", "name");
        if (!source.Generators.TryGet(name, out var generator))
            throw SceneFileError.At(scope.File, generateNode, $"generate: no generator '{name}' (there are: {string.Join(", ", source.Generators.Names)})");
        var obj = Assembly.CreateObject(name);
        // Object keys are applied before the generator runs, so it receives an object that already
        // has its settings, components and written children. Without name: the object keeps the
        // generator's name.
        ApplyObjectKeys(obj, mapping, scope, ObjectKind.Generated);

        YamlMappingNode? with = null;
        int? seed = null;
        foreach (var (key, value) in mapping.Children)
        {
            string k = KeyText(key, scope.File);
            // An empty "with:" counts as no arguments, but an empty "seed:" is an error, because
            // Read refuses a missing value.
            if (k == "with" && !FieldReader.IsNull(value))
                with = value as YamlMappingNode ?? throw SceneFileError.At(scope.File, value, $"{name}.with: expected a mapping of arguments {{ name: value }}");
            else if (k == "seed")
                seed = Read<int>(value, scope, name, "seed");
        }

        var arguments = new GeneratorArguments(this, scope, name, generateNode, with);
        // Without seed: the result depends on the file name and the line of generate:, so two
        // blocks in one file normally differ, and moving a block to another line can change what
        // it produces. Write a seed: to keep it fixed.
        var random = new Random(seed ?? StableSeed(scope.File, generateNode.Start.Line));
        var context = new GeneratorContext(this, scope, generateNode, name, obj, arguments, random);
        try
        {
            generator.Generate(context);
        }
        catch (Exception e) when (e is not SceneBuildException)
        {
            // Gives a generator's own exception the file and line of the block. A
            // SceneBuildException is left out of this catch and keeps its own message.
            throw SceneFileError.At(scope.File, generateNode, $"generate {name}: {e.Message}");
        }
        // Must come after Generate, as only then is it known which arguments the generator has
        // read.
        arguments.CheckAllUsed();
        return obj;
    }

    /// <summary>The same number for the same file and line on every machine and run (string hashes are not).</summary>
    static int StableSeed(string file, long line)
    {
        // An FNV-1a style hash over the characters and then the line number; the multiplication is
        // meant to wrap around in 32 bits. Changing any step changes the output of every block
        // without a seed:.
        uint hash = 2166136261;
        foreach (char c in file)
            hash = (hash ^ c) * 16777619;
        hash = (hash ^ (uint)line) * 16777619;
        // Clears the top bit, so the seed is between 0 and int.MaxValue.
        return (int)(hash & 0x7fffffff);
    }

    // ---- references ----

    public SceneObject ResolvePath(string path, ReadScope scope, Fail fail) => Assembly.ResolvePath(path, scope, fail);

    // ---- helpers ----

    Func<YamlNode, int> PrefabSizeFor(ReadScope scope) => node =>
    {
        // Parameters are filled in first, since a name such as "Bus${level}" matches a prefab only
        // afterwards. Anything that cannot be looked up counts as one object, which affects just
        // the progress estimate.
        if (node is not YamlScalarNode { Value: { } name } || !scope.Parameters.TrySubstitute(name, out name, out _))
            return 1;
        try
        {
            return source.Prefabs.TryGet(name, out var document, out _) ? document.ObjectCount : 1;
        }
        catch (SceneBuildException)
        {
            return 1; // reported where the prefab is used
        }
    };

    /// <summary>A mapping key's text; keys are plain names, never lists or mappings.</summary>
    public static string KeyText(YamlNode key, string file) =>
        key is YamlScalarNode { Value: { } text } ? text : throw SceneFileError.At(file, key, "a key must be a plain name");
}
