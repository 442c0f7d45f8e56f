using System.Numerics;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Game.Sound;

/// <summary>
/// Plays sound effects over a fixed pool of audio sources taken in turn: as many effects as
/// the pool has sources sound at once, and a new one cuts off the oldest. One player is live
/// at a time; it also plays the screens' show and hide sounds.
/// </summary>
public sealed class SFXManager : Component, ISoundPlayer
{
    public static SFXManager? Instance => World.Current?.Published<SFXManager>();

    /// <summary>The pool; holds at least one source. Never grows: effects make no sources.</summary>
    public List<AudioSource> Sources = new();

    /// <summary>When set, the player moves to the scene root and survives scene loads.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>Every clip this player may be asked to play: handed to the device when it wakes, not on a first play mid-fight.</summary>
    public List<AudioClip> readyClips = new();

    private int curAS;

    /// <summary>The state last passed to <see cref="Mute"/>.</summary>
    public bool Muted { get; private set; }

    /// <summary>Index in <see cref="Sources"/> of the source the next effect takes.</summary>
    internal int CurrentSourceIndex => curAS;

    protected override void OnCreated()
    {
        if (World.Published<SFXManager>() is { IsAlive: true } first && first != this)
        {
            World.Destroy(Node);
            return;
        }

        World.Publish(this);
        if (dontDestroyOnLoad)
        {
            Node.SetParent(null);
            Node.DontDestroyOnLoad();
        }

        UIService.For(World).SoundPlayer = this;
    }

    protected override void OnFirstRun()
    {
        var audio = AudioService.For(World);
        foreach (var clip in readyClips)
        {
            audio.Ready(clip);
        }
    }

    protected override void OnDestroyed()
    {
        var ui = UIService.For(World);
        if (ReferenceEquals(ui.SoundPlayer, this))
        {
            ui.SoundPlayer = null;
        }
    }

    /// <summary>Plays <paramref name="sfxClip"/> on the live player; without one the sound is skipped.</summary>
    public static void Play(SFXClip? sfxClip)
    {
        if (Instance is { IsAlive: true } player)
        {
            player.PlayClip(sfxClip);
        }
    }

    /// <summary>Plays <paramref name="clip"/> at <paramref name="volume"/> on the next source, at whatever pitch that source last had.</summary>
    public void PlayClip(AudioClip? clip, float volume)
    {
        if (clip == null || Sources.Count == 0 || !IsAlive)
        {
            return;
        }

        var source = Sources[curAS];
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        curAS = (curAS + 1) % Sources.Count;
    }

    /// <summary>Plays a random variant of <paramref name="sfxClip"/> at a random volume and pitch from its ranges (drawn in that order).</summary>
    public void PlayClip(SFXClip? sfxClip)
    {
        if (sfxClip?.clips is not { Count: > 0 } clips || Sources.Count == 0 || !IsAlive)
        {
            return;
        }

        var random = World.Random;
        var source = Sources[curAS];
        source.Volume = random.Range(sfxClip.volume.X, sfxClip.volume.Y);
        source.Pitch = random.Range(sfxClip.pitch.X, sfxClip.pitch.Y);
        source.Clip = clips[random.Range(0, clips.Count)];
        source.Play();
        curAS = (curAS + 1) % Sources.Count;
    }

    /// <summary>Mutes or unmutes the whole pool; a muted source still takes its turn and plays unheard.</summary>
    public void Mute(bool muteMe)
    {
        foreach (var source in Sources)
        {
            source.Mute = muteMe;
        }

        Muted = muteMe;
    }

    /// <summary>
    /// One sound effect as the scene data holds it: its variants, one picked at random for each
    /// play, and the ranges of its random volume (0 silent .. 1 full) and pitch (1 = as made).
    /// </summary>
    public sealed class SFXClip
    {
        public List<AudioClip> clips = new();

        /// <summary>(min, max) of the volume.</summary>
        public Vector2 volume;

        /// <summary>(min, max) of the pitch.</summary>
        public Vector2 pitch;
    }
}
