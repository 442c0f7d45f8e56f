using System.Numerics;
using Whirlbrawl.Engine.Audio;
using static Whirlbrawl.Content.Assets.Synth;
using SFXClip = Whirlbrawl.Game.Sound.SFXManager.SFXClip;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// The game's sound effects, synthesised once per run. Each is a few variants with a volume
/// and pitch range, so a brawl of repeated hits never sounds like one sample on repeat.
/// </summary>
internal sealed class SoundEffects
{
    public SoundEffects()
    {
        ArmHit = Effect([Hit(0, 1f), Hit(1, 1.18f), Hit(2, 0.86f)], 0.75f, 0.95f, 0.92f, 1.1f);
        Fall = Effect([Falling(0, 1f), Falling(1, 1.12f)], 0.8f, 0.9f, 0.95f, 1.05f);
        CrownMove = Effect([Crown(0), Crown(2)], 0.7f, 0.8f, 0.98f, 1.02f);
        Win = Effect([WinJingle()], 0.9f, 0.9f, 1f, 1f);
        Lose = Effect([LoseSting()], 0.9f, 0.9f, 1f, 1f);
        Button = Effect([Click(1f), Click(1.2f)], 0.55f, 0.65f, 0.95f, 1.05f);
        CashUnit = Effect([Coin(0), Coin(2)], 0.4f, 0.5f, 0.94f, 1.12f);
        FrenzyTaken = Effect([PowerUp(0), PowerUp(1)], 0.85f, 0.95f, 0.97f, 1.03f);
        FreezeTaken = Effect([Frost(0), Frost(1)], 0.85f, 0.95f, 0.97f, 1.03f);
        MeteorFlight = Effect([Roar(0), Roar(1)], 0.6f, 0.7f, 0.9f, 1.1f);
        MeteorImpact = Effect([Boom(0), Boom(1)], 0.95f, 1f, 0.9f, 1.05f);
        ParachuteLanding = Effect([Landing(0), Landing(1)], 0.6f, 0.7f, 0.9f, 1.1f);
        ScreenShow = Whoosh("ScreenShow", 500f, 3500f, 0);
        ScreenHide = Whoosh("ScreenHide", 3000f, 400f, 1);
    }

    public SFXClip ArmHit { get; }

    public SFXClip Fall { get; }

    public SFXClip CrownMove { get; }

    public SFXClip Win { get; }

    public SFXClip Lose { get; }

    public SFXClip Button { get; }

    public SFXClip CashUnit { get; }

    /// <summary>Frenzy taken: the bright sweep up.</summary>
    public SFXClip FrenzyTaken { get; }

    /// <summary>Freeze taken: ice cracking and cold bells falling, heard apart from the Frenzy at once.</summary>
    public SFXClip FreezeTaken { get; }

    public SFXClip MeteorFlight { get; }

    public SFXClip MeteorImpact { get; }

    public SFXClip ParachuteLanding { get; }

    /// <summary>The screens' show and hide sounds are plain clips: the screens play them at their own volume.</summary>
    public AudioClip ScreenShow { get; }

    public AudioClip ScreenHide { get; }

    /// <summary>Every effect by name, for tests and tools.</summary>
    public IEnumerable<(string Name, SFXClip Effect)> All =>
    [
        (nameof(ArmHit), ArmHit), (nameof(Fall), Fall), (nameof(CrownMove), CrownMove), (nameof(Win), Win), (nameof(Lose), Lose),
        (nameof(Button), Button), (nameof(CashUnit), CashUnit), (nameof(FrenzyTaken), FrenzyTaken), (nameof(FreezeTaken), FreezeTaken),
        (nameof(MeteorFlight), MeteorFlight),
        (nameof(MeteorImpact), MeteorImpact), (nameof(ParachuteLanding), ParachuteLanding),
    ];

