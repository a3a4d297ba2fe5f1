using Tests.Common.Layering;

namespace Platform.Tests;

/// <summary>
/// The layer check fails where it should: on a small assembly (tests/LayerFixture) whose types each
/// break one rule in one way, it names exactly those types, and none of the ones that break nothing.
/// </summary>
public sealed class LayerCheckControlTests
{
    private static readonly LayerRules Rules = LayerRules.ByNamespace(
        [["Layered.Low"], ["Layered.Mid", "Layered.MidBeside"], ["Layered.High"]]);

    private static readonly IReadOnlyList<string> Found =
        Rules.Violations(AssemblyDependencies.Read(typeof(Layered.Low.Target).Assembly.Location));

    [Theory]
    [InlineData("Layered.Low.InSignature", "uses Layered.High.HighThing (Layered.High, layer 2: above it)")]
    [InlineData("Layered.Low.InLambda", "uses Layered.High.HighThing (Layered.High, layer 2: above it)")]
    [InlineData("Layered.Low.InCapturingLambda", "uses Layered.High.HighThing (Layered.High, layer 2: above it)")]
    [InlineData("Layered.Low.InIterator", "uses Layered.High.HighThing (Layered.High, layer 2: above it)")]
    [InlineData("Layered.Low.InAsync", "uses Layered.High.HighThing (Layered.High, layer 2: above it)")]
    [InlineData("Layered.Mid.BesideIt", "uses Layered.MidBeside.Neighbour (Layered.MidBeside, layer 1: beside it)")]
    [InlineData("Layered.Unlisted.Stray", "is in namespace 'Layered.Unlisted', which is in no layer")]
    [InlineData("InTheGlobalNamespace", "is in no namespace")]
    public void Each_broken_rule_is_found_with_the_type_that_breaks_it(string type, string why)
    {
        Assert.Contains(Found, line => line.StartsWith(type + " ", StringComparison.Ordinal) && line.EndsWith(why, StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_else_is_found()
    {
        string[] breaking = ["InSignature", "InLambda", "InCapturingLambda", "InIterator", "InAsync", "BesideIt", "Stray", "InTheGlobalNamespace"];
        Assert.All(Found, line => Assert.Contains(breaking, b => line.Contains(b + " ", StringComparison.Ordinal)));
        Assert.Equal(breaking.Length, Found.Count);
    }
}
