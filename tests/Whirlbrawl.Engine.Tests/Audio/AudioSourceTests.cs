/*
 * Checks how an AudioSource keeps its play position and drives its voice on a SilentAudioDevice.
 * Fixture builds a test world with an AudioService over that device and one source holding a
 * one-second clip. The tests then step the host and compare what the source reports with what its
 * voice was told. A frame is 0.02 s, so positions follow from counting frames. The last tests turn
 * to clips: synthesis, and deferred samples that are made on reading.
 */
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Audio;

public class AudioSourceTests
{
    // 100 samples at 100 Hz: exactly one second, 50 frames of 0.02 s at pitch 1.
    private static AudioClip OneSecond() => new("beep", new float[100], 100);

    private static (TestWorld T, AudioSource Source, SilentAudioDevice Device) Fixture(bool loop = false, float pitch = 1f)
    {
        var t = new TestWorld();
        var device = new SilentAudioDevice();
        t.World.AddService(new AudioService(t.World, device));
        var source = t.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Loop = loop;
        source.Pitch = pitch;
        return (t, source, device);
    }

    /// <summary>
    /// A frame moves the position by 0.02 s times the pitch: 0.04 s at pitch 2 gets through the
    /// second in 25 frames, 0.01 s at pitch 0.5 in 100.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 25)]
    [InlineData(0.5f, 100)]
    public void StopsPlayingInTheFrameThePositionReachesTheClipsEnd(float pitch, int framesToEnd)
    {
        var (t, source, device) = Fixture(pitch: pitch);
        source.Play();
        // One frame short of the end, the position is 0.98, 0.96 or 0.99, so one range fits the
        // three pitches.
        t.Host.RunFrames(framesToEnd - 1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.9f, 1f);

        t.Host.Step();
        Assert.False(source.IsPlaying);
        // The position goes back to 0 at the end; it does not rest at the clip's length.
        Assert.Equal(0f, source.Time);
        Assert.Equal(SilentAudioDevice.VoiceMode.Stopped, device.Voice(source.Voice).Mode);
    }

    [Fact]
    public void ALoopingSourceWrapsItsPositionWhileTheDeviceLoopsTheVoiceWithoutARestart()
    {
        var (t, source, device) = Fixture(loop: true);
        source.Play();
        t.Host.RunFrames(60);
        Assert.True(source.IsPlaying);
        // 60 frames are 1.2 s, which wraps to 0.2 s in a one-second clip.
        Assert.Equal(0.2f, source.Time, 3);
        var voice = device.Voice(source.Voice);
        // One start only: had the source restarted the voice at the wrap, Starts would be 2.
        Assert.Equal((1, true, SilentAudioDevice.VoiceMode.Playing), (voice.Starts, voice.Loop, voice.Mode));
    }

    [Fact]
    public void AChannelsVolumeScalesOnlyItsOwnSourcesAndSoundingVoicesFollowAtOnce()
    {
        var (t, effect, device) = Fixture();
        var music = t.World.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = effect.Clip;
        music.Channel = AudioChannel.Music;
        music.Volume = 0.8f;
        effect.Volume = 0.5f;
        var audio = AudioService.For(t.World);
        audio.SetChannelVolume(AudioChannel.Music, 0.5f);
        effect.Play();
        music.Play();
        // A voice gets source volume times channel volume times master: 0.5 x 1 x 1 for the effect
        // and 0.8 x 0.5 x 1 for the music.
        Assert.Equal((0.5f, 0.4f), (device.Voice(effect.Voice).Volume, device.Voice(music.Voice).Volume));

        audio.SetChannelVolume(AudioChannel.Effects, 0.25f);
        audio.MasterVolume = 0.5f;
        // Now 0.5 x 0.25 x 0.5 and 0.8 x 0.5 x 0.5. No frame ran in between, so the setters
        // themselves reach voices already sounding.
        Assert.Equal((0.0625f, 0.2f), (device.Voice(effect.Voice).Volume, device.Voice(music.Voice).Volume));

        audio.SetChannelVolume(AudioChannel.Music, 7f); // clamped
        music.Mute = true;
        Assert.Equal((1f, 0f), (audio.GetChannelVolume(AudioChannel.Music), device.Voice(music.Voice).Volume));
        music.Mute = false;
        // The clamped channel volume of 1 shows here: 0.8 x 1 x 0.5 is 0.4. Unmuting brings the
        // volume back without a new Play.
        Assert.Equal(0.4f, device.Voice(music.Voice).Volume);
        // The effect source never set a channel, so this is the default.
        Assert.Equal(AudioChannel.Effects, effect.Channel);
    }

