/*
 * Takes a voice through its whole life on the real audio device, from a doubled Open to Close, and
 * must get through on machines with and without sound.
 */
using Whirlbrawl.Desktop.Devices;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void Opening_twice_says_at_most_once_that_there_is_no_device_and_every_call_stays_safe()
    {
        var sink = new MemoryLogSink();
        using var device = new RaylibAudioDevice(new Log(sink));

        device.Open();
        device.Open();
        var clip = AudioClip.Sine("beep", 440f, 0.2f);
        device.Upload(clip);
        int voice = device.CreateVoice();
        device.Play(voice, clip, 0.05f, 0.5f, 1.2f, loop: false);
        device.Play(voice, clip, 0f, 0.5f, 1f, loop: true);
        device.Update();
        device.SetVolume(voice, 0.1f);
        device.SetPitch(voice, 0.8f);
        device.Pause(voice);
        device.Resume(voice);
        device.Stop(voice);
        device.ReleaseVoice(voice);
        device.Close();

        var warnings = sink.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        // Silent tells which case this machine gave: one warning in all for the two Open calls if
        // there is no device, otherwise none.
        Assert.Equal(device.Silent ? 1 : 0, warnings.Count);
        Assert.False(device.IsOpen);
    }
}
