using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Owns the world mode. The change button toggles it; every frame the scene material and the terrain materials
/// fade their grayscale factor towards the mode (0 = full colour, 1 = full grayscale).
/// </summary>
public class ChangePlayType : Behaviour
{
    public enum GameType
    {
        normal = 0,
        reverse = 1,
    }

    /// <summary>The current world mode; mode-aware objects read it every frame.</summary>
    public GameType type = GameType.normal;

    public Material? GrayScail;

    public List<Material> TerrainGrayScail = [];

    /// <summary>Fade rate in factor units per second; objects that fade themselves on a toggle keep pace with it.</summary>
    public float ChangeSpeed = 1f;

    /// <summary>The factor written last.</summary>
    public float GrayColor;

    public bool CanChange = true;

    /// <summary>
    /// Holds the world's look at this factor whatever the mode (the <c>--grayscale</c> option, for looking at the
    /// art); the mode itself still toggles. Null: the look follows the mode.
    /// </summary>
    [NonSerialized] public float? PinnedGrayColor;

    [NonSerialized] public PuzzleInputSignal? _PuzzleInputSignal;

    [NonSerialized] public AudioController? _AudioController;

    [NonSerialized] public int i;

    protected override void OnStart()
    {
        if (PinnedGrayColor is { } pinned)
            GrayColor = pinned;
        GrayScail?.SetFloat(Material.GrayscaleFactor, GrayColor);

        // No duplicate check: a material shared by several terrains is simply written more than once. The
        // engine's default terrain material belongs to no stage and is left alone, so no grey leaks into menus.
        foreach (var terrain in FindObjectsOfType<TerrainShape>())
        {
            if (!ReferenceEquals(terrain.EdgeMaterial, Material.DefaultTerrain))
                TerrainGrayScail.Add(terrain.EdgeMaterial);
            if (!ReferenceEquals(terrain.FillMaterial, Material.DefaultTerrain))
                TerrainGrayScail.Add(terrain.FillMaterial);
        }
        WriteTerrain();

        _PuzzleInputSignal = FindObjectOfType<PuzzleInputSignal>();
        _AudioController = FindObjectOfType<AudioController>();
    }

    protected override void OnUpdate()
    {
        if (PinnedGrayColor is { } pinned)
        {
            if (GrayColor != pinned)
            {
                GrayColor = pinned;
                WriteAll();
            }
            return;
        }
        // Without a scene material the factor is tracked in GrayColor alone, so the terrain still fades.
        var factor = GrayScail?.GetFloat(Material.GrayscaleFactor) ?? GrayColor;
        if (factor < 1f && type == GameType.reverse)
        {
            if (GrayColor > 1f)
                GrayColor = 1f;
            else
                GrayColor += Time.Delta * ChangeSpeed;
            WriteAll();
        }
        else if (factor > 0f && type == GameType.normal)
        {
            if (GrayColor < 0f)
                GrayColor = 0f;
            else
                GrayColor -= Time.Delta * ChangeSpeed;
            WriteAll();
        }
    }

    /// <summary>Toggles the mode, unless toggling is forbidden right now.</summary>
    public void ChangeType()
    {
        if (!CanChange)
            return;
        type = type == GameType.normal ? GameType.reverse : GameType.normal;
        if (_AudioController is { IsDestroyed: false } audio)
            audio.NormalType = type == GameType.normal;
        if (_PuzzleInputSignal is { IsDestroyed: false } signal)
            signal.InputSignal("3");
    }

    public void SetChange(bool state) => CanChange = state;

    /// <summary>Back to the normal mode at once; the colour fades back in over the next frames.</summary>
    public void Initialization() => type = GameType.normal;

    private void WriteAll()
    {
        GrayScail?.SetFloat(Material.GrayscaleFactor, GrayColor);
        WriteTerrain();
    }

    private void WriteTerrain()
    {
        for (i = 0; i < TerrainGrayScail.Count; i++)
            TerrainGrayScail[i].SetFloat(Material.GrayscaleFactor, GrayColor);
    }

    /// <summary>Every scene loaded from now on shows its world at <paramref name="factor"/>; menus and HUD keep their colour.</summary>
    public static void PinLookOfEveryStage(SceneManager scenes, float factor)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.SceneLoaded += scene =>
        {
            if (scene.FindObjectOfType<ChangePlayType>() is { } world)
                world.PinnedGrayColor = factor;
        };
    }
}
