/*
 * Checks where the facts that App reports come from and which addresses it agrees to open. The
 * tests that need an engine start one over a fresh temporary directory, read App's static
 * properties while it runs, and delete the directory only once the engine is disposed.
 */
using Platform.Hosting;

namespace Platform.Tests.Device;

[Collection("Engine")]  // sets the process's data-directory environment variable
public sealed class AppTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "app-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_data_directory_comes_from_the_options_then_the_environment()
    {
        var fromOptions = TempDir();
        var fromEnvironment = TempDir();
        Environment.SetEnvironmentVariable(App.DataDirVariable, fromEnvironment);
        try
        {
            // The environment variable is already set here, so this shows that the option wins
            // over it; the next engine has no option and falls back to the variable.
            using (new Engine(new EngineOptions { DataDirectory = fromOptions, LogToConsole = false }))
                Assert.Equal(fromOptions, App.persistentDataPath);
            using (new Engine(new EngineOptions { LogToConsole = false }))
            {
                Assert.Equal(fromEnvironment, App.persistentDataPath);
                Assert.True(Directory.Exists(fromEnvironment));
                Assert.True(File.Exists(Path.Combine(fromEnvironment, "log.txt")));
            }
        }
        finally
        {
            // Null removes the variable from the process, so engines started by later tests don't
            // take this directory.
            Environment.SetEnvironmentVariable(App.DataDirVariable, null);
            // A failure before the second engine starts leaves its directory uncreated, and
            // deleting a missing directory throws.
            foreach (var d in new[] { fromOptions, fromEnvironment })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void App_facts_follow_the_options_and_the_device_id_is_stable()
    {
        var dir = TempDir();
        try
        {
            using (new Engine(new EngineOptions { DataDirectory = dir, AppVersion = "2.3.4", PackageIdentifier = "com.example.game", LogToConsole = false }))
            {
                Assert.Equal("2.3.4", App.version);
                Assert.Equal("com.example.game", App.identifier);
                Assert.Equal(Path.Combine(AppContext.BaseDirectory, "packaged"), App.packagedPath);
                Assert.Matches("^[0-9a-f]{40}$", App.deviceUniqueIdentifier);
                // Two separate reads of the property must agree.
                Assert.Equal(App.deviceUniqueIdentifier, App.deviceUniqueIdentifier);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases cover absolute addresses with another scheme, plain text, and a bare path, which
    /// .NET can parse as a file address on Unix. No engine is started, so the refusal must not
    /// depend on one.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("/usr/bin/xterm")]
    public void OpenUrl_refuses_anything_but_http_and_https(string url)
    {
        Assert.Throws<ArgumentException>(() => App.OpenUrl(url));
    }
}
