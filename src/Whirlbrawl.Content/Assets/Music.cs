/*
 * Mixes the arena loop into one mono buffer and hands it out as a clip. SpinCycle works out the
 * length first and defers Render, which walks the bars, asks SectionOf for each bar's section and
 * lets the lead, bass, pad and drum methods add their notes to the same Synth. StepStart places
 * them by turning a bar and an eighth into a sample index. Gains are only relative until Normalize
 * scales the finished mix, so that call has to come last.
 */
using Whirlbrawl.Engine.Audio;
using static Whirlbrawl.Content.Assets.Synth;

namespace Whirlbrawl.Content.Assets;

/// <summary>
/// "Spin Cycle", the arena theme: 36 bars at 128 beats a minute (67.5 s) in C major, made of
/// an intro, two melodic themes, the first theme again, a half-time bridge and a turnaround
/// that leads back into the intro. Lead, bass, pad and drums are written out here bar by bar
/// and rendered once into a buffer whose end wraps into its start, so the loop has no seam.
/// </summary>
internal static class Music
{
    public const float Tempo = 128f;
    /// <summary>
    /// Render reads Chords and Lead at every bar below this count, so both tables need at least 36
    /// entries. A change of form also touches SectionOf and the crash bars in DrumBar.
    /// </summary>
    public const int Bars = 36;
    private const int StepsPerBar = 8; // eighth notes

    // Chords, one per bar: the section order is the song's form.
    private static readonly string[] Chords =
    [
        // intro
        "Am", "F", "C", "G",
        // theme A
        "C", "G", "Am", "F", "C", "G", "F", "G",
        // theme B
        "Am", "F", "C", "G", "Am", "F", "G", "G",
        // theme A again, closing on C
        "C", "G", "Am", "F", "C", "G", "F", "C",
        // bridge
        "F", "G", "Em", "Am",
        // turnaround
        "F", "G", "C", "G",
    ];

    // The lead, eight eighths a bar: a note starts a note, "." holds it, "-" rests.
    private static readonly string[] Lead =
    [
        "A4 C5 E5 C5 A4 C5 E5 C5", "F4 A4 C5 A4 F4 A4 C5 A4", "E4 G4 C5 G4 E4 G4 C5 G4", "D4 G4 B4 D5 . . - -",

        "E5 . G5 . C6 . G5 E5", "D5 . G5 . B5 . A5 G5", "A5 . . C6 B5 A5 G5 E5", "F5 . A5 . G5 . . -",
        "E5 . G5 . C6 . D6 C6", "B5 . G5 . D6 . B5 G5", "A5 . C6 . A5 G5 F5 A5", "G5 . . . - - D5 F5",

        "C6 . B5 A5 . . E5 .", "F5 . A5 . C6 . A5 .", "G5 . E5 . G5 C6 . .", "B5 . A5 G5 . . D5 .",
        "E5 A5 C6 E6 . D6 C6 .", "A5 . C6 . F6 . E6 D6", "D6 . B5 . G5 . A5 B5", "D6 . . . - - - -",

        "E5 . G5 . C6 . G5 E5", "D5 . G5 . B5 . A5 G5", "A5 . . C6 B5 A5 G5 E5", "F5 . A5 . G5 . . -",
        "E5 . G5 . C6 . D6 C6", "B5 . G5 . D6 . B5 G5", "A5 C6 F6 . E6 . C6 A5", "C6 . . . G5 . E5 .",

        "A4 . . . C5 . . .", "B4 . . . D5 . . .", "G4 . . . B4 . . .", "C5 . . . E5 . . .",

        "F5 A5 C6 A5 F5 A5 C6 A5", "G5 B5 D6 B5 G5 B5 D6 B5", "E5 G5 C6 G5 E5 G5 C6 G5", "D5 G5 B5 D6 . . - -",
    ];

