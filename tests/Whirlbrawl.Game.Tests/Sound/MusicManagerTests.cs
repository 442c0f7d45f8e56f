/*
 * Checks that the music button applies its stored state on start, and that each press flips the
 * state, pauses or resumes the track, swaps the icon and stores the result. Run builds a world
 * with one scene holding button, icon and looping source, backed by a memory store and a silent
 * audio device, and steps it once so the stored state has been applied before a test looks. Tests
 * then press through ToggleMusic and compare manager, source, icon, store and device voice.
 */
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Tests.Sound;

public class MusicManagerTests
{
    private sealed class Run
    {
        public Run(int? stored)
        {
            if (stored is int value)
            {
                // The value must be in the store before the host starts, because the button reads
                // it when it first runs.
                Store.SetInt(PlayerPrefKeys.MusicState, value);
            }

            World = new World(new WorldOptions { Seed = 2, Log = new Log(new MemoryLogSink()), Store = Store });
            World.AddService(new AudioService(World, Device));
            World.Scenes.Add("Menu", w =>
            {
                var button = w.CreateObject("MusicButton");
                button.AddComponent<UIRect>();
                Icon = button.AddComponent<UIImage>();
                Source = w.CreateObject("Music").AddComponent<AudioSource>();
                // Four seconds of samples, longer than the playing time in these tests, so
                // Source.Time does not wrap round while positions are compared.
                Source.Clip = new AudioClip("theme", new float[44100 * 4], 44100);
                Source.Loop = true;
                Music = button.AddComponent<MusicManager>();
                Music.muteIMG = MuteIcon;
                Music.unmuteIMG = UnmuteIcon;
                Music.musicIMG = Icon;
                Music.musicAudioSource = Source;
            });
            Host = new HeadlessHost(World, 0.02f);
            Host.Start();
            Host.Step();
        }

        public MemoryStore Store { get; } = new();

        public SilentAudioDevice Device { get; } = new();

        public World World { get; }

        public HeadlessHost Host { get; }

        public MusicManager Music { get; private set; } = null!;

        public AudioSource Source { get; private set; } = null!;

        public UIImage Icon { get; private set; } = null!;

        public Sprite MuteIcon { get; } = new("mute", 2, 2);

        public Sprite UnmuteIcon { get; } = new("unmute", 2, 2);

        /// <summary>
        /// Null stands for a key that was never written, which keeps a fresh store apart from a
        /// stored 0.
        /// </summary>
        public int? StoredState => Store.HasKey(PlayerPrefKeys.MusicState) ? Store.GetInt(PlayerPrefKeys.MusicState) : null;
    }

    /// <summary>
    /// Only an absent key or exactly 1 means on; other numbers, such as 7 or -1, count as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void TheStoredStateIsAppliedWhenTheButtonFirstRuns(int? stored, bool on)
    {
        var r = new Run(stored);

        Assert.Equal(on, r.Music.IsOn);
        // The icon shows what a press would do, so music that is on shows the mute icon.
        Assert.Same(on ? r.MuteIcon : r.UnmuteIcon, r.Icon.Sprite);
        Assert.Equal(on, r.Source.IsPlaying);
        Assert.Equal(stored, r.StoredState); // applying the state writes nothing
        if (on)
        {
            Assert.Equal(SilentAudioDevice.VoiceMode.Playing, r.Device.Voice(r.Source.DeviceVoice).Mode);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(7)]
    public void EachPressFlipsPausesOrStartsSwapsTheIconAndStoresTheNewState(int? stored)
    {
        var r = new Run(stored);
        bool first = r.Music.IsOn;
        // 25 frames of 0.02 s give about half a second of music, enough to tell a resumed track
        // from a restarted one.
        r.Host.RunFrames(25);
        float pausedAt = r.Source.Time;

        r.Music.ToggleMusic();
        Assert.Equal(!first, r.Music.IsOn);
        Assert.Same(first ? r.UnmuteIcon : r.MuteIcon, r.Icon.Sprite);
        // Presses store only 0 or 1. Starting from 7, which is off, the first press stores 1 and
        // the second stores 0, so the 7 does not come back.
        Assert.Equal(first ? 0 : 1, r.StoredState);
        Assert.Equal(!first, r.Source.IsPlaying);
        Assert.Equal(first, r.Source.IsPaused);

        // These frames pass while a track that began on is paused. Its time must not move, or the
        // exact comparison with pausedAt below fails.
        r.Host.RunFrames(10);
        r.Music.ToggleMusic();
        Assert.Equal(first, r.Music.IsOn);
        Assert.Same(first ? r.MuteIcon : r.UnmuteIcon, r.Icon.Sprite);
        Assert.Equal(first ? 1 : 0, r.StoredState);
        Assert.Equal(first, r.Source.IsPlaying);
        if (first)
        {
            // Back on: the track goes on from where the switch paused it, on the same voice start.
            Assert.True(pausedAt > 0.4f, $"the music had played {pausedAt} s before the switch");
            Assert.Equal(pausedAt, r.Source.Time);
            var voice = r.Device.Voice(r.Source.DeviceVoice);
            Assert.Equal((SilentAudioDevice.VoiceMode.Playing, 1), (voice.Mode, voice.Starts));
        }
    }

    [Fact]
    public void TwoPressesFromAFreshStoreComeBackToMusicOnAndStoreOne()
    {
        var r = new Run(null);
        r.Music.ToggleMusic();
        r.Music.ToggleMusic();
        Assert.True(r.Music.IsOn);
        Assert.Equal(1, r.StoredState);
    }

    [Fact]
    public void OffSurvivesARestartAndAnAbsentSourceOrIconIsNoFault()
    {
        var r = new Run(null);
        r.Music.ToggleMusic();

        // Each Run has its own store, so the restart is played out by carrying only the saved
        // value across.
        var again = new Run(r.StoredState);
        Assert.False(again.Music.IsOn);
        Assert.False(again.Source.IsPlaying);

        again.Music.musicAudioSource = null;
        again.Music.musicIMG = null;
        again.Music.ToggleMusic();
        Assert.True(again.Music.IsOn);
        Assert.Equal(1, again.StoredState);
    }
}
