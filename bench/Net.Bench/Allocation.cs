/*
 * Run connects a MeasuredClient to a plain loopback socket that plays the server, and steps the
 * engine by hand on the calling thread. The client's Update override sorts the bytes of a step
 * into idle or delivery counts by the Delivered flag, which the bus handlers set. Warm has to come
 * before the measured stretches, and the counts are reset at the start of each. Burst and
 * HeartBeats build the bytes beforehand, so that making them is not measured.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Hosting;
using Platform.Scenes;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Net.Bench;

/// <summary>
/// Bytes a <see cref="NetClient"/> allocates on the main thread in its frame step, on frames with
/// nothing to do and on frames that deliver one server operation; beside them what the whole process
/// allocated over each stretch (network threads included), per frame or per operation.
/// </summary>
public static class Allocation
{
    /// <summary>A client whose frame step is measured with <see cref="GC.GetAllocatedBytesForCurrentThread"/>.</summary>
    private sealed class MeasuredClient : NetClient
    {
        /// <summary>
        /// Cleared before each frame step and set by the bus handlers, so it tells the two kinds of
        /// frame apart only because the handlers run inside base.Update.
        /// </summary>
        public bool Delivered;
        public long IdleFrames, IdleBytes, IdleMost;
        public long DeliveryFrames, DeliveryBytes, DeliveryMost;

        public void ResetCounts() => IdleFrames = IdleBytes = IdleMost = DeliveryFrames = DeliveryBytes = DeliveryMost = 0;

        /// <summary>
        /// The counter covers the current thread alone, which leaves the network threads out but
        /// includes what the handlers allocate. A step that delivers adds one to DeliveryFrames
        /// however many operations it delivered.
        /// </summary>
        protected override void Update()
        {
            Delivered = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            base.Update();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Delivered)
            {
                DeliveryFrames++;
                DeliveryBytes += bytes;
                DeliveryMost = Math.Max(DeliveryMost, bytes);
            }
            else
            {
                IdleFrames++;
                IdleBytes += bytes;
                IdleMost = Math.Max(IdleMost, bytes);
            }
        }
    }

    public static void Run(int idleFrames, int operations, int[] payloadSizes)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "net-bench-alloc-" + Environment.ProcessId);
        Console.WriteLine($"Allocation on the main thread in NetClient's frame step (GC.GetAllocatedBytesForCurrentThread), " +
                          $"and in the whole process over the stretch (GC.GetTotalAllocatedBytes):");
        // The engine is disposed at the end of this block, before its data directory is deleted.
        using (var engine = new Engine(new EngineOptions { DataDirectory = dataDir, LogToConsole = false }))
        using (var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen();
            // Must run before the client's node is added, or the client's work would be counted as
            // the engine's.
            double bare = BareEngineBytesPerFrame(engine, idleFrames);
            var client = new Node("net").AddComponent<MeasuredClient>();
            // A running total that is never reset; Warm and Receive set their targets relative to
            // it. The handler captures this variable and they take it by ref, so their loops see
            // it rise while the engine steps.
            long delivered = 0;
            bool connected = false;
            client.On("NetConnected", _ => connected = true);
            Action<Operation> count = _ =>
            {
                client.Delivered = true;
                delivered++;
            };
            client.On("Op", count);
            client.On("S2C_HeartBeat", count);
            client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port, ishb: true);
            using var server = listener.Accept();
            while (!connected) engine.Step(0f);
            Warm(engine, client, server, ref delivered);

            // Idle: connected, nothing arrives.
            client.ResetCounts();
            long total = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < idleFrames; i++) engine.Step(1 / 60f);
            total = GC.GetTotalAllocatedBytes(precise: true) - total;
            Console.WriteLine($"  idle, {client.IdleFrames} frames: main thread {Per(client.IdleBytes, client.IdleFrames)} bytes/frame (most {client.IdleMost}); " +
                              $"process {Per(total, idleFrames)} bytes/frame (engine step alone {bare:F1})");

            foreach (int size in payloadSizes)
            {
                // The body length printed is that of the last operation built.
                byte[] burst = Burst(operations, size, out int body);
                Receive(engine, client, server, burst, operations, ref delivered, $"{operations} operations of {body} body bytes");
            }
            Receive(engine, client, server, HeartBeats(operations), operations, ref delivered, $"{operations} heartbeats of {HeartBeat.Length} body bytes, each answered");
            client.Close(NetState.Closed);
        }
        Directory.Delete(dataDir, true);
    }

    private const string HeartBeat = "{\"S2C_HeartBeat\":{}}";

    private static void Receive(Engine engine, MeasuredClient client, Socket server, byte[] burst, int operations, ref long delivered, string what)
    {
        client.ResetCounts();
        long target = delivered + operations;
        long total = GC.GetTotalAllocatedBytes(precise: true);
        // Sent from another thread because a blocking Send can stall once the socket buffers are
        // full, and only the engine steps on this thread take operations off the client.
        var sending = Task.Run(() => server.Send(burst));
        while (delivered < target) engine.Step(0f);
        // Waits before the final reading, so the sender's allocations fall within the process
        // total and a failed send is rethrown here.
        sending.Wait();
        total = GC.GetTotalAllocatedBytes(precise: true) - total;
        Console.WriteLine($"  receiving {what}: main thread {Per(client.DeliveryBytes, client.DeliveryFrames)} bytes/delivery " +
                          $"(most {client.DeliveryMost}), {Per(client.IdleBytes, client.IdleFrames)} bytes/frame between deliveries; " +
                          $"process {Per(total, operations)} bytes/operation");
    }

    /// <summary>A few deliveries first, so that first-use costs (JIT, queue segments, bus names) are not counted.</summary>
    private static void Warm(Engine engine, MeasuredClient client, Socket server, ref long delivered)
    {
        // 200 is the sum of the two sends of 100 below.
        long target = delivered + 200;
        server.Send(Burst(100, 64, out _));
        server.Send(HeartBeats(100));
        while (delivered < target) engine.Step(0f);
        // Steps with nothing left to arrive, so that the idle path has run before it is measured
        // too.
        for (int i = 0; i < 10; i++) engine.Step(0f);
    }

    /// <summary>What the process allocates per frame before the client exists: the engine's own share.</summary>
    private static double BareEngineBytesPerFrame(Engine engine, int frames)
    {
        // One step outside the measurement takes the engine's first-frame costs.
        engine.Step(0f);
        long total = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++) engine.Step(1 / 60f);
        total = GC.GetTotalAllocatedBytes(precise: true) - total;
        return (double)total / frames;
    }

    private static byte[] HeartBeats(int count) =>
        [.. Enumerable.Range(0, count).SelectMany(_ => Packet.ToBytes(new Packet { body = Encoding.UTF8.GetBytes(HeartBeat) }))];

    /// <summary>
    /// A stretch can have no frame of one kind, for example no idle frame when each step delivered;
    /// the dash avoids a division of zero by zero.
    /// </summary>
    private static string Per(long bytes, long count) => count == 0 ? "-" : ((double)bytes / count).ToString("F1");

    /// <summary><paramref name="count"/> frames of the operation "Op" with a data text making the body about <paramref name="size"/> bytes.</summary>
    private static byte[] Burst(int count, int size, out int body)
    {
        using var stream = new MemoryStream();
        body = 0;
        for (int i = 0; i < count; i++)
        {
            string head = "{\"Op\":{\"n\":" + i + ",\"pad\":\"";
            // The 3 is the closing quote and two braces. For size 64 and i = 0 the head has 20
            // characters, so 41 x's are added and the body is 20 + 41 + 3 = 64 bytes. A longer
            // number takes its digits from the padding. A size below head plus 3 gets no padding,
            // and the body is then larger than asked.
            string text = head + new string('x', Math.Max(0, size - head.Length - 3)) + "\"}}";
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            body = bytes.Length;
            stream.Write(Packet.ToBytes(new Packet { body = bytes }));
        }
        return stream.ToArray();
    }
}