    private static readonly Voice LeadVoice = new(Shape.Pulse, Attack: 0.006f, Decay: 0.1f, Sustain: 0.55f, Release: 0.09f, CutoffHz: 3200f, Duty: 0.3f, Vibrato: 0.004f, Blend: 0.35f);
    private static readonly Voice SoftLead = new(Shape.Triangle, Attack: 0.02f, Decay: 0.2f, Sustain: 0.6f, Release: 0.25f, CutoffHz: 2400f, Vibrato: 0.005f);
    private static readonly Voice BassVoice = new(Shape.Saw, Attack: 0.004f, Decay: 0.09f, Sustain: 0.5f, Release: 0.03f, CutoffHz: 700f);
    /// <summary>
    /// PadBar stops each chord 0.1 s before the bar line, so the 0.45 s release reaches 0.35 s into
    /// the next bar, just as long as the new chord's attack: the two cross-fade.
    /// </summary>
    private static readonly Voice PadVoice = new(Shape.Triangle, Attack: 0.35f, Decay: 0.4f, Sustain: 0.8f, Release: 0.45f, CutoffHz: 1500f);

    public static float SecondsPerStep => 60f / Tempo / 2f;

    public static float Length => Bars * StepsPerBar * SecondsPerStep;

    /// <summary>The theme, rendered when a speaker first needs it.</summary>
    public static AudioClip SpinCycle()
    {
        // 67.5 s at 44100 Hz gives 2,976,750 samples, the same index StepStart yields for the bar
        // after the last, so the loop wraps exactly on a bar line.
        int frames = (int)MathF.Round(Length * Rate);
        return AudioClip.Deferred("Spin Cycle", frames, Rate, () => Render(frames));
    }

    private static float[] Render(int frames)
    {
        var song = new Synth(frames, wrap: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            var section = SectionOf(bar);
            LeadBar(song, bar, section);
            BassBar(song, bar, section);
            PadBar(song, bar, section);
            DrumBar(song, bar, section);
        }

        return song.Normalize(0.72f).Buffer;
    }

    /// <summary>
    /// Selects voice, level and pattern for a bar. Turnaround plays like Theme except that its lead
    /// has no echo.
    /// </summary>
    private enum Section
    {
        Intro,
        Theme,
        Bridge,
        Turnaround,
    }

    /// <summary>
    /// Arms are tested top down, so bars 4 to 27 all count as Theme, both melodies and the repeat
    /// included, and bars 32 to 35 fall to the last arm.
    /// </summary>
    private static Section SectionOf(int bar) => bar switch
    {
        < 4 => Section.Intro,
        < 28 => Section.Theme,
        < 32 => Section.Bridge,
        _ => Section.Turnaround,
    };

    /// <summary>
    /// Rounds the distance from the song's start, so the error stays within half a sample; adding
    /// up 288 rounded steps of 10336 would end 18 samples late. A step of 8 is allowed and gives
    /// the next bar's start, which callers use to measure lengths.
    /// </summary>
    private static int StepStart(int bar, int step) => (int)Math.Round(((bar * StepsPerBar) + step) * (double)SecondsPerStep * Rate);

    private static void LeadBar(Synth song, int bar, Section section)
    {
        var tokens = Lead[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != StepsPerBar)
        {
            throw new InvalidOperationException($"Bar {bar + 1} of the lead has {tokens.Length} steps, not {StepsPerBar}.");
        }

        var voice = section is Section.Intro or Section.Bridge ? SoftLead : LeadVoice;
        float gain = section switch
        {
            Section.Intro => 0.11f,
            Section.Bridge => 0.16f,
            _ => 0.17f,
        };
        for (int step = 0; step < StepsPerBar; step++)
        {
            // Holds were already counted into the note before them, so only note names get past
            // here. A hold that opens a bar or follows a rest is silent.
            if (tokens[step] is "." or "-")
            {
                continue;
            }

            int length = 1;
            // Counts holds up to the bar line: in "D4 G4 B4 D5 . . - -" the D5 at step 3 gets 3
            // eighths. A note can't be tied into the next bar.
            while (step + length < StepsPerBar && tokens[step + length] == ".")
            {
                length++;
            }

            int start = StepStart(bar, step);
            // Stops the note 20 ms (882 samples) before the next step, so repeated notes are
            // struck apart; Synth.Note adds the release after this length.
            int frames = StepStart(bar, step + length) - start - Seconds(0.02f);
            song.Note(start, frames, MidiToHz(NoteNumber(tokens[step])), gain, voice);
            if (section == Section.Theme)
            {
                // A quiet echo a dotted eighth later widens the lead.
                song.Note(start + Seconds(SecondsPerStep * 1.5f), frames, MidiToHz(NoteNumber(tokens[step])), gain * 0.28f, voice);
            }
        }
    }

