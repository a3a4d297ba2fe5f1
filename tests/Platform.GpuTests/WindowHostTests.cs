/*
 * Checks the window host's two ways of running: Run, which goes on until the engine quits, and
 * RunFrames, which draws a given number of frames on a fixed clock. Components and handlers are
 * set up before the host starts, and the assertions read the engine's state after it returns.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Windowing;

namespace Platform.GpuTests;

[Collection("Gpu")]
public sealed class WindowHostTests(GpuFixture gpu)
{
    /// <summary>Asks the engine to quit in its third frame.</summary>
    private sealed class QuitOnThirdFrame : Component
    {
        public int Updates;

        protected internal override void Update()
        {
            // Equality asks for the quit just once, while the counter would go on to show any
            // update after it.
            if (++Updates == 3) Engine.Current.Quit();
        }
    }

    [Fact]
    public void The_run_ends_cleanly_when_the_engine_quits_and_quit_handlers_run_once() => gpu.Run(scope =>
    {
        var quitter = new Node("Quitter").AddComponent<QuitOnThirdFrame>();
        int quitting = 0;
        scope.Engine.Quitting += () => quitting++;

        new WindowHost(scope.Engine, gpu.Window).Run();

        Assert.Equal(3, quitter.Updates);
        // The frame that asks to quit still counts, and no fourth one begins.
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(1, quitting);
    });

    [Fact]
    public void The_host_draws_at_phase_six_with_the_windows_size_and_mouse() => gpu.Run(scope =>
    {
        // A wrong size on purpose: the size check below passes only if the host overwrites it.
        Screen.SetSize(100, 100);
        new WindowHost(scope.Engine, gpu.Window).RunFrames(2, 0.5f);

        Assert.IsType<SceneRenderer>(scope.Engine.Renderer);
        Assert.IsNotType<ManualPointerSource>(Pointer.Source);
        Assert.Equal((GpuFixture.Width, GpuFixture.Height), (Screen.width, Screen.height));
        Assert.Equal(1f, Time.time);  // the fixed clock of RunFrames
    });
}
