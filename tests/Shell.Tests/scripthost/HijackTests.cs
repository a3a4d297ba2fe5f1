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

    [Fact]
    public void A_script_can_not_put_code_of_its_own_in_the_engines_place()
    {
        var domain = ScriptImages.Load(ScriptImages.Hijack);
        domain.Activate();

        domain.Invoke("TALVOR.SceneStart", "GameStart");

        Assert.Contains($"hijack: refused: Script domain '{domain.Name}' is active: unload it before activating 'hijack'.", _log.Infos);
        Assert.Contains("hijack: settable hooks: []", _log.Infos);
        Assert.True(domain.IsActive);
    }
}
