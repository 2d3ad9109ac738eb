/*
 * Checks how a player's key and pad bindings are laid over the shipped input map.
 * InputBindings.Apply yields the map the game reads, and Conflicts reports the clashes that the
 * player's layer brings in. The tests follow a binding from the settings file through Apply to a
 * button query on a running host.
 */
namespace Greyfold.Engine.Tests.Input;

public sealed class InputBindingsTests
{
    private static InputMap Shipped() => InputMap.LoadDefault();

    [Fact]
    public void The_players_bindings_override_the_shipped_map_and_survive_a_restart()
    {
        using var folder = new TempFolder();
        var settings = GameSettings.Load(folder.Path);
        // Replaces both the keys and the pad buttons of a button entry; the axis below sets only
        // its two key lists, so its pad axes should come through unchanged.
        settings.Bindings["Player1_Jump"] = new BindingOverride { Keys = [KeyCode.K], PadButtons = [PadButton.East] };
        settings.Bindings["Player1_Horizontal"] = new BindingOverride { NegativeKeys = [KeyCode.J], PositiveKeys = [KeyCode.L] };
        // Checked because a failed save would leave the reload below without the overrides.
        Assert.True(settings.Save());

        // The next start reads the file again.
        var map = InputBindings.Apply(Shipped(), GameSettings.Load(folder.Path).Bindings);

        Assert.Equal([KeyCode.K], map.FindButton("Player1_Jump")!.Keys);
        Assert.Equal([PadButton.East], map.FindButton("Player1_Jump")!.PadButtons);
        var walk = map.FindAxis("Player1_Horizontal")!;
        Assert.Equal([KeyCode.J], walk.NegativeKeys);
        Assert.Equal([KeyCode.L], walk.PositiveKeys);
        // What was not rebound stays as shipped, the pad's sticks too.
        Assert.Equal(Shipped().FindButton("Player1_Action")!.Keys, map.FindButton("Player1_Action")!.Keys);
        Assert.Equal(Shipped().FindAxis("Player1_Horizontal")!.PadAxes, walk.PadAxes);
        // Keys are stored by name in the file, not as numbers.
        Assert.Contains("\"K\"", File.ReadAllText(folder.File(GameSettings.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rebound_key_is_read_by_the_game_through_the_input_backend()
    {
        using var host = new HeadlessHost();
        var keys = host.UseScriptedInput(InputBindings.Apply(Shipped(), new Dictionary<string, BindingOverride>
        {
            ["Player1_Jump"] = new() { Keys = [KeyCode.K] },
        }));
        host.LoadScene("Keys", _ => { });
        // Space is not among the overriding keys, so pressing it must not trigger the jump: an
        // override replaces the shipped keys and does not add to them.
        keys.Press(KeyCode.Space);
        host.Step();
        Assert.False(host.Runtime.Input.GetButtonDown("Player1_Jump"));
        // Both changes fall before the same Step, so in that frame K is newly down and Space is
        // up.
        keys.Release(KeyCode.Space).Press(KeyCode.K);
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonDown("Player1_Jump"));
    }

    [Fact]
    public void Unknown_entries_are_left_out_and_only_the_players_own_clashes_are_conflicts()
    {
        using var log = new LogCapture();
        var layer = new Dictionary<string, BindingOverride>
        {
            ["Player1_Jump"] = new() { Keys = [KeyCode.X] }, // the action's key
            ["No_Such_Action"] = new() { Keys = [KeyCode.Q] },
        };

        // The unknown name must neither create a button nor throw; it is dropped with a warning
        // that names it.
        var map = InputBindings.Apply(Shipped(), layer);
        var conflicts = InputBindings.Conflicts(Shipped(), layer);

        Assert.Null(map.FindButton("No_Such_Action"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No_Such_Action", StringComparison.Ordinal));
        var clash = Assert.Single(conflicts);
        Assert.Equal(KeyCode.X, clash.Key);
        // The clash lists both sides, though only the jump was rebound. The unknown entry adds no
        // second conflict.
        Assert.Equal(["Player1_Action", "Player1_Jump"], clash.Entries);
        // Escape is both pause and cancel in the shipped map, the arrows walk both the girl and the menus: no conflicts.
        Assert.Empty(InputBindings.Conflicts(Shipped(), null));
    }
}
