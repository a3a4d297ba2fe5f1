using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using TALVOR.Encrypt.Custom;
using TALVOR.Remote;

namespace Shell.Tests.net;

/// <summary>The frame codec and the frame reader, fed bytes directly, without a socket.</summary>
public sealed class FrameCodecTests
{
    /// <summary>
    /// Bounds the length field, which counts identifier and body but not its own four bytes.
    /// </summary>
    private const int Cap = 1024;

    private static readonly XorKeyStream Key = new(LoopbackPeer.Key);

    private static string Describe(Packet p) => $"{p.id} {Encoding.UTF8.GetString(p.body!)}";

    private static List<string> CutAll(ref ReadOnlySequence<byte> buffer, int cap = Cap)
    {
        var packets = new List<string>();
        while (FrameCodec.TryDecode(ref buffer, cap, Key, out var p)) packets.Add(Describe(p));
        return packets;
    }

    [Fact]
    public void Several_frames_are_decoded_in_order_and_a_trailing_partial_frame_stays()
    {
        // Identifier 128 sets the top bit of its low byte, which a signed reading would turn
        // negative.
        byte[] a = LoopbackPeer.Frame("{\"A\":{}}"), b = LoopbackPeer.Frame("", id: 128), c = LoopbackPeer.Frame("{\"C\":{}}");
        var bytes = a.Concat(b).Concat(c[..7]).ToArray();
        var buffer = new ReadOnlySequence<byte>(bytes);

        var packets = CutAll(ref buffer);

        Assert.Equal(["0 {\"A\":{}}", "128 "], packets);
        // Seven bytes are the length, the identifier and one body byte of c. They must stay for a
        // later read to complete.
        Assert.Equal(c[..7], buffer.ToArray());
    }

    [Fact]
    public void Decoding_leaves_the_received_bytes_untouched()
    {
        byte[] frame = LoopbackPeer.Frame("{\"A\":{}}");
        byte[] copy = (byte[])frame.Clone();
        var buffer = new ReadOnlySequence<byte>(frame);
        Assert.True(FrameCodec.TryDecode(ref buffer, Cap, Key, out _));
        Assert.Equal(copy, frame);
    }

