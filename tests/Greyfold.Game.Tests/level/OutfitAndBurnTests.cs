/*
 * Tests Health on the real player template: which outfit pieces it shows for a build index, and
 * how its materials burn away on death and come back on restart. Host prepares a runtime with the
 * game's content, and Pomme loads a scene with a floor and returns the new player's Health. The
 * tests then call SettingModel, Kill or ReStart, step the host, and read the pieces, the material
 * values, the sounds or the body's position.
 */
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.Content;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.level;

/// <summary>The player's outfit by the stage's build index, and the burn-away of a death and its restore.</summary>
public sealed class OutfitAndBurnTests
{
    private static readonly string Root = ContentRoot.Find();

    private static HeadlessHost Host()
    {
        ContentLoaders.Register();
        var host = StageFixture.Host(1f / 60);
        GameContent.Attach(host.Runtime, Root);
        StageFixture.SilentClips(host);
        return host;
    }

    /// <summary>The real player template, standing on a floor, in a scene of the given name.</summary>
    private static Health Pomme(HeadlessHost host, string scene, Action? extra = null)
    {
        Health? health = null;
        host.LoadScene(scene, _ =>
        {
            var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Platforms") };
            // A box one unit high centred at -0.5 puts the floor's top at y 0, where the player is
            // created.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
            // Runs before the player is created, so whatever a test adds here is already in the
            // scene when the player starts.
            extra?.Invoke();
            health = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("Pomme")).GetComponent<Health>();
        });
        host.Step();
        return health!;
    }

    /// <summary>
    /// Lists the active pieces in ordinal order, so the expected strings must be sorted the same
    /// way, Cat names before Girl names; the order of PieceNames does not matter.
    /// </summary>
    private static string Worn(Health health) =>
        string.Join(" ", Health.PieceNames.Where(n => health.Piece(n)!.ActiveSelf).Order(StringComparer.Ordinal));

    /// <summary>
    /// Pieces build up at 6, 11, 16, 21, 25 and 28, with rows such as 5 and 12 checking that
    /// nothing changes in between. From 32 the outfit starts over in single steps: 32 to 36 wear
    /// what 6, 11, 16, 21 and 25 do.
    /// </summary>
    [Theory]
    [InlineData(2, "Girl_Body0 Girl_Dress0 Girl_Hair0")]
    [InlineData(5, "Girl_Body0 Girl_Dress0 Girl_Hair0")]
    [InlineData(6, "Cat_Shose Girl_Body0 Girl_Dress0 Girl_Hair0")]
    [InlineData(11, "Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(12, "Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(16, "Cat_Belt Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(21, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(25, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress2 Girl_Hair0")]
    [InlineData(28, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress2 Girl_Hair1")]
    [InlineData(31, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress2 Girl_Hair1")]
    [InlineData(32, "Cat_Shose Girl_Body0 Girl_Dress0 Girl_Hair0")]
    [InlineData(33, "Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(34, "Cat_Belt Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(35, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")]
    [InlineData(36, "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress2 Girl_Hair0")]
    public void The_outfit_follows_the_build_index(int buildIndex, string worn)
    {
        using var host = Host();
        var health = Pomme(host, "Outfit");

        health.SettingModel(buildIndex);

        Assert.Equal(worn, Worn(health));
    }

    /// <summary>
    /// The index is one more than the scene's number, and the last row depends on it: scene 35 has
    /// index 36 and wears Girl_Dress2, while index 35 would give Girl_Dress1.
    /// </summary>
    [Theory]
    [InlineData("01", "Girl_Body0 Girl_Dress0 Girl_Hair0")]
    [InlineData("11", "Cat_Gloves Cat_Shose Girl_Body1 Girl_Dress1 Girl_Hair0")] // build index 12
    [InlineData("35", "Cat_Belt Cat_Gloves Cat_Scarf Cat_Shose Girl_Body1 Girl_Dress2 Girl_Hair0")]
    public void A_stage_scene_dresses_the_player_by_its_place_in_the_build_order(string scene, string worn)
    {
        using var host = Host();

        var health = Pomme(host, scene);

        Assert.Equal(worn, Worn(health));
    }

    [Fact]
    public void A_death_burns_every_part_but_the_last_dress_away_in_a_second_and_the_restart_brings_it_back()
    {
        using var host = Host();
        var health = Pomme(host, "Outfit");
        // Index 28 puts on both Girl_Hair1, which burns, and Girl_Dress2, which must not, so one
        // run covers both cases.
        health.SettingModel(28);
        var hair = health.Piece(Health.GirlHair1)!.GetComponent<SpriteRenderer>()!.SharedMaterial;
        var face = health.Transform.FindDeep("face")!.SceneObject.GetComponent<SpriteRenderer>()!.SharedMaterial;
        var catBody = health.Transform.FindDeep("cat_body")!.SceneObject.GetComponent<SpriteRenderer>()!.SharedMaterial;
        var dress = health.Piece(Health.GirlDress2)!.GetComponent<SpriteRenderer>()!.SharedMaterial;
        Assert.Equal(Material.BurnShader, hair.Shader);
        Assert.Equal(0f, hair.GetFloat(Material.DeathBurn));

        health.Kill();
        Assert.True(health.ShaderOn);
        Assert.Equal(0f, health.GetComponent<Character>()!.AnimatorSpeed);
        host.StepSeconds(0.5f);
        // The burn rises evenly, 0.5 after half a second, while the outline falls faster and is
        // already down to 0.25.
        Assert.Equal(0.5f, hair.GetFloat(Material.DeathBurn), 0.03f);
        Assert.Equal(0.25f, hair.GetFloat(Material.OutlineFloat), 0.05f);
        // The bare parts burn with the pieces they wear.
        Assert.Equal(hair.GetFloat(Material.DeathBurn), face.GetFloat(Material.DeathBurn));
        Assert.Equal(hair.GetFloat(Material.DeathBurn), catBody.GetFloat(Material.DeathBurn));

        // 1.1 s in all, just past the one-second burn; ShaderOn is off and the values rest at
        // their ends.
        host.StepSeconds(0.6f);
        Assert.False(health.ShaderOn);
        Assert.Equal(1f, hair.GetFloat(Material.DeathBurn));
        Assert.Equal(0f, hair.GetFloat(Material.OutlineFloat));
        Assert.Equal(0f, dress.GetFloat(Material.DeathBurn));

        health.ReStart();
        // The restart outlasts the burn: at 1.2 s the burn is back to 0 but ModeRestart still
        // holds, and by 1.3 s it has ended with the outline at 1.
        host.StepSeconds(1.2f);
        Assert.True(health.ModeRestart);
        Assert.Equal(0f, hair.GetFloat(Material.DeathBurn));
        host.StepSeconds(0.1f);
        Assert.False(health.ModeRestart);
        Assert.Equal(1f, hair.GetFloat(Material.OutlineFloat));
    }

    [Fact]
    public void Two_players_burn_apart()
    {
        using var host = Host();
        var first = Pomme(host, "Outfit");
        var second = Component.Instantiate(GameRuntime.Current.Content.Templates.Get("Pomme")).GetComponent<Health>()!;
        host.Step();

        first.Kill();
        host.StepSeconds(0.5f);

        // Both players come from the same template, so a shared burn material would show the first
        // one's half-finished burn on the second.
        Assert.NotSame(first._BurnMaterial, second._BurnMaterial);
        Assert.Equal(0f, second._BurnMaterial!.GetFloat(Material.DeathBurn));
    }

    [Fact]
    public void The_damage_sound_plays_once_per_death_at_the_player()
    {
        using var host = Host();
        AudioController? audio = null;
        var health = Pomme(host, "Outfit", () => audio = new SceneObject("Audio").AddComponent<AudioController>());
        host.Step();

        // Damage equal to the full health already kills, so the Kill that follows hits a dead
        // player and must not start a second sound.
        health.Damage(health.CurrentHealth);
        health.Kill();
        host.Step();

        var playing = audio!.OneShotSource.Where(s => s.IsPlaying).ToList();
        Assert.Single(playing);
        Assert.Equal(health.DamageSfx, playing[0].clip!.Name);
        // OneShotSource and OneShotObject run in parallel, so the source's index finds the object
        // its sound belongs to.
        Assert.Same(health.SceneObject, audio.OneShotObject[Array.IndexOf(audio.OneShotSource, playing[0])]);
    }

    [Fact]
    public void A_body_that_died_in_water_floats_where_it_died()
    {
        using var host = Host();
        var health = Pomme(host, "Outfit");
        var character = health.GetComponent<Character>()!;
        // Three units above the floor, so a body still under gravity would drop visibly within the
        // second.
        character.Controller!.Teleport(new Vector3(0, 3, 0));
        var swim = health.SceneObject.AddComponent<CharacterInWater>();
        character.RefreshAbilities();
        host.Step();
        // The scene has no water; the flag alone marks the death as one in water, and it is set
        // before Kill so that the death can see it.
        swim.DieInWater = true;

        health.Kill();
        host.StepSeconds(1f);

        Assert.Equal(0f, character.Controller.Parameters.Gravity);
        Assert.Equal(3f, character.Transform.Position.Y, 0.05f);
    }
}
