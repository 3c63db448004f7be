using System.Numerics;
using Raylib_cs;

namespace Skyfuse.Desktop;

/// <summary>
/// The one world shader: flat faces lit by a sun and a sky/ground ambient, vertex colours or a material colour,
/// emission, unlit glow, and distance fog toward the sky colour. Many copies of a model with one look are drawn
/// instanced (the per-object transform comes in as a vertex attribute, one draw call for all); a lone copy is drawn
/// plainly with its transform as a uniform.
/// </summary>
public sealed class FlatShader
{
    // Faces are flat (each corner carries its face's normal), so light worked out per corner is the light of every
    // pixel of the face: the pixel stage keeps only the fog, which depends on the distance, and the pixels are most of
    // the cost on a software rasteriser.
    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float instanced;
uniform vec4 tint;
uniform float tintMix;
uniform vec3 emission;
uniform float unlit;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform float glowBoost;
out vec4 fragColor;
out vec3 fragWorld;
void main()
{
    vec4 world;
    vec3 n;
    if (instanced > 1.5)
    {
        // Merged props come in world space with their normals turned already: nothing to transform.
        world = vec4(vertexPosition, 1.0);
        n = vertexNormal;
    }
    else
    {
        // One copy comes with its transform as a uniform and mvp holding it; many come with one transform each.
        mat4 model = instanced > 0.5 ? instanceTransform : matModel;
        world = model * vec4(vertexPosition, 1.0);
        mat3 m = mat3(model);
        // The cofactor matrix carries normals through non-uniform scale without an inverse per vertex.
        mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
        float s = dot(m[0], cross(m[1], m[2])) < 0.0 ? -1.0 : 1.0;
        n = normalize(s * (cof * vertexNormal));
    }
    vec4 base = mix(vertexColor, tint, tintMix);
    float sun = max(dot(n, sunDir), 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (ambient + sunColor * sun);
    fragColor = vec4(mix(lit, base.rgb, unlit) + emission * glowBoost, base.a);
    fragWorld = world.xyz;
    gl_Position = instanced > 0.5 ? mvp * world : mvp * vec4(vertexPosition, 1.0);
}
";

    const string Fragment = @"#version 330
in vec4 fragColor;
in vec3 fragWorld;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    float f = clamp((distance(fragWorld, viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    finalColor = vec4(mix(fragColor.rgb, fogColor, f * f), fragColor.a);
}
";

    public Shader Shader { get; }
    public Material Material { get; }
    readonly int instanceAttrib, modelUniform, instanced;
    // Which way the model-matrix slot is bound now: 2 world-space, 1 instanced, 0 single, -1 not yet.
    int mode = -1;
    readonly int tint, tintMix, emission, unlit, sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogRange, glowBoost;

    public unsafe FlatShader()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        instanceAttrib = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        modelUniform = Raylib.GetShaderLocation(shader, "matModel");
        instanced = Raylib.GetShaderLocation(shader, "instanced");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        Shader = shader;
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        Material = mat;
        tint = Raylib.GetShaderLocation(shader, "tint");
        tintMix = Raylib.GetShaderLocation(shader, "tintMix");
        emission = Raylib.GetShaderLocation(shader, "emission");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
        groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        glowBoost = Raylib.GetShaderLocation(shader, "glowBoost");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>One copy of a mesh: a plain draw, without the per-draw instance buffer that instancing makes.</summary>
    public unsafe void DrawOne(Mesh mesh, in Matrix4x4 transform)
    {
        Bind(0);
        Raylib.DrawMesh(mesh, Material, transform);
    }

    /// <summary>A mesh already in world space with its normals turned (merged props): the corners skip the transform.</summary>
    public unsafe void DrawWorld(Mesh mesh)
    {
        Bind(2);
        Raylib.DrawMesh(mesh, Material, Matrix4x4.Identity);
    }

    /// <summary>Many copies of a mesh in one draw.</summary>
    public unsafe void DrawMany(Mesh mesh, Matrix4x4* transforms, int count)
    {
        Bind(1);
        Raylib.DrawMeshInstanced(mesh, Material, transforms, count);
    }

    // raylib 5.5 finds the per-instance matrix of DrawMeshInstanced at the model-matrix slot, and DrawMesh puts the
    // model matrix's uniform there: the slot follows the kind of draw.
    unsafe void Bind(int kind)
    {
        if (mode == kind) return;
        mode = kind;
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = kind == 1 ? instanceAttrib : modelUniform;
        Raylib.SetShaderValue(Shader, instanced, (float)kind, ShaderUniformDataType.Float);
    }

    public void SetScene(Vector3 sunTowards, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 eye, Vector3 fog, Vector2 fogStartEnd)
        => SetScene(sunTowards, sun, sky, ground, eye, fog, fogStartEnd, 1f);

    /// <summary>The light of the frame; <paramref name="glow"/> scales every emission.</summary>
    public void SetScene(Vector3 sunTowards, Vector3 sun, Vector3 sky, Vector3 ground, Vector3 eye, Vector3 fog, Vector2 fogStartEnd, float glow)
    {
        Raylib.SetShaderValue(Shader, glowBoost, glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, sunDir, Vector3.Normalize(sunTowards), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyAmbient, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, groundAmbient, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
    }

    /// <summary>The look of the next draw: a material override (or the model's own colours), glow or light.</summary>
    public void SetLook(in SurfaceLook look)
    {
        Raylib.SetShaderValue(Shader, tint, look.Tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, tintMix, look.HasTint ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, emission, look.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlit, look.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>How one slot of one renderer looks; equal looks of one model share a draw call.</summary>
public readonly record struct SurfaceLook(bool HasTint, Vector4 Tint, Vector3 Emission, bool Unlit)
{
    public bool Transparent => HasTint && Tint.W < 0.999f;

    public static SurfaceLook Of(Skyfuse.Engine.Material m, bool glow, Skyfuse.Engine.Color boost = default)
    {
        var extra = new Vector3(boost.R, boost.G, boost.B);
        if (m == null) return new SurfaceLook(false, Vector4.One, extra, glow);
        return new SurfaceLook(true, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
            new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) + extra, m.Unlit || glow);
    }
}
