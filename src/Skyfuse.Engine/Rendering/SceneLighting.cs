using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// The light of a scene: one sun, a sky/ground ambient, distance fog and how strongly glowing surfaces shine.
/// The host lights the world with the first active one in the scene, and with its own daylight when there is
/// none. The defaults are that daylight, so a lighting object only needs the values it changes.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    /// <summary>Points from the ground toward the sun (any length).</summary>
    public Vector3 SunTowards = DefaultSunTowards;
    public Color SunColor = DefaultSunColor;
    /// <summary>Scales <see cref="SunColor"/>.</summary>
    [Range(0, 100)]
    public float SunIntensity = 1f;
    /// <summary>Ambient on faces turned up to the sky and down to the ground; faces in between mix the two.</summary>
    public Color SkyAmbient = DefaultSkyAmbient;
    public Color GroundAmbient = DefaultGroundAmbient;
    /// <summary>What the distance fades to. A clear colour (alpha 0) fades to the camera's background, so the
    /// far ground melts into the sky.</summary>
    public Color FogColor = Color.Clear;
    /// <summary>Distances from the eye where the fog begins and where it is full.</summary>
    [Range(0, 1000000)]
    public float FogStart = DefaultFogStart;
    [Range(0, 1000000)]
    public float FogEnd = DefaultFogEnd;
    /// <summary>Scales every material's emission: lit windows and lanterns that read at night.</summary>
    [Range(0, 100)]
    public float GlowBoost = 1f;

    public static readonly Vector3 DefaultSunTowards = new(0.35f, 0.85f, -0.4f);
    public static readonly Color DefaultSunColor = new(0.7f, 0.67f, 0.6f);
    public static readonly Color DefaultSkyAmbient = new(0.46f, 0.52f, 0.62f);
    public static readonly Color DefaultGroundAmbient = new(0.36f, 0.33f, 0.28f);
    public const float DefaultFogStart = 70f, DefaultFogEnd = 260f;

    internal bool registered;

    /// <summary>The unit vector toward the sun; a zero or broken direction falls back to the default sun rather
    /// than lighting the scene with NaN.</summary>
    public Vector3 SunDirection
    {
        get
        {
            var v = SunTowards;
            float len = v.Length();
            if (!(len > 1e-6f) || float.IsInfinity(len)) v = DefaultSunTowards;
            return Vector3.Normalize(v);
        }
    }

    /// <summary>The sun's colour times its intensity (never negative).</summary>
    public Vector3 SunLight
    {
        get
        {
            float k = MathF.Max(0f, float.IsFinite(SunIntensity) ? SunIntensity : 1f);
            return new Vector3(SunColor.R, SunColor.G, SunColor.B) * k;
        }
    }

    /// <summary>The fog's near and far distances, ordered and at least a unit apart, so the fade never divides
    /// by zero or runs backwards.</summary>
    public Vector2 FogRange
    {
        get
        {
            float a = float.IsFinite(FogStart) ? MathF.Max(0f, FogStart) : DefaultFogStart;
            float b = float.IsFinite(FogEnd) ? FogEnd : DefaultFogEnd;
            if (b < a) (a, b) = (b, a);
            a = MathF.Max(0f, a);
            return new Vector2(a, MathF.Max(b, a + 1f));
        }
    }

    /// <summary>The fog colour, or <paramref name="background"/> when <see cref="FogColor"/> is clear.</summary>
    public Color FogOver(Color background) => FogColor.A <= 0f ? background : FogColor;

    internal override void EngineActivate() => GameObject.World?.Render.AddLighting(this);
    internal override void EngineDeactivate() => GameObject.World?.Render.RemoveLighting(this);
    internal override void EngineRemove() => GameObject.World?.Render.RemoveLighting(this);
}
