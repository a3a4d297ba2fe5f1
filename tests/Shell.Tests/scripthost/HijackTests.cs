using Platform.Scripting;
using Tests.Common;

namespace Shell.Tests.scripthost;

/// <summary>A downloaded script can not take over what the engine and the shell run: tests/ScriptFixtures/Hijack tries.</summary>
[Collection("Engine")]
public sealed class HijackTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// The script tries to activate a domain of its own, and lists every public static field and
    /// property of both assemblies that it could set (or whose object it could change), and every
    /// property it could set on the running engine.
    /// </summary>
    [Fact]
    public void A_script_can_not_put_code_of_its_own_in_the_engines_place()
    {
        var domain = ScriptImages.Load(ScriptImages.Hijack);
        domain.Activate();

        domain.Invoke("TALVOR.SceneStart", "GameStart");

        Assert.Contains($"hijack: refused: Script domain '{domain.Name}' is active: unload it before activating 'hijack'.", _log.Infos);
        // What the game API lets a script write, and nothing else: no hook, source, target, key or stage.
        Assert.Contains("hijack: settable: [Platform.Core.Time.timeScale, Platform.Device.App.sleepTimeout, TALVOR.Version.RegionID]", _log.Infos);
        Assert.True(domain.IsActive);
    }
}
