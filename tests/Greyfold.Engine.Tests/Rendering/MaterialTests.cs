/*
 * Checks when sprite renderers share one material and when a renderer gets a private copy, and
 * that parameters survive copying. The first two tests load sprites through AddSprite and compare
 * SharedMaterial, which hands back the assigned object, with Material, whose first read detaches
 * the renderer. The last test needs no host because it works on Material objects alone.
 */
using System.Numerics;
using Greyfold.Engine;
using static Greyfold.Engine.Tests.Rendering.RenderFixtures;

namespace Greyfold.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Shared_material_writes_reach_every_user_until_one_takes_its_own()
    {
        using var host = new HeadlessHost();
        var gray = new Material(Material.SpriteShader, "GrayScail");
        SpriteRenderer a = null!, b = null!;
        host.LoadScene("s", _ =>
        {
            a = AddSprite("a", Vector3.Zero);
            b = AddSprite("b", Vector3.Zero);
            a.SharedMaterial = gray;
            b.SharedMaterial = gray;
        });

        // Written through the variable rather than a renderer: b sees 0.7 because it holds the
        // same object, not a copy made on assignment.
        gray.SetFloat(Material.GrayscaleFactor, 0.7f);
        Assert.Equal(0.7f, b.SharedMaterial.GetFloat(Material.GrayscaleFactor));

        // Using the per-renderer material copies the shared one, values included, and detaches it.
        var own = a.Material;
        Assert.NotSame(gray, own);
        Assert.Same(own, a.Material);
        Assert.Equal(0.7f, own.GetFloat(Material.GrayscaleFactor));
        own.SetFloat(Material.DeathBurn, 0.4f);
        // The copy exists by now, so gray moves to 1 while a keeps 0.7.
        gray.SetFloat(Material.GrayscaleFactor, 1f);
        Assert.Equal(0.7f, a.Material.GetFloat(Material.GrayscaleFactor));
        Assert.False(gray.HasFloat(Material.DeathBurn));
        // b is inspected through SharedMaterial, since reading b.Material would itself detach it.
        Assert.Same(gray, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void Copies_of_an_object_with_its_own_material_get_their_own()
    {
        using var host = new HeadlessHost();
        SpriteRenderer template = null!;
        host.LoadScene("s", _ =>
        {
            template = AddSprite("piece", Vector3.Zero);
            // Reading Material here gives the template its own material before it is cloned.
            template.Material.SetFloat(Material.DeathBurn, 0.25f);
        });
        var copy = Component.Instantiate(template);
        copy.Material.SetFloat(Material.DeathBurn, 0.9f);
        Assert.Equal(0.25f, template.Material.GetFloat(Material.DeathBurn));
        Assert.Equal(0.9f, copy.Material.GetFloat(Material.DeathBurn));

        // A copy of a renderer on a shared material still shares it.
        var shared = new Material();
        // Assigning SharedMaterial puts the template back on a shared material, replacing the one
        // it owned.
        template.SharedMaterial = shared;
        Assert.Same(shared, Component.Instantiate(template).SharedMaterial);
    }

    [Fact]
    public void Parameters_read_back_and_copy_by_value()
    {
        var m = new Material(Material.BurnShader);
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(Color.White, m.Color);
        for (var i = 0; i < 10; i++)
            m.SetFloat("_P" + i, i);
        m.SetFloat(Material.OutlineFloat, 0.5f);
        m.Color = Color.Red.WithAlpha(0.25f);

        var c = new Material(m);
        // Changed after the copy was made: m now holds 99, and c must still read 3.
        m.SetFloat("_P3", 99);
        m.Color = Color.Blue;
        Assert.Equal(3f, c.GetFloat("_P3"));
        Assert.Equal(9f, c.GetFloat("_P9"));
        Assert.Equal(0.5f, c.GetFloat(Material.OutlineFloat));
        Assert.Equal(Color.Red.WithAlpha(0.25f), c.Color);
        Assert.Equal(Material.BurnShader, c.Shader);
    }
}
