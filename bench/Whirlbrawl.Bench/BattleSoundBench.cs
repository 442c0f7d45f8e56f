using BenchmarkDotNet.Attributes;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Bench;

/// <summary>
/// What sound costs a battle frame: the first arena with its fighters and physics running,
/// identical on both sides. With sound the music loops and one arm-hit effect goes through
/// the effect player every frame (far more than any brawl); without, the effect player and the
/// music are gone and every effect call finds no player.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class BattleSoundBench
{
    private const int Frames = 600;

    private HeadlessHost host = null!;
    private SFXManager.SFXClip? hit;

    [Params(false, true)]
    public bool Sound { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = SoundRun.Start(Sound, tutorialPassed: true, autoplay: false);
        var world = host.World;
        host.RunUntil(() => BattleManager.Instance != null && !world.Scenes.IsLoading, 2000);
        host.RunFrames(60);
        BattleManager.Instance!.OnBattleStart.Invoke();
        hit = world.FindObjectsOfType<Character>()[0].hitSFX;
        host.RunFrames(600);
    }

    /// <summary>600 frames of one arena; divide by 600 for one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void SameBattle()
    {
        for (int i = 0; i < Frames; i++)
        {
            if (Sound)
            {
                SFXManager.Play(hit);
            }

            host.Step();
        }
    }
}

/// <summary>
/// The built-in player plays battle after battle, with the game's sound and without. The
/// sound's random draws steer the battles apart, so the two sides average different fights.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PlayedBattleSoundBench
{
    private const int Frames = 600;

    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Sound { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = SoundRun.Start(Sound, tutorialPassed: false, autoplay: true);
        host.RunFrames(3000);
    }

    /// <summary>600 frames of autoplayed battles; divide by 600 for one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlayedBattles() => host.RunFrames(Frames);
}

/// <summary>The game on the manual clock and a silent device, with its sound or with the effect player and music taken out.</summary>
internal static class SoundRun
{
    public static HeadlessHost Start(bool sound, bool tutorialPassed, bool autoplay)
    {
        var store = new MemoryStore();
        if (tutorialPassed)
        {
            store.SetInt("TUTORIAL_PASSED", 1);
        }

        var world = new World(new WorldOptions { Seed = 11, Log = new Log(), Store = store });
        world.AddService(new AudioService(world, new SilentAudioDevice()));
        GameContent.Register(world);
        if (autoplay)
        {
            InputService.For(world).Source = new AutoplayPlayer(world, new RandomSource(12));
        }

        var host = new HeadlessHost(world, 1f / 60f);
        host.Start();
        host.RunFrames(3);
        if (!sound)
        {
            world.Destroy(SFXManager.Instance!.Node);
            foreach (var music in world.FindObjectsOfType<MusicManager>())
            {
                music.musicAudioSource?.Stop();
                music.musicAudioSource = null;
            }
        }

        return host;
    }
}
