/*
 * Runs the layer rules on the fixture assembly once per grouping and keeps the reported lines in
 * Found, keyed by "namespace" or "folder". The theories take that key as their first argument and
 * look their lines up. One theory proves that each expected line is there, the other that there
 * are no more, so together they fix the result exactly.
 */
using Tests.Common.Layering;

namespace Platform.Tests;

/// <summary>
/// The layer check fails where it should: on a small assembly (tests/LayerFixture) whose types each
/// break one rule in one way, it names exactly those types, and none of the ones that break nothing;
/// with the layers made of namespaces (as the engine's) and of source folders (as the shell's).
/// </summary>
public sealed class LayerCheckControlTests
{
    /// <summary>
    /// Static initialisers run in textual order, so this must stay above Found, which reads it.
    /// </summary>
    private static readonly AssemblyDependencies Fixture = AssemblyDependencies.Read(typeof(Layered.Low.Target).Assembly.Location);

    /// <summary>
    /// Layers are listed lowest first and numbered from 0, so High is layer 2, while Mid and
    /// MidBeside share layer 1 and may not use each other. Folder names are relative to the given
    /// root.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyList<string>> Found = new()
    {
        ["namespace"] = LayerRules.ByNamespace([["Layered.Low"], ["Layered.Mid", "Layered.MidBeside"], ["Layered.High"]]).Violations(Fixture),
        ["folder"] = LayerRules.ByFolder([["Low"], ["Mid", "MidBeside"], ["High"]], "tests/LayerFixture").Violations(Fixture),
    };

    public static TheoryData<string> Groupings => ["namespace", "folder"];

    /// <summary>
    /// Each row holds the grouping, the offending type's full name and the end of its line. Both
    /// groupings expect the same eight types; the wording differs in how the layer is named and for
    /// types outside the table.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "namespace", "Layered.Low.InSignature", "uses Layered.High.HighThing (Layered.High, layer 2: above it)" },
        { "namespace", "Layered.Low.InLambda", "uses Layered.High.HighThing (Layered.High, layer 2: above it)" },
        { "namespace", "Layered.Low.InCapturingLambda", "uses Layered.High.HighThing (Layered.High, layer 2: above it)" },
        { "namespace", "Layered.Low.InIterator", "uses Layered.High.HighThing (Layered.High, layer 2: above it)" },
        { "namespace", "Layered.Low.InAsync", "uses Layered.High.HighThing (Layered.High, layer 2: above it)" },
        { "namespace", "Layered.Mid.BesideIt", "uses Layered.MidBeside.Neighbour (Layered.MidBeside, layer 1: beside it)" },
        { "namespace", "Layered.Unlisted.Stray", "is in namespace 'Layered.Unlisted', which is in no layer" },
        { "namespace", "InTheGlobalNamespace", "is in no namespace" },
        { "folder", "Layered.Low.InSignature", "uses Layered.High.HighThing (High, layer 2: above it)" },
        { "folder", "Layered.Low.InLambda", "uses Layered.High.HighThing (High, layer 2: above it)" },
        { "folder", "Layered.Low.InCapturingLambda", "uses Layered.High.HighThing (High, layer 2: above it)" },
        { "folder", "Layered.Low.InIterator", "uses Layered.High.HighThing (High, layer 2: above it)" },
        { "folder", "Layered.Low.InAsync", "uses Layered.High.HighThing (High, layer 2: above it)" },
        { "folder", "Layered.Mid.BesideIt", "uses Layered.MidBeside.Neighbour (MidBeside, layer 1: beside it)" },
        { "folder", "Layered.Unlisted.Stray", "is in folder 'Unlisted', which is in no layer" },
        { "folder", "InTheGlobalNamespace", "is in folder '', which is in no layer" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_is_found_with_the_type_that_breaks_it(string grouping, string type, string why)
    {
        // The space after the type keeps a longer name with the same beginning from matching; the
        // text between start and end is left free.
        Assert.Contains(Found[grouping], line => line.StartsWith(type + " ", StringComparison.Ordinal) && line.EndsWith(why, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Nothing_else_is_found(string grouping)
    {
        string[] breaking = ["InSignature", "InLambda", "InCapturingLambda", "InIterator", "InAsync", "BesideIt", "Stray", "InTheGlobalNamespace"];
        Assert.All(Found[grouping], line => Assert.Contains(breaking, b => line.Contains(b + " ", StringComparison.Ordinal)));
        // Broken finds a line for each of these eight types, so a count of eight leaves one line
        // per type and no room for another.
        Assert.Equal(breaking.Length, Found[grouping].Count);
    }
}
