/*
 * Turns the JSON of a template, menu, scene or base into GameObjects, gathering problems in a
 * LoadJob so that one bad value does not hide the next. BuildNode walks the children recursively
 * and passes a node with a "template" key to BuildInstance, which edits a copy of that template.
 * Both lay the node's values on the object through ApplyProperties, AddComponents and AddChildren,
 * as ApplyOverride does for a part found by path. Components are only made or found during the
 * walk; their JSON waits in job.Pending. The caller must run RunPending after the walk to bind
 * fields, and then treat any entry in job.Errors as a failed load.
 */
using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

// Reading a file's objects into a tree outside every world: objects, template copies and their edits,
// components, then their fields once every object of the file exists.
public sealed partial class ContentLoader
{

    // What a file makes is a tree outside every world (a template, or a scene's checked tree).
    sealed class LoadJob
    {
        /// <summary>
        /// Methods here add to this and carry on with what they can still check. Tree and Checked
        /// hand out a result only when it is empty at the end.
        /// </summary>
        public readonly ErrorList Errors = new();
        /// <summary>
        /// Kept in the order written, which is also the order of binding, so a later write wins.
        /// One component can be queued several times, by a base and then by a scene's override. The
        /// scope is stored per entry because a base and its scene share one job but report under
        /// their own file names. The elements stay readable only while their JsonDocument does,
        /// which the loader's documents table holds.
        /// </summary>
        public readonly List<(Component component, JsonElement node, string path, ContentScope scope)> Pending = new();
        public int Objects;
        /// <summary>Where each component the file writes is written, for checks that run after its fields.</summary>
        public readonly Dictionary<Component, (string file, string path)> Paths = new(ReferenceEqualityComparer.Instance);

        public GameObject Make(string name) => World.CreateTemplate(name);
    }

    /// <summary>
    /// CheckKeys reports a key that is missing from the list for its kind of node, so a new key
    /// needs both an entry here and code that reads it. An override has "path" but no "name": it
    /// can edit a part, not rename it.
    /// </summary>
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    static readonly string[] instanceKeys = { "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides" };
    static readonly string[] overrideKeys = { "path", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    /// <summary>
    /// Two paths go down together: path is the place in the JSON, for errors, while
    /// parentObjectPath is made of object names and is empty at the top. A "Gun" under a root
    /// "Enemy" gets the object path "/Enemy/Gun", stored in SourcePath behind the file name and a
    /// colon. Returns null, with the error recorded, when the node is not an object.
    /// </summary>
    GameObject BuildNode(JsonElement node, GameObject parent, string path, ContentScope scope, LoadJob job, string parentObjectPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            job.Errors.Add(scope.File, path, "expected an object {\"name\": ..., \"components\": [...]}, found " + JsonText.Found(node));
            return null;
        }
        // Must come before CheckKeys, since "template" is not among objectKeys and would be
        // reported as unknown.
        if (node.TryGetProperty("template", out _)) return BuildInstance(node, parent, path, scope, job, parentObjectPath);

        CheckKeys(node, path, scope, job, objectKeys, "an object");
        // Tree looks for this fallback name to call an unnamed template root after its file, so
        // "enemies/boss" gives "boss". Change both together.
        var name = ReadName(node, path, scope, job) ?? "GameObject";
        CountMade(job, scope.File, 1);
        var o = job.Make(name);
        var objectPath = parentObjectPath + "/" + name;
        o.SourcePath = scope.File + ":" + objectPath;
        Attach(o, parent, scope);
        ApplyProperties(o, node, path, scope, job);
        AddComponents(o, node, path, scope, job, patch: false);
        AddChildren(o, node, path, scope, job, objectPath);
        return o;
    }

