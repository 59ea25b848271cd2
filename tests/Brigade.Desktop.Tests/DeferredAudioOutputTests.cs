/*
 * Checks that an audio output built around a factory delegate runs that factory at the first Play
 * and forwards later calls to the device it returned. The nested Device writes each call it
 * receives into a list, and the tests compare that list, the factory's call count and isOpen. A
 * factory that returns null leaves the output silent, and the null is remembered.
 */
using Brigade.Platform;

namespace Brigade.Desktop.Tests;

/// <summary>The sound device is opened by the first sound; what is played after that reaches it.</summary>
public sealed class DeferredAudioOutputTests
{
    private sealed class Device : IAudioOutput, IDisposable
    {
        public readonly List<string> Calls = new();
        public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
        {
            // The voice number returned is the length of the log after this entry, so it depends
            // on every call logged before. The second Play below is the fourth entry, which is why
            // the expected log says "stop 4".
            Calls.Add($"play {clip.name} {volume} {loop}");
            return Calls.Count;
        }
        public void Stop(int voice) => Calls.Add("stop " + voice);
        public void Pause(int voice) => Calls.Add("pause " + voice);
        public void Resume(int voice) => Calls.Add("resume " + voice);
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
        public void Update() => Calls.Add("update");
        public void Dispose() => Calls.Add("closed");
    }

    private static readonly AudioClip Beep = AudioClip.Create("beep", new float[64], 1, 8000);

    [Fact]
    public void The_device_opens_at_the_first_sound_once_and_gets_every_call_after_it()
    {
        var device = new Device();
        var opened = 0;
        var output = new DeferredAudioOutput(() => { opened++; return device; });

        // Frames before any sound: nothing opened, nothing reaches a device.
        output.Update();
        // A call about a voice must not open the device either. It is dropped, not queued: the log
        // compared at the end starts with the play.
        output.Stop(1);
        Assert.Equal(0, opened);
        Assert.False(output.isOpen);

        var voice = output.Play(Beep, 0.5f, 1, loop: true, 0);
        output.SetVolume(voice, 0.25f);
        output.Update();
        var second = output.Play(Beep, 1, 1, loop: false, 0);
        output.Stop(second);
        output.Dispose();

        Assert.Equal(1, opened);
        Assert.True(voice > 0);
        Assert.Equal(new[] { "play beep 0.5 True", "volume 1 0.25", "update", "play beep 1 False", "stop 4", "closed" }, device.Calls);
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_and_it_is_not_looked_for_again()
    {
        var tries = 0;
        var output = new DeferredAudioOutput(() => { tries++; return null; });
        // Voice 0 is the answer when nothing can sound; the other test requires a real voice to be
        // above zero.
        Assert.Equal(0, output.Play(Beep, 1, 1, false, 0));
        Assert.Equal(0, output.Play(Beep, 1, 1, false, 0));
        output.Update();
        output.Dispose();
        Assert.Equal(1, tries);
        Assert.False(output.isOpen);
    }
}
