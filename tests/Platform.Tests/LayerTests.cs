using System.Reflection;
using NetArchTest.Rules;
using Platform.Hosting;

namespace Platform.Tests;

/// <summary>
/// The engine's layers: each namespace uses only its own types and those of the layers below it, never
/// a namespace beside it in its layer or above it. Checked on the compiled engine, method bodies included.
/// </summary>
public class LayerTests
{
    /// <summary>The layers, lowest first; docs/architecture.md gives each one's rule.</summary>
    public static readonly string[][] Layers =
    [
        ["Platform.Native"],
        ["Platform"],
        ["Platform.Input", "Platform.Web", "Platform.Graphics", "Platform.Audio", "Platform.Sdk"],
        ["Platform.Scenes"],
        ["Platform.Scripting", "Platform.UI"],
        ["Platform.Assets", "Platform.Rendering"],
        ["Platform.Hosting"],
        ["Platform.Windowing"],
    ];

    private static readonly Assembly EngineAssembly = typeof(Engine).Assembly;

    public static TheoryData<string> Namespaces() => [.. Layers.SelectMany(l => l)];

    [Theory]
    [MemberData(nameof(Namespaces))]
    public void A_namespace_uses_only_the_layers_below_its_own(string ns)
    {
        int layer = Array.FindIndex(Layers, l => l.Contains(ns));
        var forbidden = Layers.Skip(layer).SelectMany(l => l).Where(n => n != ns).SelectMany(DependencyNames).ToArray();

        var result = Types.InAssembly(EngineAssembly)
            .That().ResideInNamespaceMatching(InNamespace(ns))
            .ShouldNot().HaveDependencyOnAny(forbidden)
            .GetResult();

        Assert.True(result.IsSuccessful, $"Types of {ns} that use its own layer or one above: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Every_namespace_of_the_engine_is_in_a_layer()
    {
        var all = Layers.SelectMany(l => l).ToArray();
        var outside = EngineAssembly.GetTypes()
            .Select(t => t.Namespace)
            .Where(n => n is not null && !n.StartsWith("<", StringComparison.Ordinal) && !all.Any(ns => System.Text.RegularExpressions.Regex.IsMatch(n, InNamespace(ns))))
            .Distinct();
        Assert.Empty(outside);
    }

    [Fact]
    public void The_check_sees_a_use_of_a_higher_layer()
    {
        // The scene graph is used by the interface: the rule must see that dependency, or it checks nothing.
        var result = Types.InAssembly(EngineAssembly)
            .That().ResideInNamespaceMatching(InNamespace("Platform.UI"))
            .ShouldNot().HaveDependencyOnAny(DependencyNames("Platform.Scenes").ToArray())
            .GetResult();
        Assert.False(result.IsSuccessful);
    }

    private static string InNamespace(string ns) => "^" + System.Text.RegularExpressions.Regex.Escape(ns) + (ns == "Platform" ? "$" : @"(\..+)?$");

    /// <summary>
    /// What names a namespace in a dependency check. Names match as prefixes, so the root namespace is
    /// named by its types' full names: "Platform" alone would take in every other namespace too.
    /// </summary>
    private static IEnumerable<string> DependencyNames(string ns) => ns == "Platform"
        ? EngineAssembly.GetTypes().Where(t => t.Namespace == "Platform" && !t.IsNested).Select(t => t.FullName!)
        : [ns];
}
