using TALVOR;
using TALVOR.Encrypt;

namespace Devkit.Packing;

/// <summary>
/// The script assembly as the shell downloads it: "zkgame.dat", the assembly DES-encrypted under the
/// build's file key, and beside it the detached signature of that file by the script-signing key.
/// </summary>
public static class ScriptAssemblyFile
{
    /// <summary>
    /// Writes <paramref name="encryptedFile"/> and its signature file. An ECDSA signature differs at
    /// each signing, so when <paramref name="previousSignature"/> (the signature file of an earlier
    /// pack) is valid for the same encrypted bytes it is kept, and an unchanged game packs to the same
    /// bytes. A key that the shell of this build would not accept fails the pack.
    /// </summary>
    public static void Write(string assembly, string encryptedFile, string privateKeyPem, string? previousSignature)
    {
        byte[] encrypted = DES.Encrypt(File.ReadAllBytes(assembly), TALVOR.Version.FKey);
        string publicKey = BuildInfo.ScriptSigningPublicKey;
        byte[]? signature = previousSignature is not null && File.Exists(previousSignature) ? File.ReadAllBytes(previousSignature) : null;
        if (signature is null || !ScriptSignature.Verify(encrypted, signature, publicKey))
        {
            signature = ScriptSignature.Sign(encrypted, privateKeyPem);
            if (!ScriptSignature.Verify(encrypted, signature, publicKey))
                throw new InvalidDataException("The signing key is not the one this build's shell accepts (its ScriptSigningPublicKey); "
                    + "the shell would refuse the script assembly. Sign with the matching private key.");
        }
        File.WriteAllBytes(encryptedFile, encrypted);
        File.WriteAllBytes(encryptedFile + ScriptSignature.FileSuffix, signature);
    }
}
