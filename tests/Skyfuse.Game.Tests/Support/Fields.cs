using System.Reflection;

namespace Skyfuse.Game.Tests;

/// <summary>
/// Reads and writes fields by their code names, the way scene data binds designer values: the tests set up
/// behaviours exactly as content would, and look at the private state the game keeps.
/// </summary>
static class Fields
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static FieldInfo Find(object o, string name)
    {
        for (var t = o.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, All | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        throw new MissingFieldException(o.GetType().Name, name);
    }

    public static T Get<T>(this object o, string name) => (T)Find(o, name).GetValue(o);

    public static TObj Set<TObj>(this TObj o, string name, object value)
    {
        var f = Find(o, name);
        if (value != null && f.FieldType != value.GetType() && f.FieldType.IsPrimitive)
            value = Convert.ChangeType(value, f.FieldType);
        f.SetValue(o, value);
        return o;
    }
}
