/*
 * Runs the whole program entry with a data directory that cannot exist, and checks the exit code,
 * the message and that nothing was overwritten.
 */
namespace Shell.Tests.app;

[Collection("Engine")]
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_data_directory_that_cant_be_made_is_named_and_ends_the_run()
    {
        // A regular file stands where the parent folder should be, so creating "data" below it
        // must fail.
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "kept");
        var error = new StringWriter();
        var before = Console.Error;
        // Console.Error is shared by the process, hence the restore in the finally below.
        Console.SetError(error);
        int code;
        try { code = TALVOR.Program.Run(["--data-dir", Path.Combine(file, "data"), "--frames", "1"], packagedDirectory: _dir); }
        finally { Console.SetError(before); }

        Assert.Equal(1, code);
        Assert.StartsWith($"Shell: can't use the data directory {Path.Combine(file, "data")}: ", error.ToString());
        Assert.Equal("kept", File.ReadAllText(file));
    }
}
