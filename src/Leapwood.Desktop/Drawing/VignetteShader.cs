using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// Draws the world picture onto the window: multiplied by the frame's light map where something is
/// dark (see <see cref="LightPass"/>), then darkened at the edges towards the vignette's colour.
/// Intensity is how far the corners go (0 none, 1 fully the colour); smoothness is how gradual the
/// falloff is (0 a hard ring at the corners, 1 starting at the centre).
/// </summary>
internal sealed unsafe class VignetteShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float intensity;
        uniform float smoothness;
        uniform vec3 vignetteColor;
        uniform sampler2D lightMap;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit > 0.5) c.rgb *= texture(lightMap, fragTexCoord).rgb;
            vec2 d = (fragTexCoord - vec2(0.5)) * vec2(1.7777778, 1.0);
            float r = length(d) / length(vec2(0.8888889, 0.5));
            float s = clamp(smoothness, 0.0, 1.0);
            float start = 1.0 - max(s, 0.02);
            float dark = clamp(intensity, 0.0, 1.0) * smoothstep(start, 1.0, r);
            finalColor = vec4(mix(c.rgb, vignetteColor, dark), c.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _intensity;
    private readonly int _smoothness;
    private readonly int _color;
    private readonly int _lightMap;
    private readonly int _lit;

    public VignetteShader()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _intensity = Raylib.GetShaderLocation(_shader, "intensity");
        _smoothness = Raylib.GetShaderLocation(_shader, "smoothness");
        _color = Raylib.GetShaderLocation(_shader, "vignetteColor");
        _lightMap = Raylib.GetShaderLocation(_shader, "lightMap");
        _lit = Raylib.GetShaderLocation(_shader, "lit");
    }

    /// <summary>False when the graphics driver refused the shader (the picture is then drawn without it).</summary>
    public bool IsValid { get; }

    /// <summary>Starts drawing through the shader: with the vignette (or none) and the light map (or none).</summary>
    public void Begin(Vignette? v, Texture2D? lightMap)
    {
        float intensity = v is not null && float.IsFinite(v.Intensity) ? v.Intensity : 0f;
        float smoothness = v is not null && float.IsFinite(v.Smoothness) ? v.Smoothness : 0f;
        var rgb = v is null ? default : new System.Numerics.Vector3(v.Color.R / 255f, v.Color.G / 255f, v.Color.B / 255f);
        float lit = lightMap is null ? 0f : 1f;
        Raylib.SetShaderValue(_shader, _lit, &lit, ShaderUniformDataType.Float);

        Raylib.SetShaderValue(_shader, _intensity, &intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _smoothness, &smoothness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _color, &rgb, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_shader);
        // a texture is bound for the shader's next draw, so after the shader is on
        if (lightMap is { } map) Raylib.SetShaderValueTexture(_shader, _lightMap, map);
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
