/*
 * Pins down which SceneLighting a world draws with, and how the values set on one become usable
 * sun and fog figures. The first tests watch World.Render.Lighting as components are switched on
 * and off, copied from a template or loaded with a scene. The rest put awkward numbers on a single
 * component and read back its derived SunDirection, SunLight, FogRange and FogOver. Each test
 * builds a world of its own, and only destroying an object needs a frame before the result is
 * checked.
 */
using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Engine.Tests.Content;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class LightingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// two cases share these folders.
    /// </summary>
    readonly ContentFolders folders = new();

    public void Dispose() => folders.Dispose();

    static SceneLighting Light(World w, string name)
        => w.CreateObject(name).AddComponent<SceneLighting>();

    [Fact]
    public void The_scene_is_lit_by_its_first_live_lighting_and_falls_back_to_none_as_they_go()
    {
        var w = new World();
        Assert.Null(w.Render.Lighting);

        var first = Light(w, "first");
        var second = Light(w, "second");
        Assert.Same(first, w.Render.Lighting);

        first.Enabled = false;
        Assert.Same(second, w.Render.Lighting);
        first.Enabled = true;
        // The component is enabled again here, so the object being inactive is the only thing that
        // can rule the first lighting out.
        first.GameObject.SetActive(false);
        Assert.Same(second, w.Render.Lighting);

        second.GameObject.SetActive(false);
        Assert.Null(w.Render.Lighting);

        first.GameObject.SetActive(true);
        Assert.Same(first, w.Render.Lighting);
        GameObject.Destroy(first.GameObject);
        // Destroy is checked after a frame has passed. The second object is still inactive, so
        // there is nothing left to fall back to.
        w.Frame(0.016f);
        Assert.Null(w.Render.Lighting);
    }

    [Fact]
    public void A_copy_of_a_lighting_template_lights_the_scene_with_the_template_values()
    {
        var w = new World();
        var template = World.CreateTemplate("night");
        var l = template.AddComponent<SceneLighting>();
        l.GlowBoost = 3f;
        l.SunColor = new Color(0.2f, 0.3f, 0.5f);
        Assert.Null(w.Render.Lighting);   // templates live outside the scene

        // Instantiate is given no world, yet the copy has to turn up as the lighting of w.
        var copy = GameObject.Instantiate(template).GetComponent<SceneLighting>();

        Assert.Same(copy, w.Render.Lighting);
        Assert.Equal(3f, copy.GlowBoost);
        Assert.Equal(new Color(0.2f, 0.3f, 0.5f), copy.SunColor);
    }

    [Fact]
    public void A_lighting_from_content_binds_and_is_gone_when_another_scene_loads()
    {
        var dir = folders.CopyWith(("scenes/Second.json", ContentFolders.Json(@"{'objects': [
            {'name': 'Lighting', 'components': [{'type': 'SceneLighting', 'SunTowards': [0, 1, 0], 'SunColor': '#336699',
              'SunIntensity': 0.5, 'FogColor': '#0d1530', 'FogStart': 40, 'FogEnd': 120, 'GlowBoost': 2.5}]}]}")));
        var scenes = ContentScenes.Open(dir, typeof(ContentProbe).Assembly);
        var w = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Scenes = scenes }));

        w.LoadSceneNow(1);
        var l = w.Render.Lighting;
        Assert.NotNull(l);
        Assert.Equal(Vector3.UnitY, l.SunDirection);
        // #336699 is (0.2, 0.4, 0.6), and the intensity of 0.5 halves it to (0.1, 0.2, 0.3).
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.2f, 0.3f), l.SunLight) < 1e-4f, l.SunLight.ToString());
        Assert.Equal(new Vector2(40, 120), l.FogRange);
        Assert.Equal(2.5f, l.GlowBoost);

        w.LoadSceneNow(0);
        Assert.Null(w.Render.Lighting);
    }

    // Values a designer can mistype must never reach the shader as NaN or a zero-width fog.
    [Theory]
    [InlineData(70f, 260f, 70f, 260f)]
    [InlineData(260f, 70f, 70f, 260f)]     // swapped
    [InlineData(50f, 50f, 50f, 51f)]       // no width
    [InlineData(-20f, 100f, 0f, 100f)]     // behind the eye
    [InlineData(float.NaN, float.PositiveInfinity, SceneLighting.DefaultFogStart, SceneLighting.DefaultFogEnd)]
    public void The_fog_range_is_ordered_and_never_empty(float start, float end, float near, float far)
    {
        var l = new World().CreateObject("l").AddComponent<SceneLighting>();
        l.FogStart = start;
        l.FogEnd = end;
        Assert.Equal(new Vector2(near, far), l.FogRange);
    }

    [Fact]
    public void A_missing_sun_direction_or_broken_intensity_keeps_the_default_sun()
    {
        var l = new World().CreateObject("l").AddComponent<SceneLighting>();
        var daylight = Vector3.Normalize(SceneLighting.DefaultSunTowards);

        // A zero vector has no direction and normalising it would give NaN, so the default
        // direction has to step in.
        l.SunTowards = Vector3.Zero;
        Assert.Equal(daylight, l.SunDirection);
        l.SunTowards = new Vector3(float.NaN, 1, 0);
        Assert.Equal(daylight, l.SunDirection);
        // Only the direction counts: the length of 4 is divided out.
        l.SunTowards = new Vector3(0, 0, -4);
        Assert.Equal(-Vector3.UnitZ, l.SunDirection);

        l.SunColor = new Color(0.5f, 0.5f, 0.5f);
        l.SunIntensity = -2f;
        Assert.Equal(Vector3.Zero, l.SunLight);
        // A negative intensity gives no light at all, but NaN counts as 1, so the colour comes
        // through unchanged.
        l.SunIntensity = float.NaN;
        Assert.Equal(new Vector3(0.5f), l.SunLight);
    }

    [Fact]
    public void A_clear_fog_colour_fades_to_the_camera_background()
    {
        var l = new World().CreateObject("l").AddComponent<SceneLighting>();
        var sky = new Color(0.55f, 0.78f, 0.95f);
        // FogColor has not been set yet, so the background passed in is returned as it is.
        Assert.Equal(sky, l.FogOver(sky));
        l.FogColor = new Color(0.05f, 0.08f, 0.19f);
        Assert.Equal(l.FogColor, l.FogOver(sky));
    }
}
