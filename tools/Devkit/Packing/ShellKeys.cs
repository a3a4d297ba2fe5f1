using Deployment;
using TALVOR;

namespace Devkit.Packing;

/// <summary>
/// The keys of the shell a pack is for: the file key the script assembly is encrypted with and the
/// public key its signature must verify with. Those of this build (the local development ones), or those
/// of a deployment settings file; a setting the file leaves out is this build's.
/// </summary>
/// <param name="Shell">The shell these keys are of, as messages name it.</param>
public sealed record ShellKeys(string FileKey, string ScriptSigningPublicKey, string Shell)
{
    public static ShellKeys ThisBuild => new(TALVOR.Version.FKey, BuildInfo.ScriptSigningPublicKey, "this build's shell");

    public static ShellKeys Of(DeploymentSettings settings) => new(
        TALVOR.Version.FileKeyOf(settings.ValueOr(Setting.FileKeySeed, BuildInfo.FileKeySeed)),
        settings.ValueOr(Setting.ScriptSigningPublicKey, BuildInfo.ScriptSigningPublicKey),
        $"the shell of {settings.Path}");
}
