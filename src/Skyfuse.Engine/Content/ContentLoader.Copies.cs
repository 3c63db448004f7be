using System.Text.Json;

namespace Skyfuse.Engine;

// Content that sets a property relies on every copy keeping its value (a scene entering a world is a copy too);
// a property whose setter keeps it in runtime state (a body's velocity) would be lost in each copy, so that is a
// load error, not a surprise in play.
public sealed partial class ContentLoader
{
    static void NoteProperties(Component component, JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        var members = ContentMembers.Of(component.GetType());
        foreach (var p in node.EnumerateObject())
            if (members.TryFind(p.Name, out var m) && m.IsProperty && (m.Type.IsValueType || m.Type == typeof(string)))
                job.Properties.Add((component, m, scope.File, JsonText.Member(path, p.Name)));
    }

    static void CheckCopiesKeepProperties(IReadOnlyList<GameObject> roots, LoadJob job)
    {
        if (job.Properties.Count == 0 || job.Errors.Count > 0) return;
        var copies = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        try { TemplateCopier.CopyAll(roots, null, copies); }
        catch (InvalidOperationException e)
        {
            job.Errors.Add(job.Properties[0].file, "$", e.Message);
            return;
        }
        foreach (var (component, m, file, at) in job.Properties)
            if (copies.TryGetValue(component, out var copy) && !Equals(m.Get(component), m.Get(copy)))
                job.Errors.Add(file, at, $"expected a value that copies keep, but {component.GetType().Name}.{m.Name} is kept in runtime state: every copy of this object would start without it");
        job.Properties.Clear();
    }
}
