/*
 * Queries the dependency data that LayerTests has already read from the engine assembly, in both
 * directions: who uses the native library, and what the native namespace uses. The last test uses
 * reflection as well, and guards the other two against passing because nothing was read.
 */
namespace Platform.Tests.Native;

/// <summary>
/// The native drawing library is reached only through Platform.Native, and that folder is the bottom
/// layer (<see cref="LayerTests"/>). Checked on the compiled engine, method bodies included.
/// </summary>
public sealed class NativeLayerTests
{
    private const string NativeNamespace = "Platform.Native";
    private const string NativeLibrary = "Raylib_cs";

    [Fact]
    public void Only_the_native_backend_depends_on_the_native_library()
    {
        // The added dot counts nested namespaces of the library without matching another name that
        // merely begins the same.
        var outside = LayerTests.Engine.Types
            .Where(t => t.Namespace != NativeNamespace && t.UsesExternalNamespaces.Any(n => n == NativeLibrary || n.StartsWith(NativeLibrary + ".", StringComparison.Ordinal)))
            .Select(t => t.FullName);
        Assert.Empty(outside);
    }

    [Fact]
    public void The_native_backend_depends_on_no_other_part_of_the_engine()
    {
        var outside = LayerTests.Engine.Types
            .Where(t => t.Namespace == NativeNamespace && t.UsesTypes.Any(u => !u.StartsWith(NativeNamespace + ".", StringComparison.Ordinal)))
            .Select(t => $"{t.FullName}: {string.Join(", ", t.UsesTypes.Where(u => !u.StartsWith(NativeNamespace + ".", StringComparison.Ordinal)))}");
        Assert.Empty(outside);
    }

    [Fact]
    public void The_native_backend_is_internal_and_uses_the_native_library()
    {
        var native = typeof(global::Platform.Hosting.Engine).Assembly.GetTypes().Where(t => t.Namespace == NativeNamespace).ToList();

        // Without this, an empty list would satisfy the visibility check below.
        Assert.Contains(native, t => t.Name == "NativeWindow");
        Assert.DoesNotContain(native, t => t.IsVisible);
        var window = Assert.Single(LayerTests.Engine.Types, t => t.FullName == NativeNamespace + ".NativeWindow");
        // Shows that the reader does see uses of the library, so an empty result in the first test
        // means something.
        Assert.Contains(NativeLibrary, window.UsesExternalNamespaces);
    }
}