    /// <summary>
    /// The order decides who wins: the template's copy first, then this node's own properties,
    /// components and children, then its overrides. Overrides come last so that their paths can
    /// also reach children this node has just added.
    /// </summary>
    GameObject BuildInstance(JsonElement node, GameObject parent, string path, ContentScope scope, LoadJob job, string parentObjectPath)
    {
        CheckKeys(node, path, scope, job, instanceKeys, "a template instance");
        var tpath = JsonText.Member(path, "template");
        var tvalue = node.GetProperty("template");
        var name = ReadName(node, path, scope, job);
        GameObject source = null;
        string tname = null;
        if (tvalue.ValueKind != JsonValueKind.String)
            job.Errors.Add(scope.File, tpath, "expected the name of a template, in quotes, found " + JsonText.Found(tvalue));
        else if (!TemplateExists(tname = tvalue.GetString()))
            job.Errors.Add(scope.File, tpath, UnknownTemplate(tname));
        else
        {
            // May load another file, with a LoadJob of its own, before returning. If that template
            // is still loading further up, it contains itself, and Tree throws the error that is
            // caught here.
            try { source = Template(tname); }
            catch (ContentException e)
            {
                job.Errors.AddRange(e.Errors);
                job.Errors.Add(scope.File, tpath, $"expected a template that loads, but {JsonText.Quote(tname)} has errors (see {TemplateFile(tname)})", echo: true);
            }
        }

        GameObject o;
        // Null only after one of the branches above has recorded an error, so the load fails
        // whatever is built from here on.
        if (source == null)
        {
            // Keep a stand-in so the rest of the file can still be checked.
            o = job.Make(name ?? "GameObject");
            Attach(o, parent, scope);
        }
        else
        {
            CountMade(job, scope.File, SizeOf(source));
            // The edits below write to this object, while the template's own root is shared by
            // later uses through the templates table.
            o = TemplateCopier.Copy(source, null);
            Attach(o, parent, scope);
        }
        // Without a name the copy keeps the one it came with, so the object path is built from
        // o.Name and not from name, which may be null.
        if (name != null) o.Name = name;
        var objectPath = parentObjectPath + "/" + o.Name;
        o.SourcePath = scope.File + ":" + objectPath;
        ApplyProperties(o, node, path, scope, job);
        AddComponents(o, node, path, scope, job, patch: true);
        AddChildren(o, node, path, scope, job, objectPath);

        if (node.TryGetProperty("overrides", out var overrides))
        {
            // Makes override paths start at the copy instead of at the top of the file. Only
            // finding the part uses this scope; components listed in the overrides are queued with
            // the outer one, so their references resolve as in the rest of the file.
            var within = ContentScope.Template(scope.File);
            within.Root = o;
            ApplyOverrides(overrides, JsonText.Member(path, "overrides"), scope, job, (p, at) => within.Resolve(p, at), objectPath);
        }
        return o;
    }

