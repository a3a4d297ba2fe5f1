using System.Collections;
using System.Globalization;
using Platform;
using Platform.Scenes;
using Platform.Web;

public sealed partial class Preload
{
    private static readonly string[] ByteUnits = ["KB", "MB", "GB", "TB", "PB", "EB"];

    /// <summary>
    /// Fetches <paramref name="fileurl"/> into <paramref name="savefileurl"/>, showing the file's position
    /// in the batch, the percentage and the speed, and retrying every failed attempt after a second,
    /// without limit. Ends only once the file has arrived. With <paramref name="sha256"/>, a body whose
    /// SHA-256 differs counts as a failed attempt and leaves no file.
    /// </summary>
    public IEnumerator DownloadFile(string fileurl, string savefileurl, string? sha256 = null)
    {
        int failures = 0;
        bool done = false;
        int position = downcomplete + 1;
        string speed = "---";
        while (true)
        {
            var request = Get(fileurl, sha256 is null ? new FileDownloadHandler(savefileurl) : new VerifiedFileDownloadHandler(savefileurl, sha256));

            Show(Format("Downloading game resources ...  {0}/{1}, 0%, {2}", position, downcount, speed), 0);
            sw.Restart();
            Send(request);
            yield return WaitEndOfFrame.Instance;

            while (!request.IsDone)
            {
                speed = SpeedText(request.DownloadedBytes);
                Show(Format("Downloading game resources ...  {0}/{1}, {2:f1}%, {3}", position, downcount, request.Progress * 100, speed), request.Progress);
                yield return new WaitSeconds(dtimeout);
            }

            sw.Stop();
            if (request.IsNetworkError || request.IsHttpError)
            {
                failures++;
                // A status of 400 or more names the fault better than what its body did to the digest check.
                var reason = request.ResponseCode >= 400 ? $"HTTP {request.ResponseCode}" : request.Error;
                Log.Warning($"Download of {fileurl} failed ({reason}); attempt {failures}.");
                Show(Format("Downloading game resources ...  {0}/{1}, failed. Retry {2} times...", position, downcount, failures), 0);
            }
            else
            {
                Log.Info(Format("Downloaded {0} to {1}: {2} bytes in {3:F2} s{4}", fileurl, savefileurl, request.DownloadedBytes, sw.Elapsed.TotalSeconds,
                    failures == 0 ? "" : Format(", after {0} failed attempts", failures)));
                speed = SpeedText(request.DownloadedBytes);
                Show(Format("Downloading game resources ...  {0}/{1}, 100%, {2}", position, downcount, speed), 1);
                done = true;
            }

            yield return new WaitSeconds(1);
            ReleaseRequest();
            if (done) yield break;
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

    /// <summary>Bytes per second since the stopwatch was restarted, as the speed text.</summary>
    private string SpeedText(ulong received)
    {
        double seconds = sw.Elapsed.TotalSeconds;
        ulong perSecond = seconds > 0 ? (ulong)Math.Min(received / seconds, ulong.MaxValue) : 0;
        return FormatBytes(perSecond) + "/s";
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
