namespace Greyfold.Raylib;

/// <summary>
/// GLSL 330 sources of the back end's shaders. All share raylib's vertex layout. A material's tint ("_Color") is
/// multiplied into the vertex colours on the CPU, so no shader multiplies it per pixel.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float _GrayscailFactor;
        vec3 toGray(vec3 c, float f)
        {
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            return mix(c, vec3(l), clamp(f, 0.0, 1.0));
        }

        """;

    /// <summary>The picture times its vertex colour: what the world in full colour is drawn with.</summary>
    public const string Sprite = Head + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>The same, fading towards its own brightness as the factor goes from 0 to 1 (the grey world).</summary>
    public const string SpriteGrey = Head + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(toGray(c.rgb, _GrayscailFactor), c.a);
        }
        """;

    /// <summary>Dissolves through a noise texture as "_Death_Burn" rises; a glowing rim of width "_OutlineFloat".</summary>
    public const string Burn = Head + """
        uniform sampler2D _NoiseTex;
        uniform float _Death_Burn;
        uniform float _OutlineFloat;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float n = texture(_NoiseTex, fragTexCoord * 0.75).r;
            float burn = clamp(_Death_Burn, 0.0, 1.0);
            if (burn > 0.0 && n < burn * 1.02) discard;
            float rim = clamp(_OutlineFloat, 0.0, 1.0) * 0.08;
            float glow = burn > 0.0 ? 1.0 - smoothstep(burn, burn + rim + 0.001, n) : 0.0;
            vec3 hot = mix(vec3(1.0, 0.35, 0.05), vec3(1.0, 0.9, 0.4), glow);
            vec3 rgb = mix(toGray(c.rgb, _GrayscailFactor), hot, glow * step(0.001, rim));
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>A breath meter: a disc that grows with "_Size" (0 to 4) and clips the picture.</summary>
    public const string Breath = Head + """
        uniform float _Size;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float r = clamp(_Size, 0.0, 4.0) / 4.0 * 0.5;
            float d = distance(fragTexCoord, vec2(0.5));
            float a = 1.0 - smoothstep(r - 0.01, r + 0.01, d);
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;
}
