using System.Reflection;
using Platform.Scripting;
using Version = TALVOR.Version;
using TALVOR.Encrypt;

namespace Shell.Tests.scripthost;

/// <summary>The script assemblies built from tests/ScriptFixtures, copied to scripts/ beside the tests.</summary>
internal static class ScriptFixtures
{
    public const string Game = "Game";
    public const string HooksOnly = "HooksOnly";
    public const string FailingStart = "FailingStart";
    public const string Hijack = "Hijack";

    public static byte[] Image(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", $"Fixture.{name}.dll"));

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
        File.WriteAllBytes(path, DES.Encrypt(Image(name), fileKey ?? Version.FKey));
        ScriptSignature.SignFile(path, resourceVersion, privateKeyPem ?? DevelopmentKey);
        return path;
    }

    /// <summary>A new domain with the fixture loaded and nothing registered.</summary>
    public static ScriptDomain Load(string name)
    {
        var domain = new ScriptDomain("test-" + name);
        domain.Load(new MemoryStream(Image(name)));
        return domain;
    }

    /// <summary>The lines the script traced ("script X" information lines), without the prefix.</summary>
    public static string[] Traces(this LogCapture log) =>
        log.Infos.Where(l => l.StartsWith("script ", StringComparison.Ordinal)).Select(l => l["script ".Length..]).ToArray();
}