    [Fact]
    public void PauseKeepsThePositionAndResumeGoesOnFromIt()
    {
        var (t, source, device) = Fixture();
        source.Play();
        t.Host.RunFrames(20);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // These 30 frames must not count: the position stays at 20 x 0.02 = 0.4 s.
        t.Host.RunFrames(30);
        Assert.Equal(0.4f, source.Time, 3);
        Assert.Equal(SilentAudioDevice.VoiceMode.Paused, device.Voice(source.Voice).Mode);

        source.UnPause();
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(29);
        Assert.True(source.IsPlaying);
        t.Host.Step(); // 20 + 30 frames of play in all
        Assert.False(source.IsPlaying);

        // Play on a paused source resumes it where it paused (the music switch relies on it);
        // on a playing one it starts over.
        source.Play();
        t.Host.RunFrames(5);
        source.Pause();
        t.Host.RunFrames(5);
        source.Play();
        Assert.Equal(0.1f, source.Time, 3);
        Assert.True(source.IsPlaying);
        // The second start is the Play after the clip ended; neither UnPause nor Play on a paused
        // source adds one.
        Assert.Equal((2, SilentAudioDevice.VoiceMode.Playing), (device.Voice(source.Voice).Starts, device.Voice(source.Voice).Mode));
        t.Host.RunFrames(5);
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(3, device.Voice(source.Voice).Starts);
    }

    [Fact]
    public void PositionFollowsRealTimeSoSoundsGoOnWhileTheGameIsPaused()
    {
        var (t, source, _) = Fixture();
        // Game time stands still at scale 0, yet 10 frames still move the position by 0.2 s.
        t.World.Time.TimeScale = 0f;
        source.Play();
        t.Host.RunFrames(10);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void DeviceHearsMuteAndVolumeAndEachClipIsUploadedOnce()
    {
        var (t, source, device) = Fixture();
        var other = t.World.CreateObject("Other").AddComponent<AudioSource>();
        other.Clip = source.Clip;
        source.Volume = 0.5f;
        source.Play();
        other.Play();
        // Both sources hold the same clip object, so the second Play finds it already uploaded.
        Assert.Equal(1, device.UploadCount);
        Assert.Equal(0.5f, device.Voice(source.Voice).Volume);

        source.Mute = true;
        Assert.Equal(0f, device.Voice(source.Voice).Volume);
        t.Host.RunFrames(10);
        Assert.True(source.IsPlaying); // muted sources play on, silently

        // Switching a node off stops its own source and leaves the other one playing.
        source.Node.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var (_, source, _) = Fixture();
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        // -1 is the voice number of a source that has been given no voice.
        Assert.Equal(-1, source.Voice);
    }

    [Fact]
    public void SynthesisedClipsHaveTheAskedLengthAndEnvelopeSilencesTheEnds()
    {
        var tone = AudioClip.Sine("tone", 440f, 0.5f, amplitude: 1f, sampleRate: 1000).WithEnvelope(0.1f, 0.1f);
        Assert.Equal(500, tone.Frames);
        Assert.Equal(0.5f, tone.Length, 5);
        Assert.Equal(0f, tone.Samples[0]);
        Assert.Equal(0f, tone.Samples[^1]);
        // The middle must stay loud, or a clip that is silent throughout would pass the checks on
        // its ends.
        Assert.Contains(tone.Samples, s => MathF.Abs(s) > 0.9f);
    }

    [Fact]
    public void ADeferredClipPlaysToItsEndOnASilentDeviceWithoutMakingItsSamplesAndMakesThemOnceWhenRead()
    {
        int made = 0;
        var (t, source, _) = Fixture();
        // The promised 100 frames at 100 Hz give the length, so the end after 50 game frames is
        // known without calling the factory.
        source.Clip = AudioClip.Deferred("later", 100, 100, () =>
        {
            made++;
            return new float[100];
        });
        source.Play();
        t.Host.RunFrames(49);
        Assert.True(source.IsPlaying);
        t.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.False(source.Clip.HasSamples);
        Assert.Equal(0, made);

        // Two reads give the same array from a single factory call.
        Assert.Same(source.Clip.Samples, source.Clip.Samples);
        Assert.Equal(1, made);
    }

    [Fact]
    public void ADeferredClipWhoseSamplesComeOutAnotherLengthThanPromisedFailsOnRead()
    {
        // 50 stereo frames need 100 floats and the factory makes 98. Length comes from the promise
        // alone, 50 / 100 = 0.5 s, so the mismatch only surfaces when Samples is read.
        var stereo = AudioClip.Deferred("short", 50, 100, () => new float[98], channels: 2);
        Assert.Equal(0.5f, stereo.Length);
        Assert.Throws<InvalidOperationException>(() => stereo.Samples);
    }
}