    private static void BassBar(Synth song, int bar, Section section)
    {
        int root = BassRoot(Chords[bar]);
        if (section == Section.Bridge)
        {
            // Long notes under the half-time drums.
            song.Note(StepStart(bar, 0), StepStart(bar, 4) - StepStart(bar, 0) - Seconds(0.05f), MidiToHz(root), 0.3f, BassVoice with { Sustain = 0.8f, Release = 0.12f });
            song.Note(StepStart(bar, 4), StepStart(bar, 8) - StepStart(bar, 4) - Seconds(0.05f), MidiToHz(root + 7), 0.26f, BassVoice with { Sustain = 0.8f, Release = 0.12f });
            return;
        }

        // Driving eighths with an octave jump; the intro walks in on quarters.
        int[] pattern = section == Section.Intro ? [0, -1, 0, -1, 0, -1, 7, -1] : [0, 0, 12, 0, 0, 7, 12, 0];
        for (int step = 0; step < StepsPerBar; step++)
        {
            // A negative entry is a rest; the others are semitones above the root, 12 being the
            // octave.
            if (pattern[step] < 0)
            {
                continue;
            }

            int start = StepStart(bar, step);
            int frames = (int)((StepStart(bar, step + 1) - start) * (section == Section.Intro ? 1.6f : 0.7f));
            song.Note(start, frames, MidiToHz(root + pattern[step]), step % 2 == 0 ? 0.32f : 0.26f, BassVoice);
        }
    }

    private static void PadBar(Synth song, int bar, Section section)
    {
        if (section == Section.Intro && bar < 2)
        {
            return;
        }

        // Two octaves above the bass root: Am gives 45 + 24 = 69, and with its minor third the
        // chord is 69, 72, 76.
        int root = BassRoot(Chords[bar]) + 24;
        bool minor = Chords[bar].EndsWith('m');
        int[] triad = [0, minor ? 3 : 4, 7];
        int start = StepStart(bar, 0);
        int frames = StepStart(bar, StepsPerBar) - start - Seconds(0.1f);
        float gain = section == Section.Bridge ? 0.07f : 0.045f;
        foreach (int interval in triad)
        {
            song.Note(start, frames, MidiToHz(root + interval), gain, PadVoice);
        }
    }

