/*
 * Opens a zip archive by finding its end record, reading the central directory that this points
 * to, and building a table of entries by name. Reading an entry then goes back to the file: its
 * local header gives the place of the data, which is copied or inflated and compared with the
 * checksum from the directory. Sizes and offsets from the file are checked against its length or
 * the directory's position before they are used to allocate or to read data. Later reads rely on
 * the checks made while the directory was read, so an entry should come from the same reader's
 * table.
 */
using System.Runtime.CompilerServices;
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform.Assets;

/// <summary>
/// Reads a zip archive from an open file: the central directory at once, as one read, and single
/// entries (stored or deflated) on demand, checked against their recorded checksum. Reads are
/// positional, so nothing but the handle is kept between them. Faults are <see cref="InvalidDataException"/>s.
/// </summary>
internal sealed class ZipReader
{
    // A class, not a struct: dictionaries of reference types run on code compiled ahead of time.
    public sealed record Entry(long HeaderOffset, long CompressedSize, long Size, uint Crc32, ushort Method);

    /// <summary>
    /// Signatures are compared as little-endian numbers, so this one stands in the file as the
    /// bytes 50 4B 05 06.
    /// </summary>
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint DirectorySignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    /// <summary>
    /// Directory reading refuses methods other than these two, so Read may take whatever isn't
    /// stored as deflated.
    /// </summary>
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    /// <summary>
    /// Not closed by this class, so the caller must keep it open for as long as entries are read.
    /// </summary>
    private readonly SafeFileHandle _file;
    /// <summary>
    /// Measured once on opening; an entry's data must end within it.
    /// </summary>
    private readonly long _length;
    private readonly Dictionary<string, Entry> _entries;

    private ZipReader(SafeFileHandle file, long length, Dictionary<string, Entry> entries)
    {
        _file = file;
        _length = length;
        _entries = entries;
    }

    /// <summary>
    /// Names match exactly, case included; an unknown name gives null.
    /// </summary>
    public Entry? FindEntry(string name) => _entries.GetValueOrDefault(name);

    /// <summary>Reads the archive's central directory.</summary>
    public static ZipReader Open(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        var (count, directoryOffset, directorySize) = FindDirectory(file, length);
        // A rented array may be longer than asked for and hold old bytes, so it is sliced to the
        // directory's size wherever it is used.
        var directory = ArrayPool<byte>.Shared.Rent(directorySize);
        try
        {
            ReadAt(file, directory.AsSpan(0, directorySize), directoryOffset);
            return new ZipReader(file, length, ReadDirectory(directory.AsSpan(0, directorySize), count, directoryOffset));
        }
        finally
        {
            // The buffer can go back because the table keeps only numbers and newly made strings,
            // nothing that points into it.
            ArrayPool<byte>.Shared.Return(directory);
        }
    }

    /// <summary>
    /// Walks the directory by cutting each record off the front of the span, so field positions are
    /// relative to the current record. One bad record refuses the whole archive. The attribute has
    /// the JIT optimize the method fully on its first compilation, without going through the tiers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Dictionary<string, Entry> ReadDirectory(ReadOnlySpan<byte> span, long count, long directoryOffset)
    {
        // The count comes from the file, so the initial capacity is capped at 1,048,576; a larger
        // table grows as it fills.
        var entries = new Dictionary<string, Entry>((int)Math.Min(count, 1 << 20), StringComparer.Ordinal);
        for (long i = 0; i < count; i++)
        {
            // The fixed part of a record is 46 bytes; the name, extra field and comment follow it.
            if (span.Length < 46 || BinaryPrimitives.ReadUInt32LittleEndian(span) != DirectorySignature)
                throw new InvalidDataException("its central directory is damaged");
            ushort flags = U16(span, 8), method = U16(span, 10);
            uint crc = U32(span, 16);
            long compressed = U32(span, 20), size = U32(span, 24), offset = U32(span, 42);
            int nameLength = U16(span, 28), extraLength = U16(span, 30), commentLength = U16(span, 32);
            // This can't overflow: three lengths of at most 65,535 plus 46 make 196,651.
            int recordLength = 46 + nameLength + extraLength + commentLength;
            if (span.Length < recordLength) throw new InvalidDataException("its central directory is damaged");
            string name = Encoding.UTF8.GetString(span.Slice(46, nameLength));
            // Bit 0 of the flags marks an encrypted entry.
            if ((flags & 1) != 0) throw new InvalidDataException($"the entry '{name}' is encrypted");
            if (method != Stored && method != Deflated) throw new InvalidDataException($"the entry '{name}' uses the unsupported compression method {method}");
            // Must come before the range checks, as a saturated 32-bit value is only a marker for
            // the real one in the extra field.
            ReadZip64Sizes(span.Slice(46 + nameLength, extraLength), ref size, ref compressed, ref offset);
            // Entry data has to lie before the directory. Subtracting instead of adding avoids
            // overflow: with the directory at 1,000 and an offset of 900, 100 compressed bytes
            // pass and 101 are refused.
            if (offset > directoryOffset || compressed > directoryOffset - offset)
                throw new InvalidDataException($"the entry '{name}' lies outside the archive's data");
            // Deflate expands at most about 1,032 times; a larger size is a damaged record.
            if (size > Array.MaxLength || (method == Stored ? size != compressed : size > compressed * 1032 + 1024))
                throw new InvalidDataException($"the entry '{name}' has an impossible size");
            // A repeated name is refused, so that a lookup can't depend on which of two records is
            // taken.
            if (!entries.TryAdd(name, new Entry(offset, compressed, size, crc, method)))
                throw new InvalidDataException($"the archive holds the entry '{name}' twice");
            span = span[recordLength..];
        }
        return entries;
    }

