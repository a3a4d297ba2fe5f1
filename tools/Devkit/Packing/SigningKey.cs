using System.Security.Cryptography;
using System.Text;

namespace Devkit.Packing;

/// <summary>
/// The private key a pack signs with, and the byte forms it may be kept in (the key file itself, PKCS #8
/// and SEC 1, DER and PEM), none of which the pack ever writes as a file of the output.
/// </summary>
internal sealed class SigningKey
{
    private readonly byte[][] _forms;

    private SigningKey(string pem, byte[][] forms)
    {
        Pem = pem;
        _forms = forms;
        LongestForm = forms.Max(f => f.Length);
    }

    public string Pem { get; }

    /// <summary>The length of the longest form: a file longer than this is none of them.</summary>
    public int LongestForm { get; }

    public static SigningKey Read(string file)
    {
        if (Directory.Exists(file)) throw new IOException($"The script-signing key '{file}' is a folder; give the private key file.");
        if (!File.Exists(file))
            throw new FileNotFoundException($"The script-signing key '{file}' doesn't exist; building the shell generates the local development key.", file);
        byte[] bytes = File.ReadAllBytes(file);
        string pem = File.ReadAllText(file);
        var forms = new List<byte[]> { bytes };
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            forms.Add(key.ExportPkcs8PrivateKey());
            forms.Add(key.ExportECPrivateKey());
            foreach (var text in new[] { key.ExportPkcs8PrivateKeyPem(), key.ExportECPrivateKeyPem() })
            {
                forms.Add(Encoding.ASCII.GetBytes(text));
                forms.Add(Encoding.ASCII.GetBytes(text + "\n"));
                forms.Add(Encoding.ASCII.GetBytes(text.Replace("\n", "\r\n") + "\r\n"));
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            // Not an ECDSA key: signing fails with its own message; the file's own bytes are still never packed.
        }
        return new SigningKey(pem, forms.ToArray());
    }

    /// <summary>Whether <paramref name="bytes"/> are the key in one of its forms.</summary>
    public bool IsKey(ReadOnlySpan<byte> bytes)
    {
        foreach (var form in _forms)
            if (bytes.SequenceEqual(form)) return true;
        return false;
    }
}
