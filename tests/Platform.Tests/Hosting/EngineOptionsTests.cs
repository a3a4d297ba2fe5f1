/*
 * Checks that an engine takes its input sources, advertising id source and frame stages from its
 * options, and what it uses when they are left out. Sources are read back through static
 * properties such as Pointer.Source, which show the running engine's state, while stages are
 * observed by stepping a frame. A reflection test then guards that these hooks can't be replaced
 * by code outside the engine's assembly.
 */
using Platform.Graphics;
using Platform.Hosting;
using Platform.Input;

namespace Platform.Tests.Hosting;

/// <summary>The host gives the engine its hooks through the options: the sources of input and the frame stages.</summary>
public sealed class EngineOptionsTests
{
    private static string TempDirectory() => Path.Combine(Path.GetTempPath(), "engine-options-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_sources_and_stages_of_the_options_are_the_engines()
    {
        string dir = TempDirectory();
        var pointer = new ManualPointerSource();
        var keyboard = new ManualKeyboardSource();
        var advertising = new Refusing();
        var runs = new List<string>();
        Engine? seen = null;
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes its data directory.
            using var engine = new Engine(new EngineOptions
            {
                DataDirectory = dir,
                LogToConsole = false,
                PointerSource = pointer,
                KeyboardSource = keyboard,
                AdvertisingIdSource = advertising,
                Input = e => { seen = e; return new Stage(runs, "input"); },
                Renderer = _ => new Stage(runs, "draw"),
            });

            // The Input factory receives the engine being built and has already run by the time
            // the constructor returns.
            Assert.Same(engine, seen);
            Assert.Same(pointer, Pointer.Source);
            Assert.Same(keyboard, Keyboard.Source);
            Assert.Same(advertising, AdvertisingId.Source);
            engine.Step(1f / 60f);
            // One step runs each stage once, input before drawing, so a frame is drawn after its
            // input has been handled.
            Assert.Equal(["input", "draw"], runs);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_options_the_interface_handles_input_and_nothing_draws()
    {
        string dir = TempDirectory();
        try
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, LogToConsole = false });

            // With no Input factory the engine's own Events object serves as the input stage,
            // whereas a missing Renderer simply stays null.
            Assert.Same(engine.Events, engine.Input);
            Assert.Null(engine.Renderer);
            Assert.IsType<ManualPointerSource>(Pointer.Source);
            Assert.IsType<ManualKeyboardSource>(Keyboard.Source);
            Assert.Same(AdvertisingId.PlatformSource, AdvertisingId.Source);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void No_hook_can_be_set_from_outside_the_engine()
    {
        // Add new hooks to this list by hand, as it isn't discovered. GetProperty finds public
        // properties only, so these stay readable by everyone.
        var setters = new[]
        {
            typeof(Engine).GetProperty(nameof(Engine.Input))!, typeof(Engine).GetProperty(nameof(Engine.Renderer))!,
            typeof(Pointer).GetProperty(nameof(Pointer.Source))!, typeof(Keyboard).GetProperty(nameof(Keyboard.Source))!,
            typeof(AdvertisingId).GetProperty(nameof(AdvertisingId.Source))!,
            typeof(RenderTarget).GetProperty(nameof(RenderTarget.Active))!,
        };

        // IsAssembly is true only for a plain internal setter; public, private and protected
        // internal ones fail. The message names the offending property.
        Assert.All(setters, p => Assert.True(p.SetMethod!.IsAssembly, p.DeclaringType!.Name + "." + p.Name));
    }

    /// <summary>
    /// Both stages write to the same list, which is what makes their order visible.
    /// </summary>
    private sealed class Stage(List<string> runs, string name) : IFrameStage
    {
        public void Run() => runs.Add(name);
    }

    /// <summary>
    /// Only its identity matters here: the test compares the reference and requests no id.
    /// </summary>
    private sealed class Refusing : IAdvertisingIdSource
    {
        public bool TryRequest(AdvertisingIdCompletion completion) => false;
    }
}
