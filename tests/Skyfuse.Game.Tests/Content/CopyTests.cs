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
}
