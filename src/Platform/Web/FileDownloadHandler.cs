using System.Globalization;

namespace Platform.Web;

/// <summary>
/// Writes the body straight to a file, never holding it whole in memory. Missing parent folders are
/// created. The body goes to "<see cref="Path"/>.part" and takes the target's place only once it has
/// arrived whole, so a failed or aborted transfer leaves no partial file and a file already at the
/// target is untouched until then. A body longer than <see cref="MaxBytes"/>, or one whose announced
/// length exceeds the free space of the target's storage, fails the transfer before it fills the disk.
/// <para>
/// With resuming on, a failed transfer keeps its part file and the response's validator (its strong
/// ETag, or else its Last-Modified date) in "<see cref="Path"/>.resume"; <see cref="ResumeOffset"/> and
/// <see cref="ResumeValidator"/> then tell the next request what to ask for (Range with If-Range). A 206
/// answer from that offset with the same validator appends to the part; any other answer starts over.
/// </para>
/// </summary>
public class FileDownloadHandler : DownloadHandler
{
    /// <summary>The suffix of the file that keeps a cut transfer's validator while resuming is on.</summary>
    public const string ResumeSuffix = ".resume";

    private FileStream? _file;
    private long _written;

    /// <param name="path">The target file.</param>
    /// <param name="maxBytes">The longest body taken.</param>
    /// <param name="resume">Keep a cut transfer's part file so that the next request for it can resume.</param>
    public FileDownloadHandler(string path, long maxBytes = long.MaxValue, bool resume = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Resumes = resume;
        if (resume && File.Exists(PartPath) && File.Exists(ResumePath))
        {
            var validator = File.ReadAllText(ResumePath).Trim();
            long length = new FileInfo(PartPath).Length;
            if (validator.Length > 0 && HeaderRules.IsValue(validator) && length > 0 && length <= maxBytes)
            {
                ResumeValidator = validator;
                ResumeOffset = length;
            }
        }
    }

    /// <summary>The target file (a full path).</summary>
    public string Path { get; }

    /// <summary>Where the body is written while it arrives.</summary>
    public string PartPath => Path + ".part";

    /// <summary>Where a cut transfer's validator is kept while resuming is on.</summary>
    public string ResumePath => Path + ResumeSuffix;

    /// <summary>The longest body taken.</summary>
    public long MaxBytes { get; }

    /// <summary>Whether a cut transfer keeps its part file for the next request.</summary>
    public bool Resumes { get; }

    /// <summary>Bytes of a cut transfer kept in the part file; 0 when there is nothing to resume.</summary>
    public long ResumeOffset { get; }

    /// <summary>The validator the kept bytes were sent with, for If-Range; null when there is nothing to resume.</summary>
    public string? ResumeValidator { get; }

    /// <summary>Where the body continues in the part file: <see cref="ResumeOffset"/> when the server resumed, else 0.</summary>
    protected long StartOffset { get; private set; }

    /// <summary>Asks <paramref name="request"/> for the rest of a cut transfer, when there is one to resume.</summary>
    public void PrepareResume(WebRequest request)
    {
        if (ResumeValidator is null) return;
        request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={ResumeOffset}-"));
        request.SetRequestHeader("If-Range", ResumeValidator);
    }

    /// <summary>Called before the body continues a cut transfer at byte <paramref name="offset"/> of the part file, which is closed then.</summary>
    protected virtual ValueTask ResumingAsync(long offset, CancellationToken cancellation) => default;

    protected override async ValueTask BeginAsync(long? contentLength, CancellationToken cancellation)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        StartOffset = Resumed() ? ResumeOffset : 0;
        if (StartOffset + contentLength > MaxBytes) throw TooLong();
        if (contentLength is long length && folder is not null) EnsureRoom(folder, length);
        if (StartOffset > 0) await ResumingAsync(StartOffset, cancellation).ConfigureAwait(false);
        _file = new FileStream(PartPath, new FileStreamOptions
        {
            Mode = StartOffset > 0 ? FileMode.Append : FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            Options = FileOptions.Asynchronous,
        });
        _written = StartOffset;
        if (Resumes) KeepValidator();
    }

    protected override ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        if (_written + data.Length > MaxBytes) throw TooLong();
        _written += data.Length;
        return _file!.WriteAsync(data, cancellation);
    }

    protected override async ValueTask CompleteAsync(CancellationToken cancellation)
    {
        await _file!.DisposeAsync().ConfigureAwait(false);
        _file = null;
        try
        {
            File.Move(PartPath, Path, overwrite: true);
            File.Delete(ResumePath);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    protected override void Fail()
    {
        if (Resumes && File.Exists(ResumePath) && Response is { StatusCode: 200 or 206 })
        {
            _file?.Dispose();
            _file = null;
            return;
        }
        Discard();
    }

    protected override void Dispose(bool disposing)
    {
        if (_file is null) return;
        Fail();
    }

    /// <summary>Closes and deletes the part file and the kept validator: the next request starts over.</summary>
    protected void Discard()
    {
        _file?.Dispose();
        _file = null;
        File.Delete(PartPath);
        File.Delete(ResumePath);
    }

    /// <summary>Whether the response continues the kept bytes: a 206 from <see cref="ResumeOffset"/> with the same validator.</summary>
    private bool Resumed()
    {
        if (Response is not { StatusCode: 206 } head) return false;
        if (ResumeValidator is null || Validator(head) != ResumeValidator || RangeStart(head.Header("Content-Range")) != ResumeOffset)
        {
            Discard();
            throw new InvalidDataException($"the server resumed the body with another validator or from another offset than byte {ResumeOffset}");
        }
        return true;
    }

    private void KeepValidator()
    {
        if (Response is { StatusCode: 200 or 206 } head && Validator(head) is string validator) File.WriteAllText(ResumePath, validator);
        else File.Delete(ResumePath);
    }

    /// <summary>A strong ETag, or else the Last-Modified date: what If-Range may name.</summary>
    private static string? Validator(ResponseHead head) =>
        head.Header("ETag") is string tag && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag : head.Header("Last-Modified");

    /// <summary>The first byte of "bytes FIRST-LAST/LENGTH", or -1.</summary>
    private static long RangeStart(string? contentRange)
    {
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.Ordinal)) return -1;
        var rest = contentRange.AsSpan(6);
        int dash = rest.IndexOf('-');
        return dash > 0 && long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long first) ? first : -1;
    }

    private static void EnsureRoom(string folder, long length)
    {
        long free;
        try { free = new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        if (length > free)
            throw new IOException($"No space left on device: the body needs {length} bytes, {free} are free", StorageErrors.NoSpaceHResult);
    }

    private InvalidDataException TooLong() => new($"the body is longer than {MaxBytes} bytes");
}
