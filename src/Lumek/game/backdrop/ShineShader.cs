using Engine.Rendering;

namespace LumekGame.App.Game;

/// <summary>
/// The shine: the sprite (or UI image) as it is, with a band of light sweeping across it. It reads its values packed
/// into the second texture coordinates (see <see cref="Shiny.PackToFloat(float, float, float, float)"/>): x holds the
/// vertex's place along the sweep, the softness, the width and the brightness of the band, 6 bits each; y the phase
/// of the sweep and the highlight, 12 bits each. The low field of x varies across a triangle and is read smoothly.
/// The band shows only where the texture is opaque, so a transparent material with an opaque mask shows the band
/// alone.
/// </summary>
public static class ShineShader
{
    public const string Name = "Lumek/Shiny";

    /// <summary>The shader, registered the first time it is asked for.</summary>
    public static Shader Get() => Shader.FindOrRegister(Name, () => new Shader(Name, Vertex, Fragment));

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        uniform float _TexFlipY;
        out vec2 fragTexCoord;
        out vec2 fragShine;
        out vec4 fragColor;
        void main()
        {
            vec2 t = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragTexCoord = vec2(t.x, mix(t.y, 1.0 - t.y, _TexFlipY));
            fragShine = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragShine;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float field(inout float rest, float size)
        {
            float v = mod(rest, size);
            rest = floor(rest / size + 0.0001);
            return v;
        }
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * colDiffuse * fragColor;
            float x = fragShine.x;
            float along = field(x, 64.0) / 63.0;
            float softness = field(x, 64.0) / 63.0;
            float width = field(x, 64.0) / 63.0;
            float brightness = field(x, 64.0) / 63.0;
            float y = fragShine.y;
            float phase = field(y, 4096.0) / 4095.0;
            float highlight = field(y, 4096.0) / 4095.0;
            // The band's middle runs from just before the start to just past the end as the phase goes 0 to 1.
            float centre = mix(-width, 1.0 + width, phase);
            float d = abs(along - centre);
            float band = width > 0.0 ? 1.0 - smoothstep(width * (1.0 - softness), width + 0.0001, d) : 0.0;
            float glow = band * brightness * tex.a * fragColor.a;
            vec3 light = mix(base.rgb, vec3(1.0), highlight) * glow;
            float a = clamp(base.a + glow, 0.0, 1.0);
            vec3 rgb = a > 0.0 ? (base.rgb * base.a + light) / a : vec3(0.0);
            finalColor = vec4(min(rgb, vec3(1.0)), a);
        }
        """;
}