    private static void DrumBar(Synth song, int bar, Section section)
    {
        bool lastOfPhrase = bar % 4 == 3;
        // These are the first bars of both melodies, the repeat, the bridge and the turnaround.
        // Bar 0 is left out, so the loop restarts without a crash.
        bool sectionStart = bar is 4 or 12 or 20 or 28 or 32;
        if (sectionStart)
        {
            Crash(song, StepStart(bar, 0));
        }

        switch (section)
        {
            case Section.Intro:
                for (int beat = 0; beat < 4; beat++)
                {
                    Kick(song, StepStart(bar, beat * 2), beat % 2 == 0 ? 0.8f : 0.55f);
                    Hat(song, StepStart(bar, (beat * 2) + 1), open: false, bar * 8);
                }

                if (bar >= 2)
                {
                    Snare(song, StepStart(bar, 2), 0.7f);
                    Snare(song, StepStart(bar, 6), 0.7f);
                }

                if (bar == 3)
                {
                    Snare(song, StepStart(bar, 7), 0.5f);
                }

                break;

            case Section.Bridge:
                Kick(song, StepStart(bar, 0));
                // A single snare in mid-bar, where the theme has its backbeat on steps 2 and 6,
                // makes the bridge feel half as fast.
                Snare(song, StepStart(bar, 4), 0.85f);
                for (int beat = 0; beat < 4; beat++)
                {
                    Hat(song, StepStart(bar, beat * 2), open: beat == 3 && lastOfPhrase, (bar * 8) + beat);
                }

                break;

            default:
                Kick(song, StepStart(bar, 0));
                Kick(song, StepStart(bar, 4));
                if (bar % 2 == 1)
                {
                    Kick(song, StepStart(bar, 5));
                }

                Snare(song, StepStart(bar, 2), 1f);
                if (lastOfPhrase)
                {
                    // A fill into the next phrase.
                    Snare(song, StepStart(bar, 5), 0.55f);
                    Snare(song, StepStart(bar, 6), 0.8f);
                    Snare(song, StepStart(bar, 7), 0.95f);
                }
                else
                {
                    Snare(song, StepStart(bar, 6), 1f);
                }

                for (int step = 0; step < StepsPerBar; step++)
                {
                    // The last hat opens in even bars; the final bar of a phrase is odd, so its
                    // step 7 is left to the snare fill.
                    Hat(song, StepStart(bar, step), open: step == 7 && !lastOfPhrase && bar % 2 == 0, (bar * 8) + step);
                }

                break;
        }
    }

    private static void Kick(Synth song, int at, float level = 1f)
    {
        song.Drop(at, 0.32f, 160f, 48f, 0.035f, 0.13f, 0.75f * level);
        song.Burst(at, 0.012f, 0.004f, 0.15f * level, 3000f, 0f, seed: 1);
    }

    private static void Snare(Synth song, int at, float level)
    {
        song.Burst(at, 0.22f, 0.07f, 0.42f * level, 7000f, 900f, seed: 2);
        song.Drop(at, 0.12f, 240f, 180f, 0.02f, 0.04f, 0.22f * level);
    }

    private static void Hat(Synth song, int at, bool open, int count)
    {
        float accent = count % 2 == 0 ? 1f : 0.7f;
        // A low-pass of 0 means none, so what remains is noise above roughly 7 kHz. The noise
        // depends on the sample position, so hits sharing a seed still differ.
        song.Burst(at, open ? 0.3f : 0.05f, open ? 0.12f : 0.018f, 0.16f * accent, 0f, 7000f, seed: 3);
    }

    private static void Crash(Synth song, int at) => song.Burst(at, 1.6f, 0.5f, 0.16f, 0f, 4500f, seed: 4);

    /// <summary>
    /// Stripping the "m" gives Am and A the same root, as only PadBar needs the difference. Roots
    /// lie between 40 and 50 to keep the bass in one register, which is why C (48) sits above G
    /// (43).
    /// </summary>
    private static int BassRoot(string chord) => chord.TrimEnd('m') switch
    {
        "C" => 48,
        "D" => 50,
        "E" => 40,
        "F" => 41,
        "G" => 43,
        "A" => 45,
        "B" => 47,
        _ => throw new InvalidOperationException($"No bass root for the chord {chord}."),
    };

    /// <summary>"C4" → 60, "F#5" → 78.</summary>
    public static int NoteNumber(string name)
    {
        int letter = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note."),
        };
        int i = 1;
        if (i < name.Length && name[i] is '#' or 'b')
        {
            letter += name[i] == '#' ? 1 : -1;
            i++;
        }

        // Octaves start at C and C4 is 60, hence the + 1: A4 gives (4 + 1) * 12 + 9 = 69, which
        // MidiToHz turns into 440 Hz. A name without an octave makes int.Parse throw a
        // FormatException.
        return ((int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture) + 1) * 12) + letter;
    }
}
