namespace Devkit.Packing;

/// <summary>Where a pack wrote its output and what the version file lists.</summary>
/// <param name="ServerFolder">The folder to serve (holds "<region>/down/android/").</param>
/// <param name="TreeFolder">The resource tree: "info.txt" and every file it lists.</param>
/// <param name="PackagedFolder">The files packed into the app: "res.zip" and "cid.txt".</param>
/// <param name="Bytes">The size of the listed files together.</param>
public sealed record PackResult(string ServerFolder, string TreeFolder, string PackagedFolder, IReadOnlyList<string> FileList, long Bytes);
