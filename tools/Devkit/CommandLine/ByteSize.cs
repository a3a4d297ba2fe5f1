/*
 * Divides by 1024 until the count fits a unit, formatting in the invariant culture.
 */
using System.Globalization;

namespace Devkit.CommandLine;

/// <summary>A number of bytes for people: "512 bytes", "1.5 KiB", "16.0 MiB".</summary>
public static class ByteSize
{
    public static string Text(long bytes)
    {
        if (bytes < 1024) return bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
        string[] units = ["KiB", "MiB", "GiB", "TiB"];
        double value = bytes;
        int unit = -1;
        // Counts below 1024 have returned, so unit leaves -1 here; past TiB the number just grows,
        // as in "2048.0 TiB".
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }
}
