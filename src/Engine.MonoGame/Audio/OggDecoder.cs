using Hwatu.Engine.Device.Audio;
using NVorbis;

namespace Hwatu.Engine.MonoGame.Audio;

/// <summary>Decodes an OGG Vorbis file to 16-bit PCM, refusing files longer than the cap.</summary>
internal static class OggDecoder
{
    private static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(15);

    public static WavePcm Decode(string path)
    {
        using var reader = CreateReader(path);
        if (reader.Channels is not (1 or 2)) throw new InvalidDataException("only mono and stereo OGG files are supported");
        if (reader.TotalTime > MaxLength) throw new InvalidDataException($"the OGG file is longer than {MaxLength.TotalMinutes} minutes");
        var output = new MemoryStream();
        var buffer = new float[reader.SampleRate * reader.Channels];
        var bytes = new byte[buffer.Length * 2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                var sample = (short)Math.Clamp((int)(buffer[i] * short.MaxValue), short.MinValue, short.MaxValue);
                bytes[2 * i] = (byte)sample;
                bytes[2 * i + 1] = (byte)(sample >> 8);
            }
            output.Write(bytes, 0, read * 2);
        }
        return new WavePcm(reader.SampleRate, reader.Channels, 16, output.ToArray());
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
