/*
 * Checks the sound effect player: a fixed pool of sources used in turn, random volume, pitch and
 * clip for effects, muting, and which player is the live one after a scene load. Run registers two
 * scenes, each with its own player, and starts the first; tests play through the current
 * SFXManager.Instance and read the outcome from the sources and from the silent device's voices.
 * Two tests also measure allocated bytes, so their warm-up plays must come before the measurement.
 */
using System.Numerics;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Sound;
using static Whirlbrawl.Game.Sound.SFXManager;

namespace Whirlbrawl.Game.Tests.Sound;

public class SFXManagerTests
{
    /// <summary>
    /// 4410 samples at 44100 Hz last 0.1 s, which is five host steps of 0.02 s.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410], 44100);

    /// <summary>A headless run whose scenes each hold a player with a pool of <paramref name="pool"/> sources.</summary>
    private sealed class Run
    {
        public Run(int pool = 3, bool firstSurvives = false, AudioClip[]? ready = null)
        {
            World = new World(new WorldOptions { Seed = 5, Log = new Log(Log) });
            World.AddService(new AudioService(World, Device));
            for (int s = 0; s < 2; s++)
            {
                // Only the first scene's player can be made persistent. The second scene's player
                // stays with its scene, so loading it shows either a duplicate being removed or a
                // plain replacement.
                bool survives = s == 0 && firstSurvives;
                World.Scenes.Add($"Scene {s}", w =>
                {
                    var holder = w.CreateObject("Holder");
                    // The player sits on a child of Holder, so a test can tell whether removing a
                    // duplicate takes just its own object or the parent as well.
                    var sound = w.CreateObject("Sound", holder);
                    var player = sound.AddComponent<SFXManager>();
                    player.dontDestroyOnLoad = survives;
                    player.readyClips.AddRange(ready ?? []);
                    for (int i = 0; i < pool; i++)
                    {
                        player.Sources.Add(sound.AddComponent<AudioSource>());
                    }
                });
            }

            Host = new HeadlessHost(World, 0.02f);
            Host.Start();
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public MemoryLogSink Log { get; } = new();

        public SilentAudioDevice Device { get; } = new();

        /// <summary>
        /// Looked up on each use, so after a scene load this gives whichever player is live then. A
        /// test that needs the earlier one must keep its own reference.
        /// </summary>
        public SFXManager Player => SFXManager.Instance!;

        public AudioSource Source(int i) => Player.Sources[i];
    }

