using System.Security.Cryptography;

namespace Deployment;

/// <summary>
/// A new deployment: a settings file with fresh seeds and keys, the script-signing private key and the
/// private key of the pinned public key, each in a file of its own. Nothing is written over: a key that
/// is lost can't be made again, so existing files are refused before anything is written.
/// </summary>
public sealed record NewDeployment(string SettingsFile, string SigningKeyFile, string PinnedKeyFile)
{
    /// <summary>Characters of the fresh seeds: letters and digits, which need no escaping anywhere.</summary>
    private const string SeedAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The three files for the settings file <paramref name="settingsFile"/>: NAME.signing-key.pem and NAME.pinned-key.pem beside it.</summary>
    public static NewDeployment For(string settingsFile)
    {
        string full = Path.GetFullPath(settingsFile);
        string stem = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full));
        return new NewDeployment(full, stem + ".signing-key.pem", stem + ".pinned-key.pem");
    }

    /// <summary>Writes the three files; <paramref name="plain"/> gives the settings that are not secret (others take the development default).</summary>
    public DeploymentSettings Write(IReadOnlyDictionary<string, string> plain, string heading)
    {
        var existing = new[] { SettingsFile, SigningKeyFile, PinnedKeyFile }.Where(f => File.Exists(f) || Directory.Exists(f)).ToList();
        if (existing.Count > 0)
            throw new IOException($"{string.Join(" and ", existing)} already {(existing.Count == 1 ? "exists" : "exist")}: nothing was written (keys are never written over).");
        string? folder = Path.GetDirectoryName(SettingsFile);
        if (folder is not null && !Directory.Exists(folder)) throw new DirectoryNotFoundException($"The folder {folder} doesn't exist.");

        var signing = ScriptSignature.CreateKeyPair();
        using var pinned = RSA.Create(2048);
        var values = new Dictionary<string, string>(plain)
        {
            [Setting.FileKeySeed.Name] = Seed(16),
            [Setting.PacketKeySeed.Name] = Seed(8),
            [Setting.TelemetryMixingKey.Name] = Seed(20),
            [Setting.PinnedPublicKey.Name] = Convert.ToHexString(pinned.ExportRSAPublicKey()),
            [Setting.ScriptSigningPublicKey.Name] = signing.PublicKey,
        };
        var settings = new DeploymentSettings(values, SettingsFile);
        WritePrivate(SigningKeyFile, signing.PrivateKeyPem);
        WritePrivate(PinnedKeyFile, pinned.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(SettingsFile, Deployment.SettingsFile.Format(settings, heading));
        return settings;
    }

    public static string Seed(int length) => RandomNumberGenerator.GetString(SeedAlphabet, length);

    /// <summary>A file that only its owner can read, made new (never over another).</summary>
    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(text);
        writer.Write('\n');
    }
}
