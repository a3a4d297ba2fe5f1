/*
 * A writer task sends numbered frames over loopback while the calling thread steps the engine at a
 * steady rate. The two share the written array: the writer stores the send time under the frame's
 * number, and the Ping handler uses the number in the message to look it up. The loop ends when
 * all samples have been delivered, and the sorted times then give the percentiles.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Hosting;
using Platform.Scenes;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Net.Bench;

/// <summary>
/// Time from the server's write of a frame to its delivery on the bus, with a headless engine stepped
/// in real time at a fixed frame rate and the client's queue empty at each write.
/// </summary>
public static class Latency
{
    public static void Run(int samples, int framesPerSecond)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "net-bench-" + Environment.ProcessId);
        // Has no lock, so the handler must run on the thread that steps the engine and reads the
        // count.
        var latencies = new List<double>();
        using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
        using (var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen();
            var client = new Node("net").AddComponent<NetClient>();
            var written = new long[samples];
            client.On("Ping", op =>
            {
                int i = int.Parse(((OperationJson)op).mbody!);
                latencies.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref written[i])).TotalMilliseconds);
            });
            client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
            var server = listener.Accept();
            // Turns off Nagle's algorithm, which could hold small frames back and add to the
            // latency.
            server.NoDelay = true;

            var writer = Task.Run(() => Write(server, written));
            var period = TimeSpan.FromSeconds(1.0 / framesPerSecond);
            var clock = Stopwatch.StartNew();
            long frame = 0;
            while (latencies.Count < samples)
            {
                engine.Step((float)period.TotalSeconds);
                frame++;
                // Deadlines are multiples of the period from the clock's start, so lateness does
                // not build up: at 60 frames/s frame 3 is due at 50 ms even if frame 2 ran late.
                var next = period * frame;
                while (clock.Elapsed < next)
                {
                    // Sleep can overshoot, so the last 2 ms are spun.
                    if (next - clock.Elapsed > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
            }
            writer.Wait();
            server.Dispose();
        }
        Directory.Delete(dataDir, true);

        latencies.Sort();
        // Nearest rank in the sorted list: for 300 samples the 90th is Round(0.9 * 299) = index
        // 269.
        double Percentile(double p) => latencies[(int)Math.Min(latencies.Count - 1, Math.Round(p * (latencies.Count - 1)))];
        double periodMs = 1000.0 / framesPerSecond;
        Console.WriteLine($"Latency, server write to bus delivery at {framesPerSecond} frames/s ({samples} samples, queue empty at each write):");
        Console.WriteLine($"  median {Percentile(0.5):F2} ms, 90th {Percentile(0.9):F2} ms, 99th {Percentile(0.99):F2} ms, max {latencies[^1]:F2} ms");
        Console.WriteLine($"  goal: median at most one frame period plus 1 ms = {periodMs + 1:F2} ms");
    }

    /// <summary>Writes one frame at a time at irregular moments, each well after the one before was delivered.</summary>
    private static void Write(Socket server, long[] written)
    {
        var random = new Random(1);
        for (int i = 0; i < written.Length; i++)
        {
            // Pauses of 20 to 49 ms exceed the 16.7 ms period at 60 frames/s and spread the writes
            // over the frame.
            Thread.Sleep(20 + random.Next(30));
            byte[] body = Encoding.UTF8.GetBytes("{\"Ping\":" + i + "}");
            var frame = Packet.ToBytes(new Packet { body = body });
            // Stamped after the frame is built, so encoding is not counted, and before the send,
            // so the handler finds it set.
            Volatile.Write(ref written[i], Stopwatch.GetTimestamp());
            server.Send(frame);
        }
    }
}
