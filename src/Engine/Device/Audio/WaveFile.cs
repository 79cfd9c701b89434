/*
 * Parses PCM WAVE bytes into a WavePcm and builds 16-bit WAVE bytes from samples. Read walks the
 * chunks from byte 12, takes the layout from the format chunk and returns at the first data chunk,
 * so nothing after that is examined. TryReadDuration runs the same parse on a file from disk and
 * turns the expected failures into null. Write16 lays out a fixed 44-byte header followed by the
 * samples. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Hwatu.Engine.Device.Audio;

/// <summary>The PCM contents of a RIFF WAVE file.</summary>
public sealed record WavePcm(int SampleRate, int Channels, int BitsPerSample, byte[] Data)
{
    /// <summary>
    /// Data length over bytes per second: 44100 Hz, stereo, 16-bit is 176400 bytes per second, so
    /// 88200 bytes last 0.5 s.
    /// </summary>
    public TimeSpan Duration => TimeSpan.FromSeconds((double)Data.Length / (SampleRate * Channels * (BitsPerSample / 8)));
}

/// <summary>Reads 8- and 16-bit PCM WAVE files, chunk by chunk, refusing anything malformed.</summary>
public static class WaveFile
{
    public static WavePcm Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int? rate = null, channels = null, bits = null;
        var position = 12;
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            var body = position + 8;
            // The loop condition keeps the right side from going negative, and comparing as
            // unsigned before the cast below means a huge size is refused rather than turned into
            // a negative int.
            if (size > (uint)(file.Length - body)) throw new InvalidDataException("a chunk runs past the end of the file");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("short format chunk");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                if (format != 1) throw new InvalidDataException("only PCM WAVE files are supported");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // A rate above int.MaxValue became negative in the cast, so the lower bound
                // refuses it too.
                if (channels is not (1 or 2) || bits is not (8 or 16) || rate is < 8000 or > 192000)
                    throw new InvalidDataException("unsupported WAVE format");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The three format values are set together, so testing the rate also covers the
                // channels and bits used below.
                if (rate == null) throw new InvalidDataException("data before the format chunk");
                return new WavePcm(rate.Value, channels!.Value, bits!.Value, chunk.ToArray());
            }
            // Chunks are padded to an even length and the size leaves out the pad byte: a body at
            // 20 with size 5 puts the next header at 26.
            position = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    public static TimeSpan? TryReadDuration(string path)
    {
        // Other exceptions, such as the ArgumentException for an empty path, still reach the
        // caller.
        try { return Read(File.ReadAllBytes(path)).Duration; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes 16-bit PCM samples as a WAVE file (tests and generated sounds).</summary>
    public static byte[] Write16(int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header: 4 samples make 8 data bytes, a 52-byte
        // file and a size of 44.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
