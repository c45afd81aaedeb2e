/*
 * Builds the GLSL program and the Raylib material that the 3D pass draws its meshes with, and
 * feeds their uniforms. The constructor compiles the program and looks up the uniform locations
 * once; after that SetFrame writes what holds for the whole frame, and SetSurface writes what
 * changes from draw to draw. A caller therefore runs SetFrame first, then SetSurface before each
 * DrawMesh with the material. SetSurface remembers the last values it sent, so those four uniforms
 * must be written nowhere else.
 */
using System.Numerics;
using Raylib_cs;

namespace QuarterTime.Desktop.Rendering;

/// <summary>
/// The one shader the 3D pass uses: a soft wrap-around directional light over an ambient fill, the material's
/// shade colour on the dark side, a faint rim, emission, and distance fog towards the horizon colour.
/// Mode 1 draws the colour as it is (blob shadows, unlit materials).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are Raylib's default names: it binds
    /// them by name at load and fills the matrices in DrawMesh, so renaming one here leaves it
    /// unset. Position and normal go on in world space, where the light, eye and fog are given.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light term is soft: a surface edge-on to the light (ndl 0) gives smoothstep(-0.45, 0.75,
    /// 0), about 0.32, so it still takes a third of the bright colour. Faces seen from behind turn
    /// their normal over, which lights double-sided materials on both sides. Fog grows with the
    /// square of the way through its range: halfway between start and end only a quarter of the fog
    /// colour is mixed in. Mode 1 skips the lighting but still gets emission and fog.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 uColor;
        uniform vec4 uShade;      // rgb, and a > 0.5 when the material sets its own shade colour
        uniform vec3 uEmission;
        uniform int uMode;        // 0 lit, 1 colour as it is
        uniform vec3 uLightDir;   // the direction the light travels
        uniform vec3 uLightColor; // colour times intensity
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec2 uFog;        // start, end distance; off when end <= start
        out vec4 finalColor;
        void main()
        {
            vec4 base = uColor * fragColor;
            vec3 rgb = base.rgb;
            if (uMode == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, -uLightDir);
                float lit = smoothstep(-0.45, 0.75, ndl);
                vec3 bright = base.rgb * uLightColor;
                vec3 shade = uShade.a > 0.5 ? uShade.rgb : base.rgb * uAmbient;
                rgb = mix(shade, bright, lit);
                rgb += base.rgb * 0.08 * clamp(n.y, 0.0, 1.0);
                vec3 toEye = normalize(uCameraPos - fragPosition);
                float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0);
                rgb += vec3(0.10) * rim;
            }
            rgb += uEmission;
            if (uFog.y > uFog.x)
            {
                float f = clamp((length(fragPosition - uCameraPos) - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
                rgb = mix(rgb, uFogColor, f * f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public readonly Shader shader;
    public Material material;
    readonly int _color, _shade, _emission, _mode, _lightDir, _lightColor, _ambient, _cameraPos, _fogColor, _fog;
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetSurface call sends all of these; -1
    /// does the same for the mode, which is 0 or 1.
    /// </summary>
    Vector4 _lastColor = new(float.NaN), _lastShade = new(float.NaN);
    Vector3 _lastEmission = new(float.NaN);
    int _lastMode = -1;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile on this graphics driver");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        _color = Raylib.GetShaderLocation(shader, "uColor");
        _shade = Raylib.GetShaderLocation(shader, "uShade");
        _emission = Raylib.GetShaderLocation(shader, "uEmission");
        _mode = Raylib.GetShaderLocation(shader, "uMode");
        _lightDir = Raylib.GetShaderLocation(shader, "uLightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "uLightColor");
        _ambient = Raylib.GetShaderLocation(shader, "uAmbient");
        _cameraPos = Raylib.GetShaderLocation(shader, "uCameraPos");
        _fogColor = Raylib.GetShaderLocation(shader, "uFogColor");
        _fog = Raylib.GetShaderLocation(shader, "uFog");
    }

    /// <summary>
    /// The shader uses lightDir as it comes, so pass a unit vector, in the same mirrored space as
    /// cameraPos. A fog of (0, 0) turns fog off.
    /// </summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 cameraPos, Vector3 fogColor, Vector2 fog)
    {
        Raylib.SetShaderValue(shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _cameraPos, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fog, fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the surface uniforms, skipping those equal to the last draw's.</summary>
    public void SetSurface(Vector4 color, Vector4 shade, Vector3 emission, int mode)
    {
        // The comparison is exact, and the copy changes together with the uniform; one without the
        // other would leave a later draw with a stale colour.
        if (color != _lastColor) { Raylib.SetShaderValue(shader, _color, color, ShaderUniformDataType.Vec4); _lastColor = color; }
        if (shade != _lastShade) { Raylib.SetShaderValue(shader, _shade, shade, ShaderUniformDataType.Vec4); _lastShade = shade; }
        if (emission != _lastEmission) { Raylib.SetShaderValue(shader, _emission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        if (mode != _lastMode) { Raylib.SetShaderValue(shader, _mode, mode, ShaderUniformDataType.Int); _lastMode = mode; }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
    }
}
