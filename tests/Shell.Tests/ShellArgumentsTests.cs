/*
 * Calls ShellArguments.Parse directly and checks the pair it returns: arguments with a null error
 * for a good command line, or null arguments with an error text for a bad one. It also pins how
 * Headless follows from the other options.
 */
using TALVOR;

namespace Shell.Tests;

public sealed class ShellArgumentsTests
{
    /// <summary>
    /// Columns are the arguments, then the expected frames, offscreen flag and screenshot path.
    /// Zero frames is a valid count, distinct from null for none given.
    /// </summary>
    public static TheoryData<string[], int?, bool, string?> Valid => new()
    {
        { [], null, false, null },
        { ["--frames", "3"], 3, false, null },
        { ["--offscreen", "--frames", "30", "--screenshot", "shot.png"], 30, true, "shot.png" },
        { ["--data-dir", "/tmp/x", "--frames", "0"], 0, false, null },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_are_read(string[] args, int? frames, bool offscreen, string? screenshot)
    {
        var (parsed, error) = ShellArguments.Parse(args);
        Assert.Null(error);
        Assert.Equal((frames, offscreen, screenshot), (parsed!.Frames, parsed.Offscreen, parsed.ScreenshotPath));
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "many" }, "'many'")]
    [InlineData(new[] { "--frames", "-1" }, "'-1'")]
    [InlineData(new[] { "--offscreen" }, "--offscreen needs --frames")]
    [InlineData(new[] { "--frames", "2", "--screenshot", "a.png" }, "--screenshot needs --offscreen")]
    [InlineData(new[] { "--offscreen", "--frames", "2", "--screenshot" }, "file name")]
    public void Bad_command_lines_get_an_error_naming_the_fault(string[] args, string expected)
    {
        // Only a fragment of the message is compared, enough to show which option or value is
        // blamed.
        var (parsed, error) = ShellArguments.Parse(args);
        Assert.Null(parsed);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Headless needs a frame count and no --offscreen; an empty command line is not headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "2" }, true)]
    [InlineData(new[] { "--offscreen", "--frames", "2" }, false)]
    [InlineData(new string[0], false)]
    public void Only_frames_without_offscreen_run_headless(string[] args, bool headless) =>
        Assert.Equal(headless, ShellArguments.Parse(args).Arguments!.Headless);
}
