/*
 * Turns sound files into float samples held in memory. Load reads a file and hands its bytes to
 * Decode, which picks the WAV or Ogg path from the leading signature, not from the file extension.
 * DecodeWav logs and returns null for headers it can't use, while DecodeOgg throws; Decode turns
 * exceptions from either into a log entry and null, except for running out of memory. Create skips
 * decoding and wraps samples the caller already has.
 */
using System.Buffers.Binary;
using Brigade.Platform.Core;
using NVorbis;

namespace Brigade.Platform.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in [-1, 1]. Read from WAV (PCM 8/16/24/32-bit or 32-bit float) or
/// Ogg Vorbis; undecodable data is logged and gives null.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Channels and frequency must both be at least 1, since samples and length divide by them;
    /// Create and both decoders check this before calling. The array is kept as it is, not copied,
    /// so a caller of Create that changes it later changes the clip.
    /// </summary>
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Interleaved samples, <see cref="samples"/> × <see cref="channels"/> values.</summary>
    public float[] data { get; }
    /// <summary>Samples per channel.</summary>
    public int samples => data.Length / channels;
    public float length => (float)samples / frequency;

    /// <summary>The host's playable copy; only the host reads or writes it.</summary>
    internal object? HostHandle { get; set; }

    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>The most samples (all channels) a decoded clip may hold: 30 minutes of 48 kHz stereo.</summary>
    public const long MaxClipSamples = 48_000L * 2 * 60 * 30;

    private const int MaxOggSamplesPerByte = 512;

    public static AudioClip? Decode(byte[] data, string name = "")
    {
        try
        {
            // A RIFF file holds its chunk size in bytes 4 to 7, so the WAVE mark is looked for at
            // 8, and 12 bytes are the least that can be tested.
            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                return DecodeWav(data, name);
            if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
                return DecodeOgg(data, name);
            Log.Error("Audio clip '" + name + "': neither WAV nor Ogg data");
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Audio clip '" + name + "' could not be decoded: " + ex.Message);
            return null;
        }
    }

    public static AudioClip? Load(string path)
    {
        try
        {
            return Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Audio clip '" + path + "' could not be read: " + ex.Message);
            return null;
        }
    }

    private static AudioClip? DecodeWav(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> pcm = default;
        var haveData = false;
        // Walks the chunks in whatever order they come, skipping unknown ones. The samples are
        // only sliced here and converted after the loop, because the format must be known first.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            // The size is read as signed, so one of 2 GB or more shows up negative and ends the
            // walk; chunks found before it are still used.
            if (size < 0) break;
            var body = pos + 8;
            // A chunk that claims more bytes than the file has is cut to what is there, so a
            // truncated recording still plays up to the break.
            var available = System.Math.Min(size, span.Length - body);
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the sub-format GUID.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = span.Slice(body, available);
                haveData = true;
            }
            // RIFF chunks are padded to an even length that the size leaves out: a 5-byte body at
            // 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        if (channels < 1 || rate < 1 || !haveData)
        {
            Log.Error("Audio clip '" + name + "': the WAV file has no usable format or data chunk");
            return null;
        }
        var bytesPerSample = bits / 8;
        // Besides choosing the supported encodings, this keeps bytesPerSample above zero for the
        // division that follows.
        if (!((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32)))
        {
            Log.Error("Audio clip '" + name + "': WAV format " + format + " with " + bits + " bits is not supported");
            return null;
        }
        // Rounds down to whole frames, so each channel has the same number of samples. With 16-bit
        // stereo, 11 bytes hold 5 samples, which make 2 frames and a count of 4.
        var count = pcm.Length / bytesPerSample / channels * channels;
        var data = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range. 8-bit WAV is unsigned with silence
            // at 128, so 0 gives -1 and 255 gives about 0.992. For 24 bits the shift up and back
            // down copies the sign bit into the top byte: FF FF FF becomes -1, not 16777215.
            data[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, data, channels, rate);
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        var channels = reader.Channels;
        if (channels is < 1 or > 8 || reader.SampleRate is < 1 or > 384_000)
            throw new InvalidDataException("the Ogg stream declares " + channels + " channels at " + reader.SampleRate + " Hz");
        // Vorbis packs at best a few hundred samples per byte; a stream that decodes to more is damaged
        // (a decoder looping on bad pages would otherwise never return). The declared length is a hint only.
        var budget = System.Math.Min((long)bytes.Length * MaxOggSamplesPerByte, MaxClipSamples);
        // The declared length only sets the starting capacity, held to about a million samples so
        // that a false header can't cause a huge allocation; the list grows as data really
        // arrives.
        var samples = new List<float>((int)System.Math.Min(System.Math.Max(reader.TotalSamples, 0) * channels, System.Math.Min(budget, 1 << 20)));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            if (samples.Count + (long)read > budget)
                throw new InvalidDataException("the Ogg stream decodes to more samples than its size allows (damaged)");
            samples.AddRange(buffer.AsSpan(0, read));
        }
        return new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
    }

    public override string ToString() => $"AudioClip '{name}' {channels} ch {frequency} Hz {length:0.###} s";
}
