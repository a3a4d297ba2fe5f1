using Platform.Hosting;
using Tests.Common.Layering;

namespace Platform.Tests;

/// <summary>
/// The engine's layers: each namespace uses only its own types and those of the layers below it, never
/// a namespace beside it in its layer or one above it, and every type is in a namespace of the table.
/// Checked on the compiled engine, bodies of lambdas, iterators and async methods included
/// (<see cref="LayerCheckControlTests"/> shows each rule failing on a small assembly).
/// </summary>
public sealed class LayerTests
{
    /// <summary>The layers, lowest first; docs/architecture.md gives each one's rule.</summary>
    public static readonly string[][] Layers =
    [
        ["Platform.Native"],
        ["Platform.Mathematics"],
        ["Platform.Core"],
        ["Platform.Device"],
        ["Platform.Input", "Platform.Web", "Platform.Graphics", "Platform.Audio",
         "Platform.Sdk.Attribution", "Platform.Sdk.Browser", "Platform.Sdk.Skeletal", "Platform.Sdk.Social"],
        ["Platform.Scenes"],
        ["Platform.Scripting", "Platform.UI"],
        ["Platform.Assets", "Platform.Rendering"],
        ["Platform.Hosting"],
        ["Platform.Windowing"],
    ];

    internal static readonly AssemblyDependencies Engine = AssemblyDependencies.Read(typeof(Engine).Assembly.Location);

    private static readonly IReadOnlyList<string> Broken = LayerRules.ByNamespace(Layers).Violations(Engine);

    public static TheoryData<string> Namespaces() => [.. Layers.SelectMany(l => l)];

    [Theory]
    [MemberData(nameof(Namespaces))]
    public void A_namespace_uses_only_the_layers_below_its_own(string ns)
    {
        var broken = Broken.Where(line => line.Contains($" ({ns}, layer ", StringComparison.Ordinal)).ToList();
        Assert.True(broken.Count == 0, string.Join(Environment.NewLine, broken));
    }

    [Fact]
    public void Every_type_of_the_engine_is_in_a_namespace_of_a_layer()
    {
        var outside = Broken.Where(line => line.Contains(" is in ", StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
    }

    [Fact]
    public void The_check_reads_the_whole_engine_and_sees_its_uses()
    {
        // The interface uses the scene graph, and the engine's code is where its files are.
        var button = Assert.Single(Engine.Types, t => t.FullName == "Platform.UI.Button");
        Assert.Contains("Platform.Scenes.Component", button.UsesTypes);
        Assert.Contains(button.Files, f => f.Replace('\\', '/').EndsWith("/src/Platform/UI/Button.cs", StringComparison.Ordinal));
        Assert.Equal(typeof(Engine).Assembly.GetTypes().Count(t => !t.IsNested && !t.Name.StartsWith('<') && t.Namespace?.StartsWith("Platform", StringComparison.Ordinal) == true),
            Engine.Types.Count);
    }

    [Fact]
    public void Each_namespace_is_the_folder_its_files_are_in()
    {
        var misplaced = Engine.Types
            .Where(t => t.Files.Any(f => !f.Replace('\\', '/').Contains("/src/Platform/" + t.Namespace["Platform.".Length..].Replace('.', '/') + "/", StringComparison.Ordinal)))
            .Select(t => $"{t.FullName}: {string.Join(", ", t.Files)}");
        Assert.True(!misplaced.Any(), string.Join(Environment.NewLine, misplaced));
    }
}
