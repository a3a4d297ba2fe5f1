using System.Security.Cryptography;

namespace TALVOR.Encrypt;

/// <summary>RC2 (RFC 2268) under an 8-character key text, with an effective key length of 64 bits.</summary>
public sealed class RC2 : SymmetricCipher<RC2>, ICipherKind
{
    private RC2() { }

    /// <summary>A new RC2 cipher; once its key is set, its effective key length is the key's length.</summary>
    static SymmetricAlgorithm ICipherKind.Create() => System.Security.Cryptography.RC2.Create();
}
