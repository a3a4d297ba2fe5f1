/*
 * Tests FrameCutter.TryCut, which takes whole frames off the front of a buffer and returns their
 * raw bytes, with the length field kept and the body still enciphered. CutAll repeats the call
 * until no whole frame is left, and the tests compare the arrays with frames built by LoopbackPeer
 * and check what remains in the buffer. Input comes as one array, through a Pipe byte by byte, or
 * as linked segments made by the nested Segments class.
 */
using System.Buffers;
using System.IO.Pipelines;
using TALVOR.Remote;

namespace Shell.Tests.net;

public sealed class FrameCutterTests
{
    private const int Cap = 1024;

    /// <summary>
    /// TryCut advances the caller's buffer past each frame it returns, so after the loop the buffer
    /// starts at the first uncut byte.
    /// </summary>
    private static List<byte[]> CutAll(ref ReadOnlySequence<byte> buffer, int cap = Cap)
    {
        var frames = new List<byte[]>();
        while (FrameCutter.TryCut(ref buffer, Packet.SizeLen, cap, out var f)) frames.Add(f);
        return frames;
    }

    [Fact]
    public void Several_frames_are_cut_in_order_and_a_trailing_partial_frame_stays()
    {
        byte[] a = LoopbackPeer.Frame("{\"A\":{}}"), b = LoopbackPeer.Frame(""), c = LoopbackPeer.Frame("{\"C\":{}}");
        var bytes = a.Concat(b).Concat(c[..7]).ToArray();
        var buffer = new ReadOnlySequence<byte>(bytes);

        var frames = CutAll(ref buffer);

        Assert.Equal(new[] { a, b }, frames);
        Assert.Equal(c[..7], buffer.ToArray());
    }

    [Fact]
    public async Task A_frame_fed_one_byte_per_read_comes_out_once_when_its_last_byte_arrives()
    {
        byte[] frame = LoopbackPeer.Frame("{\"Sample\":{\"id\":3}}");
        var pipe = new Pipe();
        var cutAt = new List<int>();
        for (int i = 0; i < frame.Length; i++)
        {
            await pipe.Writer.WriteAsync(frame.AsMemory(i, 1));
            var result = await pipe.Reader.ReadAsync();
            var buffer = result.Buffer;
            foreach (var f in CutAll(ref buffer))
            {
                Assert.Equal(frame, f);
                cutAt.Add(i);
            }
            // Consumes up to the first uncut byte but marks everything as examined. Without the
            // second argument at the end of the buffer, the next ReadAsync could return the same
            // bytes at once instead of waiting for new ones.
            pipe.Reader.AdvanceTo(buffer.Start, buffer.End);
        }
        // The frame has 25 bytes, so its one cut must happen at index 24, neither earlier nor
        // again.
        Assert.Equal(new[] { frame.Length - 1 }, cutAt);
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
        // The exception must come from the field alone: a length of 1 can't hold the two-byte
        // identifier, and 1025 is over the cap whatever follows.
        var e = Assert.Throws<InvalidDataException>(() => FrameCutter.TryCut(ref buffer, Packet.SizeLen, cap, out _));
        Assert.Contains(length.ToString(), e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(Cap)]
    public void A_length_field_at_the_bounds_waits_for_its_frame(int length)
    {
        var buffer = new ReadOnlySequence<byte>(LoopbackPeer.LengthField(length));
        Assert.False(FrameCutter.TryCut(ref buffer, Packet.SizeLen, Cap, out _));
        // A call that returns false must not consume the length field, since the next attempt
        // reads it again.
        Assert.Equal(4, buffer.Length);
    }

    [Fact]
    public void A_frame_spread_over_several_segments_is_copied_whole()
    {
        byte[] frame = LoopbackPeer.Frame("{\"Sample\":{\"uid\":7}}");
        // The first cut splits the length field and the second splits the body, so the frame must
        // be gathered from three pieces into one array.
        var buffer = Segments.Of(frame[..3], frame[3..9], frame[9..]);
        Assert.Equal(new[] { frame }, CutAll(ref buffer));
        Assert.True(buffer.IsEmpty);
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
                // The index continues from the previous segment: parts of 3 and 6 bytes followed
                // by the rest start at 0, 3 and 9.
                var next = new Segments(p, last.RunningIndex + last.Memory.Length);
                last.Next = next;
                last = next;
            }
            // The end position is an offset within the last segment, so its full length takes in
            // every part.
            return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
        }
    }
}
