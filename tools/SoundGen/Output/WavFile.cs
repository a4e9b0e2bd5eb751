/*
 * Writes and reads WAV files by handling the chunk headers directly. Write emits a fixed 44-byte
 * header and then the samples, while Read steps from chunk to chunk and returns at the first data
 * chunk. BinaryWriter and BinaryReader use little-endian order, as the format requires.
 */
namespace Emberwake.Tools.SoundGen;

/// <summary>16-bit mono PCM RIFF/WAVE, the plainest format every player accepts.</summary>
internal static class WavFile
{
    public static void Write(string path, short[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk and 8 for the data
        // header, plus the samples. For 100 samples that is 236, in a file of 244 bytes.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Audio.SampleRate);
        w.Write(Audio.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples)
        {
            w.Write(s);
        }
    }

    public static short[] Read(string path, out int sampleRate)
    {
        using var stream = File.OpenRead(path);
        using var r = new BinaryReader(stream);
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("RIFF"u8))
        {
            throw new InvalidDataException($"{path}: not RIFF");
        }
        r.ReadInt32();
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path}: not WAVE");
        }
        // Stays 0 if the data chunk comes before a fmt chunk.
        sampleRate = 0;
        // A chunk header takes 8 bytes, so a shorter remainder ends the search.
        while (stream.Position + 8 <= stream.Length)
        {
            var id = r.ReadBytes(4);
            int size = r.ReadInt32();
            if (id.AsSpan().SequenceEqual("fmt "u8))
            {
                long startOfChunk = stream.Position;
                r.ReadInt16();
                r.ReadInt16();
                sampleRate = r.ReadInt32();
                // Jumps by the declared size, because a fmt chunk may be longer than the fields
                // read here.
                stream.Position = startOfChunk + size;
            }
            else if (id.AsSpan().SequenceEqual("data"u8))
            {
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = r.ReadInt16();
                }
                return samples;
            }
            else
            {
                stream.Position += size;
            }
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
