namespace Platform.Web;

/// <summary>
/// Writes the body straight to a file, never holding it whole in memory. Missing parent folders are
/// created. The body goes to "<see cref="Path"/>.part" and takes the target's place only once it has
/// arrived whole, so a failed or aborted transfer leaves no partial file and a file already at the
/// target is untouched until then.
/// </summary>
public class FileDownloadHandler : DownloadHandler
{
    private FileStream? _file;

    public FileDownloadHandler(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The target file (a full path).</summary>
    public string Path { get; }

    /// <summary>Where the body is written while it arrives.</summary>
    public string PartPath => Path + ".part";

    protected override ValueTask BeginAsync(long? contentLength, CancellationToken cancellation)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(PartPath, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            Options = FileOptions.Asynchronous,
        });
        return default;
    }

    protected override ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation) =>
        _file!.WriteAsync(data, cancellation);

    protected override async ValueTask CompleteAsync(CancellationToken cancellation)
    {
        await _file!.DisposeAsync().ConfigureAwait(false);
        _file = null;
        try
        {
            File.Move(PartPath, Path, overwrite: true);
        }
        catch
        {
            File.Delete(PartPath);
            throw;
        }
    }

    protected override void Fail() => DiscardPart();

    protected override void Dispose(bool disposing) => DiscardPart();

    private void DiscardPart()
    {
        if (_file is null) return;
        _file.Dispose();
        _file = null;
        File.Delete(PartPath);
    }
}
