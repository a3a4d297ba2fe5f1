/*
 * Checks what graphics code may do when the engine runs without a GPU. Work that needs one must
 * throw an error that mentions headless, while pixel edits in memory, frame steps and the main
 * camera object keep working.
 */
using Platform.Graphics;
using Tests.Common;

namespace Platform.Tests.Graphics;

public sealed class HeadlessGraphicsTests
{
    /// <summary>
    /// Each entry is a delegate, so its objects are built only when the test invokes it, after the
    /// engine scope has opened.
    /// </summary>
    public static TheoryData<string, Action> GpuWork => new()
    {
        { "temporary target", () => RenderTarget.GetTemporary(4, 4) },
        { "draw into a target", () => new RenderTarget(4, 4).DrawTexture(new Texture(1, 1)) },
        { "clear a target", () => new RenderTarget(4, 4).Clear(Color.black) },
        { "set the active target", () => RenderTarget.Active = new RenderTarget(4, 4) },
        { "read pixels", () => new Texture(4, 4).ReadPixels(new Rect(0, 0, 4, 4), 0, 0) },
        { "camera render", () => Camera.Main.Render() },
        { "screen capture", () => ScreenCapture.Capture() },
    };

    [Theory]
    [MemberData(nameof(GpuWork))]
    public void Gpu_work_is_refused_with_a_clear_error(string what, Action work)
    {
        using var scope = new EngineScope();
        var ex = Assert.Throws<InvalidOperationException>(work);
        Assert.Contains("headless", ex.Message);
        // The name is there to identify the case in test results; this assert merely uses it.
        Assert.NotNull(what);
    }

    [Fact]
    public void Cpu_texture_work_and_the_main_camera_need_no_gpu()
    {
        using var scope = new EngineScope();
        var t = new Texture(2, 2);
        t.SetPixel(1, 0, Color.red);
        t.Apply(updateMipmaps: true, makeNoLongerReadable: false);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        Assert.Null(RenderTarget.Active);
        // Two reads return one camera, not a new one per read.
        Assert.Same(Camera.Main, Camera.Main);
        scope.Step(3);
    }

    [Fact]
    public void Each_engine_has_its_own_main_camera()
    {
        Camera first;
        // The reference outlives its engine on purpose, to be compared with the camera of the next
        // one.
        using (new EngineScope()) first = Camera.Main;
        using var scope = new EngineScope();
        Assert.NotSame(first, Camera.Main);
    }
}
