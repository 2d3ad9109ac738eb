using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The player's health: the kit's hit points and kill, plus the look of the girl and her cat. The outfit pieces are
/// switched on by the stage's place in the build order as the story goes on, a death burns the character away like
/// paper, and the respawn runs the burn backwards.
/// </summary>
public class Health : Kit.Health
{
    public const string CatBelt = "Cat_Belt";
    public const string CatGloves = "Cat_Gloves";
    public const string CatScarf = "Cat_Scarf";
    public const string CatShose = "Cat_Shose";
    public const string GirlDress0 = "Girl_Dress0";
    public const string GirlHair0 = "Girl_Hair0";
    public const string GirlBody0 = "Girl_Body0";
    public const string GirlDress1 = "Girl_Dress1";
    public const string GirlDress2 = "Girl_Dress2";
    public const string GirlHair1 = "Girl_Hair1";
    public const string GirlBody1 = "Girl_Body1";

    /// <summary>The outfit pieces, each a child object of the character with this name.</summary>
    public static readonly string[] PieceNames =
        [CatBelt, CatGloves, CatScarf, CatShose, GirlDress0, GirlHair0, GirlBody0, GirlDress1, GirlDress2, GirlHair1, GirlBody1];

    /// <summary>The pieces worn when no stage has changed anything.</summary>
    public static readonly string[] ShownAtFirst = [GirlDress0, GirlHair0, GirlBody0];

    /// <summary>The one piece a death leaves whole.</summary>
    public const string NeverBurns = GirlDress2;

    /// <summary>The outfit pieces found at initialisation, in <see cref="PieceNames"/> order (null where missing).</summary>
    [NonSerialized] public SceneObject?[] Pieces = new SceneObject?[PieceNames.Length];

    [NonSerialized] public AudioClip? _DamageClip;

    /// <summary>Every part of the character draws with this material, so the whole figure burns as one.</summary>
    [NonSerialized] public Material? _BurnMaterial;

    private SpriteRenderer[][] pieceRenderers = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        for (var i = 0; i < PieceNames.Length; i++)
            Pieces[i] = Transform.FindDeep(PieceNames[i])?.SceneObject;
        pieceRenderers = Array.ConvertAll(Pieces, p => p?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? []);
        GiveBurnMaterial();
        SettingModel();
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(DamageSfx))
            _DamageClip = Resources.Load<AudioClip>(DamageSfx);
    }

    /// <summary>The piece with this name, if the character has it.</summary>
    public SceneObject? Piece(string name)
    {
        var i = Array.IndexOf(PieceNames, name);
        return i < 0 ? null : Pieces[i];
    }

    /// <summary>Chooses the outfit for the scene this character is in.</summary>
    public void SettingModel() =>
        SettingModel(SceneObject.Scene?.BuildIndex ?? GameRuntime.Current.Scenes.ActiveScene.BuildIndex);

    /// <summary>
    /// The outfit of the scene at build index <paramref name="buildIndex"/> ("01" is 2, "35" is 36): the five hidden
    /// stages each have their own, the regular ones add pieces as the story goes on.
    /// </summary>
    public void SettingModel(int buildIndex)
    {
        foreach (var name in PieceNames)
            Piece(name)?.SetActive(Array.IndexOf(ShownAtFirst, name) >= 0);
        switch (buildIndex)
        {
            case 32:
                Show(CatShose);
                break;
            case 33:
                SecondOutfit();
                break;
            case 34:
                SecondOutfit();
                Show(CatBelt);
                break;
            case 35:
                SecondOutfit();
                Show(CatBelt, CatScarf);
                break;
            case 36:
                Show(CatScarf, CatBelt, CatShose, CatGloves, GirlBody1, GirlDress2);
                Hide(GirlBody0, GirlDress1, GirlDress0);
                break;
            default:
                if (buildIndex >= 6)
                    Show(CatShose);
                if (buildIndex >= 11)
                {
                    Show(CatGloves, GirlBody1, GirlDress1);
                    Hide(GirlBody0, GirlDress2, GirlDress0);
                }
                if (buildIndex >= 16)
                    Show(CatBelt);
                if (buildIndex >= 21)
                    Show(CatScarf);
                if (buildIndex >= 25)
                {
                    Show(GirlDress2);
                    Hide(GirlDress1, GirlDress0);
                }
                if (buildIndex >= 28)
                {
                    Show(GirlHair1);
                    Hide(GirlHair0);
                }
                break;
        }
    }

    private void SecondOutfit()
    {
        Show(CatShose, CatGloves, GirlBody1, GirlDress1);
        Hide(GirlBody0, GirlDress2, GirlDress0);
    }

    private void Show(params string[] names)
    {
        foreach (var n in names)
            Piece(n)?.SetActive(true);
    }

    private void Hide(params string[] names)
    {
        foreach (var n in names)
            Piece(n)?.SetActive(false);
    }

    /// <summary>Writes the burn and the outline strength into the materials of one piece.</summary>
    public void SetMeshAlpha(SceneObject? piece, float burn, float outline)
    {
        if (piece is null)
            return;
        var i = Array.IndexOf(Pieces, piece);
        foreach (var r in i >= 0 ? pieceRenderers[i] : piece.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            var m = r.SharedMaterial;
            // Only a burn material takes the values: the shared sprite material belongs to the whole stage.
            if (m.Shader != Material.BurnShader)
                continue;
            m.SetFloat(Material.DeathBurn, burn);
            m.SetFloat(Material.OutlineFloat, outline);
        }
    }

    /// <summary>
    /// The character's own burn material on every part but the piece that never burns, so the bare limbs, the
    /// face and the cat burn with the pieces they wear.
    /// </summary>
    private void GiveBurnMaterial()
    {
        if (GetComponent<Character>() is null)
            return;
        _BurnMaterial = new Material(Material.BurnShader, $"Burn ({SceneObject.Name})");
        _BurnMaterial.SetFloat(Material.DeathBurn, DeathBorn);
        _BurnMaterial.SetFloat(Material.OutlineFloat, OutlineFloat);
        var keep = Piece(NeverBurns);
        foreach (var r in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (keep is not null && (r.SceneObject == keep || r.Transform.IsChildOf(keep.Transform)))
                continue;
            r.SharedMaterial = _BurnMaterial;
        }
    }

    protected override void PlayDamageSound()
    {
        if (_DamageClip is not null)
            AudioController.Instance?.SetOneSourcePlay(_DamageClip, SceneObject);
    }

    /// <summary>The kit's kill, then the body stops moving; a drowned body floats where it drowned.</summary>
    public override void Kill()
    {
        if (IsDead && Invulnerable)
            return;
        base.Kill();
        if (GetComponent<Character>() is not { } character)
            return;
        character.AnimatorSpeed = 0f;
        if (character.FindAbility<CharacterInWater>() is { DieInWater: true } && character.Controller is { } controller)
        {
            controller.Parameters.Gravity = 0f;
            controller.SetForce(System.Numerics.Vector2.Zero);
        }
    }

    protected override void OnUpdate()
    {
        var running = ShaderOn || ModeRestart;
        base.OnUpdate();
        if (!running)
            return;
        for (var i = 0; i < Pieces.Length; i++)
        {
            if (PieceNames[i] != NeverBurns)
                SetMeshAlpha(Pieces[i], DeathBorn, OutlineFloat);
        }
    }
}
