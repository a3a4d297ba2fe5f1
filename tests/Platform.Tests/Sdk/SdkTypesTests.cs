using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Tests.Sdk;

/// <summary>
/// The SDK namespaces are the shapes of outside SDKs' callbacks, through which the script host bridges
/// them, and nothing more: behaviour of a platform service belongs in Device, where the desktop refuses it.
/// </summary>
public sealed class SdkTypesTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // What a type may declare beside accessors and what the compiler writes for records and delegates.
    private static readonly string[] Allowed = ["ToString", "Invoke", "BeginInvoke", "EndInvoke"];

    public static TheoryData<string> Namespaces() =>
        [.. typeof(global::Platform.Hosting.Engine).Assembly.GetTypes().Select(t => t.Namespace).OfType<string>()
            .Where(n => n.StartsWith("Platform.Sdk.", StringComparison.Ordinal)).Distinct().Order()];

    [Theory]
    [MemberData(nameof(Namespaces))]
    public void An_sdk_namespace_holds_callback_delegates_and_plain_data_only(string ns)
    {
        var types = typeof(global::Platform.Hosting.Engine).Assembly.GetTypes().Where(t => t.Namespace == ns && !t.IsDefined(typeof(CompilerGeneratedAttribute))).ToList();
        var behaviour = types
            .SelectMany(t => t.GetMethods(Declared).Select(m => (Type: t, Method: m)))
            .Where(x => !x.Method.IsSpecialName && !x.Method.IsDefined(typeof(CompilerGeneratedAttribute)) && !Allowed.Contains(x.Method.Name))
            .Select(x => $"{x.Type.Name}.{x.Method.Name}");

        Assert.NotEmpty(types);
        Assert.Contains(types, t => t.IsSubclassOf(typeof(Delegate)) || t.GetMethod("<Clone>$") is not null);
        Assert.Empty(behaviour);
    }
}
