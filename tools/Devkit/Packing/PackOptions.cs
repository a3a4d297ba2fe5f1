namespace Devkit.Packing;

/// <summary>What to pack and the labels of the version file.</summary>
/// <param name="GameFolder">The game folder (<see cref="PackLayout"/>).</param>
/// <param name="OutFolder">Where the served tree and the packaged files are written.</param>
/// <param name="Region">Region identifier: the first folder of the served tree.</param>
/// <param name="Mver">Lowest app version that may use the resources.</param>
/// <param name="Url">Where to get a newer app.</param>
/// <param name="Date">The version file's date text.</param>
/// <param name="Channel">The channel identifier written to "cid.txt".</param>
/// <param name="SigningKeyFile">PKCS #8 PEM private key the script assembly is signed with.</param>
/// <param name="Keys">The keys of the shell the pack is for; null: this build's (<see cref="ShellKeys.ThisBuild"/>).</param>
public sealed record PackOptions(
    string GameFolder,
    string OutFolder,
    string Region,
    string Ver,
    string Dver,
    string Mver,
    string Url,
    string Date,
    string Channel,
    string SigningKeyFile,
    ShellKeys? Keys = null);
