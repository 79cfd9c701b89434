/*
 * Each read, sync or async, fills the caller's buffer from the inner stream, then Relabel walks
 * just the bytes received and rewrites them in place. Relabel is a state machine whose fields
 * persist between reads, because a read can end in the middle of a response head, frame header or
 * payload. It consumes the HTTP response head, then alternates between frame headers and payloads,
 * or stops inspecting when the response is not a 101. The fields are unsynchronized, so reads must
 * not overlap and must start at the first response byte.
 */
namespace Hwatu.Engine.Net;

/// <summary>
/// The connection stream under a client WebSocket, passing every byte through unchanged except the
/// opcode of each text frame the server sends, which it marks binary. The socket layer closes a
/// connection with 1007 on a text frame that is not UTF-8; its receiver decodes the bytes itself and
/// drops such a message alone, so the connection has to see them as bytes.
/// </summary>
internal sealed class TextFrameRelabelingStream(Stream inner) : Stream
{
    private const byte TextOpcode = 0x1;
    private const byte BinaryOpcode = 0x2;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] UpgradeStatus = "HTTP/1.1 101"u8.ToArray();

    private enum Phase { ResponseHead, FrameHeader, Payload, PassThrough }

    private Phase phase = Phase.ResponseHead;
    private long headRead;
    private int headEndMatched;
    private bool upgraded = true;
    /// <summary>
    /// Fits the longest frame header: 2 fixed bytes, 8 of extended length and 4 of mask key.
    /// </summary>
    private readonly byte[] header = new byte[14];
    private int headerRead;
    /// <summary>
    /// Stays 2 until the second byte shows how long this header really is.
    /// </summary>
    private int headerLength = 2;
    private ulong payloadLeft;

    public override int Read(Span<byte> buffer)
    {
        var count = inner.Read(buffer);
        Relabel(buffer[..count]);
        return count;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var count = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Relabel(buffer.Span[..count]);
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private void Relabel(Span<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            switch (phase)
            {
                case Phase.PassThrough:
                    return;
                case Phase.ResponseHead:
                    ReadHead(bytes[i++]);
                    break;
                case Phase.Payload:
                    // Taking the minimum as ulong keeps the int cast in range even for huge
                    // frames. With 300 bytes left and 100 in the buffer, 100 are skipped and 200
                    // carry over to the next read.
                    var skip = (int)Math.Min(payloadLeft, (ulong)(bytes.Length - i));
                    i += skip;
                    payloadLeft -= (ulong)skip;
                    if (payloadLeft == 0) phase = Phase.FrameHeader;
                    break;
                case Phase.FrameHeader:
                    // Only a header's first byte holds the opcode; a later length byte of 1 would
                    // match too. The high nibble with the FIN flag is kept, so 0x81 becomes 0x82.
                    // Continuation frames (opcode 0) take their type from the first frame and stay
                    // as they are.
                    if (headerRead == 0 && (bytes[i] & 0x0F) == TextOpcode)
                        bytes[i] = (byte)((bytes[i] & 0xF0) | BinaryOpcode);
                    ReadHeader(bytes[i++]);
                    break;
            }
        }
    }

    private void ReadHead(byte b)
    {
        // Anything but the switch to WebSocket (a refusal with its body) is left alone.
        if (headRead < UpgradeStatus.Length && b != UpgradeStatus[headRead]) upgraded = false;
        headRead++;
        // On a mismatch, a '\r' still counts as the first byte of a possible terminator, so
        // "\r\r\n\r\n" is recognised.
        headEndMatched = b == HeadEnd[headEndMatched] ? headEndMatched + 1 : b == HeadEnd[0] ? 1 : 0;
        if (headEndMatched == HeadEnd.Length) phase = upgraded ? Phase.FrameHeader : Phase.PassThrough;
    }

    private void ReadHeader(byte b)
    {
        header[headerRead++] = b;
        if (headerRead == 2)
        {
            var shortLength = header[1] & 0x7F;
            var masked = (header[1] & 0x80) != 0;
            // A second byte of 0x7E gives 2 + 2 = 4 bytes, and 0xFF gives 2 + 8 + 4 = 14.
            headerLength = 2 + (shortLength == 126 ? 2 : shortLength == 127 ? 8 : 0) + (masked ? 4 : 0);
        }
        if (headerRead < headerLength) return;

        // Extended lengths are big-endian: bytes 0x01 0x00 after a 126 mean 256.
        payloadLeft = (header[1] & 0x7F) switch
        {
            126 => (ulong)(header[2] << 8 | header[3]),
            127 => System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2, 8)),
            var length => (ulong)length,
        };
        headerRead = 0;
        headerLength = 2;
        // An empty frame leaves the phase at FrameHeader, since the next byte already starts
        // another header.
        if (payloadLeft > 0) phase = Phase.Payload;
    }

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    /// <summary>
    /// Seeking would put the parser out of step with the frame boundaries.
    /// </summary>
    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