    /// <summary>Edits of parts found by path: of a copy (from its root) or of a scene (from its top).</summary>
    void ApplyOverrides(JsonElement overrides, string opath, ContentScope scope, LoadJob job, Func<string, string, GameObject> resolve, string basePath)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            job.Errors.Add(scope.File, opath, "expected a list of overrides [{\"path\": ..., ...}], found " + JsonText.Found(overrides));
            return;
        }
        int i = 0;
        foreach (var ov in overrides.EnumerateArray())
            ApplyOverride(ov, JsonText.Index(opath, i++), scope, job, resolve, basePath);
    }

    /// <summary>
    /// A path that finds nothing is recorded and this override is skipped whole; the ones after it
    /// still apply.
    /// </summary>
    void ApplyOverride(JsonElement node, string path, ContentScope scope, LoadJob job, Func<string, string, GameObject> resolve, string basePath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            job.Errors.Add(scope.File, path, "expected an override {\"path\": \"Child/Part\", ...}, found " + JsonText.Found(node));
            return;
        }
        CheckKeys(node, path, scope, job, overrideKeys, "an override");
        var ppath = JsonText.Member(path, "path");
        GameObject target;
        string objectPath;
        try
        {
            if (!node.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
                throw new BindError(ppath, "expected the path of the part to edit, in quotes, found " + (node.TryGetProperty("path", out var f) ? JsonText.Found(f) : "nothing"));
            target = resolve(p.GetString(), ppath);
            // Used only to name children added under the part. With basePath "/Boss", "Arm/Gun/"
            // becomes "/Boss/Arm/Gun".
            objectPath = basePath + "/" + p.GetString().Trim('.', '/');
        }
        catch (BindError e)
        {
            job.Errors.Add(scope.File, e.Path, e.Message);
            return;
        }
        ApplyProperties(target, node, path, scope, job);
        AddComponents(target, node, path, scope, job, patch: true);
        AddChildren(target, node, path, scope, job, objectPath);
    }

    /// <summary>
    /// An object with a parent hangs on it and is not listed in the scope. Without one, a template
    /// scope keeps the first object as its root, while a scene collects its top-level objects in
    /// file order.
    /// </summary>
    static void Attach(GameObject o, GameObject parent, ContentScope scope)
    {
        if (parent != null) { o.Transform.SetParent(parent.Transform, false); return; }
        if (scope.IsTemplate) scope.Root ??= o;
        else scope.Roots.Add(o);
    }

    /// <summary>
    /// The node must already be known to be an object, as EnumerateObject throws on anything else.
    /// A repeated key gets only the repeat error: "nme" written twice gives one unknown key and one
    /// repeat. The schema key passes at the root path "$" but is reported deeper down, unless the
    /// allowed list holds it.
    /// </summary>
    static void CheckKeys(JsonElement node, string path, ContentScope scope, LoadJob job, string[] allowed, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in node.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            if (!seen.Add(p.Name))
                job.Errors.Add(scope.File, at, $"expected each name once in an object, found {JsonText.Quote(p.Name)} again");
            else if (p.Name == SchemaKey && path == "$") continue; // a file's root names its schema for editors
            else if (Array.IndexOf(allowed, p.Name) < 0)
                job.Errors.Add(scope.File, at, $"expected a key of {what} ({string.Join(", ", allowed)}), found {JsonText.Quote(p.Name)}{JsonText.Hint(p.Name, allowed)}");
        }
    }

    /// <summary>
    /// A missing name gives null without an error; an empty or non-string one gives null with an
    /// error. Callers use their fallback name in both cases.
    /// </summary>
    static string ReadName(JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        if (!node.TryGetProperty("name", out var n)) return null;
        if (n.ValueKind == JsonValueKind.String && n.GetString().Length > 0) return n.GetString();
        job.Errors.Add(scope.File, JsonText.Member(path, "name"), "expected a name in quotes, found " + JsonText.Found(n));
        return null;
    }

    /// <summary>
    /// Sets only what is written, so a copy or an overridden part keeps its other values. Each
    /// property has its own try, so a bad position does not stop the scale from being checked. Keys
    /// without a case, such as "children", are passed over here and handled by the other steps.
    /// </summary>
    void ApplyProperties(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        var ctx = new BindContext { Scope = scope, Errors = job.Errors };
        foreach (var p in node.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            try
            {
                switch (p.Name)
                {
                    case "tag":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString().Length == 0)
                            throw new BindError(at, "expected a tag in quotes, found " + JsonText.Found(p.Value));
                        o.Tag = p.Value.GetString();
                        break;
                    case "layer": o.Layer = binder.ReadLayer(p.Value, at); break;
                    case "active": o.SetActive((bool)binder.Read(p.Value, typeof(bool), at, ctx)); break;
                    case "position":
                        {
                            var v = (System.Numerics.Vector3)binder.Read(p.Value, typeof(System.Numerics.Vector3), at, ctx);
                            ContentRanges.Check(PositionRange, v, p.Value, at);
                            o.Transform.LocalPosition = v;
                            break;
                        }
                    case "rotation":
                        {
                            // The length is checked before the binder makes a quaternion, so four
                            // numbers such as [0, 0, 0, 1] are refused.
                            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3)
                                throw new BindError(at, "expected Euler angles [pitch, yaw, roll] in degrees, found " + JsonText.Found(p.Value));
                            o.Transform.LocalRotation = (System.Numerics.Quaternion)binder.Read(p.Value, typeof(System.Numerics.Quaternion), at, ctx);
                            break;
                        }
                    case "scale":
                        // One number scales evenly: 2 becomes (2, 2, 2).
                        if (p.Value.ValueKind == JsonValueKind.Number)
                        {
                            var f = (float)binder.Read(p.Value, typeof(float), at, ctx);
                            ContentRanges.Check(ScaleRange, f, p.Value, at);
                            o.Transform.LocalScale = new System.Numerics.Vector3(f);
                        }
                        else if (p.Value.ValueKind == JsonValueKind.Array)
                        {
                            var v = (System.Numerics.Vector3)binder.Read(p.Value, typeof(System.Numerics.Vector3), at, ctx);
                            ContentRanges.Check(ScaleRange, v, p.Value, at);
                            o.Transform.LocalScale = v;
                        }
                        else throw new BindError(at, "expected a scale [x, y, z] or one number, found " + JsonText.Found(p.Value));
                        break;
                }
            }
            catch (BindError e) { job.Errors.Add(scope.File, e.Path, e.Message); }
        }
    }

    /// <summary>
    /// Without patch, every entry makes a new component, so a type listed twice is there twice.
    /// With patch, an entry first looks for a component the object already has. A bad entry is
    /// recorded and skipped, and the rest go on.
    /// </summary>
    void AddComponents(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job, bool patch)
    {
        if (!node.TryGetProperty("components", out var list)) return;
        var lpath = JsonText.Member(path, "components");
        if (list.ValueKind != JsonValueKind.Array)
        {
            job.Errors.Add(scope.File, lpath, "expected a list of components [{\"type\": ...}], found " + JsonText.Found(list));
            return;
        }
        if (TooManyComponents(list, lpath, scope, job)) return;
        // How often this list has named each type so far. It starts empty for every list, so a
        // later override of the same part begins again at its first component.
        var patched = new Dictionary<Type, int>();
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var cpath = JsonText.Index(lpath, i++);
            try
            {
                if (c.ValueKind != JsonValueKind.Object)
                    throw new BindError(cpath, "expected a component {\"type\": \"Name\", ...}, found " + JsonText.Found(c));
                if (!c.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
                    throw new BindError(JsonText.Member(cpath, "type"), "expected the name of a component type, found " + (c.TryGetProperty("type", out var f) ? JsonText.Found(f) : "nothing"));
                var type = types.Component(tv.GetString(), JsonText.Member(cpath, "type"));

                Component component = null;
                if (patch)
                {
                    // On a copy of a template, a listed type edits the copy's own component of that type (the
                    // first for the first mention, the second for the second, ...); a type it lacks is added.
                    patched.TryGetValue(type, out int nth);
                    patched[type] = nth + 1;
                    // Say the copy has one Light and the list names Light twice. The first mention
                    // has nth 0 and takes it; the second has nth 1, finds only number 0, and so
                    // adds a new one. The type must match exactly: a subclass is not counted.
                    int seen = 0;
                    foreach (var existing in o.Components)
                        if (existing.GetType() == type && seen++ == nth) { component = existing; break; }
                }
                if (component == null)
                {
                    // Constructors that are not public work too. Only a missing or throwing
                    // constructor becomes a content error; other exceptions leave the load.
                    try { component = (Component)Activator.CreateInstance(type, nonPublic: true); }
                    catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
                    {
                        var why = e is TargetInvocationException ti ? "its constructor failed: " + ti.InnerException?.Message : "it has no constructor without parameters";
                        throw new BindError(JsonText.Member(cpath, "type"), $"expected a component content can make, but {type.Name} cannot be made ({why})");
                    }
                    o.AddComponent(component);
                }
                // Found components are queued as well as new ones, since their written fields
                // still have to be bound over the old values.
                job.Pending.Add((component, c, cpath, scope));
            }
            catch (BindError e) { job.Errors.Add(scope.File, e.Path, e.Message); }
        }
    }

    /// <summary>
    /// Children are added, not matched by name: one named like an existing part becomes a second
    /// object beside it. Editing the existing part takes an override.
    /// </summary>
    void AddChildren(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job, string objectPath)
    {
        if (!node.TryGetProperty("children", out var list)) return;
        var lpath = JsonText.Member(path, "children");
        if (list.ValueKind != JsonValueKind.Array)
        {
            job.Errors.Add(scope.File, lpath, "expected a list of objects [...], found " + JsonText.Found(list));
            return;
        }
        int i = 0;
        foreach (var child in list.EnumerateArray())
            BuildNode(child, o, JsonText.Index(lpath, i++), scope, job, objectPath);
    }

    // Fields are bound once every object of the file exists, so references may point forward.
    void RunPending(LoadJob job)
    {
        // Binding a template field may load further templates through TemplateForField; each fills
        // a LoadJob of its own, so this queue does not change.
        for (int i = 0; i < job.Pending.Count; i++)
        {
            var (component, node, path, scope) = job.Pending[i];
            // A later entry replaces an earlier one. CheckRequirements hands this table on to the
            // scene checks after the queue is gone.
            job.Paths[component] = (scope.File, path);
            var ctx = new BindContext { Scope = scope, Owner = component, Errors = job.Errors };
            binder.BindMembers(component, node, path, ctx, "type");
        }
        // Each component sees its fields whole, references and edits of a copy included; one a base and a scene
        // both write answers once, at the place that wrote it last.
        var asked = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        // Needs its own pass, since a component bound early may still be edited by a later entry.
        // It runs even when binding recorded errors, so a CheckContent must cope with fields that
        // did not bind.
        for (int i = 0; i < job.Pending.Count; i++)
        {
            var component = job.Pending[i].component;
            if (component is not IContentChecked selfCheck || !asked.Add(component)) continue;
            var (file, path) = job.Paths[component];
            selfCheck.CheckContent(new ContentCheck(file, path, job.Errors));
        }
        job.Pending.Clear();
    }
}
