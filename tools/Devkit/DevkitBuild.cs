using System.Reflection;

namespace Devkit;

/// <summary>Values the devkit's build compiles in (see Devkit.csproj).</summary>
internal static class DevkitBuild
{
    /// <summary>The folder of the local development script-signing key pair.</summary>
    public static string ScriptSigningKeyDirectory => typeof(DevkitBuild).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ScriptSigningKeyDirectory").Value!;

    /// <summary>The local development private key that <c>pack</c> signs with unless told otherwise.</summary>
    public static string DefaultSigningKey => Path.Combine(ScriptSigningKeyDirectory, "script-signing.pem");
}