    [Theory]
    [InlineData(1, Cap)]
    [InlineData(0, Cap)]
    [InlineData(-1, Cap)]
    [InlineData(int.MinValue, Cap)]
    [InlineData(Cap + 1, Cap)]
    [InlineData(int.MaxValue, Cap)]
    [InlineData(int.MaxValue - 3, int.MaxValue)] // the frame size, length + 4, overflows
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_length_field_out_of_range_is_refused_naming_it(int length, int cap)
    {
        var buffer = new ReadOnlySequence<byte>(LoopbackPeer.LengthField(length).Concat(new byte[8]).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => FrameCodec.TryDecode(ref buffer, cap, Key, out _));
        Assert.Contains(length.ToString(), e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(Cap)]
    public void A_length_field_at_the_bounds_waits_for_its_frame(int length)
    {
        var buffer = new ReadOnlySequence<byte>(LoopbackPeer.LengthField(length));
        Assert.False(FrameCodec.TryDecode(ref buffer, Cap, Key, out _));
        Assert.Equal(4, buffer.Length);
    }

    [Fact]
    public void A_frame_spread_over_several_segments_is_decoded_whole()
    {
        byte[] frame = LoopbackPeer.Frame("{\"Sample\":{\"uid\":7}}", id: 0x0102);
        // The cuts fall inside the length field, between the two identifier bytes and inside the
        // body. Identifier 0x0102 is 258; with its bytes swapped it would be 513.
        var buffer = Segments.Of(frame[..3], frame[3..5], frame[5..9], frame[9..]);
        Assert.Equal(["258 {\"Sample\":{\"uid\":7}}"], CutAll(ref buffer));
        Assert.True(buffer.IsEmpty);
    }

    [Fact]
    public void Encode_then_decode_through_the_cutter_gives_back_the_packet()
    {
        const string text = "a body longer than the thirty-two bytes of the packet key, so the key repeats twice over";
        var frame = FrameCodec.Encode(new Packet { id = 5, body = Encoding.UTF8.GetBytes(text) }, LoopbackPeer.Key);
        Assert.Equal(LoopbackPeer.Frame(text, id: 5), frame);
        var buffer = new ReadOnlySequence<byte>(frame);
        Assert.Equal([$"5 {text}"], CutAll(ref buffer));
    }

    /// <summary>Reads <paramref name="pipe"/> with the frame reader, recording packets and partial rests, until it ends.</summary>
    private static (Task Reading, List<string> Seen) Read(Pipe pipe, CancellationToken stop = default)
    {
        var seen = new List<string>();
        var reading = Task.Run(() => FrameReader.ReadAsync(pipe.Reader, Cap, Key, p =>
        {
            lock (seen) seen.Add(Describe(p));
            return ValueTask.CompletedTask;
        }, rest =>
        {
            lock (seen) seen.Add($"rest {rest}");
        }, stop));
        return (reading, seen);
    }

    [Fact]
    public async Task A_frame_written_one_byte_at_a_time_is_read_once_when_its_last_byte_arrives()
    {
        byte[] frame = LoopbackPeer.Frame("{\"Sample\":{\"id\":3}}");
        var pipe = new Pipe();
        var (reading, seen) = Read(pipe);
        for (int i = 0; i < frame.Length; i++)
        {
            await pipe.Writer.WriteAsync(frame.AsMemory(i, 1));
            int expected = i + 1;
            // Waits for the reader to handle this byte before the next is written; otherwise two
            // bytes could arrive in one read and a "rest" entry would be missing. After byte i
            // there are at least i + 1 entries.
            Waits.Until(() => { lock (seen) return seen.Count >= expected; }, $"the read of byte {i}");
        }
        await pipe.Writer.CompleteAsync();
        await reading.WaitAsync(LoopbackPeer.Patience);

        var rests = Enumerable.Range(1, frame.Length - 1).Select(n => $"rest {n}");
        // For this 25-byte frame the rests run from 1 to 24, then comes the packet. The first
        // "rest 0" belongs to the read that completed the frame, the second to the read that saw
        // the end of the pipe.
        Assert.Equal([.. rests, "0 {\"Sample\":{\"id\":3}}", "rest 0", "rest 0"], seen);
    }

    [Fact]
    public async Task Every_whole_frame_before_the_end_is_read_and_an_incomplete_one_is_left()
    {
        var pipe = new Pipe();
        byte[] b = LoopbackPeer.Frame("{\"B\":2}");
        await pipe.Writer.WriteAsync(LoopbackPeer.Frame("{\"A\":1}").Concat(b[..8]).ToArray());
        // Completed before reading starts, so one read sees the data and the end together and
        // reports a single rest: the eight bytes of b.
        await pipe.Writer.CompleteAsync();

        var (reading, seen) = Read(pipe);
        await reading.WaitAsync(LoopbackPeer.Patience);

        Assert.Equal(["0 {\"A\":1}", "rest 8"], seen);
    }

    [Fact]
    public async Task A_stop_ends_the_read_and_no_frame_is_cut_after_it()
    {
        var pipe = new Pipe();
        using var stop = new CancellationTokenSource();
        var seen = new List<string>();
        await pipe.Writer.WriteAsync(LoopbackPeer.Frame("{\"A\":1}").Concat(LoopbackPeer.Frame("{\"B\":2}")).ToArray());

        var reading = FrameReader.ReadAsync(pipe.Reader, Cap, Key, p =>
        {
            seen.Add(Describe(p));
            stop.Cancel();
            return ValueTask.CompletedTask;
        }, null, stop.Token);
        await reading.WaitAsync(LoopbackPeer.Patience);

        Assert.Equal(["0 {\"A\":1}"], seen);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => FrameReader.ReadAsync(pipe.Reader, Cap, Key, _ => default, null, stop.Token));
    }

    [Fact]
    public async Task A_bad_length_field_fails_the_read_after_the_frames_before_it()
    {
        var pipe = new Pipe();
        await pipe.Writer.WriteAsync(LoopbackPeer.Frame("{\"A\":1}").Concat(LoopbackPeer.LengthField(Cap + 1)).Concat(LoopbackPeer.Frame("{\"B\":2}")).ToArray());

        var (reading, seen) = Read(pipe);

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => reading.WaitAsync(LoopbackPeer.Patience));
        Assert.Contains((Cap + 1).ToString(), e.Message);
        // No "rest" entry follows, because the bad length throws before that read's remainder is
        // reported.
        Assert.Equal(["0 {\"A\":1}"], seen);
    }

    private sealed class Segments : ReadOnlySequenceSegment<byte>
    {
        private Segments(byte[] data, long start)
        {
            Memory = data;
            RunningIndex = start;
        }

        public static ReadOnlySequence<byte> Of(params byte[][] parts)
        {
            var first = new Segments(parts[0], 0);
            var last = first;
            foreach (var p in parts.Skip(1))
            {
                // RunningIndex must be the total length of the segments before this one, or the
                // sequence would report wrong lengths and positions.
                var next = new Segments(p, last.RunningIndex + last.Memory.Length);
                last.Next = next;
                last = next;
            }
            return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
        }
    }
}
