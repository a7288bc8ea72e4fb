using System.Numerics;
using Raylib_cs;

namespace Sweepshot.App.Rendering;

/// <summary>
/// The scene's one shader (GLSL 330): a directional light with Lambert shading plus ambient, the
/// material colour times texture and vertex colour, emission added after lighting, an unlit switch,
/// a grey switch for locked icons, and a touch of distance haze toward the sky's horizon colour so
/// far shapes sit back. Normals are flat per face where the mesh is built flat, giving the low-poly look.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // The light is worked out per vertex: the flat meshes carry one normal a face, where that is exact for a
    // sun and an ambient term, and the smooth ones are fine enough; a software rasterizer pays per pixel.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec2 hazeRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShade;
        out float fragHaze;
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            // Wrapped a little past the terminator, so a round shape's dark side turns softly instead of dropping off.
            float lambert = clamp((dot(n, -lightDirection) + 0.2) / 1.2, 0.0, 1.0);
            // Ambient from the sky above, a little less from the roof below: tops read lighter than undersides.
            fragShade = min(ambientColor * (0.84 + 0.16 * n.y) + lightColor * lambert, vec3(1.0));
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            // Unclamped, so a large face interpolates its distance and is clamped per pixel.
            fragHaze = (distance(world, cameraPosition) - hazeRange.x) / max(hazeRange.y - hazeRange.x, 0.001);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShade;
        in float fragHaze;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float grayscale;
        uniform vec4 tint;
        uniform vec3 hazeColor;
        uniform float hazeStrength;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = mix(base.rgb * fragShade, base.rgb, unlit) + emission;
            if (grayscale > 0.5) rgb = vec3(dot(rgb, vec3(0.299, 0.587, 0.114)));
            rgb *= tint.rgb;
            rgb = mix(rgb, hazeColor, clamp(fragHaze, 0.0, 1.0) * hazeStrength * (1.0 - unlit));
            finalColor = vec4(rgb, base.a * tint.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambient, _emission, _unlit, _grayscale, _tint, _camera, _hazeColor, _hazeRange, _hazeStrength;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 needed)");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _grayscale = Raylib.GetShaderLocation(Shader, "grayscale");
        _tint = Raylib.GetShaderLocation(Shader, "tint");
        _camera = Raylib.GetShaderLocation(Shader, "cameraPosition");
        _hazeColor = Raylib.GetShaderLocation(Shader, "hazeColor");
        _hazeRange = Raylib.GetShaderLocation(Shader, "hazeRange");
        _hazeStrength = Raylib.GetShaderLocation(Shader, "hazeStrength");
        SetSurface(Vector3.Zero, unlit: false);
        SetIconLook(false, Vector4.One);
    }

    public Shader Shader { get; }

    /// <param name="direction">Where the light travels, in drawing space.</param>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <param name="range">Distances from the camera where haze starts and where it is strongest.</param>
    /// <param name="strength">How far the farthest surfaces fade into the haze colour (0 to 1).</param>
    public void SetView(Vector3 cameraPosition, Vector3 hazeColor, Vector2 range, float strength = 0f)
    {
        Raylib.SetShaderValue(Shader, _hazeStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _camera, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _hazeColor, hazeColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _hazeRange, range, ShaderUniformDataType.Vec2);
    }

    public void SetSurface(Vector3 emission, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Icons of locked things are greyed, then tinted; the scene draws with (false, white).</summary>
    public void SetIconLook(bool grayscale, Vector4 tint)
    {
        Raylib.SetShaderValue(Shader, _grayscale, grayscale ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _tint, tint, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