    private static SFXClip Effect(List<AudioClip> clips, float minVolume, float maxVolume, float minPitch, float maxPitch) => new()
    {
        clips = clips,
        volume = new Vector2(minVolume, maxVolume),
        pitch = new Vector2(minPitch, maxPitch),
    };

    /// <summary>
    /// A clip of <paramref name="seconds"/> that <paramref name="write"/> renders into a fresh
    /// buffer and that is normalised to <paramref name="peak"/>, made when a speaker first needs it.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float peak, Action<Synth> write) => AudioClip.Deferred(name, FramesOf(seconds), Rate, () =>
    {
        var s = new Synth(seconds);
        write(s);
        return s.Normalize(peak).Buffer;
    });

    // A punchy, short smack: a falling thump under a bright crack of filtered noise.
    private static AudioClip Hit(int variant, float tone)
    {
        return Clip($"ArmHit{variant}", 0.22f, 0.85f, s =>
        {
            s.Drop(0, 0.2f, 260f * tone, 85f * tone, 0.02f, 0.05f, 0.9f);
            s.Burst(0, 0.09f, 0.022f, 0.8f, 6000f, 700f, seed: 10 + variant);
            s.Burst(Seconds(0.004f), 0.03f, 0.006f, 0.4f, 0f, 3500f, seed: 20 + variant);
        });
    }

    // A cartoon fall: a whistle sliding down, then a distant thud far below.
    private static AudioClip Falling(int variant, float tone)
    {
        return Clip($"Fall{variant}", 1.05f, 0.8f, s =>
        {
            int frames = Seconds(0.8f);
            float phase = 0f;
            for (int i = 0; i < frames; i++)
            {
                float k = (float)i / frames;
                float hz = (1300f * tone * MathF.Pow(0.14f, k)) * (1f + (0.03f * MathF.Sin(MathF.Tau * 7f * i / Rate)));
                phase += hz / Rate;
                phase -= MathF.Floor(phase);
                float env = MathF.Min(1f, k * 20f) * (1f - (k * 0.6f)) * MathF.Min(1f, (1f - k) * 30f);
                s.Add(i, Wave(Shape.Sine, phase) * env * 0.5f);
            }

            s.Drop(Seconds(0.78f), 0.26f, 120f, 45f, 0.03f, 0.07f, 0.55f);
            s.Burst(Seconds(0.78f), 0.2f, 0.05f, 0.25f, 900f, 0f, seed: 30 + variant);
        });
    }

    // The crown hopping to its new wearer: a rising sparkle of bell tones.
    private static AudioClip Crown(int transpose)
    {
        return Clip($"Crown{transpose}", 0.75f, 0.7f, s =>
        {
            int[] notes = [76, 79, 83, 88, 91];
            var bell = new Voice(Shape.Sine, Attack: 0.002f, Decay: 0.25f, Sustain: 0.0f, Release: 0.05f);
            for (int n = 0; n < notes.Length; n++)
            {
                int at = Seconds(n * 0.055f);
                float hz = MidiToHz(notes[n] + transpose);
                s.Note(at, Seconds(0.3f), hz, 0.3f, bell);
                s.Note(at, Seconds(0.3f), hz * 2.76f, 0.07f, bell); // the bell's inharmonic shimmer
            }
        });
    }

    // Major and bright: a leap up to a held tonic chord over a kick, the sound of winning.
    private static AudioClip WinJingle()
    {
        return Clip("Win", 2.1f, 0.85f, s =>
        {
            var brass = new Voice(Shape.Pulse, Attack: 0.008f, Decay: 0.12f, Sustain: 0.7f, Release: 0.3f, CutoffHz: 4000f, Duty: 0.4f, Vibrato: 0.006f, Blend: 0.3f);
            (float At, float Length, int Note)[] line = [(0f, 0.12f, 67), (0.13f, 0.12f, 72), (0.26f, 0.12f, 76), (0.39f, 0.22f, 79), (0.62f, 0.12f, 76), (0.75f, 1f, 84)];
            foreach (var (at, length, note) in line)
            {
                s.Note(Seconds(at), Seconds(length), MidiToHz(note), 0.3f, brass);
            }

            foreach (int note in new[] { 60, 64, 67 })
            {
                s.Note(Seconds(0.75f), Seconds(1f), MidiToHz(note), 0.16f, brass with { Shape = Shape.Triangle });
            }

            s.Drop(Seconds(0.75f), 0.35f, 150f, 50f, 0.03f, 0.12f, 0.6f);
            s.Burst(Seconds(0.75f), 1.2f, 0.4f, 0.15f, 0f, 5000f, seed: 40);
        });
    }

    // Minor and sagging: three notes stepping down, the last one wilting in pitch.
    private static AudioClip LoseSting()
    {
        return Clip("Lose", 1.9f, 0.8f, s =>
        {
            var horn = new Voice(Shape.Saw, Attack: 0.02f, Decay: 0.1f, Sustain: 0.75f, Release: 0.15f, CutoffHz: 1100f);
            s.Note(0, Seconds(0.28f), MidiToHz(67), 0.35f, horn);
            s.Note(Seconds(0.32f), Seconds(0.28f), MidiToHz(66), 0.35f, horn);
            s.Note(Seconds(0.64f), Seconds(0.28f), MidiToHz(65), 0.35f, horn);
            int start = Seconds(0.96f), frames = Seconds(0.8f);
            float phase = 0f, low = 0f;
            float lp = 1f - MathF.Exp(-MathF.Tau * 900f / Rate);
            for (int i = 0; i < frames; i++)
            {
                float k = (float)i / frames;
                float hz = MidiToHz(64f - (1.5f * k)) * (1f + (0.012f * MathF.Sin(MathF.Tau * 6f * i / Rate)));
                phase += hz / Rate;
                phase -= MathF.Floor(phase);
                low += (Wave(Shape.Saw, phase) - low) * lp;
                float env = MathF.Min(1f, i / (0.02f * Rate)) * (1f - k);
                s.Add(start + i, low * env * 0.38f);
            }

            s.Note(0, Seconds(1.6f), MidiToHz(40), 0.12f, horn with { CutoffHz = 400f });
        });
    }

    // A short, dry pop for presses.
    private static AudioClip Click(float tone)
    {
        return Clip($"Button{tone:0.0}", 0.06f, 0.7f, s =>
        {
            s.Drop(0, 0.05f, 1800f * tone, 700f * tone, 0.008f, 0.012f, 0.8f);
            s.Burst(0, 0.01f, 0.002f, 0.3f, 0f, 2000f, seed: 50);
        });
    }

    // The classic coin: a quick grace note into a ringing fifth above.
    private static AudioClip Coin(int transpose)
    {
        return Clip($"CashUnit{transpose}", 0.32f, 0.7f, s =>
        {
            var ring = new Voice(Shape.Pulse, Attack: 0.001f, Decay: 0.2f, Sustain: 0.1f, Release: 0.08f, CutoffHz: 6000f, Duty: 0.5f, Blend: 0.5f);
            s.Note(0, Seconds(0.05f), MidiToHz(83 + transpose), 0.3f, ring);
            s.Note(Seconds(0.05f), Seconds(0.2f), MidiToHz(88 + transpose), 0.3f, ring);
        });
    }

    // A bright upward sweep with an arpeggio riding on it: something good was picked up.
    private static AudioClip PowerUp(int variant)
    {
        return Clip($"PowerupTaken{variant}", 0.7f, 0.8f, s =>
        {
            int frames = Seconds(0.55f);
            float phase = 0f;
            for (int i = 0; i < frames; i++)
            {
                float k = (float)i / frames;
                float hz = 330f * MathF.Pow(4f, k) * (1f + (0.05f * Wave(Shape.Pulse, (i * 24f / Rate) % 1f)));
                phase += hz / Rate;
                phase -= MathF.Floor(phase);
                float env = MathF.Min(1f, k * 30f) * (1f - (k * k));
                s.Add(i, Wave(Shape.Triangle, phase) * env * 0.4f);
            }

            int[] notes = variant == 0 ? [72, 76, 79, 84] : [74, 77, 81, 86];
            var chime = new Voice(Shape.Sine, Attack: 0.002f, Decay: 0.18f, Sustain: 0.2f, Release: 0.1f);
            for (int n = 0; n < notes.Length; n++)
            {
                s.Note(Seconds(0.08f + (n * 0.09f)), Seconds(0.15f), MidiToHz(notes[n]), 0.25f, chime);
            }
        });
    }

    // Everybody else frozen: a glassy crack, then cold bell tones falling over a hiss of frost,
    // the Frenzy's rising sweep turned upside down.
    private static AudioClip Frost(int variant)
    {
        return Clip($"FreezeTaken{variant}", 0.9f, 0.8f, s =>
        {
            s.Burst(0, 0.07f, 0.012f, 0.7f, 0f, 4500f, seed: 120 + variant);
            s.Drop(0, 0.25f, 520f, 200f, 0.04f, 0.08f, 0.3f);
            int[] notes = variant == 0 ? [100, 96, 93, 88, 84] : [98, 95, 91, 86, 83];
            var bell = new Voice(Shape.Sine, Attack: 0.001f, Decay: 0.28f, Sustain: 0f, Release: 0.08f);
            for (int n = 0; n < notes.Length; n++)
            {
                int at = Seconds(0.04f + (n * 0.075f));
                float hz = MidiToHz(notes[n]);
                s.Note(at, Seconds(0.3f), hz, 0.24f, bell);
                s.Note(at, Seconds(0.3f), hz * 1.5f, 0.06f, bell);
            }

            s.Burst(Seconds(0.05f), 0.8f, 0.25f, 0.16f, 0f, 6000f, seed: 130 + variant, attack: 0.06f);
        });
    }

    // The meteor coming down: a roar that swells while its pitch falls.
    private static AudioClip Roar(int variant)
    {
        return Clip($"MeteorFlight{variant}", 1.4f, 0.7f, s =>
        {
            s.Sweep(0, 1.4f, 2500f, 180f, 1f, seed: 60 + variant);
            s.Burst(0, 1.4f, 3f, 0.25f, 300f, 0f, seed: 70 + variant, attack: 0.8f);
        });
    }

    // The meteor striking: a deep boom and a long rumble of debris, far heavier than a hit.
    private static AudioClip Boom(int variant)
    {
        return Clip($"MeteorImpact{variant}", 1.6f, 0.95f, s =>
        {
            s.Drop(0, 1.2f, 110f, 32f, 0.08f, 0.35f, 1f);
            s.Burst(0, 1.6f, 0.45f, 0.9f, 500f, 0f, seed: 80 + variant);
            s.Burst(0, 0.25f, 0.06f, 0.5f, 4000f, 300f, seed: 90 + variant);
        });
    }

    // The crate touching down on its parachute: a soft, dull flump.
    private static AudioClip Landing(int variant)
    {
        return Clip($"ParachuteLanding{variant}", 0.3f, 0.6f, s =>
        {
            s.Drop(0, 0.25f, 150f, 70f, 0.03f, 0.06f, 0.6f);
            s.Burst(0, 0.25f, 0.06f, 0.6f, 700f, 0f, seed: 100 + variant, attack: 0.01f);
        });
    }

    private static AudioClip Whoosh(string name, float fromHz, float toHz, int seed)
    {
        return Clip(name, 0.28f, 0.45f, s =>
        {
            s.Sweep(0, 0.28f, fromHz, toHz, 1f, seed: 110 + seed);
        });
    }
}
