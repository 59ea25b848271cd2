/*
 * Checks sound decoding and source playback on a headless host. The decoding tests build WAV bytes
 * in memory or read an Ogg fixture, then compare channels, rate and sample values. The playback
 * tests advance the host by frames of a fixed length, so a clip runs out after a known number of
 * steps instead of in real time. Where the exact calls matter, a recording output is put in the
 * static AudioOutput.current before the source plays, and its call list is compared as a whole.
 */
using System.Buffers.Binary;
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write raw bytes, where a string overload would put a length prefix in
        // front; BinaryWriter stores the numbers little-endian, as RIFF needs.
        w.Write("RIFF"u8); w.Write(36 + samples.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame over all channels: 16-bit stereo at 22050 Hz
        // gives 88200 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        // The declared size is 3 but four bytes follow, so a decoder that skips only the declared
        // size would look for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd-sized chunk before the data, padded
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        return ms.ToArray();
    }

    public static TheoryData<int, int, int, byte[], float[]> Formats
    {
        get
        {
            var f32 = new byte[8];
            BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
            BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
            // Format 1 is integer PCM and 3 is float. 8-bit samples are unsigned around 128, so
            // 255 gives 127/128; wider ones are signed little-endian, so 00 40 is 16384 / 32768 =
            // 0.5.
            return new TheoryData<int, int, int, byte[], float[]>
            {
                { 1, 8, 1, [128, 255, 0], [0f, 127 / 128f, -1f] },
                { 1, 16, 2, [0x00, 0x40, 0x00, 0x80], [0.5f, -1f] },
                { 1, 24, 1, [0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF], [0.5f, -1f / 8388608f] },
                { 3, 32, 2, f32, [0.25f, -1f] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_samples_decode_to_floats(int format, int bits, int channels, byte[] pcm, float[] expected)
    {
        var clip = AudioClip.Decode(Wav(format, bits, channels, 22050, pcm), "beep");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip!.channels);
        Assert.Equal(22050, clip.frequency);
        // The clip counts samples per channel: two stereo values make one.
        Assert.Equal(expected.Length / channels, clip.samples);
        // At five decimals the 24-bit FF FF FF rounds to zero; read without sign extension it
        // would come out near 2 and fail.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.data[i], 5);
    }

    [Fact]
    public void Ogg_vorbis_decodes_with_its_channels_rate_and_length()
    {
        // 0.2 s at 8 kHz: a 440 Hz tone on the left, silence on the right.
        var clip = AudioClip.Load(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Rendering", "tone.ogg"));

        Assert.NotNull(clip);
        Assert.Equal((2, 8000), (clip!.channels, clip.frequency));
        Assert.Equal(0.2f, clip.length, 2);
        float left = 0, right = 0;
        // Samples are interleaved, left at even indexes and right at odd ones, so a swapped or
        // mixed channel shows up in the two peaks.
        for (var i = 0; i + 1 < clip.data.Length; i += 2)
        {
            left = MathF.Max(left, MathF.Abs(clip.data[i]));
            right = MathF.Max(right, MathF.Abs(clip.data[i + 1]));
        }
        Assert.InRange(left, 0.35f, 0.65f); // written at 16000 / 32768
        Assert.True(right < 0.05f, $"right channel peak {right}");
    }

    /// <summary>
    /// The inputs are too short for any header, a RIFF/WAVE header with no chunks, and an Ogg
    /// signature with no usable page. Each must give null and exactly one error naming the clip.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0 })]
    public void Undecodable_sound_is_logged_and_gives_no_clip(byte[] data)
    {
        Assert.Null(AudioClip.Decode(data, "noise"));
        Assert.Single(_host.logCapture.entries, e => e.level == LogLevel.Error && e.message.Contains("noise"));
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        private int _next;
        /// <summary>
        /// Voices are numbered from 1, so the later entries show that the source passes back the
        /// number it was given.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime) { Calls.Add($"play {clip.name} {volume:0.##} {loop}"); return ++_next; }
        public void Stop(int voice) => Calls.Add("stop " + voice);
        public void Pause(int voice) => Calls.Add("pause " + voice);
        public void Resume(int voice) => Calls.Add("resume " + voice);
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");
        /// <summary>
        /// Pitch changes and updates leave no entry, which keeps them out of the expected call
        /// lists.
        /// </summary>
        public void SetPitch(int voice, float pitch) { }
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
        public void Update() { }
    }

    [Fact]
    public void A_source_plays_through_the_output_and_finishes_after_the_clip_length()
    {
        var output = new RecordingOutput();
        AudioOutput.current = output;
        // 11025 samples at 22050 Hz last 0.5 s: still playing after four steps of 0.1 s, finished
        // after six. The recorder never reports an end, so the stop call must come from the
        // source's own clock.
        var clip = AudioClip.Create("half-second", new float[11025], 1, 22050);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0.5f;

        source.Play();
        Assert.True(source.isPlaying);
        _host.StepFrames(4, 0.1f);
        Assert.True(source.isPlaying);
        _host.StepFrames(2, 0.1f);
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { "play half-second 0.5 False", "stop 1" }, output.Calls);
    }

    [Fact]
    public void Looping_switched_while_a_sound_plays_reaches_that_sound()
    {
        var output = new RecordingOutput();
        AudioOutput.current = output;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("loop", new float[2205], 1, 22050); // 0.1 s
        source.loop = true;
        source.Play();
        // 0.25 s is two and a half passes of the clip, so only looping can keep it playing here.
        _host.StepFrames(5, 0.05f);
        Assert.True(source.isPlaying);

        source.loop = false;
        // 0.15 s is longer than one whole pass, so the sound ends wherever in the clip looping was
        // switched off.
        _host.StepFrames(3, 0.05f);

        Assert.False(source.isPlaying);
        // Looping set before Play travels in the play call; only the later change produces a loop
        // call.
        Assert.Equal(new[] { "play loop 1 True", "loop 1 False", "stop 1" }, output.Calls);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_pause_stops_its_clock()
    {
        var clip = AudioClip.Create("loop", new float[2205], 1, 22050); // 0.1 s
        var o = new SceneObject("speaker");
        var source = o.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();

        _host.StepFrames(10, 0.05f);
        Assert.True(source.isPlaying);
        source.Pause();
        // Read after pausing, so the three steps that follow would show any further movement of
        // the clock.
        var t = source.time;
        _host.StepFrames(3, 0.05f);
        Assert.Equal(t, source.time);
        Assert.False(source.isPlaying);
        source.UnPause();
        Assert.True(source.isPlaying);
        // Deactivating the object ends playback without a call to Stop or Pause.
        o.SetActive(false);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void With_the_silent_output_play_on_awake_still_runs_the_clock()
    {
        var o = new SceneObject("music");
        // The object is inactive while the component is added, so the clip is already assigned
        // when activation starts playback; Play is never called.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tune", new float[4410], 2, 22050); // 0.1 s of stereo
        o.SetActive(true);

        Assert.True(source.isPlaying);
        _host.StepFrames(3, 0.05f);
        Assert.False(source.isPlaying);
    }
}
