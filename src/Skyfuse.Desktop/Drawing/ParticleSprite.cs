using Raylib_cs;

namespace Skyfuse.Desktop;

/// <summary>The particles' one texture: a white disc, opaque in the middle and soft at the rim, so sparks, fire and
/// smoke are round puffs rather than squares.</summary>
public sealed class ParticleSprite
{
    const int Size = 64;
    Texture2D texture;
    bool loaded;

    public Texture2D Texture
    {
        get
        {
            if (!loaded) Load();
            return texture;
        }
    }

    void Load()
    {
        var img = Raylib.GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Full up to half the radius, then a smooth fall to nothing at the rim.
                float t = Math.Clamp((1f - r) / 0.5f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255f)));
            }
        texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        loaded = true;
    }

    public void Unload()
    {
        if (loaded) Raylib.UnloadTexture(texture);
        loaded = false;
    }
}
