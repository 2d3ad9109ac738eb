namespace Greyfold.Engine;

/// <summary>
/// The player's own keys and pad buttons for one entry of the input map; a null list keeps the shipped one.
/// For a button <see cref="Keys"/> and <see cref="PadButtons"/>; for an axis the two key lists.
/// </summary>
public sealed class BindingOverride
{
    public List<KeyCode>? Keys { get; set; }
    public List<PadButton>? PadButtons { get; set; }
    public List<KeyCode>? NegativeKeys { get; set; }
    public List<KeyCode>? PositiveKeys { get; set; }
}

/// <summary>
/// The player's remapping: a layer over the shipped <c>content/input.json</c>, by entry name, kept in the settings
/// file. The shipped map stays as it is; <see cref="Apply"/> makes the map the game reads. An entry the shipped
/// map does not have (an older or edited settings file) is left out with a warning, never an error.
/// </summary>
public static class InputBindings
{
    /// <summary>The map with the player's bindings in place of the shipped ones.</summary>
    public static InputMap Apply(InputMap shipped, IReadOnlyDictionary<string, BindingOverride>? layer)
    {
        if (layer is null || layer.Count == 0)
            return shipped;
        foreach (var name in layer.Keys)
        {
            if (shipped.FindAxis(name) is null && shipped.FindButton(name) is null)
                Log.Warning($"The settings rebind \"{name}\", which the input map does not have; that binding is left out.");
        }
        var axes = shipped.Axes.Select(a => layer.TryGetValue(a.Name, out var o) && o is not null
            ? new AxisDefinition
            {
                Name = a.Name,
                NegativeKeys = Known(o.NegativeKeys) ?? a.NegativeKeys,
                PositiveKeys = Known(o.PositiveKeys) ?? a.PositiveKeys,
                PadAxes = a.PadAxes,
                DeadZone = a.DeadZone,
                Gravity = a.Gravity,
                Sensitivity = a.Sensitivity,
                Snap = a.Snap,
            }
            : a);
        var buttons = shipped.Buttons.Select(b => layer.TryGetValue(b.Name, out var o) && o is not null
            ? new ButtonDefinition
            {
                Name = b.Name,
                Keys = Known(o.Keys) ?? b.Keys,
                PadButtons = Known(o.PadButtons) ?? b.PadButtons,
            }
            : b);
        return new InputMap(axes.ToList(), buttons.ToList());
    }

    /// <summary>
    /// Keys that the layer puts on two different entries of the same group (in play, or in the menus), each with
    /// the entries it drives. Keys the shipped map itself shares are not conflicts the player made.
    /// </summary>
    public static IReadOnlyList<(KeyCode Key, string[] Entries)> Conflicts(InputMap shipped, IReadOnlyDictionary<string, BindingOverride>? layer)
    {
        var bound = Apply(shipped, layer);
        var found = new List<(KeyCode, string[])>();
        foreach (var group in bound.Buttons.Select(b => (b.Name, Keys: (IEnumerable<KeyCode>)b.Keys))
                     .Concat(bound.Axes.Select(a => (a.Name, Keys: a.NegativeKeys.Concat(a.PositiveKeys))))
                     .SelectMany(e => e.Keys.Distinct().Select(k => (e.Name, Key: k)))
                     .GroupBy(e => (Group: GroupOf(e.Name), e.Key)))
        {
            var names = group.Select(e => e.Name).Distinct().Order(StringComparer.Ordinal).ToArray();
            if (names.Length < 2 || SharedByTheShippedMap(shipped, group.Key.Key, names))
                continue;
            found.Add((group.Key.Key, names));
        }
        return found;
    }

    private static string GroupOf(string entry) =>
        entry.StartsWith("Menu_", StringComparison.Ordinal) || entry is "Submit" or "Cancel" ? "menu" : "play";

    private static bool SharedByTheShippedMap(InputMap shipped, KeyCode key, string[] names) =>
        names.All(n => KeysOf(shipped, n).Contains(key));

    private static IEnumerable<KeyCode> KeysOf(InputMap map, string name)
    {
        if (map.FindButton(name) is { } b)
            return b.Keys;
        return map.FindAxis(name) is { } a ? a.NegativeKeys.Concat(a.PositiveKeys) : [];
    }

    private static T[]? Known<T>(List<T>? list) where T : struct, Enum =>
        list?.Where(Enum.IsDefined).Distinct().ToArray();
}
