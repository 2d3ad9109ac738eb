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

    /// <summary>
    /// Burns the picture away like paper as "_Death_Burn" goes from 0 to 1: the fire starts at its edges and eats
    /// inwards along a ragged noise front, with a glowing rim ("_OutlineFloat" makes it wider and brighter) and a
    /// charred band behind it. How deep a texel lies inside the shape is read from the alpha around it (three
    /// rings of taps) only while something burns; whole pictures take the plain path.
    /// </summary>
    public const string Burn = Head + """
        uniform sampler2D _NoiseTex;
        uniform float _Death_Burn;
        uniform float _OutlineFloat;
        const float Reach = 28.0;
        // How much of a ring around uv lies outside the shape (0 to 1), from the alpha of `count` taps.
        float outside(vec2 uv, vec2 radius, float turn, int count)
        {
            float n = 0.0;
            float da = 6.2831853 / float(count);
            for (int k = 0; k < count; k++)
            {
                float a = float(k) * da + turn;
                n += 1.0 - texture(texture0, uv + vec2(cos(a), sin(a)) * radius).a;
            }
            return n / float(count);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = _GrayscailFactor > 0.0 ? toGray(c.rgb, _GrayscailFactor) : c.rgb;
            float burn = clamp(_Death_Burn, 0.0, 1.0);
            if (burn <= 0.0 || c.a <= 0.0)
            {
                finalColor = vec4(rgb, c.a);
                return;
            }
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 texel = 1.0 / size;
            float n = texture(_NoiseTex, fragTexCoord * size / 96.0).r;
            float fine = texture(_NoiseTex, fragTexCoord * size / 21.0 + 0.37).r;
            // 0 at the edge of the shape, 1 a reach or more inside it. The rings are turned against each other and
            // slowly with the noise, so their directions leave no spokes.
            float turn = n * 1.5;
            float exposed = outside(fragTexCoord, texel * Reach * 0.2, turn, 8) * 0.45
                + outside(fragTexCoord, texel * Reach * 0.5, turn + 0.39, 8) * 0.35
                + outside(fragTexCoord, texel * Reach, turn + 0.2, 12) * 0.2;
            float depth = clamp(1.0 - exposed * 2.0, 0.0, 1.0);
            // Most of a figure lies near some edge; the power spreads the burn over the whole second.
            float front = pow(depth * 0.72 + n * 0.2 + fine * 0.08, 0.7);
            float left = front - burn * 1.04;
            if (left < 0.0) discard;
            float outline = clamp(_OutlineFloat, 0.0, 1.0);
            float rim = 0.035 + 0.045 * outline;
            if (left < rim)
            {
                // The burning line: white-hot at the front, cooling to orange and red towards the paper.
                float t = left / rim;
                vec3 hot = mix(vec3(1.0, 0.93, 0.62), vec3(1.0, 0.52, 0.08), smoothstep(0.0, 0.55, t));
                hot = mix(hot, vec3(0.72, 0.16, 0.04), smoothstep(0.5, 1.0, t));
                rgb = mix(rgb, hot, 0.75 + 0.25 * outline);
            }
            else
            {
                float charred = 1.0 - smoothstep(rim, rim + 0.07, left);
                rgb = mix(rgb, vec3(0.2, 0.1, 0.06), charred * 0.8);
            }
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
