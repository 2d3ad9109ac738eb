using System.Globalization;

namespace Greyfold.Engine;

/// <summary>
/// Which family's button labels a pad wears: from the vendor in its SDL-style GUID where the back end gives one,
/// else from the name it reports. Sony's own pads call themselves "Wireless Controller", so the maker's name is
/// looked for before that.
/// </summary>
public static class PadFamilies
{
    public const ushort Microsoft = 0x045E;
    public const ushort Sony = 0x054C;
    public const ushort Nintendo = 0x057E;

    private static readonly string[] XboxNames = ["xbox", "x-box", "microsoft", "xinput"];
    private static readonly string[] NintendoNames = ["nintendo", "switch", "joy-con", "joycon", "pro controller"];
    private static readonly string[] PlayStationNames = ["sony", "playstation", "ps3", "ps4", "ps5", "dualsense", "dualshock", "dual", "wireless controller"];

    public static PadFamily Of(string name, string guid)
    {
        switch (VendorOf(guid))
        {
            case Sony:
                return PadFamily.PlayStation;
            case Nintendo:
                return PadFamily.Nintendo;
            case Microsoft:
                return PadFamily.Xbox;
        }
        var n = (name ?? "").ToLowerInvariant();
        if (Array.Exists(XboxNames, w => n.Contains(w, StringComparison.Ordinal)))
            return PadFamily.Xbox;
        if (Array.Exists(NintendoNames, w => n.Contains(w, StringComparison.Ordinal)))
            return PadFamily.Nintendo;
        return Array.Exists(PlayStationNames, w => n.Contains(w, StringComparison.Ordinal)) ? PadFamily.PlayStation : PadFamily.Xbox;
    }

    /// <summary>
    /// The USB vendor id in an SDL-style GUID, or null when the GUID is missing, malformed or not of the
    /// bus/vendor/product/version kind (the zero bytes after the vendor and the product are not zero).
    /// </summary>
    public static ushort? VendorOf(string? guid)
    {
        if (guid is not { Length: 32 } || !guid.All(Uri.IsHexDigit))
            return null;
        if (guid.AsSpan(12, 4) is not "0000" || guid.AsSpan(20, 4) is not "0000")
            return null;
        var vendor = LittleEndian(guid.AsSpan(8, 4));
        return vendor == 0 ? null : vendor;
    }

    /// <summary>The SDL-style GUID of a device with these ids (as the desktop back end builds it from the system's device ids).</summary>
    public static string Guid(ushort bus, ushort vendor, ushort product, ushort version) =>
        $"{Hex(bus)}0000{Hex(vendor)}0000{Hex(product)}0000{Hex(version)}0000";

    private static string Hex(ushort v) => ((v & 0xFF) << 8 | v >> 8).ToString("x4", CultureInfo.InvariantCulture);

    private static ushort LittleEndian(ReadOnlySpan<char> four)
    {
        var v = ushort.Parse(four, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (ushort)((v & 0xFF) << 8 | v >> 8);
    }
}
