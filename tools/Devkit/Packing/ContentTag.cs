using System.Security.Cryptography;

namespace Devkit.Packing;

/// <summary>The tag of a version file entry: the SHA-256 of the file's bytes in upper-case hex, so it changes exactly when the bytes do.</summary>
public static class ContentTag
{
    public static string Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    /// <summary>The entry "relative/path:TAG".</summary>
    public static string Entry(string relativePath, string tag) => relativePath + ":" + tag;
}
