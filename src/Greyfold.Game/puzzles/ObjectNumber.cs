using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Numbers that scenes write into object names (buttons "0", "1", …, pieces "3"). A name that is not a decimal
/// integer is a scene mistake: the caller skips what needs the number and warns once instead of failing inside a
/// physics step.
/// </summary>
public static class ObjectNumber
{
    public static bool TryParse(string text, out int number) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>Parses <paramref name="obj"/>'s name; on failure warns once, through <paramref name="warned"/>.</summary>
    public static bool TryRead(SceneObject obj, string what, ref bool warned, out int number)
    {
        if (TryParse(obj.Name, out number))
            return true;
        if (!warned)
        {
            warned = true;
            Log.Warning($"{what} \"{obj.Name}\" needs a number as its name; the calls that take it are skipped.");
        }
        return false;
    }
}
