/*
 * Builds the wording that binding errors use for a field's type. Describe tells what JSON a type
 * takes, and the readers pass that text to Expected, which adds what was found. Name gives the
 * short C#-like type name that Describe and some other messages embed. The branches of Describe
 * follow the forms Read accepts, so a change to one usually needs the matching change in the
 * other.
 */
using System.Reflection;
using System.Numerics;

namespace Skyfuse.Engine;

// How messages name what was expected.
internal sealed partial class ContentBinder
{

    public static string Describe(Type t)
    {
        // Unwrapped before the other tests, which compare against plain types: float? gives "a
        // number or null".
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return Describe(under) + " or null";
        if (t == typeof(string)) return "a text in quotes";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        // These are the bounds ReadInteger tests, so message and check cannot drift apart; a byte
        // gives 0 and 255.
        if (IsInteger(t)) { var (min, max) = RangeOf(t); return $"a whole number between {min} and {max}"; }
        if (t == typeof(char)) return "a single character in quotes";
        if (t.IsEnum)
            return (t.IsDefined(typeof(FlagsAttribute)) ? "one or more of " : "one of ") + JsonText.List(Enum.GetNames(t), 40) + " (or its number)";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler angles [x, y, z] in degrees";
        if (t == typeof(Color)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (t == typeof(LayerMask)) return "a list of layer names, or a whole number";
        if (t == typeof(GameObject)) return "{\"ref\": \"path\"} or {\"template\": \"name\"}";
        if (typeof(Component).IsAssignableFrom(t)) return $"{{\"ref\": \"path\"}} of an object with a {t.Name}, or {{\"template\": \"name\"}}";
        if (t == typeof(FeedbackHook)) return "a list of reactions [{\"kind\": ...}, ...]";
        if (t.IsArray) return $"a list [...] of {Name(t.GetElementType())}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list [...] of {Name(t.GetGenericArguments()[0])}";
        return $"an object {{...}} with the fields of {Name(t)}";
    }

    public static string Name(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Name(t.GetElementType()) + "[]";
        // Reflection writes a generic's name with a backtick and its argument count, which is cut
        // off here; the arguments are named recursively, so a list of float arrays gives
        // List<float[]>.
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
        return t.Name;
    }
}
