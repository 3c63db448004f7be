/*
 * Fills a World with a display scene by code alone, reading only the ModelCatalogue it is given.
 * Build runs once from top to bottom: ground, rows of models, camera, then interface. The
 * interface hangs under one canvas object; Element makes and anchors each child, and Label adds
 * text on top of it. The class keeps no state, so everything it makes belongs to the world or to a
 * parent object.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The host's own showcase, made in code: the whole model catalogue on a ground of tiles under a camera, and a
/// little interface (a title, a slider, a button). It serves the window checks when content is not at hand.
/// </summary>
public static class DemoScene
{
    public static void Build(World w, ModelCatalogue catalogue)
    {
        var light = new Material("grass", new Color(0.45f, 0.72f, 0.33f));
        var dark = new Material("grass dark", new Color(0.40f, 0.66f, 0.30f));
        // Makes 10 by 16 tiles whose centres run from -45 to 45 in x and from -35 to 115 in z.
        for (int x = -5; x < 5; x++)
            for (int z = -4; z < 12; z++)
            {
                var tile = w.CreateObject("tile");
                tile.Transform.Position = new Vector3(x * 10 + 5, 0, z * 10 + 5);
                tile.Transform.LocalScale = new Vector3(10, 1, 10);
                var r = tile.AddComponent<MeshRenderer>();
                r.Model = "ground_tile";
                r.CastShadow = false;
                // The lowest bit of x + z alternates between neighbours, below zero too: tile (-5,
                // -4) sums to -9, which is odd, so it is dark.
                r.Materials = new[] { ((x + z) & 1) == 0 ? light : dark };
            }

        // Shelves of models, front to back, each row as deep as its deepest model.
        float rowZ = 0f, x0 = -22f, rowWidth = 44f, cursor = x0, rowDepth = 0f;
        foreach (var m in catalogue.Models.Values)
        {
            // The ground above is already made of this model, so it gets no place on a shelf.
            if (m.Name == "ground_tile") continue;
            var size = m.Size;
            // Thin models still take 3 units: at least 1.5 for the model plus a gap of 1.5.
            float width = MathF.Max(size.X, 1.5f) + 1.5f;
            // A row is 44 wide, from -22 to 22. Models 3 wide take 4.5 each, so nine fit (40.5)
            // and the tenth opens a new row, 2 units beyond the deepest model of the last one. The
            // depth must be added before it is reset.
            if (cursor + width > x0 + rowWidth) { rowZ += rowDepth + 2f; cursor = x0; rowDepth = 0f; }
            var o = w.CreateObject(m.Name);
            // Chosen by name alone, with case counting: a new model that should hover needs a
            // matching name or an entry here.
            bool flies = m.Name.Contains("plane") || m.Name.StartsWith("enemy") || m.Name.StartsWith("boss") || m.Name.StartsWith("bullet")
                || m.Name is "tracer" or "hit_spark" or "arrow" or "coin" or "cloud" || m.Name.StartsWith("ragdoll");
            // Subtracting the lowest point rests a model on height 0, or holds a flier's underside
            // at 2.5, wherever its own origin lies.
            float lift = flies ? 2.5f - m.BoundsMin.Y : -m.BoundsMin.Y;
            o.Transform.Position = new Vector3(cursor + width / 2f - (m.BoundsMin.X + m.BoundsMax.X) / 2f, lift, rowZ - m.BoundsMin.Z);
            o.Transform.EulerAngles = new Vector3(0, 180f + (flies ? 20f : 0f), 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Model = m.Name;
            r.BoundsRadius = m.BoundsRadius;
            cursor += width;
            rowDepth = MathF.Max(rowDepth, size.Z);
        }

        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 52, -30);
        cam.Transform.EulerAngles = new Vector3(52, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.Background = new Color(0.55f, 0.78f, 0.95f);

        var ui = w.CreateObject("Interface");
        ui.AddComponent<Canvas>();
        ui.AddComponent<RectTransform>();
        Label(ui, "Title", "Skyfuse", new Vector2(0, -70), new Vector2(440, 90), 72f, Color.White, top: true);
        Label(ui, "Subtitle", "model catalogue", new Vector2(0, -135), new Vector2(440, 40), 30f, new Color(1f, 0.95f, 0.75f), top: true);

        var bar = Element(ui, "Progress", new Vector2(0, -185), new Vector2(360, 26), top: true);
        var slider = bar.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 6;

        var buttonObj = Element(ui, "Play", new Vector2(0, 90), new Vector2(260, 84), top: false);
        var button = buttonObj.AddComponent<Button>();
        button.Color = new Color(1f, 0.55f, 0.15f);
        // With stretch set, the offset, size and top arguments given here have no effect.
        var text = Element(buttonObj, "Label", Vector2.Zero, new Vector2(240, 70), top: false, stretch: true);
        var label = text.AddComponent<TextLabel>();
        label.Text = "PLAY";
        label.FontSize = 44f;

        var coin = Element(ui, "Coin", new Vector2(-200, 90), new Vector2(70, 70), top: false);
        coin.AddComponent<Image>().Shape = "coin";
        var star = Element(ui, "Star", new Vector2(200, 90), new Vector2(70, 70), top: false);
        star.AddComponent<Image>().Shape = "star";
    }

    /// <summary>
    /// The object is made without the world, so its parent is what ties it to the scene. Unless
    /// stretched, it hangs from the middle of the parent's top or bottom edge, which is why title
    /// offsets are negative (down from the top) and button offsets positive (up from the bottom).
    /// </summary>
    static GameObject Element(GameObject parent, string name, Vector2 offset, Vector2 size, bool top, bool stretch = false)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        if (stretch)
        {
            // Anchors on opposite corners with no extra size make the element fill its parent.
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
            return o;
        }
        float ay = top ? 1f : 0f;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, ay);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return o;
    }

    static void Label(GameObject parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, Color color, bool top)
    {
        var o = Element(parent, name, offset, size, top);
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
    }
}
