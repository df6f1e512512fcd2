namespace Engine.Rendering;

/// <summary>
/// A GLSL 330 program by name. The built-in ones are "Standard/Lit" (directional light, hemisphere ambient, a soft
/// highlight), "Standard/Unlit" (texture times colour) and "Standard/Burnt" (the lit look charring outward from the world
/// point "_Center" as "_Timer" runs from 0 to 1, with a glowing edge). Game shaders are registered with
/// <see cref="Register"/> and found with <see cref="Find"/>; swapping a material's shader is one assignment.
/// </summary>
/// <remarks>
/// Uniforms a shader may declare and the renderer fills: <c>mvp</c>, <c>matModel</c>, <c>matNormal</c>,
/// <c>colDiffuse</c> (material colour times renderer tint), <c>texture0</c> (the main texture, white when none),
/// <c>_MainTex_ST</c> (tiling xy, offset zw), <c>_TexFlipY</c> (1 when the main texture is stored top row first, so
/// v must be flipped to keep v up from the bottom of the image), <c>lightDir</c>, <c>lightColor</c>, <c>skyColor</c>, <c>groundColor</c>,
/// <c>viewPos</c>, <c>_Time</c> (game seconds), and every material property by its name (float, vec4, mat4).
/// World-space uniforms are in the renderer's mirrored space (z negated), consistently for positions and directions.
/// </remarks>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    internal object? Gpu;

    public static Shader Lit => Find("Standard/Lit")!;
    public static Shader Unlit => Find("Standard/Unlit")!;

    /// <summary>Adds or replaces a shader by its name.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Registry) Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader of that name; when none is registered yet, the one <paramref name="make"/> builds, registered.</summary>
    public static Shader FindOrRegister(string name, Func<Shader> make)
    {
        EnsureBuiltIns();
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var s)) return s;
            var made = make();
            Registry[name] = made;
            return made;
        }
    }

    /// <summary>The shader of that name, or null (with a log line) when none is registered.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIns();
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var s)) return s;
        }
        Log.Warn($"shader not found: \"{name}\"");
        return null;
    }

    private static bool _builtIns;

    private static void EnsureBuiltIns()
    {
        lock (Registry)
        {
            if (_builtIns) return;
            _builtIns = true;
            Registry["Standard/Lit"] = new Shader("Standard/Lit", BuiltInShaders.StandardVertex, BuiltInShaders.LitFragment);
            Registry["Standard/Unlit"] = new Shader("Standard/Unlit", BuiltInShaders.StandardVertex, BuiltInShaders.UnlitFragment);
            Registry["Standard/Burnt"] = new Shader("Standard/Burnt", BuiltInShaders.StandardVertex, BuiltInShaders.BurntFragment);
        }
    }

    public override string ToString() => $"Shader({Name})";
}

internal static class BuiltInShaders
{
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform float _TexFlipY;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            // Texture coordinates have v up from the bottom of the image; CPU textures are stored top row first.
            vec2 t = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragTexCoord = vec2(t.x, mix(t.y, 1.0 - t.y, _TexFlipY));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform float _Glossiness;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPos);
            float ndl = max(dot(n, l), 0.0);
            // Hemisphere ambient: sky from above, warm ground bounce from below.
            vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float gloss = _Glossiness > 0.0 ? _Glossiness : 0.35;
            float specular = pow(max(dot(n, normalize(l + v)), 0.0), 48.0) * gloss * ndl;
            // A faint rim keeps silhouettes readable against dark backdrops.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 rgb = base.rgb * (amb + lightColor * ndl) + lightColor * specular + skyColor * rim;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Lit, then charred within a sphere around _Center that grows with _Timer (3 world units a second).</summary>
    public const string BurntFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec4 _Center;
        uniform float _Timer;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = max(dot(n, l), 0.0);
            vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (amb + lightColor * ndl);
            // _Center is a world point of the engine (left-handed); this space has z mirrored.
            vec3 c = vec3(_Center.x, _Center.y, -_Center.z);
            float d = distance(fragPos, c);
            float front = _Timer * 3.0;
            float burnt = 1.0 - smoothstep(front - 0.4, front - 0.05, d);
            float edge = smoothstep(front - 0.45, front - 0.2, d) * (1.0 - smoothstep(front - 0.2, front, d));
            vec3 charcoal = vec3(0.10, 0.085, 0.075) * (amb + lightColor * ndl * 0.6);
            vec3 rgb = mix(lit, charcoal, burnt) + vec3(1.0, 0.42, 0.08) * edge * (1.0 - smoothstep(0.9, 1.2, _Timer));
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
