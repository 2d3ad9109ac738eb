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

    /// <summary>The shaders every back end provides.</summary>
    public static IReadOnlyList<string> Shaders { get; } = [SpriteShader, TerrainShader, BurnShader, BreathShader];

    public const string GrayscaleFactor = "_GrayscailFactor";
    public const string DeathBurn = "_Death_Burn";
    public const string OutlineFloat = "_OutlineFloat";
    public const string SizeParameter = "_Size";
    public const string ColorParameter = "_Color";


    private readonly ParameterTable<float> floats;
    private readonly ParameterTable<Color> colors;

    public Material(string shader = SpriteShader, string? name = null)
    {
        floats = new ParameterTable<float>(4);
        colors = new ParameterTable<Color>(2);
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
        floats = new ParameterTable<float>(other.floats);
        colors = new ParameterTable<Color>(other.colors);
    }

    /// <summary>The running game's shared material of sprites that were given none (<see cref="RenderSystem.DefaultSprite"/>).</summary>
    public static Material DefaultSprite => RenderSystem.Current.DefaultSprite;

    /// <summary>The running game's shared material of terrain that was given none (<see cref="RenderSystem.DefaultTerrain"/>).</summary>
    public static Material DefaultTerrain => RenderSystem.Current.DefaultTerrain;

    public string Shader { get; set; }
    public string Name { get; set; }

    /// <summary>Replaces the texture of meshes drawn with this material, when set.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Bumped on every parameter change; lets a back end skip re-sending unchanged values.</summary>
    public int Version { get; private set; }

    public int FloatCount => floats.Count;
    public int ColorCount => colors.Count;

    public string FloatNameAt(int i) => floats.NameAt(i);
    public float FloatValueAt(int i) => floats.ValueAt(i);
    public string ColorNameAt(int i) => colors.NameAt(i);
    public Color ColorValueAt(int i) => colors.ValueAt(i);

    /// <summary>The "_Color" parameter; white when never set.</summary>
    public Color Color
    {
        get => GetColor(ColorParameter);
        set => SetColor(ColorParameter, value);
    }

    public void SetFloat(string name, float value)
    {
        floats.Set(name, value);
        Version++;
    }

    /// <summary>The value, or 0 when the parameter was never set.</summary>
    public float GetFloat(string name) => floats.TryGet(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => floats.IndexOf(name) >= 0;

    public void SetColor(string name, Color value)
    {
        colors.Set(name, value);
        Version++;
    }

    /// <summary>The colour, or white when the parameter was never set.</summary>
    public Color GetColor(string name) => colors.TryGet(name, out var v) ? v : Color.White;

    public bool HasColor(string name) => colors.IndexOf(name) >= 0;

    /// <summary>Named values in set order; a handful per material, so a linear search beats hashing.</summary>
    private sealed class ParameterTable<T>
    {
        private string[] names;
        private T[] values;

        public ParameterTable(int capacity)
        {
            names = new string[capacity];
            values = new T[capacity];
        }

        public ParameterTable(ParameterTable<T> other)
        {
            names = (string[])other.names.Clone();
            values = (T[])other.values.Clone();
            Count = other.Count;
        }

        public int Count { get; private set; }

        public string NameAt(int i) => names[i];

        public T ValueAt(int i) => values[i];

        public int IndexOf(string name)
        {
            for (var i = 0; i < Count; i++)
            {
                if (string.Equals(names[i], name, StringComparison.Ordinal))
                    return i;
            }
            return -1;
        }

        public bool TryGet(string name, out T value)
        {
            var i = IndexOf(name);
            value = i < 0 ? default! : values[i];
            return i >= 0;
        }

        public void Set(string name, T value)
        {
            var i = IndexOf(name);
            if (i < 0)
            {
                if (Count == names.Length)
                {
                    Array.Resize(ref names, Count * 2);
                    Array.Resize(ref values, Count * 2);
                }
                i = Count++;
                names[i] = name;
            }
            values[i] = value;
        }
    }

    public override string ToString() => $"Material({Name}, {Shader})";
}
