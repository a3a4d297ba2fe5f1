using Platform.Core;
using Platform.Hosting;

namespace Tests.Common;

/// <summary>
/// A fresh headless engine with its own temporary data directory, for one test. Dispose it at the end
/// of the test (the directory is removed). The engine belongs to the test's code, so tests with an
/// engine each may run side by side; those that also touch what the process shares belong to the
/// "Engine" collection.
/// </summary>
public sealed class EngineScope : IDisposable
{
    /// <param name="packagedDirectory">The engine's packaged-files folder; null: the default beside the tests.</param>
    public EngineScope(string? dataDirectory = null, bool keepDirectory = false, string? packagedDirectory = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
        _keep = keepDirectory || dataDirectory is not null;
        Engine = new Engine(new EngineOptions { DataDirectory = DataDirectory, PackagedDirectory = packagedDirectory, LogToConsole = false });
    }

    private readonly bool _keep;

    public Engine Engine { get; }
    public string DataDirectory { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds until <paramref name="condition"/> holds, for work
    /// that ends on other threads (transfers, servers). Fails after <see cref="WebRequestSteps.HangGuard"/>.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, float dt = 0f)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (guard.Elapsed > WebRequestSteps.HangGuard) Assert.Fail("Gave up waiting for " + what + ".");
            Engine.Step(dt);
            spin.SpinOnce();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (!_keep)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Tests that touch process-wide state (the console, the environment, the shell's singletons) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
