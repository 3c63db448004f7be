using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>Tells each hook of a behaviour which component it belongs to, so its reactions know their object.</summary>
internal static class HookOwners
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    public static void Assign(Component c)
    {
        FieldInfo[] fields;
        var t = c.GetType();
        lock (cache)
        {
            if (!cache.TryGetValue(t, out fields))
            {
                var l = new List<FieldInfo>();
                for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                    foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (f.FieldType == typeof(FeedbackHook) || f.FieldType == typeof(FeedbackHook[])) l.Add(f);
                cache[t] = fields = l.ToArray();
            }
        }
        foreach (var f in fields)
        {
            switch (f.GetValue(c))
            {
                case FeedbackHook h: h.Owner = c; break;
                case FeedbackHook[] hs: foreach (var h in hs) if (h != null) h.Owner = c; break;
                case null when f.FieldType == typeof(FeedbackHook) && !f.IsInitOnly:
                    // A hook nobody bound still works: it just has no reactions.
                    f.SetValue(c, new FeedbackHook { Owner = c });
                    break;
            }
        }
    }
}
