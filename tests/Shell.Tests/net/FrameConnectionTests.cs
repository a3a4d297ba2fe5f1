using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using TALVOR.Encrypt.Custom;
using TALVOR.Remote;

namespace Shell.Tests.net;

/// <summary>The frame connection over a plain duplex pipe, without a socket: delivery, sends, the key, the unsent bound.</summary>
public sealed class FrameConnectionTests
{
    private sealed class Duplex : IDuplexPipe
    {
        public readonly Pipe In = new();
        public readonly Pipe Out = new(new PipeOptions(pauseWriterThreshold: 0, resumeWriterThreshold: 0));
        public PipeReader Input => In.Reader;
        public PipeWriter Output => Out.Writer;
    }

    private long _sent;

    private FrameConnection Connection(Duplex pipe, byte[]? key = null, long maxUnsent = 1 << 20) =>
        new(pipe, key ?? LoopbackPeer.Key, 1024, maxUnsent, () => Interlocked.Read(ref _sent));

    private static async Task<byte[]> WrittenAsync(Duplex pipe)
    {
        var result = await pipe.Out.Reader.ReadAsync().AsTask().WaitAsync(LoopbackPeer.Patience);
        var bytes = result.Buffer.ToArray();
        pipe.Out.Reader.AdvanceTo(result.Buffer.End);
        return bytes;
    }

    [Fact]
    public async Task Each_frame_goes_to_the_one_receiver_once_and_in_order_and_the_next_waits_for_it()
    {
        var pipe = new Duplex();
        var seen = new List<string>();
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Connection(pipe).ReadAsync(async (p, _) =>
        {
            // The second frame is cut only once the receiver has let the first go.
            lock (seen) seen.Add($"{Encoding.UTF8.GetString(p.body!)} (first let go: {hold.Task.IsCompleted})");
            if (seen.Count == 1) await hold.Task;
        }, null, CancellationToken.None);

        await pipe.In.Writer.WriteAsync(LoopbackPeer.Frame("first").Concat(LoopbackPeer.Frame("second")).ToArray());
        Waits.Until(() => { lock (seen) return seen.Count == 1; }, "the first frame");
        hold.SetResult();
        await pipe.In.Writer.CompleteAsync();
        await reading.WaitAsync(LoopbackPeer.Patience);

        Assert.Equal(["first (first let go: False)", "second (first let go: True)"], seen);
    }

    public static TheoryData<string> Keys => ["the build's packet key", "another key"];

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task A_sent_packet_is_written_as_its_frame_enciphered_with_the_key_given(string which)
    {
        var key = which == "another key" ? Encoding.ASCII.GetBytes("0123456789ABCDEF") : LoopbackPeer.Key;
        var pipe = new Duplex();
        var body = Encoding.UTF8.GetBytes("{\"C2S_Echo\":{\"n\":1}} and more than sixteen bytes");

        Assert.True(Connection(pipe, key).Send(new Packet { id = 3, body = (byte[])body.Clone() }));

        var expected = FrameCodec.Encode(new Packet { id = 3, body = (byte[])body.Clone() }, key);
        Assert.Equal(expected, await WrittenAsync(pipe));
        Assert.NotEqual(expected, FrameCodec.Encode(new Packet { id = 3, body = (byte[])body.Clone() }, which == "another key" ? LoopbackPeer.Key : Encoding.ASCII.GetBytes("0123456789ABCDEF")));
    }

    [Fact]
    public async Task A_send_past_the_unsent_bound_is_refused_whole_until_the_transport_has_taken_bytes()
    {
        var pipe = new Duplex();
        var connection = Connection(pipe, maxUnsent: 100);
        byte[] frame = LoopbackPeer.Frame(new byte[34]);  // 40 bytes

        Assert.True(connection.SendFrame(frame));
        Assert.True(connection.SendFrame(frame));
        Assert.False(connection.SendFrame(frame));
        Assert.Equal(80, connection.UnsentBytes);
        Assert.Equal(80, (await WrittenAsync(pipe)).Length);

        Interlocked.Add(ref _sent, 40);
        Assert.True(connection.SendFrame(frame));
        Assert.Equal(80, connection.UnsentBytes);
    }

    [Fact]
    public async Task Senders_on_several_threads_each_write_whole_frames()
    {
        var pipe = new Duplex();
        var connection = Connection(pipe);
        const int threads = 8, each = 200;
        using var start = new Barrier(threads);
        var senders = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++) Assert.True(connection.Send(new Packet { id = (ushort)t, body = Encoding.UTF8.GetBytes($"{t}:{i}") }));
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(senders).WaitAsync(LoopbackPeer.Patience);
        connection.Complete();

        var read = new List<string>();
        await FrameReader.ReadAsync(pipe.Out.Reader, 1024, new XorKeyStream(LoopbackPeer.Key), p =>
        {
            read.Add(Encoding.UTF8.GetString(p.body!));
            return default;
        }, null, CancellationToken.None).WaitAsync(LoopbackPeer.Patience);

        Assert.Equal(threads * each, read.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{t}:{i}"), read.Where(b => b.StartsWith($"{t}:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Complete_ends_the_output_after_what_was_sent_before_and_refuses_later_sends()
    {
        var pipe = new Duplex();
        var connection = Connection(pipe);
        Assert.True(connection.Send(new Packet { body = [1, 2] }));

        connection.Complete();

        Assert.False(connection.Send(new Packet { body = [3] }));
        var result = await pipe.Out.Reader.ReadAsync().AsTask().WaitAsync(LoopbackPeer.Patience);
        Assert.Equal(8, result.Buffer.Length);
        Assert.True(result.IsCompleted);
    }
}
