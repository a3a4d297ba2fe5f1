namespace Shipping.Tests;

/// <summary>
/// Package validation of the game API against the committed baseline: a copy of the engine and the
/// shell with one public member of the game API removed (its declaration in the PublicAPI files too,
/// as a change that means it would have it) can't be packed.
/// </summary>
public sealed class GameApiBaselineTests : IDisposable
{
    private const string RemovedMember = "AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY";

    private readonly string _copy = Directory.CreateTempSubdirectory("game-api-copy-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Fact]
    public async Task RemovingAPublicMemberFailsThePackWithTheMemberNamed()
    {
        foreach (var entry in new[] { "Directory.Build.props", "Directory.Packages.props", "build", "src/Platform", "src/Shell", "src/GameApi" })
            Copy(Path.Combine(Repository.Root, entry), Path.Combine(_copy, entry));
        string source = Directory.EnumerateFiles(Path.Combine(_copy, "src", "Shell"), "*.cs", SearchOption.AllDirectories)
            .Single(f => File.ReadAllText(f).Contains("public static readonly string PUB_KEY", StringComparison.Ordinal));
        File.WriteAllText(source, File.ReadAllText(source).Replace("public static readonly string PUB_KEY", "internal static readonly string PUB_KEY", StringComparison.Ordinal));
        foreach (var declared in new[] { "PublicAPI.Shipped.txt", "PublicAPI.Unshipped.txt" }.Select(f => Path.Combine(_copy, "src", "Shell", f)))
            File.WriteAllLines(declared, File.ReadAllLines(declared).Where(l => !l.Contains(RemovedMember, StringComparison.Ordinal)));

        var pack = await Command.Run("dotnet", ["pack", "src/GameApi/GameApi.csproj", "-c", "Release", "-o", Path.Combine(_copy, "out"), "-nologo"],
            _copy, Command.CleanEnvironment(), check: false);

        Assert.NotEqual(0, pack.ExitCode);
        Assert.Contains($"error CP0002: Member 'string {RemovedMember}' exists on [Baseline] ref/net10.0/Shell.dll but not on ref/net10.0/Shell.dll", pack.Output);
    }

    /// <summary>Copies a file or a folder, leaving out build output.</summary>
    private static void Copy(string from, string to)
    {
        if (File.Exists(from))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            return;
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            Copy(file, Path.Combine(to, relative));
        }
    }
}
