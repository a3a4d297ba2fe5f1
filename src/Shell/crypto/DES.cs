using System.Security.Cryptography;

namespace TALVOR.Encrypt;

/// <summary>DES (FIPS 46-3) under an 8-character key text; weak and semi-weak keys are refused.</summary>
public sealed class DES : SymmetricCipher<DES>, ICipherKind
{
    private DES() { }

    static SymmetricAlgorithm ICipherKind.Create() => System.Security.Cryptography.DES.Create();
}
