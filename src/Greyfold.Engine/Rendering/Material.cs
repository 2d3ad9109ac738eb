namespace Greyfold.Engine;

/// <summary>
/// A back-end shader by name plus named float and colour parameters. Materials are shared objects: every renderer
/// that holds the same material sees a write at once (the world-mode fade writes one shared material).
/// </summary>
public sealed class Material
{
    public const string SpriteShader = "sprite";
    public const string TerrainShader = "terrain";
    public const string BurnShader = "burn";
    public const string BreathShader = "breath";

    public const string GrayscaleFactor = "_GrayscailFactor";
    public const string DeathBurn = "_Death_Burn";
    public const string OutlineFloat = "_OutlineFloat";
    public const string SizeParameter = "_Size";
    public const string ColorParameter = "_Color";


    private string[] floatNames = new string[4];
    private float[] floatValues = new float[4];
    private string[] colorNames = new string[2];
    private Color[] colorValues = new Color[2];

    public Material(string shader = SpriteShader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader;
        if (shader is SpriteShader or TerrainShader)
            SetFloat(GrayscaleFactor, 0f);
    }

    /// <summary>A copy with its own parameters.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        Name = other.Name;
        MainTexture = other.MainTexture;
        floatNames = (string[])other.floatNames.Clone();
        floatValues = (float[])other.floatValues.Clone();
        colorNames = (string[])other.colorNames.Clone();
        colorValues = (Color[])other.colorValues.Clone();
        FloatCount = other.FloatCount;
        ColorCount = other.ColorCount;
    }

    /// <summary>The shared material of sprites that were given none.</summary>
    public static Material DefaultSprite { get; } = new(SpriteShader, "Sprites-Default");

    /// <summary>The shared material of terrain edges and fills that were given none.</summary>
    public static Material DefaultTerrain { get; } = new(TerrainShader, "Terrain-Default");

    public string Shader { get; set; }
    public string Name { get; set; }

    /// <summary>Replaces the texture of meshes drawn with this material, when set.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Bumped on every parameter change; lets a back end skip re-sending unchanged values.</summary>
    public int Version { get; private set; }

    public int FloatCount { get; private set; }
    public int ColorCount { get; private set; }

    public string FloatNameAt(int i) => floatNames[i];
    public float FloatValueAt(int i) => floatValues[i];
    public string ColorNameAt(int i) => colorNames[i];
    public Color ColorValueAt(int i) => colorValues[i];

    /// <summary>The "_Color" parameter; white when never set.</summary>
    public Color Color
    {
        get => GetColor(ColorParameter);
        set => SetColor(ColorParameter, value);
    }

    public void SetFloat(string name, float value)
    {
        var i = IndexOf(floatNames, FloatCount, name);
        if (i < 0)
        {
            if (FloatCount == floatNames.Length)
            {
                Array.Resize(ref floatNames, FloatCount * 2);
                Array.Resize(ref floatValues, FloatCount * 2);
            }
            i = FloatCount++;
            floatNames[i] = name;
        }
        floatValues[i] = value;
        Version++;
    }

    /// <summary>The value, or 0 when the parameter was never set.</summary>
    public float GetFloat(string name)
    {
        var i = IndexOf(floatNames, FloatCount, name);
        return i < 0 ? 0f : floatValues[i];
    }

    public bool HasFloat(string name) => IndexOf(floatNames, FloatCount, name) >= 0;

    public void SetColor(string name, Color value)
    {
        var i = IndexOf(colorNames, ColorCount, name);
        if (i < 0)
        {
            if (ColorCount == colorNames.Length)
            {
                Array.Resize(ref colorNames, ColorCount * 2);
                Array.Resize(ref colorValues, ColorCount * 2);
            }
            i = ColorCount++;
            colorNames[i] = name;
        }
        colorValues[i] = value;
        Version++;
    }

    /// <summary>The colour, or white when the parameter was never set.</summary>
    public Color GetColor(string name)
    {
        var i = IndexOf(colorNames, ColorCount, name);
        return i < 0 ? Color.White : colorValues[i];
    }

    public bool HasColor(string name) => IndexOf(colorNames, ColorCount, name) >= 0;

    private static int IndexOf(string[] names, int count, string name)
    {
        for (var i = 0; i < count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override string ToString() => $"Material({Name}, {Shader})";
}
