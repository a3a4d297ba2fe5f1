using TALVOR;
using TALVOR.Encrypt;

namespace Devkit.Packing;

/// <summary>
/// The script assembly as the shell downloads it: "zkgame.dat", the assembly DES-encrypted under the
/// shell's file key, and beside it the detached signature of that file and the resource version it is
/// packed for, by the script-signing key (<see cref="ScriptSignature"/>).
/// </summary>
public static class ScriptAssemblyFile
{
    /// <summary>
    /// Writes <paramref name="encryptedFile"/> and its signature file for <paramref name="resourceVersion"/>.
    /// An ECDSA signature differs at each signing, so when <paramref name="previousSignature"/> (the signature
    /// file of an earlier pack) is valid for the same encrypted bytes and version it is kept, and an unchanged
    /// game packs to the same bytes. A key that the shell would not accept fails the pack.
    /// </summary>
    public static void Write(string assembly, string encryptedFile, string resourceVersion, string privateKeyPem, string? previousSignature, ShellKeys keys)
    {
        byte[] encrypted = DES.Encrypt(File.ReadAllBytes(assembly), keys.FileKey);
        string publicKey = keys.ScriptSigningPublicKey;
        byte[]? signature = ReadPrevious(previousSignature);
        if (signature is null || !ScriptSignature.Verify(encrypted, signature, publicKey, resourceVersion))
        {
            signature = ScriptSignature.Sign(encrypted, resourceVersion, privateKeyPem);
            if (!ScriptSignature.Verify(encrypted, signature, publicKey, resourceVersion)) throw NotAccepted(keys);
        }
        File.WriteAllBytes(encryptedFile, encrypted);
        File.WriteAllBytes(encryptedFile + ScriptSignature.FileSuffix, signature);
    }

    /// <summary>Fails unless the shell accepts signatures by <paramref name="privateKeyPem"/>; checked before anything is written.</summary>
    public static void RequireAcceptedKey(string privateKeyPem, string resourceVersion, ShellKeys keys)
    {
        if (!ScriptSignature.Verify([], ScriptSignature.Sign([], resourceVersion, privateKeyPem), keys.ScriptSigningPublicKey, resourceVersion))
            throw NotAccepted(keys);
    }

    private static InvalidDataException NotAccepted(ShellKeys keys) =>
        new($"The signing key is not the one {keys.Shell} accepts (its ScriptSigningPublicKey); "
            + "the shell would refuse the script assembly. Sign with the matching private key.");

    private static byte[]? ReadPrevious(string? path)
    {
        if (path is null || !File.Exists(path) || new FileInfo(path).Length > ScriptSignature.MaxFileBytes) return null;
        return File.ReadAllBytes(path);
    }
}
