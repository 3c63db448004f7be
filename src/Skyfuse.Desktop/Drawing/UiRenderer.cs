using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;
using EngineColor = Skyfuse.Engine.Color;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using Image = Skyfuse.Engine.Image;
using Transform = Skyfuse.Engine.Transform;

namespace Skyfuse.Desktop;

/// <summary>
/// Draws interface trees: screen canvases scaled to the window, world canvases where their object is seen.
/// Elements are drawn in tree order (a parent before its children), graphics before texts on one element.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>Canvas units to pixels: pixel = (Ax + x k, Ay - y k).</summary>
    readonly record struct Mapper(float Ax, float Ay, float K)
    {
        public RRect Map(Rect r) => new(Ax + r.X * K, Ay - (r.Y + r.Height) * K, r.Width * K, r.Height * K);

        /// <summary>The same mapping shrunk or grown round a pixel (a pressed button).</summary>
        public Mapper ScaledAbout(Vector2 pixel, float f) => new(pixel.X + (Ax - pixel.X) * f, pixel.Y + (Ay - pixel.Y) * f, K * f);
    }

    /// <summary>What a parent passes down: dimming of a disabled button, darkening of a pressed one.</summary>
    readonly record struct Tone(float Bright, float Alpha, bool Grey)
    {
        public static readonly Tone Normal = new(1f, 1f, false);
    }

    readonly FontSet font;
    readonly IconPainter icons = new();
    readonly LabelCache labels = new();

    public UiRenderer(FontSet font) { this.font = font; }

    /// <summary>The widget under the mouse this frame: a button there lights up, so the pointer shows what it would press.</summary>
    public Graphic Hot { get; set; }

    public void Unload() => labels.Unload();

    /// <summary>Outlined labels drawn into their textures so far.</summary>
    public int LabelRedraws => labels.Redraws;

    public void DrawScreenCanvas(Canvas canvas, in UiViewport vp)
        => DrawElements(canvas, new Mapper(vp.OffsetX, vp.WindowHeight - vp.OffsetY, vp.Scale), MinScreenText);

    /// <summary>The smallest a screen label is drawn, in window pixels: in a small window the interface scales down
    /// with it, but below this its words stop being words. A label held at this size may reach past its box.</summary>
    public const float MinScreenText = 11f;

    public void DrawWorldCanvas(Canvas canvas, in CameraView view)
    {
        if (!view.ToScreen(canvas.Transform.Position, out var px, out var depth)) return;
        if (depth > view.Far) return;
        float k = canvas.WorldScale * MathF.Abs(canvas.Transform.LossyScale.X) * view.PixelsPerUnit(depth);
        if (k < 0.02f) return;
        DrawElements(canvas, new Mapper(px.X, px.Y, k), 0f);
    }

    void DrawElements(Canvas canvas, Mapper baseMap, float minText)
    {
        var els = canvas.Elements;
        for (int i = 0; i < els.Count; i++)
        {
            var e = els[i];
            if (!e.IsActiveAndEnabled) continue;
            var map = baseMap;
            var tone = ToneOf(e, canvas, Hot, ref map);
            float angle = AngleOf(e.Transform, canvas);
            switch (e)
            {
                case Image img: DrawImage(img, map.Map(img.Rect), angle, map.K, tone); break;
                case Button b:
                    // A button with an image on its object shows that image; alone it is a rounded plate.
                    if (b.GetComponent<Image>() is not { Enabled: true })
                    {
                        var r = map.Map(b.Rect);
                        Raylib.DrawRectangleRounded(r, Roundness(12f * map.K, r), 8, Tint(b.Color, tone));
                    }
                    break;
                case TouchArea ta when ta.Color.A > 0.001f: Raylib.DrawRectangleRec(map.Map(ta.Rect), Tint(ta.Color, tone)); break;
                case TextLabel label: DrawText(label, map.Map(label.Rect), map.K, tone, minText); break;
                case Slider sl: DrawSlider(sl, map.Map(sl.Rect), tone); break;
                case Toggle tg: DrawToggle(tg, map.Map(tg.Switch != null ? tg.Switch.ScaledRect : tg.Rect), tone); break;
            }
            if (focusShown && ReferenceEquals(e, Focused)) focusRect = map.Map(((Graphic)e).Rect);
        }
        // Over everything the control holds (its label, its switch), so the ring is never hidden.
        if (focusRect is RRect f) DrawFocus(f, baseMap.K);
        focusRect = null;
    }

    /// <summary>The menu control the keys are on: drawn ringed, so a keyboard or pad player sees where they are.</summary>
    public Graphic Focused { get; set; }
    bool focusShown => Focused != null;
    RRect? focusRect;

    static void DrawFocus(RRect r, float k)
    {
        float pad = 5f * k, thick = MathF.Max(2f, 5f * k);
        var ring = new RRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float round = Roundness(18f * k, ring);
        // A dark edge under a light one: it reads on the light rows and the dark ones alike, in any palette.
        Raylib.DrawRectangleRoundedLinesEx(ring, round, 8, thick + 4f, new RColor(10, 14, 24, 230));
        Raylib.DrawRectangleRoundedLinesEx(ring, round, 8, thick, new RColor(255, 246, 140, 255));
    }

    /// <summary>A pressed button darkens and shrinks with everything on it; a disabled one goes grey and faint.</summary>
    static Tone ToneOf(Component e, Canvas canvas, Graphic hot, ref Mapper map)
    {
        var tone = Tone.Normal;
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null && b.Enabled)
            {
                if (!b.Interactable) tone = tone with { Alpha = tone.Alpha * 0.5f, Grey = true };
                else if (ReferenceEquals(b, hot) && !b.Pressed) tone = tone with { Bright = tone.Bright * 1.12f };
                else if (b.Pressed)
                {
                    tone = tone with { Bright = tone.Bright * 0.78f };
                    var r = map.Map(b.Rect);
                    map = map.ScaledAbout(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 0.94f);
                }
            }
            if (t == canvas.Transform) break;
        }
        return tone;
    }

    /// <summary>Turn of an element in its canvas's plane, degrees counter-clockwise.</summary>
    static float AngleOf(Transform t, Canvas canvas)
    {
        var q = t.Rotation;
        if (canvas.Mode == CanvasMode.World) q = Quaternion.Concatenate(q, Quaternion.Inverse(canvas.Transform.Rotation));
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    static float Roundness(float radiusPx, RRect r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radiusPx / m, 0f, 1f);
    }

    void DrawImage(Image img, RRect px, float angle, float k, Tone tone)
    {
        var col = Tint(img.Color, tone);
        if (col.A == 0) return;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var centre = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        switch (img.Shape)
        {
            case null or "" or "solid":
                if (MathF.Abs(angle) > 0.01f && MathF.Abs(angle - 360f) > 0.01f)
                    Raylib.DrawRectanglePro(new RRect(centre.X, centre.Y, px.Width, px.Height), new Vector2(px.Width / 2, px.Height / 2), -angle, col);
                else
                    Raylib.DrawRectangleRec(px with { Width = px.Width * fill }, col);
                break;
            case "rounded":
                if (fill <= 0f) break;
                var part = px with { Width = px.Width * fill };
                Raylib.DrawRectangleRounded(part, Roundness(img.CornerRadius * k, part), 8, col);
                break;
            case "circle":
            {
                float r = MathF.Min(px.Width, px.Height) / 2f;
                if (fill >= 0.999f) Raylib.DrawCircleV(centre, r, col);
                else Raylib.DrawCircleSector(centre, r, 90f, 90f + 360f * fill, 36, col);
                break;
            }
            case "ring":
            {
                float r = MathF.Min(px.Width, px.Height) / 2f;
                float w = MathF.Max(2f, r * 0.16f);
                Raylib.DrawRing(centre, r - w, r, 90f, 90f + 360f * fill, 48, col);
                break;
            }
            case "edge":
                DrawEdgeGlow(px, col);
                break;
            default:
                if (IconPainter.IsIcon(img.Shape))
                    icons.Draw(img.Shape, centre, MathF.Min(px.Width, px.Height), angle, col);
                else
                    Raylib.DrawRectangleRec(px, col);
                break;
        }
    }

    /// <summary>A glow along the four sides of a rect, strongest at the rim and gone a fifth of the way in.</summary>
    static void DrawEdgeGlow(RRect px, RColor col)
    {
        float d = MathF.Min(px.Width, px.Height) * 0.2f;
        var clear = col with { A = 0 };
        int x = (int)px.X, y = (int)px.Y, w = (int)px.Width, h = (int)px.Height, t = (int)d;
        Raylib.DrawRectangleGradientV(x, y, w, t, col, clear);
        Raylib.DrawRectangleGradientV(x, y + h - t, w, t, clear, col);
        Raylib.DrawRectangleGradientH(x, y, t, h, col, clear);
        Raylib.DrawRectangleGradientH(x + w - t, y, t, h, clear, col);
    }

    void DrawSlider(Slider sl, RRect px, Tone tone)
    {
        if (sl.Interactable) { DrawControlSlider(sl, px, tone); return; }
        float round = Roundness(px.Height / 2f, px);
        Raylib.DrawRectangleRounded(px, round, 8, Tint(sl.BackColor, tone));
        float f = Math.Clamp(sl.Normalized, 0f, 1f);
        if (f <= 0f) return;
        var inset = MathF.Min(3f, px.Height * 0.12f);
        var fill = new RRect(px.X + inset, px.Y + inset, (px.Width - 2 * inset) * f, px.Height - 2 * inset);
        Raylib.DrawRectangleRounded(fill, Roundness(fill.Height / 2f, fill), 8, Tint(sl.FillColor, tone));
    }

    /// <summary>A slider a player sets: a track through the middle of its rect (the rest is there to catch the finger),
    /// filled up to a round knob.</summary>
    static void DrawControlSlider(Slider sl, RRect px, Tone tone)
    {
        float h = px.Height * 0.6f;
        var track = new RRect(px.X, px.Y + (px.Height - h) / 2f, px.Width, h);
        Raylib.DrawRectangleRounded(track, 1f, 12, Tint(sl.BackColor, tone));
        float f = Math.Clamp(sl.Normalized, 0f, 1f);
        if (f > 0f) Raylib.DrawRectangleRounded(track with { Width = MathF.Max(h, px.Width * f) }, 1f, 12, Tint(sl.FillColor, tone));
        Raylib.DrawCircleV(new Vector2(px.X + px.Width * f, px.Y + px.Height / 2f), px.Height * 0.45f, Tint(sl.Color, tone));
    }

    /// <summary>A switch: a pill in the on or off colour, its knob at the right when on.</summary>
    static void DrawToggle(Toggle tg, RRect px, Tone tone)
    {
        Raylib.DrawRectangleRounded(px, 1f, 12, Tint(tg.IsOn ? tg.OnColor : tg.OffColor, tone));
        float r = px.Height * 0.41f, inset = px.Height / 2f;
        float x = tg.IsOn ? px.X + px.Width - inset : px.X + inset;
        Raylib.DrawCircleV(new Vector2(x, px.Y + px.Height / 2f), r, Tint(tg.Color, tone));
    }

    /// <summary>The player's language: every label is drawn through it.</summary>
    public StringTable Strings { get; set; } = StringTable.None;
    /// <summary>The device the hints speak of ("keys", "pad"; null: the pointer's own wording).</summary>
    public string Device { get; set; }
    /// <summary>The player's text size, over the designer's.</summary>
    public float TextScale { get; set; } = 1f;

    void DrawText(TextLabel label, RRect px, float k, Tone tone, float minText)
    {
        var text = Strings.Translate(label.Text, Device);
        if (string.IsNullOrEmpty(text)) return;
        float size = MathF.Max(label.FontSize * k * TextScale, label.FontSize > 0f ? minText : 0f);
        if (size < 2f) return;
        var measured = font.Measure(text, size);
        // Too long for its box: shrink rather than spill over the neighbours, but never below the legible least.
        if (px.Width > 1f && measured.X > px.Width)
        {
            float f = MathF.Max(px.Width / measured.X, minText / size);
            if (f < 1f)
            {
                size *= f;
                measured *= f;
            }
        }
        float x = label.Align switch
        {
            TextAlign.Left => px.X,
            TextAlign.Right => px.X + px.Width - measured.X,
            _ => px.X + (px.Width - measured.X) / 2f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(px.Y + (px.Height - measured.Y) / 2f));
        // A world label close to the camera but out of the picture would be glyphs thousands of pixels tall (and an
        // outline texture past what the GPU can hold), all clipped away after the cost is paid.
        float margin = size * 0.1f + 2f;
        if (pos.X > Raylib.GetScreenWidth() + margin || pos.Y > Raylib.GetScreenHeight() + margin
            || pos.X + measured.X < -margin || pos.Y + measured.Y < -margin) return;
        var outline = Tint(label.OutlineColor, tone);
        if (outline.A > 0) labels.Draw(font, label, text, pos, size, measured, MathF.Max(1f, size * 0.05f), Tint(label.Color, tone), outline);
        else font.Draw(text, pos, size, Tint(label.Color, tone));
    }

    static RColor Tint(EngineColor c, Tone t)
    {
        c = PaletteMap.Current.Map(c);
        float r = c.R, g = c.G, b = c.B;
        if (t.Grey)
        {
            float l = 0.3f * r + 0.59f * g + 0.11f * b;
            r = g = b = 0.35f + l * 0.4f;
        }
        return new RColor(ToByte(r * t.Bright), ToByte(g * t.Bright), ToByte(b * t.Bright), ToByte(c.A * t.Alpha));
    }

    public static RColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
