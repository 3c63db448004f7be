using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>
/// The copier refuses a field it cannot carry at a type's first copy, which in play could be the first time a
/// rare spawn happens: every component of the game and every shipped template is copied here once instead.
/// </summary>
public class CopyTests
{
    public static IEnumerable<object[]> Components()
        => typeof(GameManager).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => new object[] { t.Name, t });

    [Theory]
    [MemberData(nameof(Components))]
    public void Every_component_of_the_game_can_be_copied(string name, Type type)
    {
        _ = name;
        var w = new World();
        var t = World.CreateTemplate("t");
        t.SetActive(false);   // no callbacks: only the copy itself is under test
        t.AddComponent(type);
        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.IsType(type, copy.Components[1]);
    }

    [Fact]
    public void Every_shipped_template_can_be_copied()
    {
        var loader = ShippedContent.Loader();
        var w = new World();
        foreach (var name in loader.TemplateNames)
        {
            var t = loader.Template(name);
            bool active = t.ActiveSelf;
            t.SetActive(false);
            try { Assert.Equal(t.Components.Count, GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity).Components.Count); }
            finally { t.SetActive(active); }
        }
    }

    public static IEnumerable<object[]> SettableProperties()
        => new[] { typeof(World).Assembly, typeof(GameManager).Assembly }.SelectMany(a => a.GetTypes())
            .Where(t => t.IsPublic && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .SelectMany(t => ContentMembers.Of(t).Open.Where(m => m.IsProperty && (m.Type.IsValueType || m.Type == typeof(string)))
                .Select(m => new object[] { t.Name + "." + m.Name, t, m.Name }))
            .OrderBy(r => (string)r[0], StringComparer.Ordinal);

    /// <summary>
    /// Content sets a property once, on the tree a file is read into; every copy, a scene entering play included,
    /// must keep what it set. The loader decides which properties content may set from where their value lives,
    /// so each one it opens is set here and copied.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettableProperties))]
    public void Every_property_content_may_set_keeps_its_value_in_a_copy(string name, Type type, string property)
    {
        var w = new World();
        var t = World.CreateTemplate("t");
        t.SetActive(false);
        var c = t.AddComponent(type);
        ContentMembers.Of(type).TryFind(property, out var m);
        var value = Other(m.Get(c), m.Type, m.Range);
        m.Set(c, value);
        Assert.True(Equals(value, m.Get(c)), $"{name}: the setter itself did not keep {value}");

        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity).Components[1];

        Assert.True(Equals(value, m.Get(copy)), $"{name}: set to {value}, but its copy holds {m.Get(copy)}");
    }

    // A value the property does not hold yet (and within its range), so a copy that lost it shows.
    static object Other(object current, Type t, RangeAttribute range)
    {
        double Number(double now) => range == null ? now + 1 : now + 1 <= range.Max ? now + 1 : range.Min;
        if (t == typeof(bool)) return !(bool)current;
        if (t == typeof(string)) return "probe";
        if (t == typeof(int)) return (int)Number((int)current);
        if (t == typeof(float)) return (float)Number((float)current);
        if (t == typeof(double)) return Number((double)current);
        if (t == typeof(Vector2)) return (Vector2)current + Vector2.One;
        if (t == typeof(Vector3)) return (Vector3)current + Vector3.One;
        if (t == typeof(Vector4)) return (Vector4)current + Vector4.One;
        if (t == typeof(Quaternion)) return Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f) * (Quaternion)current;
        if (t == typeof(Color)) { var k = (Color)current; return new Color(1f - k.R, 1f - k.G, 0.5f, 1f); }
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            foreach (var v in values) if (!Equals(v, current)) return v;
            return current;
        }
        throw new InvalidOperationException($"no probe value for a {t.Name}: add one here");
    }
}

