/*
 * Builds JSON Schema texts by reflecting over the types and names the content loader works with.
 * Generate makes a loader and one ContentSchema, and Files returns the texts by file name.
 * DefineShared fills the shared definitions; from there Chooser, Fields and Value walk component
 * and data types, adding a named definition for each nested type they meet. The definitions and
 * the set of names already begun are state shared by the whole walk, which is how types that refer
 * to each other come to an end. A JsonNode can have only one parent, so helpers make new nodes,
 * clone them, or detach them before moving them.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyfuse.Engine;

/// <summary>
/// JSON Schemas of the content files, made from the code that reads them: every component with the fields content
/// may set (the loader's own list), their kinds of value, ranges and enums; templates, bases, models and layers by
/// name; and unknown keys refused, as the loader refuses them. An editor that knows JSON Schema completes and
/// checks field names from them offline. They cannot know what only a whole load knows (that a path leads to an
/// object, that the object has the component a field wants): the check command says that.
/// </summary>
public sealed class ContentSchema
{
    /// <summary>The folder under content/ the schemas live in; each content file names its own with "$schema".</summary>
    public const string Folder = "schema";
    /// <summary>
    /// The scene and template schemas refer to Defs by this bare file name, so those files have to
    /// lie in the same folder.
    /// </summary>
    public const string Defs = "defs.schema.json", Scene = "scene.schema.json", Template = "template.schema.json",
        Settings = "settings.schema.json", Build = "build.schema.json";

    const string Draft = "https://json-schema.org/draft/2020-12/schema";

    readonly ContentTypes types;
    readonly ContentLoader loader;
    /// <summary>
    /// Null when the host gives no catalogue; a model field then takes any text instead of one of a
    /// fixed set of names.
    /// </summary>
    readonly IReadOnlySet<string> models;
    /// <summary>
    /// What becomes "$defs" in the definitions file. An entry may be null while its type is still
    /// being walked, and is replaced when the walk of that type ends.
    /// </summary>
    readonly JsonObject defs = new();
    /// <summary>
    /// Names whose definition has been begun, not necessarily finished. A name is added before its
    /// type is walked, so a type that leads back to itself finds the name taken and only refers to
    /// it.
    /// </summary>
    readonly HashSet<string> defined = new(StringComparer.Ordinal);
    readonly List<string> layerNames;

    /// <summary>
    /// Type and layer names come from the loader's own binder, so the schema offers what that
    /// loader resolves.
    /// </summary>
    ContentSchema(ContentLoader loader, IReadOnlySet<string> models)
    {
        this.loader = loader;
        this.models = models;
        types = loader.Binder.Types;
        layerNames = loader.Binder.LayerNames().ToList();
    }

    /// <summary>
    /// The schemas for a content folder (file name under schema/ to text): its templates, bases, scenes and layers
    /// by name, every component of the engine and of <paramref name="assemblies"/>, and the host's models when given.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Generate(string contentFolder, IReadOnlySet<string> modelNames, params Assembly[] assemblies)
    {
        ContentSettings settings;
        try { settings = ContentSettings.Load(contentFolder); }
        catch (ContentException) { settings = new ContentSettings(); } // a broken settings file still gets a schema
        var loader = new ContentLoader(contentFolder, assemblies, settings);
        // One instance serves one call: Files moves the nodes out of the definitions when it sorts
        // them, so a second call on the same instance would not start clean.
        return new ContentSchema(loader, modelNames).Files();
    }

    /// <summary>Writes <see cref="Generate"/>'s files into the folder's schema/ and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string contentFolder, IReadOnlySet<string> modelNames, params Assembly[] assemblies)
    {
        var dir = Path.Combine(contentFolder, Folder);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        // Generate finishes all the texts before the first write, so a failure while generating
        // leaves existing schema files as they were. Files of the same name are overwritten;
        // others in the folder stay.
        foreach (var (name, text) in Generate(contentFolder, modelNames, assemblies))
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    Dictionary<string, string> Files()
    {
        // References are plain text and are not checked here, so the definitions that the roots
        // below name ("node", "override", "rootNode") must be in place before the definitions file
        // is written.
        DefineShared();
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Scene] = Text(Root("A scene, or a base several scenes stand on", new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    [ContentLoader.SchemaKey] = new JsonObject { ["type"] = "string" },
                    ["base"] = Names(loader.BaseNames),
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") },
                    ["overrides"] = new JsonObject { ["type"] = "array", ["items"] = Ref("override") },
                },
                ["anyOf"] = new JsonArray(new JsonObject { ["required"] = new JsonArray("objects") }, new JsonObject { ["required"] = new JsonArray("base") }),
                ["additionalProperties"] = false,
            })),
            [Template] = Text(Root("A template: one object tree, or a variant of another template", Ref("rootNode"))),
            [Settings] = Text(Root("The physics layers, the layer pairs that never touch, and the fixed step", SettingsSchema())),
            [Build] = Text(Root("The scenes of the campaign, in build order", new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    [ContentLoader.SchemaKey] = new JsonObject { ["type"] = "string" },
                    ["scenes"] = new JsonObject { ["type"] = "array", ["items"] = Names(loader.SceneFileNames), ["minItems"] = 1, ["uniqueItems"] = true },
                },
                ["required"] = new JsonArray("scenes"),
                ["additionalProperties"] = false,
            })),
        };
        // Last: the roots above add to the definitions as they go.
        files[Defs] = Text(new JsonObject
        {
            ["$schema"] = Draft,
            ["title"] = "Skyfuse content: what every content file is made of",
            ["$defs"] = Sorted(defs),
        });
        return files;
    }

    /// <summary>
    /// Lifts the keys of the body up beside "$schema" and "title"; the body is left empty. Each
    /// value is removed before it is added because a node with a parent cannot be given another,
    /// and the loop runs over a copied list because it changes the object. For the template the
    /// lifted key is a "$ref", which this draft allows next to other keys.
    /// </summary>
    static JsonObject Root(string title, JsonNode body)
    {
        var root = new JsonObject { ["$schema"] = Draft, ["title"] = title };
        if (body is JsonObject o)
            foreach (var (k, v) in o.ToList()) { o.Remove(k); root[k] = v; }
        return root;
    }

    static string Text(JsonNode n) => n.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>
    /// Ordinal order keeps the text independent of the order in which the walk reached the types.
    /// The entries are moved, not copied, so the object passed in ends up empty.
    /// </summary>
    static JsonObject Sorted(JsonObject o)
    {
        var s = new JsonObject();
        foreach (var (k, v) in o.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList()) { o.Remove(k); s[k] = v; }
        return s;
    }

    /// <summary>
    /// Ref("layer") gives "defs.schema.json#/$defs/layer". The same form is used inside the
    /// definitions file, where it leads back to that file.
    /// </summary>
    static JsonObject Ref(string def) => new() { ["$ref"] = Defs + "#/$defs/" + def };

    /// <summary>
    /// Sorted so the output does not follow the order of the source. Repeats are kept, so callers
    /// that may have them remove them first; an empty list gives an enum that no value matches.
    /// </summary>
    static JsonObject Names(IEnumerable<string> names)
    {
        var list = names.OrderBy(n => n, StringComparer.Ordinal).ToList();
        return new JsonObject { ["enum"] = new JsonArray(list.Select(n => (JsonNode)n).ToArray()) };
    }

    static JsonObject OrNull(JsonNode schema) => new() { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };

    // ---- objects, copies and overrides -------------------------------------------------------------------

    void DefineShared()
    {
        defs["layer"] = new JsonObject { ["anyOf"] = new JsonArray(Names(layerNames), new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 }) };
        // A mask may be one layer name, a list of names, or a bare integer, which gets no bounds
        // here.
        defs["layerMask"] = new JsonObject
        {
            ["anyOf"] = new JsonArray(Names(layerNames), new JsonObject { ["type"] = "array", ["items"] = Names(layerNames) }, new JsonObject { ["type"] = "integer" }),
        };
        defs["model"] = models == null ? new JsonObject { ["type"] = "string" } : Names(models);
        defs["template"] = Names(loader.TemplateNames);
        // Six or eight hex digits after the sign: #1A2B3C passes, #FFF does not.
        defs["color"] = new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" };
        // Both keys are optional, but the count is held to exactly one: a reference has either
        // "ref" or "template", and an empty object or one with both is refused.
        defs["reference"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string" }, ["template"] = Ref("template") },
            ["minProperties"] = 1,
            ["maxProperties"] = 1,
            ["additionalProperties"] = false,
        };

        // Patterns for Keys, which clones them for each shape since one node cannot sit in several
        // objects. Rotation has no range, and scale may be a single number or three.
        var position = Numbers(3, ContentLoader.PositionRange);
        var rotation = Numbers(3, null);
        var scaleOne = Number(ContentLoader.ScaleRange);
        var scale = new JsonObject { ["anyOf"] = new JsonArray(scaleOne, Numbers(3, ContentLoader.ScaleRange)) };
        // Builds one shape of object. An edit is found by a required "path" and has no "name"; a
        // copy requires "template" and may carry "overrides"; a plain object requires nothing.
        // Copy and edit each set "required", so no caller asks for both. "additionalProperties"
        // looks only at the properties beside it, so every shape lists its full set of keys
        // instead of extending a common one.
        JsonObject Keys(bool root, bool copy, bool edit)
        {
            var p = new JsonObject();
            if (root) p[ContentLoader.SchemaKey] = new JsonObject { ["type"] = "string" };
            if (copy) p["template"] = Ref("template");
            if (edit) p["path"] = new JsonObject { ["type"] = "string" };
            else p["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 };
            p["tag"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 };
            p["layer"] = Ref("layer");
            p["active"] = new JsonObject { ["type"] = "boolean" };
            p["position"] = position.DeepClone();
            p["rotation"] = rotation.DeepClone();
            p["scale"] = scale.DeepClone();
            p["components"] = new JsonObject { ["type"] = "array", ["maxItems"] = ContentLoader.MaxComponentsPerObject, ["items"] = Ref("component") };
            p["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("node") };
            if (copy) p["overrides"] = new JsonObject { ["type"] = "array", ["items"] = Ref("override") };
            var o = new JsonObject { ["type"] = "object", ["properties"] = p, ["additionalProperties"] = false };
            if (copy) o["required"] = new JsonArray("template");
            if (edit) o["required"] = new JsonArray("path");
            return o;
        }
        defs["object"] = Keys(root: false, copy: false, edit: false);
        defs["copy"] = Keys(root: false, copy: true, edit: false);
        defs["rootObject"] = Keys(root: true, copy: false, edit: false);
        defs["rootCopy"] = Keys(root: true, copy: true, edit: false);
        defs["override"] = Keys(root: false, copy: false, edit: true);
        // A copy is told apart by its "template" key, as the loader tells it.
        JsonObject Node(string plain, string copy) => new()
        {
            ["if"] = new JsonObject { ["type"] = "object", ["required"] = new JsonArray("template") },
            ["then"] = Ref(copy),
            ["else"] = Ref(plain),
        };
        defs["node"] = Node("object", "copy");
        defs["rootNode"] = Node("rootObject", "rootCopy");

        var components = types.ComponentTypes.ToList();
        // Walking the components may already produce references to "hook", which is defined
        // further down. That works because a reference is only a name until the file is read.
        defs["component"] = Chooser("type", components, t => ComponentNames(t), t => "component." + t.Name, DefineComponent);
        defs["reaction"] = Kinds(typeof(Reaction));
        defs["hook"] = new JsonObject
        {
            ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "array", ["items"] = OrNull(Ref("reaction")) }, Ref(DefineData(typeof(FeedbackHook)))),
        };
    }

    IEnumerable<string> ComponentNames(Type t) => types.NamesOf(t);

    /// <summary>An object whose "type" (or "kind") key picks which fields it may hold.</summary>
    JsonObject Chooser(string key, List<Type> choices, Func<Type, IEnumerable<string>> names, Func<Type, string> defName, Action<Type, string> define)
    {
        var all = new List<string>();
        var cases = new JsonArray();
        foreach (var t in choices.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var n = names(t).ToList();
            all.AddRange(n);
            var name = defName(t);
            // The name is claimed before define runs. In the other order, a type with a field that
            // leads back to it would recurse without end.
            if (defined.Add(name)) define(t, name);
            // The "if" must require the key: an object without it would otherwise satisfy every
            // "if" and be held to every case at once. A case whose "if" fails passes, so "allOf"
            // applies only the cases that match the key's value.
            cases.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { [key] = Names(n) }, ["required"] = new JsonArray(key) },
                ["then"] = Ref(name),
            });
        }
        return new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject { [key] = Names(all.Distinct()) },
            ["required"] = new JsonArray(key),
            ["allOf"] = cases,
        };
    }

    void DefineComponent(Type t, string name)
    {
        defs[name] = null; // taken, so a field of its own type does not define it again
        // Listed here because the closed object would otherwise refuse the very key that selected
        // it. It goes in before Fields, which leaves existing keys alone, so a member of the same
        // name cannot replace it.
        var p = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray(ComponentNames(t).Select(n => (JsonNode)n).ToArray()) } };
        Fields(t, p, Array.Empty<string>());
        defs[name] = new JsonObject { ["type"] = "object", ["properties"] = p, ["additionalProperties"] = false };
    }

    JsonObject Kinds(Type baseType)
    {
        var kinds = types.ConcreteKindsOf(baseType);
        return Chooser("kind", kinds, k => KindNames(baseType, k), k => "data." + k.Name, (k, name) => DefineDataAs(k, name, kindKey: true));
    }

    /// <summary>
    /// The spellings content may use for a kind: its name, its short form and its full name with
    /// nested types joined by a dot, so N.Outer+Inner is offered as "Inner" and "N.Outer.Inner".
    /// Distinct matters for a type without a namespace, whose full name equals its name.
    /// </summary>
    static IEnumerable<string> KindNames(Type baseType, Type k)
    {
        var names = new List<string> { k.Name };
        var shortName = ContentTypes.ShortKind(baseType, k);
        if (shortName != k.Name) names.Add(shortName);
        if (k.FullName != null) names.Add(k.FullName.Replace('+', '.'));
        return names.Distinct();
    }

    /// <summary>
    /// Returns the name even when the definition is only begun, which is enough for a reference.
    /// </summary>
    string DefineData(Type t)
    {
        var name = "data." + t.Name;
        if (defined.Add(name)) DefineDataAs(t, name, kindKey: false);
        return name;
    }

    void DefineDataAs(Type t, string name, bool kindKey)
    {
        defs[name] = null;
        var p = new JsonObject();
        // Any text will do here, since Chooser already limits "kind" to the known names; the key
        // only has to be listed so the closed object accepts it.
        if (kindKey) p["kind"] = new JsonObject { ["type"] = "string" };
        var skip = t == typeof(CallReaction) ? new[] { "Args" } : Array.Empty<string>();
        Fields(t, p, skip);
        if (t == typeof(CallReaction))
        {
            // Replaces whatever Fields gave for this member with the known component names. "Args"
            // was skipped above and gets a list whose items have no schema, so elements of any
            // kind pass.
            p["Component"] = Names(types.ComponentTypes.SelectMany(ComponentNames).Distinct());
            p["Args"] = OrNull(new JsonObject { ["type"] = "array" });
        }
        defs[name] = new JsonObject { ["type"] = "object", ["properties"] = p, ["additionalProperties"] = false };
    }

    void Fields(Type t, JsonObject properties, string[] skip)
    {
        foreach (var m in ContentMembers.Of(t).Open)
        {
            // Keys the caller put in first win over members of the same name.
            if (Array.IndexOf(skip, m.Name) >= 0 || properties.ContainsKey(m.Name)) continue;
            // The layer test comes first because such a member is an int, and Value would describe
            // it as a plain whole number without the layer names.
            properties[m.Name] = m.IsLayer ? Ref("layer") : Value(m.Type, m.Range, m.IsModelName);
        }
    }

    // ---- values --------------------------------------------------------------------------------------

    JsonNode Value(Type t, RangeAttribute range, bool model = false)
    {
        // The tests below run from special to general, and the order counts: types with their own
        // written form must be caught before the fallback that describes a type by its fields.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return OrNull(Value(under, range, model));
        if (t == typeof(string)) return OrNull(model ? Ref("model") : new JsonObject { ["type"] = "string" });
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (t == typeof(float) || t == typeof(double)) return Number(range);
        if (ContentBinder.IsInteger(t)) return Integer(t, range);
        if (t == typeof(char)) return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["maxLength"] = 1 };
        if (t.IsEnum) return Enum(t);
        if (t == typeof(Vector2)) return Numbers(2, range);
        if (t == typeof(Vector3)) return Numbers(3, range);
        if (t == typeof(Vector4)) return Numbers(4, range);
        // Written as three numbers, like an object's "rotation", not as the four parts of the
        // quaternion. A range on the member is not applied.
        if (t == typeof(Quaternion)) return Numbers(3, null);
        if (t == typeof(Color)) return Ref("color");
        if (t == typeof(LayerMask)) return Ref("layerMask");
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return OrNull(Ref("reference"));
        if (t == typeof(FeedbackHook)) return OrNull(Ref("hook"));
        // Only one-dimensional arrays and List<T> count as lists; any other type leaves this null
        // and goes on to the tests below.
        Type element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        // The range limits each element, not the length: with a range of 0 to 1, a list of floats
        // takes [0, 0.5, 1] and refuses [2].
        if (element != null)
            return OrNull(new JsonObject { ["type"] = "array", ["maxItems"] = ContentBinder.MaxListItems, ["items"] = Value(element, range) });
        // The bool becomes the schema "false", which no value matches: the key stays known, but
        // nothing can be given to it.
        if (!ContentBinder.IsSettable(t)) return false;
        // Must come before the abstract test, because reflection reports interfaces as abstract
        // too.
        if (t.IsInterface) return OrNull(Ref("reference"));
        if (t.IsAbstract)
        {
            var name = "kinds." + t.Name;
            // Claimed before Kinds runs, so a kind holding a field of this same base type gets a
            // reference and the walk ends.
            if (defined.Add(name)) defs[name] = Kinds(t);
            return OrNull(Ref(name));
        }
        return OrNull(Ref(DefineData(t)));
    }

    static JsonObject Number(RangeAttribute range)
    {
        var o = new JsonObject { ["type"] = "number" };
        if (range != null) { o["minimum"] = range.Min; o["maximum"] = range.Max; }
        return o;
    }

    static JsonObject Integer(Type t, RangeAttribute range)
    {
        // The tighter bound wins on each side: a type that holds 0 to 255 with a range of -5 to
        // 100 gets 0 to 100.
        var (min, max) = ContentBinder.RangeOf(t);
        var o = new JsonObject { ["type"] = "integer" };
        o["minimum"] = range != null ? Math.Max((double)min, range.Min) : (double)min;
        o["maximum"] = range != null ? Math.Min((double)max, range.Max) : (double)max;
        return o;
    }

    static JsonObject Numbers(int n, RangeAttribute range)
        => new() { ["type"] = "array", ["items"] = Number(range), ["minItems"] = n, ["maxItems"] = n };

    static JsonObject Enum(Type t)
    {
        var names = System.Enum.GetNames(t);
        // Names that share a value make GetValues return it more than once, hence Distinct: A = 1
        // and B = 1 give "A", "B" and 1. Decimal holds both long and ulong exactly, so one path
        // serves every underlying type.
        var numbers = System.Enum.GetValues(t).Cast<object>()
            .Select(v => Convert.ToDecimal(Convert.ChangeType(v, System.Enum.GetUnderlyingType(t), System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture))
            .Distinct().Select(d => (JsonNode)JsonValue.Create(d)).ToArray();
        var one = new JsonObject { ["enum"] = new JsonArray(names.Select(n => (JsonNode)n).Concat(numbers).ToArray()) };
        if (!t.IsDefined(typeof(FlagsAttribute))) return one;
        // Flags also read as a list of names, as "A, B", or as any number made of their bits.
        var list = string.Join("|", names.Select(System.Text.RegularExpressions.Regex.Escape));
        // This has to be "anyOf": a single name matches both the enum and the pattern, and "oneOf"
        // would refuse it. With names Read and Write, "Read, Write" passes and "Read," does not.
        // The last form accepts any integer, including one with bits no name covers.
        return new JsonObject
        {
            ["anyOf"] = new JsonArray(
                one,
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["enum"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray()) } },
                new JsonObject { ["type"] = "string", ["pattern"] = $"^\\s*({list})\\s*(,\\s*({list})\\s*)*$" },
                new JsonObject { ["type"] = "integer" }),
        };
    }

    // ---- settings ------------------------------------------------------------------------------------

    static JsonObject SettingsSchema() => new()
    {
        ["type"] = "object",
        ["properties"] = new JsonObject
        {
            [ContentLoader.SchemaKey] = new JsonObject { ["type"] = "string" },
            ["layers"] = new JsonObject
            {
                ["type"] = "object",
                ["patternProperties"] = new JsonObject { ["^([0-9]|[12][0-9]|3[01])$"] = new JsonObject { ["type"] = "string", ["pattern"] = "\\S" } },
                ["additionalProperties"] = false,
            },
            ["ignoreCollisions"] = new JsonObject
            {
                ["type"] = "array",
                ["items"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string" }, ["minItems"] = 2, ["maxItems"] = 2 },
            },
            ["fixedDeltaTime"] = new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0, ["maximum"] = 1 },
            ["maxFixedStepsPerFrame"] = new JsonObject { ["type"] = "integer", ["minimum"] = 1, ["maximum"] = 100 },
        },
        ["additionalProperties"] = false,
    };
}
