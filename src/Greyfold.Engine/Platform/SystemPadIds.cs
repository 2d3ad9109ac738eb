using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// The ids of a connected pad as the system knows them. The window library reports only a pad's name, so the
/// input device of the same name is looked up among the system's devices: on Linux the folders of
/// /sys/class/input, whose device holds "name" and "id/bustype", "id/vendor", "id/product", "id/version".
/// </summary>
public static class SystemPadIds
{
    public const string LinuxInputFolder = "/sys/class/input";

    /// <summary>The SDL-style GUID of the first device named <paramref name="name"/>, or empty.</summary>
    public static string GuidOf(string name, string folder = LinuxInputFolder)
    {
        if (!OperatingSystem.IsLinux() && folder == LinuxInputFolder)
            return "";
        try
        {
            if (!Directory.Exists(folder))
                return "";
            foreach (var entry in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
            {
                var device = Path.Combine(entry, "device");
                var nameFile = Path.Combine(device, "name");
                if (!File.Exists(nameFile) || File.ReadAllText(nameFile).Trim() != name)
                    continue;
                if (Id(device, "bustype") is { } bus && Id(device, "vendor") is { } vendor
                    && Id(device, "product") is { } product && Id(device, "version") is { } version)
                    return PadFamilies.Guid(bus, vendor, product, version);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"The ids of pad \"{name}\" could not be read: {e.Message}");
        }
        return "";
    }

    private static ushort? Id(string device, string what)
    {
        var path = Path.Combine(device, "id", what);
        return File.Exists(path) && ushort.TryParse(File.ReadAllText(path).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)
            ? v
            : null;
    }
}
