using Launcher.Bench;
using Platform.Hosting;
using Platform.Input;
using Platform.Windowing;
using TALVOR;

namespace DemoGame.Bench;

/// <summary>
/// The demo game packed and served on loopback, the shell pointed at it, a hidden 1280x720 window
/// opened on this thread (no vsync and no frame cap when hidden) and the shell's engine run in it
/// through the launcher's update to the hand-over and the menu. The pointer rests where nothing is.
/// </summary>
public sealed class DemoSession : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("demo-bench-").FullName;
    private readonly LocalGame _served;
    private readonly IDisposable _pointed;

    public DemoSession()
    {
        _served = LocalGame.PackAndServe(LocalGame.DemoGame, Path.Combine(_folder, "out"), Folder("telemetry"));
        _pointed = _served.PointShellHere();
        Window = Window.Open(new WindowOptions { Title = "Demo game bench", Width = 1280, Height = 720, Hidden = true, Resizable = false });
        Engine = ShellEngine.Create(Folder("data"), _served.Pack.PackagedFolder, logToConsole: false);
        Host = new WindowHost(Engine, Window);
        Pointer.Source = Mouse = new ManualPointerSource();
        Mouse.MoveTo(8, 8);  // over the backdrop in every scene
        if (!Host.RunUntil(() => ScriptHost.GameStartsIn(Engine) > 0 && Engine.Scenes.ActiveScene.Name == "Menu", TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("The demo game did not reach its menu within 60 s; see " + Path.Combine(_folder, "data", Log.FileName));
    }

    public Window Window { get; }
    public Engine Engine { get; }
    public WindowHost Host { get; }
    public ManualPointerSource Mouse { get; }

    /// <summary>Loads <paramref name="scene"/> by the name the script registered it under and draws <paramref name="settleFrames"/> frames in it.</summary>
    public void Enter(string scene, int settleFrames)
    {
        Engine.Scenes.LoadScene(scene);
        for (int i = 0; Engine.Scenes.ActiveScene.Name != scene; i++)
        {
            if (i == 600) throw new InvalidOperationException($"The scene {scene} did not load.");
            Host.RunFrames(1, Dt);
        }
        Host.RunFrames(settleFrames, Dt);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;

    public void Dispose()
    {
        Engine.Dispose();
        Window.Dispose();
        _pointed.Dispose();
        _served.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException e) { Console.Error.WriteLine($"Couldn't remove {_folder}: {e.Message}"); }
    }
}
