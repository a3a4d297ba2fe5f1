using Deployment;
using TALVOR;

namespace Release.Tests;

public sealed class DevelopmentValuesTests : IDisposable
{
    private readonly Scratch _scratch = new();
    private readonly DeploymentSettings _fresh;

    public DevelopmentValuesTests() => _fresh = NewDeployment.For(_scratch["fresh.settings"]).Write(new Dictionary<string, string>(), "heading");

    public void Dispose() => _scratch.Dispose();

    public static TheoryData<string> Secrets => new(Setting.All.Where(s => s.Secret).Select(s => s.Name));

    [Fact]
    public void FreshSettingsAreFitForARelease() => Assert.Empty(DevelopmentValues.Refusals(_fresh));

    [Theory]
    [MemberData(nameof(Secrets))]
    public void TheDevelopmentValueOfASeedOrKeyIsRefusedByName(string name)
    {
        var values = new Dictionary<string, string>(_fresh.Values) { [name] = BuildInfo.Get(name) };

        Assert.Equal([$"{name} is the local development value; a release needs the deployment's own."],
            DevelopmentValues.Refusals(new DeploymentSettings(values)));
    }

    [Theory]
    [MemberData(nameof(Secrets))]
    public void ASeedOrKeyLeftOutIsRefusedByName(string name)
    {
        var values = new Dictionary<string, string>(_fresh.Values);
        values.Remove(name);

        Assert.Equal([$"{name} is not set, so the release would take the local development value; set the deployment's own."],
            DevelopmentValues.Refusals(new DeploymentSettings(values)));
    }

    [Fact]
    public void EachRefusedSettingHasALineOfItsOwn()
    {
        var values = new Dictionary<string, string>(_fresh.Values)
        {
            [Setting.FileKeySeed.Name] = BuildInfo.FileKeySeed,
            [Setting.ScriptSigningPublicKey.Name] = BuildInfo.ScriptSigningPublicKey,
        };
        var refusals = DevelopmentValues.Refusals(new DeploymentSettings(values));
        Assert.Equal(2, refusals.Count);
        Assert.StartsWith("FileKeySeed ", refusals[0]);
        Assert.StartsWith("ScriptSigningPublicKey ", refusals[1]);
    }
}