    [Fact]
    public void ThePlayerHandsItsClipsToTheDeviceWhenItWakesSoAFirstPlayCostsNothing()
    {
        var clips = Enumerable.Range(0, 40).Select(i => Clip($"effect {i}")).ToArray();
        var r = new Run(ready: clips);
        r.Host.Step();
        Assert.True(r.Device.IsOpen);
        // All 40 clips are uploaded before anything has been played.
        Assert.Equal(40, r.Device.UploadCount);

        // Each source has sounded once (its voice is made); the other 37 clips have never played.
        for (int i = 0; i < 3; i++)
        {
            r.Player.PlayClip(clips[i], 1f);
        }

        // The count covers this thread only, and nothing but the plays may stand between the two
        // readings, since an allocation there would be charged to them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3; i < clips.Length; i++)
        {
            r.Player.PlayClip(clips[i], 1f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Clip 39 is the fortieth play, and 39 % 3 = 0 puts it on source 0.
        Assert.Same(clips[^1], r.Device.Voice(r.Source((clips.Length - 1) % 3).DeviceVoice).Clip);

        // A clip that was not in readyClips is uploaded on its first play, taking the count from
        // 40 to 41.
        r.Player.PlayClip(Clip("unreadied"), 1f);
        Assert.Equal(41, r.Device.UploadCount);
    }

    [Fact]
    public void APoolOfThreeTakesItsSourcesInTurnAndTheFourthEffectCutsOffTheFirst()
    {
        var r = new Run();
        var clips = new[] { Clip("a"), Clip("b"), Clip("c"), Clip("d") };
        for (int i = 0; i < 3; i++)
        {
            r.Player.PlayClip(clips[i], 0.5f);
            // Three steps make 0.06 s, less than a clip's 0.1 s, so all three sources are still
            // sounding when the fourth effect arrives.
            r.Host.Step();
        }

        Assert.All(r.Player.Sources, s => Assert.True(s.IsPlaying));
        var firstVoice = r.Device.Voice(r.Source(0).DeviceVoice);
        Assert.Equal(1, firstVoice.Starts);

        r.Player.PlayClip(clips[3], 0.25f);
        Assert.Same(clips[3], r.Source(0).Clip);
        Assert.Equal(0f, r.Source(0).Time);
        Assert.Equal((2, SilentAudioDevice.VoiceMode.Playing), (firstVoice.Starts, firstVoice.Mode));
        Assert.Same(clips[3], firstVoice.Clip);
        Assert.Equal(0.25f, firstVoice.Volume);
        Assert.Equal(new[] { "d", "b", "c" }, r.Player.Sources.Select(s => s.Clip!.Name));
        // The turn went 0, 1, 2 and back to 0, so source 1 is next.
        Assert.Equal(1, r.Player.CurrentSourceIndex);

        // Effects reuse the pool: no source was made for them.
        Assert.Equal(3, r.World.FindObjectsOfType<AudioSource>().Count);
        Assert.Equal(3, r.Device.LiveVoices);
    }

    [Fact]
    public void PlayingEffectsAllocatesNothingOnceEachSourceHasSoundedOnce()
    {
        var r = new Run(pool: 4);
        var fx = new SFXClip { clips = [Clip("a"), Clip("b"), Clip("c")], volume = new Vector2(0.5f, 1f), pitch = new Vector2(0.9f, 1.1f) };
        var plain = Clip("click");
        // Sixteen plays over four sources let each source sound four times, so its voice exists
        // before allocations are counted.
        for (int i = 0; i < 8; i++)
        {
            r.Player.PlayClip(fx);
            r.Player.PlayClip(plain, 0.5f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            r.Player.PlayClip(fx);
            r.Player.PlayClip(plain, 0.5f);
            SFXManager.Play(fx);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, Action<SFXManager>> NothingToPlay => new()
    {
        { "absent clip", p => p.PlayClip((AudioClip?)null, 1f) },
        { "absent effect", p => p.PlayClip((SFXClip?)null) },
        { "effect without clips", p => p.PlayClip(new SFXClip { volume = Vector2.One, pitch = Vector2.One }) },
        { "effect with a null list", p => p.PlayClip(new SFXClip { clips = null!, volume = Vector2.One, pitch = Vector2.One }) },
    };

    [Theory]
    [MemberData(nameof(NothingToPlay))]
    public void NothingToPlayNeitherPlaysNorMovesTheTurn(string what, Action<SFXManager> play)
    {
        var r = new Run();
        r.Player.PlayClip(Clip("first"), 1f);
        // Reseeding after the first play lines the world's generator up with expected. A single
        // draw by the play under test would make the next numbers differ.
        r.World.Random.Reseed(9);
        var expected = new RandomSource(9);

        play(r.Player);

        Assert.True(r.Player.CurrentSourceIndex == 1, what);
        Assert.All(r.Player.Sources.Skip(1), s => Assert.False(s.IsPlaying));
        Assert.Equal(expected.NextUInt(), r.World.Random.NextUInt()); // nothing was drawn
    }

    [Fact]
    public void AnEffectDrawsVolumeThenPitchThenClipFromTheRunsRandomSource()
    {
        var r = new Run(pool: 2);
        var fx = new SFXClip
        {
            clips = [Clip("v0"), Clip("v1"), Clip("v2"), Clip("v3"), Clip("v4")],
            volume = new Vector2(0.2f, 0.9f),
            pitch = new Vector2(0.8f, 1.3f),
        };

        for (int play = 0; play < 6; play++)
        {
            ulong seed = 100 + (ulong)play;
            r.World.Random.Reseed(seed);
            // A second generator with the same seed repeats the draws in the order volume, pitch,
            // clip. Drawing in another order would give other values from the same seed.
            var expected = new RandomSource(seed);
            float volume = expected.Range(0.2f, 0.9f);
            float pitch = expected.Range(0.8f, 1.3f);
            int clip = expected.Range(0, 5);

            // Fetched before the play, because PlayClip moves the index on to the next source.
            var source = r.Source(r.Player.CurrentSourceIndex);
            r.Player.PlayClip(fx);

            Assert.Equal((volume, pitch), (source.Volume, source.Pitch));
            Assert.Same(fx.clips[clip], source.Clip);
            Assert.True(source.IsPlaying);
            Assert.Equal((volume, pitch), (r.Device.Voice(source.DeviceVoice).Volume, r.Device.Voice(source.DeviceVoice).Pitch));
        }
    }

    [Fact]
    public void APlainClipOnASourceThatLastPlayedAnEffectKeepsItsPitch()
    {
        var r = new Run(pool: 1);
        // Equal ends leave the range a single value, so the pitch is known to be 1.4.
        r.Player.PlayClip(new SFXClip { clips = [Clip("whoosh")], volume = new Vector2(1f, 1f), pitch = new Vector2(1.4f, 1.4f) });
        r.Player.PlayClip(Clip("click"), 0.3f);

        var source = r.Source(0);
        Assert.Equal(("click", 0.3f, 1.4f), (source.Clip!.Name, source.Volume, source.Pitch));
        Assert.Equal(1.4f, r.Device.Voice(source.DeviceVoice).Pitch);
    }

    [Fact]
    public void MuteSilencesThePoolWhileEffectsStillTakeTheirTurn()
    {
        var r = new Run();
        r.Player.PlayClip(Clip("a"), 0.8f);
        r.Player.Mute(true);
        Assert.True(r.Player.Muted);
        Assert.Equal(0f, r.Device.Voice(r.Source(0).DeviceVoice).Volume);

        r.Player.PlayClip(Clip("b"), 0.8f);
        Assert.True(r.Source(1).IsPlaying);
        Assert.Equal(0f, r.Device.Voice(r.Source(1).DeviceVoice).Volume);
        Assert.Equal(2, r.Player.CurrentSourceIndex);

        r.Player.Mute(false);
        Assert.False(r.Player.Muted);
        // Muting silences the voice without losing the volume asked for, so an effect started
        // while muted is heard at 0.8 once the mute is lifted.
        Assert.Equal(0.8f, r.Device.Voice(r.Source(1).DeviceVoice).Volume);
    }

    [Fact]
    public void APersistentPlayerSurvivesLoadsAndTheNextScenesPlayerRemovesItsOwnObject()
    {
        var r = new Run(firstSurvives: true);
        var first = r.Player;
        Assert.Null(first.Node.Parent); // moved to the root
        Assert.Same(r.World.Scenes.Persistent, first.Node.Scene);

        r.World.Scenes.LoadScene(1);
        r.Host.Step();
        r.Host.Step();

        Assert.Same(first, SFXManager.Instance);
        Assert.True(first.IsAlive);
        // Inactive objects are searched too, so a duplicate that was merely switched off would be
        // found.
        Assert.Single(r.World.FindObjectsOfType<SFXManager>(includeInactive: true));
        var holder = Assert.Single(r.World.Scenes.ActiveScene.RootObjects, o => o.Name == "Holder");
        Assert.DoesNotContain(holder.Children, c => c.IsAlive); // only the duplicate's own object went
        Assert.Same(first, UIService.For(r.World).SoundPlayer);
        Assert.Empty(r.Log.Errors);
    }

    [Fact]
    public void APlayerThatStaysWithItsSceneIsReplacedByTheNextScenesOwn()
    {
        var r = new Run();
        var first = r.Player;
        r.World.Scenes.LoadScene(1);
        r.Host.Step();
        r.Host.Step();

        Assert.False(first.IsAlive);
        Assert.NotSame(first, SFXManager.Instance);
        Assert.True(SFXManager.Instance!.IsAlive);
        Assert.Same(SFXManager.Instance, UIService.For(r.World).SoundPlayer);
    }

    [Fact]
    public void ScreensPlayTheirShowAndHideSoundsThroughTheLivePlayer()
    {
        var r = new Run();
        var screen = r.World.CreateObject("Screen");
        screen.AddComponent<UIRect>();
        var group = screen.AddComponent<ElementGroup>();
        group.ShowSound = Clip("show");
        group.HideSound = Clip("hide");
        group.SoundVolume = 0.6f;
        r.Host.Step();

        group.Hide();
        // The 0.1 s hide sound is long over after 0.6 s, yet show still takes source 1, since the
        // turn moves on whether or not a source is free.
        r.Host.RunFrames(30);
        group.Show();

        // Finding hide on source 0 also proves that the screen's first step played nothing.
        Assert.Equal(("hide", 0.6f), (r.Source(0).Clip!.Name, r.Source(0).Volume));
        Assert.Equal("show", r.Source(1).Clip!.Name);
        Assert.True(r.Source(1).IsPlaying);
    }
}
