using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// The interface font: a bold sans from the system, loaded large and filtered so it scales down cleanly,
/// or raylib's built-in font when none is found. Texts are kept as UTF-8 between frames, so labels that do
/// not change cost no conversion.
/// </summary>
public sealed class FontSet
{
    // Large enough that the biggest heading on a 200 % display is drawn from the atlas at or below its size.
    const int LoadSize = 128;
    readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    public Font Font { get; }
    public bool IsSystemFont { get; }
    public string Path { get; }

    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    public FontSet()
    {
        Path = FindBoldSans();
        if (Path != null)
        {
            // Latin-1 as well as ASCII: labels may carry accented words.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            var f = Raylib.LoadFontEx(Path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                // Trilinear filtering blends between mipmaps, so they must exist first. The call
                // also updates the mipmap count inside the struct, which is why f is copied to
                // Font only afterwards.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                IsSystemFont = true;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Known paths win in list order. Otherwise the scan returns the first upright bold sans, or
    /// the first other accepted bold if there is none; null means nothing was found or the scan
    /// failed.
    /// </summary>
    public static string FindBoldSans()
    {
        foreach (var c in Candidates) if (File.Exists(c)) return c;
        if (!Directory.Exists("/usr/share/fonts")) return null;
        try
        {
            string best = null;
            foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories))
            {
                var n = System.IO.Path.GetFileNameWithoutExtension(f).ToLowerInvariant();
                // && binds before ||, so "serif" rules a name out only when "sans" is absent:
                // "notoserif-bold" is skipped.
                if (!n.Contains("bold") || n.Contains("italic") || n.Contains("oblique") || n.Contains("mono") || n.Contains("serif") && !n.Contains("sans")) continue;
                if (n.Contains("sans")) return f;
                best ??= f;
            }
            return best;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    byte[] Bytes(string text)
    {
        if (utf8.TryGetValue(text, out var b)) return b;
        // The whole cache is dropped once it passes 4096 texts, which bounds memory when labels
        // keep changing.
        if (utf8.Count > 4096) utf8.Clear();
        var n = Encoding.UTF8.GetByteCount(text);
        // The spare last byte stays zero and ends the string for native code: "é" takes two bytes,
        // so its array has three.
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        utf8[text] = b;
        return b;
    }

    /// <summary>
    /// The built-in font needs a gap between glyphs, 2 pixels at size 20.
    /// </summary>
    public float Spacing(float size) => IsSystemFont ? 0f : size / 10f;

    public unsafe Vector2 Measure(string text, float size)
    {
        fixed (byte* p = Bytes(text)) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public unsafe void Draw(string text, Vector2 topLeft, float size, RColor color)
    {
        fixed (byte* p = Bytes(text)) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    public void Unload()
    {
        // The built-in font belongs to raylib, so only a loaded one is released.
        if (IsSystemFont) Raylib.UnloadFont(Font);
    }
}
