using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Skyfuse.Desktop;

/// <summary>
/// Outlined texts, each drawn once into a texture of its own and copied to the screen from there. An outline is the
/// text drawn eight times round itself under the ninth: every frame that is nine times the glyphs and nine times
/// the pixels, for a text that seldom changes. A label's texture is redrawn only when its text, size or colours do.
/// </summary>
public sealed class LabelCache
{
    sealed class Entry
    {
        public RenderTexture2D Target;
        public string Text;
        public float Size, Outline;
        public RColor Fill, Edge;
        public int Width, Height;
        public long LastUsed, LastChange;
        /// <summary>The texture lags the label: it changed while moving and was drawn straight.</summary>
        public bool Stale;
    }

    // A texture no label has shown for this long is given back.
    const long ForgetAfterMs = 3000;
    // Two changes closer than this: the label is on the move.
    const long MovingWithinMs = 100;
    const float MaxTextureSide = 2048f;

    readonly Dictionary<TextLabel, Entry> entries = new();
    readonly List<TextLabel> stale = new();
    long lastSweep;

    /// <summary>Textures drawn so far, for checking the cache earns its keep.</summary>
    public int Redraws { get; private set; }

    /// <summary>Draws <paramref name="text"/> at the whole pixel <paramref name="topLeft"/> with an outline
    /// <paramref name="outline"/> pixels wide round it.</summary>
    public void Draw(FontSet font, TextLabel label, string text, Vector2 topLeft, float size, Vector2 measured, float outline, RColor fill, RColor edge)
    {
        long now = Environment.TickCount64;
        if (!entries.TryGetValue(label, out var e)) entries[label] = e = new Entry();
        e.LastUsed = now;
        int pad = (int)MathF.Ceiling(outline) + 1;
        // Past a few thousand pixels (a world label right by the camera) a texture is more than the GPU may hold and
        // a large allocation to make: such a label is drawn straight, and cached again once it is back to size.
        if (measured.X + 2 * pad > MaxTextureSide || measured.Y + 2 * pad > MaxTextureSide)
        {
            e.Stale = true;
            Outlined(font, text, topLeft, size, outline, fill, edge);
            return;
        }
        if (e.Text != text || e.Size != size || e.Outline != outline || !Same(e.Fill, fill) || !Same(e.Edge, edge))
        {
            bool moving = now - e.LastChange < MovingWithinMs;
            e.LastChange = now;
            e.Text = text; e.Size = size; e.Outline = outline; e.Fill = fill; e.Edge = edge;
            // A label that changes draw after draw (a pop-up growing as it flies, a counter rolling) would cost a
            // switch of target every frame, which makes a software rasteriser finish all it was given first: it is
            // drawn straight to the screen until it holds still.
            if (moving)
            {
                e.Stale = true;
                Outlined(font, text, topLeft, size, outline, fill, edge);
                return;
            }
            Redraw(font, e, text, size, measured, outline, pad, fill, edge);
        }
        else if (e.Stale) Redraw(font, e, text, size, measured, outline, pad, fill, edge);
        // The texture holds colours already weighted by their cover, so it is laid on with premultiplied blending.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(e.Target.Texture, new RRect(0, 0, e.Width, -e.Height), topLeft - new Vector2(pad, pad), RColor.White);
        Raylib.EndBlendMode();
        if (now - lastSweep > 1000) Sweep(now);
    }

    void Redraw(FontSet font, Entry e, string text, float size, Vector2 measured, float outline, int pad, RColor fill, RColor edge)
    {
        Redraws++;
        e.Stale = false;
        e.Width = (int)MathF.Ceiling(measured.X) + 2 * pad;
        e.Height = (int)MathF.Ceiling(measured.Y) + 2 * pad;
        var t = e.Target.Texture;
        if (t.Id == 0 || t.Width < e.Width || t.Height < e.Height)
        {
            if (t.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            // Rounded up, so a counter that grows by a digit keeps its texture.
            e.Target = Raylib.LoadRenderTexture(RoundUp(Math.Max(e.Width, t.Width)), RoundUp(Math.Max(e.Height, t.Height)));
        }
        ScreenClip.Pause();
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as usual but coverage adds up, so the edges keep their true opacity in the texture.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Drawn in the texture's lowest rows: those are the ones the flipped copy above reads.
        Outlined(font, text, new Vector2(pad, e.Target.Texture.Height - e.Height + pad), size, outline, fill, edge);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        ScreenClip.Resume();
    }

    static void Outlined(FontSet font, string text, Vector2 at, float size, float outline, RColor fill, RColor edge)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            font.Draw(text, at + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, edge);
        }
        font.Draw(text, at, size, fill);
    }

    static int RoundUp(int v) => (v + 31) & ~31;

    static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    void Sweep(long now)
    {
        lastSweep = now;
        foreach (var kv in entries)
            if (now - kv.Value.LastUsed > ForgetAfterMs) stale.Add(kv.Key);
        foreach (var k in stale)
        {
            var t = entries[k].Target;
            if (t.Texture.Id != 0) Raylib.UnloadRenderTexture(t);
            entries.Remove(k);
        }
        stale.Clear();
    }

    public void Unload()
    {
        foreach (var e in entries.Values)
            if (e.Target.Texture.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }
}
