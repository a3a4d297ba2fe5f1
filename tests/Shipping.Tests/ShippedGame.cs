using System.Diagnostics;

namespace Shipping.Tests;

/// <summary>
/// A game made and shipped from the packages only, in a folder outside the repository, step by step as
/// docs/writing-a-game.md and docs/shipping.md tell: the template installed from artifacts/packages/,
/// a game made from it with a nuget.config that clears every other source (a game needs no package but
/// ours: the rest is the .NET SDK's own), built, packed with the devkit tool for a new deployment's
/// settings, served by nginx, and released with ./release for every platform. The packages are
/// restored into a cache of this folder's own, so nothing comes from an earlier run.
/// </summary>
public sealed class ShippedGame : IAsyncLifetime
{
    public const string GameName = "StarMiner";

    private readonly Dictionary<string, string?> _environment = Command.CleanEnvironment();
    private NginxServer? _nginx;

    public string Root { get; } = Directory.CreateTempSubdirectory("shipping-test-").FullName;

    public string Game => Path.Combine(Root, GameName);

    public string Settings => Path.Combine(Root, "deployment", "staging.settings");

    public string SigningKey => Path.Combine(Root, "deployment", "staging.signing-key.pem");

    public string Archives => Path.Combine(Root, "release");

    public NginxServer Nginx => _nginx!;

    /// <summary>What each step printed, by step.</summary>
    public Dictionary<string, string> Printed { get; } = [];

    /// <summary>The environment of the game team's commands: this folder's own .NET home and package cache.</summary>
    public IReadOnlyDictionary<string, string?> Environment => _environment;

    public async Task InitializeAsync()
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Root, (UnixFileMode)0b111_101_101);
        _environment["DOTNET_CLI_HOME"] = Path.Combine(Root, "home");
        _environment["NUGET_PACKAGES"] = Path.Combine(Root, "nuget-cache");
        _environment["DOTNET_NOLOGO"] = "1";
        _environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        File.WriteAllText(Path.Combine(Root, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="talvor" value="{Repository.Packages}" />
              </packageSources>
            </configuration>
            """);

        string version = Repository.PackageVersion;
        string served = Path.Combine(Game, "pack", "server");
        Directory.CreateDirectory(served);
        _nginx = NginxServer.Start(served, Path.Combine(Repository.Root, "docs", "nginx-resources.conf"));

        await Step("dotnet new install", "dotnet", ["new", "install", Repository.Package("Talvor.Game.Templates")], Root);
        await Step("dotnet new", "dotnet", ["new", "talvor-game", "-n", GameName], Root);
        await Step("dotnet build", "dotnet", ["build", "-c", "Release"], Game);
        await Step("dotnet tool install", "dotnet", ["tool", "install", "Talvor.Devkit", "--version", version, "--tool-path", Path.Combine(Root, "tools")], Root);
        Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
        // The release manager's steps run in the ordinary environment: ./release builds in this checkout.
        await Step("release --new-settings", Repository.Release, ["--new-settings", Settings, "--resource-host", $"127.0.0.1:{Nginx.Port}"], Root, ReleaseManager);
        await Step("devkit pack", Path.Combine(Root, "tools", "devkit"),
            ["pack", "--game", "bin/Release/net10.0/game", "--out", "pack", "--settings", Settings, "--signing-key", SigningKey, "--ver", "1.0.1"], Game);
        await Step("release", Repository.Release, ["--settings", Settings, "--packaged", Path.Combine(Game, "pack", "packaged"), "--out", Archives], Root, ReleaseManager);
    }

    public Task DisposeAsync()
    {
        _nginx?.Dispose();
        Directory.Delete(Root, recursive: true);
        return Task.CompletedTask;
    }

    private static readonly IReadOnlyDictionary<string, string?> ReleaseManager = Command.CleanEnvironment();

    private async Task Step(string name, string program, string[] args, string directory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var watch = Stopwatch.StartNew();
        var result = await Command.Run(program, args, directory, environment ?? _environment);
        Printed[name] = result.Output;
        Printed[name + " seconds"] = watch.Elapsed.TotalSeconds.ToString("0.0");
    }
}

[CollectionDefinition(Name)]
public sealed class ShippedGameCollection : ICollectionFixture<ShippedGame>
{
    public const string Name = "shipped game";
}
