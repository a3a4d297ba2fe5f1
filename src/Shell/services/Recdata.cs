using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Scenes;
using Platform.Web;

namespace TALVOR;

/// <summary>
/// The telemetry recorder. Events are queued by the static <see cref="Rec(string)"/> overloads (at any
/// time, also before <see cref="Reset"/>); the routine <see cref="SendData"/> uploads them in batches of
/// at most <see cref="BatchSize"/>, oldest first, with the identity of the install and a run code drawn
/// at every reset. An upload is sent once and forgotten: its events are gone whatever the outcome.
/// Main thread only.
/// </summary>
public class Recdata : ComponentSingleton<Recdata>
{
    /// <summary>Most events in one upload.</summary>
    public const int BatchSize = 5;
    /// <summary>Seconds between looks at an empty queue.</summary>
    public const float IdlePollSeconds = 5f;
    /// <summary>Seconds an upload may take before it is given up.</summary>
    public const int UploadTimeoutSeconds = 5;
    public const string ContentType = "application/octet-stream";

    /// <summary>The mixing string of the upload tag, shared with the telemetry server.</summary>
    public static readonly string key = BuildInfo.TelemetryMixingKey;

    /// <summary>What one engine run records: dropped when it quits, so a new run starts with none.</summary>
    internal sealed class Records
    {
        /// <summary>Events waiting for upload, oldest first.</summary>
        public readonly Queue<RecdataBStr> requer = new();

        /// <summary>Start times of the running stopwatches, by name, in <see cref="Time.time"/> seconds.</summary>
        public readonly Dictionary<string, float> watch = new();
    }

    private static readonly RunState<Records> Runs = new(() => new Records(), r =>
    {
        r.requer.Clear();
        r.watch.Clear();
    });

    /// <summary>The calling code's engine run's events and stopwatches.</summary>
    internal static Records Run => Runs.Current;

    private static readonly WaitSeconds IdlePoll = new(IdlePollSeconds);
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private string _url = "";
    private string _gaid = "";
    private string _cid = "";
    private string _deviceid = "";
    private string _rid = "";
    private string _ver = "";
    private string _hashcode = "";

    /// <summary>
    /// Points the recorder at <paramref name="url"/> (http or https) with a new identity and run code,
    /// drops every event queued so far and restarts the upload routine.
    /// </summary>
    public void Reset(string url, string rid, string cid, string ver, string gaid, string deviceid)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(rid);
        ArgumentNullException.ThrowIfNull(cid);
        ArgumentNullException.ThrowIfNull(ver);
        ArgumentNullException.ThrowIfNull(gaid);
        ArgumentNullException.ThrowIfNull(deviceid);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The telemetry address must be an absolute http or https address: '{url}'.", nameof(url));

        _url = url;
        _rid = rid;
        _cid = cid;
        _ver = ver;
        _gaid = gaid;
        _deviceid = deviceid;
        _hashcode = Random.Shared.Next(int.MaxValue).ToString(CultureInfo.InvariantCulture);
        Run.requer.Clear();
        // An upload already on its way finishes on its own; only the loop that sent it ends here.
        StopAllRoutines();
        StartRoutine(SendData());
    }

    /// <summary>Queues the event <paramref name="eventid"/> without a note.</summary>
    public static void Rec(string eventid) => Enqueue(eventid, "");

    /// <summary>Queues the event <paramref name="eventid"/> with the JSON text of <paramref name="note"/> (its public members by name).</summary>
    public static void Rec(string eventid, object note) => Enqueue(eventid, JsonUtility.ToJson(note));

    /// <summary>Queues the event <paramref name="eventid"/> with <paramref name="note"/> as the text of a JSON object.</summary>
    public static void Rec(string eventid, Dictionary<string, string> note) => Enqueue(eventid, JsonUtility.ToJson(note));

    /// <summary>Starts (or restarts) the stopwatch <paramref name="wname"/> at the current frame's time.</summary>
    public static void StartWatch(string wname)
    {
        ArgumentNullException.ThrowIfNull(wname);
        // Time.time: scaled seconds since the engine started, as of the current frame.
        Run.watch[wname] = Time.time;
    }

    /// <summary>Seconds since <see cref="StartWatch"/> of <paramref name="wname"/>, which keeps running; -1 when it was never started.</summary>
    public static double StopWatch(string wname)
    {
        ArgumentNullException.ThrowIfNull(wname);
        return Run.watch.TryGetValue(wname, out float start) ? (double)Time.time - start : -1;
    }

    /// <summary>
    /// The upload loop, which never ends on its own: after one frame, it looks at the queue every
    /// <see cref="IdlePollSeconds"/> seconds while it is empty, and otherwise sends batch after batch,
    /// each once its predecessor has finished. Failures are not looked at.
    /// </summary>
    public IEnumerator SendData()
    {
        yield return null;
        while (true)
        {
            while (Run.requer.Count == 0) yield return IdlePoll;
            var request = CreateUpload(TakeBatch());
            yield return request.Send();
            request.Dispose();
        }
    }

    private static void Enqueue(string eventid, string note)
    {
        ArgumentNullException.ThrowIfNull(eventid);
        Run.requer.Enqueue(new RecdataBStr(eventid, note));
    }

    private static List<RecdataBStr> TakeBatch()
    {
        var queue = Run.requer;
        var batch = new List<RecdataBStr>(Math.Min(BatchSize, queue.Count));
        while (batch.Count < BatchSize && queue.TryDequeue(out var record)) batch.Add(record);
        return batch;
    }

    private WebRequest CreateUpload(List<RecdataBStr> batch)
    {
        var request = WebRequest.Post(_url, UploadBody(BatchJson(batch), batch.Count), ContentType);
        request.TimeoutSeconds = UploadTimeoutSeconds;
        if (_url.StartsWith("https://", StringComparison.Ordinal))
        {
            request.CertificateHandler = new BypassCertificate();
            request.OwnsCertificateHandler = true;
        }
        return request;
    }

    /// <summary>The identity members in upload order, then "data": the batch's events, oldest first.</summary>
    private string BatchJson(List<RecdataBStr> batch)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("rid", _rid);
            w.WriteString("cid", _cid);
            w.WriteString("ver", _ver);
            w.WriteString("gaid", _gaid);
            w.WriteString("deviceid", _deviceid);
            w.WriteString("hcode", _hashcode);
            w.WriteStartArray("data");
            foreach (var record in batch)
            {
                w.WriteStartObject();
                w.WriteString("eventid", record.eventid);
                w.WriteString("note", record.note);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The deflated text, then the tag: MD5 of the text, the mixing string and the event count.</summary>
    private static byte[] UploadBody(string json, int count)
    {
        var compressed = Compression.Compress(json);
        var body = new byte[compressed.Length + MD5.HashSizeInBytes];
        compressed.CopyTo(body, 0);
        MD5.HashData(Encoding.UTF8.GetBytes(json + key + count.ToString(CultureInfo.InvariantCulture)), body.AsSpan(compressed.Length));
        return body;
    }
}