    /// <summary>
    /// The entry's bytes, inflated and checked; an entry recording more than <paramref name="limit"/> bytes
    /// is refused unread. A deflated entry's buffer grows with the bytes inflated, so a recorded size
    /// larger than the data holds costs nothing.
    /// </summary>
    public byte[] Read(string name, Entry entry, long limit = long.MaxValue)
    {
        if (entry.Size > limit) throw new InvalidDataException($"the entry '{name}' records {entry.Size} bytes, more than the limit of {limit}");
        Span<byte> header = stackalloc byte[30];
        ReadAt(_file, header, entry.HeaderOffset);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalSignature) throw new InvalidDataException($"the entry '{name}' is damaged");
        // The name and extra lengths are taken from the local header, since its extra field may
        // differ in length from the directory's. A header at 100 with a 9-byte name and 20 extra
        // bytes puts the data at 100 + 30 + 9 + 20 = 159.
        long dataOffset = entry.HeaderOffset + 30 + U16(header, 26) + U16(header, 28);
        // If the data would start beyond the end of the file, the right side is negative, and even
        // an empty entry is refused.
        if (entry.CompressedSize > _length - dataOffset) throw new InvalidDataException($"the entry '{name}' is damaged");

        byte[] bytes;
        if (entry.Method == Stored)
        {
            // Its size equals its stored size, which lies within the file.
            bytes = new byte[entry.CompressedSize];
            ReadAt(_file, bytes, dataOffset);
        }
        else
        {
            bytes = Inflate(name, entry, dataOffset);
        }
        // The checksum is that of the uncompressed content, so one check serves both methods.
        if (Crc32.HashToUInt32(bytes) != entry.Crc32) throw new InvalidDataException($"the entry '{name}' is damaged (its checksum doesn't match)");
        return bytes;
    }

    /// <summary>The first bytes of an inflation go to a buffer of this size, or a few times the compressed size when larger.</summary>
    private const int FirstInflateBuffer = 64 * 1024;

    /// <summary>
    /// Inflates exactly the recorded number of bytes, and throws if the data ends sooner. The
    /// buffer is never longer than that size, so when the loop ends it is exactly full and needs no
    /// trimming.
    /// </summary>
    private byte[] Inflate(string name, Entry entry, long dataOffset)
    {
        long size = entry.Size;
        // For 100,000 compressed bytes recorded as 1,000,000, the buffer starts at 400,000 and
        // grows to 800,000, then 1,000,000. The inner minimum keeps the multiplication by four
        // within the largest array length.
        var bytes = new byte[Math.Min(size, Math.Max(FirstInflateBuffer, Math.Min(entry.CompressedSize, Array.MaxLength / 4) * 4))];
        int filled = 0;
        // Disposing the inflater also disposes the region stream, which leaves the file handle
        // open.
        using var inflater = new DeflateStream(new RegionStream(_file, dataOffset, entry.CompressedSize), CompressionMode.Decompress);
        while (filled < size)
        {
            // The doubling is done in 64 bits, as twice a large array length would overflow an
            // int.
            if (filled == bytes.Length) Array.Resize(ref bytes, (int)Math.Min(size, (long)bytes.Length * 2));
            int read = inflater.Read(bytes, filled, bytes.Length - filled);
            // The buffer has room at this point, so zero bytes can only mean the end of the data.
            if (read == 0) throw new InvalidDataException($"the entry '{name}' is shorter than recorded");
            filled += read;
        }
        return bytes;
    }

    /// <summary>A part of the file read forward with positional reads, so the compressed bytes are never held whole.</summary>
    private sealed class RegionStream(SafeFileHandle file, long start, long length) : Stream
    {
        /// <summary>
        /// Counted from the start of the region, not of the file.
        /// </summary>
        private long _position;

        /// <summary>
        /// Never reads past the region, where the next entry's bytes may follow; at its end it
        /// returns 0, as a stream should. It may return fewer bytes than asked for.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            long left = length - _position;
            if (left <= 0 || buffer.IsEmpty) return 0;
            if (buffer.Length > left) buffer = buffer[..(int)left];
            int read = RandomAccess.Read(file, buffer, start + _position);
            // The file ended inside the region. Returning 0 would pass that off as a normal end of
            // the data.
            if (read == 0) throw new InvalidDataException("it ends too early");
            _position += read;
            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Finds the end record in the file's tail, and the zip64 record if the end record refers to
    /// it. The returned values are checked, so the caller can allocate and read with them directly.
    /// </summary>
    private static (long Count, long Offset, int Size) FindDirectory(SafeFileHandle file, long length)
    {
        // The end record is the last 22 bytes, unless a comment of up to 65,535 bytes follows it.
        int tailLength = (int)Math.Min(length, 22 + ushort.MaxValue);
        if (tailLength < 22) throw new InvalidDataException("it is not a zip archive");
        var tail = new byte[tailLength];
        ReadAt(file, tail, length - tailLength);
        // The last match is taken, because the end record comes after the entries and the
        // directory, whose bytes might contain the same signature.
        int end = tail.AsSpan().LastIndexOf((ReadOnlySpan<byte>)[0x50, 0x4B, 0x05, 0x06]);
        if (end < 0 || end + 22 > tailLength) throw new InvalidDataException("it is not a zip archive (no end record)");

        var record = tail.AsSpan(end);
        long count = U16(record, 10), size = U32(record, 12), offset = U32(record, 16);
        // A saturated value means that the real one didn't fit and is in the zip64 end record.
        if (count == ushort.MaxValue || size == uint.MaxValue || offset == uint.MaxValue)
        {
            // The locator is the 20 bytes just before the end record. In a file of 1,000 bytes
            // without a comment the end record is at 978, so the locator is at 958.
            long locatorAt = length - tailLength + end - 20;
            if (locatorAt < 0) throw new InvalidDataException("its end record is damaged");
            var locator = new byte[20];
            ReadAt(file, locator, locatorAt);
            if (U32(locator, 0) != Zip64LocatorSignature) throw new InvalidDataException("its end record is damaged");
            var zip64 = new byte[56];
            ReadAt(file, zip64, (long)BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8)));
            if (U32(zip64, 0) != Zip64EndSignature) throw new InvalidDataException("its end record is damaged");
            // All three values are replaced, not just the saturated ones, as the zip64 record
            // holds each in full.
            count = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(32));
            size = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(40));
            offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(48));
        }
        // Negative values come from 64-bit numbers too large for a long. As a record takes at
        // least 46 bytes, a directory of 460 bytes can hold no more than 10. The array limit also
        // makes the cast to int below exact.
        if (count < 0 || size < 0 || offset < 0 || size > length || offset > length - size || size > Array.MaxLength || count > size / 46)
            throw new InvalidDataException("its end record is damaged");
        return (count, offset, (int)size);
    }

    /// <summary>Fills in the sizes and offset that a zip64 extra field holds in place of saturated ones.</summary>
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long offset)
    {
        // The extra field is a run of blocks, each with a 2-byte id, a 2-byte length and that many
        // bytes. Blocks with other ids are stepped over, and one that is cut short ends the walk
        // without an error.
        while (extra.Length >= 4)
        {
            ushort id = U16(extra, 0), length = U16(extra, 2);
            if (extra.Length < 4 + length) break;
            if (id == 1)
            {
                var field = extra.Slice(4, length);
                // The block holds only the values that were saturated, in this fixed order, so the
                // order of these lines matters. If only the offset was saturated, it is the first
                // 8 bytes.
                if (size == uint.MaxValue) TakeU64(ref field, ref size);
                if (compressed == uint.MaxValue) TakeU64(ref field, ref compressed);
                if (offset == uint.MaxValue) TakeU64(ref field, ref offset);
                return;
            }
            extra = extra[(4 + length)..];
        }
    }

    /// <summary>
    /// Takes the next 8 bytes and moves the field past them, so the following call reads the next
    /// value. Numbers that don't fit a long are refused.
    /// </summary>
    private static void TakeU64(ref ReadOnlySpan<byte> field, ref long value)
    {
        if (field.Length < 8) throw new InvalidDataException("a zip64 field is damaged");
        value = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
        if (value < 0) throw new InvalidDataException("a zip64 field is damaged");
        field = field[8..];
    }

    /// <summary>
    /// Fills the whole buffer or throws. A single read may return fewer bytes than asked for, hence
    /// the loop; an empty buffer reads nothing.
    /// </summary>
    private static void ReadAt(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            int read = RandomAccess.Read(file, buffer, offset);
            if (read == 0) throw new InvalidDataException("it ends too early");
            buffer = buffer[read..];
            offset += read;
        }
    }

    /// <summary>
    /// Zip numbers are little-endian. These helpers throw when too few bytes remain, so callers
    /// check the length first or use buffers of fixed size.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
}
