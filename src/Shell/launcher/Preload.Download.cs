using System.Collections;
using System.Globalization;

public sealed partial class Preload
{
    private static readonly string[] ByteUnits = ["KB", "MB", "GB", "TB", "PB", "EB"];

    /// <summary>
    /// Fetches <paramref name="fileurl"/> into <paramref name="savefileurl"/>, showing the file's position
    /// in the batch, the percentage and the speed, and retrying every failed attempt without limit. Ends
    /// only once the file has arrived. With <paramref name="sha256"/>, a body whose SHA-256 differs counts
    /// as a failed attempt and leaves no file.
    /// </summary>
    public IEnumerator DownloadFile(string fileurl, string savefileurl, string? sha256 = null) =>
        _updater.DownloadFile(fileurl, savefileurl, sha256, downcomplete + 1);

    /// <summary>Shows one report of the update on the progress line and bar.</summary>
    private void Draw(UpdateStatus status)
    {
        downcount = _updater.DownloadCount;
        downcomplete = _updater.DownloadComplete;
        string speed = status.BytesPerSecond is ulong bps ? FormatBytes(bps) + "/s" : "---";
        switch (status.Step)
        {
            case UpdateStep.Unpacking:
                Show("Unzip the local file ...", pro.FillAmount);
                break;
            case UpdateStep.UnpackingArchive:
                Show("Unzip the local file, pre load game ...", pro.FillAmount);
                break;
            case UpdateStep.Checking:
                Show("Checking game resources ...", pro.FillAmount);
                break;
            case UpdateStep.CheckFailed:
                Show(Format("Net connect failed, retry {0} times ...", status.Failures), pro.FillAmount);
                break;
            case UpdateStep.DownloadStarting:
                Show(Format("Downloading game resources ...  {0}/{1}, 0%, {2}", status.Position, status.Count, speed), 0);
                break;
            case UpdateStep.Downloading:
                Show(Format("Downloading game resources ...  {0}/{1}, {2:f1}%, {3}", status.Position, status.Count, status.Fraction * 100, speed), status.Fraction);
                break;
            case UpdateStep.DownloadFailed:
                Show(Format("Downloading game resources ...  {0}/{1}, failed. Retry {2} times...", status.Position, status.Count, status.Failures), 0);
                break;
            case UpdateStep.StorageFull:
                Show(Format("Downloading game resources ...  {0}/{1}, storage is full. Retry {2} times...", status.Position, status.Count, status.Failures), 0);
                break;
            case UpdateStep.Downloaded:
                Show(Format("Downloading game resources ...  {0}/{1}, 100%, {2}", status.Position, status.Count, speed), 1);
                break;
        }
    }

    /// <summary>A byte count as a short text: "1023B", "1.5KB", "9.54MB" (two decimals at most, "." whatever the locale).</summary>
    public static string FormatBytes(ulong bytes)
    {
        if (bytes < 1024) return bytes.ToString(CultureInfo.InvariantCulture) + "B";
        ulong n = bytes;
        int i = 0;
        while (n >= 1024 * 1024)
        {
            n /= 1024;
            i++;
        }
        var number = (n / 1024.0).ToString("F2", CultureInfo.InvariantCulture).TrimEnd('0').TrimEnd('.');
        return number + ByteUnits[i];
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
