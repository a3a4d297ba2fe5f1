using System.Reflection;
using NetArchTest.Rules;
using Platform.Hosting;

namespace Platform.Tests.Native;

/// <summary>
/// The native drawing library is reached only through Platform.Native, and that folder is the bottom
/// layer: it depends on no other part of the engine. Checked on the compiled engine, method bodies included.
/// </summary>
public class NativeLayerTests
{
    private const string NativeNamespace = "Platform.Native";
    private const string NativeLibrary = "Raylib_cs";

    private static readonly Assembly EngineAssembly = typeof(Engine).Assembly;

    [Fact]
    public void Only_the_native_backend_depends_on_the_native_library()
    {
        var result = Types.InAssembly(EngineAssembly)
            .That().DoNotResideInNamespace(NativeNamespace)
            .ShouldNot().HaveDependencyOn(NativeLibrary)
            .GetResult();

        Assert.True(result.IsSuccessful, $"Types outside {NativeNamespace} that use {NativeLibrary}: {Failing(result)}");
    }

    [Fact]
    public void The_native_backend_depends_on_no_other_part_of_the_engine()
    {
        var result = Types.InAssembly(EngineAssembly)
            .That().ResideInNamespace(NativeNamespace)
            .ShouldNot().HaveDependencyOnAny(EngineOutsideNative())
            .GetResult();

        Assert.True(result.IsSuccessful, $"Types in {NativeNamespace} that use the rest of the engine: {Failing(result)}");
    }

    [Fact]
    public void The_native_backend_is_internal_and_uses_the_native_library()
    {
        var native = EngineAssembly.GetTypes().Where(t => t.Namespace == NativeNamespace).ToList();

        Assert.Contains(native, t => t.Name == "NativeWindow");
        Assert.DoesNotContain(native, t => t.IsVisible);
        var result = Types.InAssembly(EngineAssembly).That().HaveName("NativeWindow").Should().HaveDependencyOn(NativeLibrary).GetResult();
        Assert.True(result.IsSuccessful, "the dependency check does not see the native library where it is used");
    }

    /// <summary>
    /// Every other namespace of the engine, and every type of its root namespace by full name: a name is
    /// matched as a prefix, so "Platform" itself would take in Platform.Native too.
    /// </summary>
    private static string[] EngineOutsideNative() =>
        EngineAssembly.GetTypes()
            .Where(t => t.Namespace is { } ns && ns.StartsWith("Platform", StringComparison.Ordinal) && ns != NativeNamespace && !ns.StartsWith(NativeNamespace + ".", StringComparison.Ordinal))
            .Select(t => t.Namespace == "Platform" ? t.FullName! : t.Namespace!)
            .Distinct()
            .ToArray();

    private static string Failing(TestResult result) => string.Join(", ", result.FailingTypeNames ?? []);
}
