using System.IO.Pipelines;
using TALVOR.Encrypt.Custom;

namespace TALVOR.Remote;

/// <summary>
/// The read loop of a frame connection: reads whole frames off a pipe, whatever transport fills it, and
/// hands each decoded packet on in stream order. <see cref="FrameConnection"/> reads through it.
/// </summary>
internal static class FrameReader
{
    /// <summary>
    /// Reads until the pipe's writer has finished and every whole frame before its end was handed,
    /// deciphered with <paramref name="key"/>, to <paramref name="onPacket"/> (awaited before the next
    /// frame is cut), or until <paramref name="stop"/> is cancelled: no frame is cut after that, and a
    /// wait for bytes throws <see cref="OperationCanceledException"/>.
    /// After each read, <paramref name="onPartial"/> is told the bytes of the incomplete frame left in the
    /// pipe. A bad length field throws <see cref="InvalidDataException"/> (see <see cref="FrameCodec.TryDecode"/>).
    /// The reader is not completed here.
    /// </summary>
    public static async Task ReadAsync(PipeReader reader, int maxFrameLength, XorKeyStream key, Func<Packet, ValueTask> onPacket,
        Action<long>? onPartial, CancellationToken stop)
    {
        while (true)
        {
            ReadResult result = await reader.ReadAsync(stop).ConfigureAwait(false);
            var buffer = result.Buffer;
            long rest;
            try
            {
                while (!stop.IsCancellationRequested && FrameCodec.TryDecode(ref buffer, maxFrameLength, key, out var packet))
                    await onPacket(packet).ConfigureAwait(false);
            }
            finally
            {
                rest = buffer.Length;
                // Everything is examined, so the next read waits for more bytes.
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
            onPartial?.Invoke(rest);
            if (result.IsCompleted || stop.IsCancellationRequested) return;
        }
    }
}
