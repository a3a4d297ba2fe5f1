using Platform.Core;
using Platform.Scripting;

namespace Tests.Common;

/// <summary>The script assemblies built from tests/ScriptFixtures, which a test project copies to scripts/ beside its tests.</summary>
public static class ScriptImages
{
    public const string Game = "Game";
    public const string HooksOnly = "HooksOnly";
    public const string FailingStart = "FailingStart";
    public const string Hijack = "Hijack";

    public static byte[] Image(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", $"Fixture.{name}.dll"));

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
