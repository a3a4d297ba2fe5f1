using System.Reflection;
using Version = TALVOR.Version;
using TALVOR.Encrypt;
using Tests.Common;

namespace Shell.Tests.scripthost;

/// <summary>The script fixtures (<see cref="ScriptImages"/>) as the shell downloads them: encrypted and signed.</summary>
internal static class ScriptFixtures
{
    /// <summary>The local development private key that the shell under test accepts signatures of.</summary>
    public static string DevelopmentKey => File.ReadAllText(Path.Combine(
        typeof(ScriptFixtures).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ScriptSigningKeyDirectory").Value!,
        ScriptSignature.DevelopmentPrivateKeyFile));

    /// <summary>
    /// Writes the fixture as the shell downloads it, "zkgame.dat" in <paramref name="directory"/>:
    /// DES-encrypted under the file key (or <paramref name="fileKey"/>) and signed beside it by the
    /// development key (or <paramref name="privateKeyPem"/>) for the resource version <paramref name="resourceVersion"/>.
    /// Returns the file's path.
    /// </summary>
    public static string WritePackaged(string name, string directory, string? fileKey = null, string? privateKeyPem = null, string resourceVersion = "1.0")
    {
        var path = Path.Combine(directory, "zkgame.dat");
        File.WriteAllBytes(path, DES.Encrypt(ScriptImages.Image(name), fileKey ?? Version.FKey));
        ScriptSignature.SignFile(path, resourceVersion, privateKeyPem ?? DevelopmentKey);
        return path;
    }
}
