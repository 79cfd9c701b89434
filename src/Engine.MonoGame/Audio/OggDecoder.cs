using Hwatu.Engine.Device.Audio;
using NVorbis;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>Decodes OGG Vorbis files to 16-bit PCM, refusing files longer than the cap.</summary>
internal static class OggDecoder
{
    private static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(15);

    public static WavePcm Decode(string path)
    {
        using var reader = Open(path);
        var output = new MemoryStream();
        var buffer = new float[reader.SampleRate * reader.Channels];
        var bytes = new byte[buffer.Length * 2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            ToPcm16(buffer.AsSpan(0, read), bytes);
            output.Write(bytes, 0, read * 2);
        }
        return new WavePcm(reader.SampleRate, reader.Channels, 16, output.ToArray());
    }

    /// <summary>A reader on a file that is a mono or stereo OGG Vorbis stream within the length cap.</summary>
    /// <exception cref="InvalidDataException">The file is not such a stream.</exception>
    public static VorbisReader Open(string path)
    {
        var reader = CreateReader(path);
        try
        {
            if (reader.Channels is not (1 or 2)) throw new InvalidDataException("only mono and stereo OGG files are supported");
            if (reader.TotalTime > MaxLength) throw new InvalidDataException($"the OGG file is longer than {MaxLength.TotalMinutes} minutes");
            return reader;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>Little-endian 16-bit samples, two bytes per float sample.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var sample = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)sample;
            bytes[2 * i + 1] = (byte)(sample >> 8);
        }
    }

    private static VorbisReader CreateReader(string path)
    {
        try
        {
            return new VorbisReader(path);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new InvalidDataException($"not a readable OGG Vorbis file: {e.Message}", e);
        }
    }
}
