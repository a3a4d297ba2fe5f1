using TALVOR;
using Tests.Common.Layering;

namespace Shell.Tests;

/// <summary>
/// The shell's folders in layers: a folder's types use only their own and those of the folders in the
/// layers below, never a folder beside theirs or above. Checked on the compiled shell by its IL, each
/// type placed in the folder of its source files (the game API fixes the namespaces, and several
/// folders share TALVOR or the global namespace, so folders are what the layers are made of).
/// </summary>
public sealed class LayerTests
{
    /// <summary>The layers, lowest first; docs/architecture.md gives each one's rule.</summary>
    public static readonly string[][] Layers =
    [
        ["crypto"],
        ["common"],
        ["foundation"],
        ["net", "tween", "services"],
        ["scripthost"],
        ["launcher"],
    ];

    internal static readonly AssemblyDependencies Shell = AssemblyDependencies.Read(typeof(Recdata).Assembly.Location);

    private static readonly IReadOnlyList<string> Broken = LayerRules.ByFolder(Layers, "src/Shell").Violations(Shell);

    public static TheoryData<string> Folders() => [.. Layers.SelectMany(l => l)];

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_layers_below_its_own(string folder)
    {
        var broken = Broken.Where(line => line.Contains($" ({folder}, layer ", StringComparison.Ordinal)).ToList();
        Assert.True(broken.Count == 0, string.Join(Environment.NewLine, broken));
    }

    [Fact]
    public void Every_type_of_the_shell_is_in_one_folder_of_a_layer()
    {
        var outside = Broken.Where(line => line.Contains(" is in ", StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
    }
}
