using Raylib_cs;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;

namespace Whirlbrawl.Desktop.Devices;

/// <summary>
/// The speakers, through raylib's audio. Each clip is uploaded once as a sound; each voice plays
/// an alias of it, so several sources can sound the same clip at once. Without an audio device
/// it says so once and stays silent: every call is then a no-op.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Log log;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private bool tried;
    private bool found;
    private int nextVoice = 1;

    public RaylibAudioDevice(Log log) => this.log = log;

    public bool IsOpen { get; private set; }

    /// <summary>Opened and found no device: the run is silent.</summary>
    public bool Silent => tried && !found;

    public void Open()
    {
        if (tried)
        {
            return;
        }

        tried = true;
        QuietStderr.Run(Raylib.InitAudioDevice);
        IsOpen = found = Raylib.IsAudioDeviceReady();
        if (!IsOpen)
        {
            log.Warning("no audio device found; the game runs silent");
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            v.Release();
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    public void Upload(AudioClip clip)
    {
        if (IsOpen && !sounds.ContainsKey(clip))
        {
            sounds[clip] = MakeSound(clip, 0);
        }
    }

    public int CreateVoice()
    {
        int id = nextVoice++;
        voices[id] = new Voice();
        return id;
    }

    public void ReleaseVoice(int voice)
    {
        if (voices.Remove(voice, out var v) && IsOpen)
        {
            v.Release();
        }
    }

    public void Play(int voice, AudioClip clip, float offsetSeconds, float volume, float pitch)
    {
        if (!IsOpen || !voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Release();
        Upload(clip);
        int offsetFrames = (int)(offsetSeconds * clip.SampleRate);
        if (offsetFrames > 0 && offsetFrames < clip.Frames)
        {
            // raylib sounds can't seek: a late start plays a sound made of the clip's tail.
            v.Sound = MakeSound(clip, offsetFrames);
            v.OwnsSound = true;
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(sounds[clip]);
            v.OwnsSound = false;
        }

        v.Active = true;
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, pitch);
        Raylib.PlaySound(v.Sound);
    }

    public void Pause(int voice)
    {
        if (IsOpen && voices.TryGetValue(voice, out var v) && v.Active)
        {
            Raylib.PauseSound(v.Sound);
        }
    }

    public void Resume(int voice)
    {
        if (IsOpen && voices.TryGetValue(voice, out var v) && v.Active)
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (IsOpen && voices.TryGetValue(voice, out var v) && v.Active)
        {
            Raylib.StopSound(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (IsOpen && voices.TryGetValue(voice, out var v) && v.Active)
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (IsOpen && voices.TryGetValue(voice, out var v) && v.Active)
        {
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    private static Sound MakeSound(AudioClip clip, int fromFrame)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Frames - fromFrame), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples + (fromFrame * clip.Channels),
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose() => Close();

    private sealed class Voice
    {
        public Sound Sound;
        public bool OwnsSound;
        public bool Active;

        public void Release()
        {
            if (!Active)
            {
                return;
            }

            Raylib.StopSound(Sound);
            if (OwnsSound)
            {
                Raylib.UnloadSound(Sound);
            }
            else
            {
                Raylib.UnloadSoundAlias(Sound);
            }

            Active = false;
        }
    }
}
