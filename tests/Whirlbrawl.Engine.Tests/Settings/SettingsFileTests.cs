/*
 * Checks how the player's settings are kept in a JSON file and how they take effect in the running
 * game. The file tests write or save a settings file in a temporary directory, load it and compare
 * the result with an expected GameSettings by value, so a single comparison covers every setting
 * at once. They include files that are incomplete, damaged, out of range or left by earlier
 * builds. The later tests put a settings service into a world and follow a change from there to
 * the disk, the listeners, the interface scale, the audio channels and the anti-aliasing choice.
 */
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Settings;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Tests.Shared;

namespace Whirlbrawl.Engine.Tests.Settings;

public class SettingsFileTests
{
    /// <summary>
    /// Each value set here differs from its default, so a setting dropped on the way to the file or
    /// back would make the comparison fail.
    /// </summary>
    [Fact]
    public void Settings_survive_a_save_and_load()
    {
        using var dir = new TempDir();
        var log = new Log(new MemoryLogSink());
        var chosen = new GameSettings
        {
            MusicVolume = 0.3f, EffectsVolume = 0f, Fullscreen = true, VSync = false, AntiAliasing = false,
            UiScale = 1.2f, ShowFrameRate = true, Width = 1600, Height = 900, X = 40, Y = -20,
            TipsSeen = "crate,crown",
        };

        Assert.True(SettingsFile.Save(dir.Path, chosen, log));

        Assert.Equal(chosen, SettingsFile.Load(dir.Path, log));
        // Saving must not leave its temporary file behind.
        Assert.False(File.Exists(dir.File(SettingsFile.FileName + ".tmp")));
    }

    /// <summary>settings.json byte for byte as the builds before this one wrote it: what they left is read, and written back unchanged.</summary>
    public static TheoryData<string, GameSettings> KeptFiles => new()
    {
        {
            """
            {
              "musicVolume": 1,
              "effectsVolume": 1,
              "fullscreen": false,
              "vsync": true,
              "antiAliasing": null,
              "uiScale": 1,
              "showFrameRate": false,
              "width": 1280,
              "height": 720,
              "x": null,
              "y": null,
              "tipsSeen": "",
              "keys": {
                "steerUp": "W",
                "steerDown": "S",
                "steerLeft": "A",
                "steerRight": "D",
                "steerUpArrows": "UpArrow",
                "steerDownArrows": "DownArrow",
                "steerLeftArrows": "LeftArrow",
                "steerRightArrows": "RightArrow",
                "pause": "P",
                "screenshot": "F12"
              },
              "stickDeadZone": 0.15
            }
            """,
            new GameSettings()
        },
        {
            """
            {
              "musicVolume": 0.3,
              "effectsVolume": 0,
              "fullscreen": true,
              "vsync": false,
              "antiAliasing": false,
              "uiScale": 1.2,
              "showFrameRate": true,
              "width": 1600,
              "height": 900,
              "x": 40,
              "y": -20,
              "tipsSeen": "crate,crown",
              "keys": {
                "steerUp": "I",
                "steerDown": "S",
                "steerLeft": "A",
                "steerRight": "D",
                "steerUpArrows": "UpArrow",
                "steerDownArrows": "DownArrow",
                "steerLeftArrows": "LeftArrow",
                "steerRightArrows": "RightArrow",
                "pause": "F5",
                "screenshot": "F12"
              },
              "stickDeadZone": 0.25
            }
            """,
            new GameSettings
            {
                MusicVolume = 0.3f, EffectsVolume = 0f, Fullscreen = true, VSync = false, AntiAliasing = false,
                UiScale = 1.2f, ShowFrameRate = true, Width = 1600, Height = 900, X = 40, Y = -20, TipsSeen = "crate,crown",
                Controls = KeyBindings.Default.With(Control.Pause, Key.F5).With(Control.SteerUp, Key.I), StickDeadZone = 0.25f,
            }
        },
    };

    /// <summary>
    /// Each file is tested both ways: its text must load as the given settings, and saving those
    /// settings must give the same text again. A renamed, reordered or added property breaks the
    /// second half, so a new setting means changing the kept texts too.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptFiles))]
    public void The_file_keeps_the_format_earlier_builds_wrote(string file, GameSettings settings)
    {
        using var dir = new TempDir();
        var log = new Log(new MemoryLogSink());
        // The literals carry the line endings of the source file, while a saved file has those of
        // the platform; without this the text comparison would depend on how the source was
        // checked out.
        file = file.ReplaceLineEndings(Environment.NewLine);
        File.WriteAllText(dir.File(SettingsFile.FileName), file);

        Assert.Equal(settings, SettingsFile.Load(dir.Path, log));

        Assert.True(SettingsFile.Save(dir.Path, settings, log));
        Assert.Equal(file, File.ReadAllText(dir.File(SettingsFile.FileName)));
    }

    [Fact]
    public void A_hand_edited_file_with_keys_missing_or_unknown_keeps_the_defaults_for_the_rest()
    {
        using var dir = new TempDir();
        // The name "colour" is unknown and is skipped; it neither fails the load nor costs the two
        // known values beside it.
        File.WriteAllText(dir.File(SettingsFile.FileName), """{"vsync":false,"colour":"red","width":1024}""");

        var s = SettingsFile.Load(dir.Path, new Log());

        Assert.Equal(new GameSettings { VSync = false, Width = 1024 }, s);
    }

    [Fact]
    public void A_file_from_before_the_tips_loads_as_it_was_and_shows_every_tip_once()
    {
        using var dir = new TempDir();
        // The file has no tipsSeen, which must load as an empty list of tips and not as damage.
        File.WriteAllText(dir.File(SettingsFile.FileName), """{"musicVolume":0.5,"uiScale":1.1,"width":900,"height":700}""");

        var s = SettingsFile.Load(dir.Path, new Log());

        Assert.Equal(new GameSettings { MusicVolume = 0.5f, UiScale = 1.1f, Width = 900, Height = 700 }, s);
        Assert.Equal((string.Empty, 0, false), (s.TipsSeen, s.TipsSeenCount, s.HasSeenTip("crate")));

        // Seen once, a tip stays seen (a second time changes nothing), also through the file.
        var seen = s.WithTipSeen("crate").WithTipSeen("crown").WithTipSeen("crate");
        // The names are joined with commas in the order they were first seen, and the repeated
        // "crate" adds nothing.
        Assert.Equal("crate,crown", seen.TipsSeen);
        SettingsFile.Save(dir.Path, seen, new Log());
        // The count is worked out from the names, so it must not be written to the file as a
        // setting of its own.
        Assert.DoesNotContain("Count", File.ReadAllText(dir.File(SettingsFile.FileName)), StringComparison.Ordinal);
        var again = SettingsFile.Load(dir.Path, new Log());
        // "crow" is the beginning of "crown", so this fails if tips are looked up by searching the
        // joined text and not by whole name.
        Assert.True(again.HasSeenTip("crown") && !again.HasSeenTip("crow"));
        // A tip already seen gives back the same instance and not an equal copy.
        Assert.Same(again, again.WithTipSeen("crate"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, values of the wrong type, and a
    /// bare null, which is valid JSON but holds no settings.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"musicVolume\":\"loud\"}")]
    [InlineData("{\"tipsSeen\":[\"crate\"]}")]
    [InlineData("null")]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_defaults(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsFile.FileName), content);
        // The saved progress lies in the same directory and must come through untouched when the
        // settings are damaged.
        File.WriteAllText(dir.File(JsonFileStore.FileName), """{"CURRENT_LEVEL":7}""");
        var sink = new MemoryLogSink();

        // The clock is passed in so that the name of the set-aside file, which contains the UTC
        // time, is known exactly.
        var s = SettingsFile.Load(dir.Path, new Log(sink), () => new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc));

        Assert.Equal(new GameSettings(), s);
        var (level, line) = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("settings.json.corrupt-20261223T200000Z", line);
        // The damaged text is kept as it was, so a player can still recover values from it by
        // hand.
        Assert.Equal(content, File.ReadAllText(dir.File("settings.json.corrupt-20261223T200000Z")));
        // The file is moved and not copied, so the next load does not meet the same damage again.
        Assert.False(File.Exists(dir.File(SettingsFile.FileName)));
        Assert.Equal("""{"CURRENT_LEVEL":7}""", File.ReadAllText(dir.File(JsonFileStore.FileName)));
    }

    [Fact]
    public void Values_out_of_range_come_back_into_range()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsFile.FileName), """{"musicVolume":7,"effectsVolume":-1,"uiScale":40,"width":0,"height":-5,"x":999999999}""");

        var s = SettingsFile.Load(dir.Path, new Log());

        // Volumes and scale go to the nearest limit: 7 becomes 1, -1 becomes 0 and 40 the largest
        // scale. The impossible width, height and x fall back to their defaults instead, which is
        // why they are not named here.
        Assert.Equal(new GameSettings { MusicVolume = 1f, EffectsVolume = 0f, UiScale = GameSettings.MaxUiScale }, s);
    }

    /// <summary>
    /// The first case has every value the old window file could give here; the second has only a
    /// width, so the height and the rest take their defaults and anti-aliasing stays unchosen.
    /// </summary>
    [Theory]
    [InlineData("""{"width":1024,"height":600,"fullscreen":true,"antialiasing":true}""", 600, true, true)]
    [InlineData("""{"width":1024}""", GameSettings.DefaultHeight, false, null)]
    public void A_window_size_kept_by_an_earlier_build_is_read_once(string old, int height, bool fullscreen, bool? antiAliasing)
    {
        using var dir = new TempDir();
        // Only the old window file exists at this point, so the load has to fall back to it.
        File.WriteAllText(dir.File(SettingsFile.OldWindowFileName), old);

        var s = SettingsFile.Load(dir.Path, new Log());
        Assert.Equal(new GameSettings { Width = 1024, Height = height, Fullscreen = fullscreen, AntiAliasing = antiAliasing }, s);

        // Once there is a settings file, it is what counts.
        SettingsFile.Save(dir.Path, s with { Width = 800 }, new Log());
        // The old file still says 1024, so reading 800 shows that it is no longer consulted.
        Assert.Equal(800, SettingsFile.Load(dir.Path, new Log()).Width);
    }

    [Fact]
    public void The_service_applies_at_once_keeps_the_change_on_disk_and_tells_its_listeners()
    {
        using var dir = new TempDir();
        var world = new World();
        // Registered before the settings service, which saves its file in this directory.
        world.AddService(new DataDirectoryService(dir.Path));
        var service = world.AddService(new SettingsService(world));
        var heard = new List<GameSettings>();
        service.OnChanged.AddListener(heard.Add);

        service.Apply(service.Current with { UiScale = 1.3f });
        // The same change again makes a new but equal object. It must count as no change, so the
        // listener hears of only one.
        service.Apply(service.Current with { UiScale = 1.3f });

        Assert.Single(heard);
        Assert.Equal(1.3f, UIService.For(world).Scale);
        // Nothing was saved by hand: applying the change is what wrote the file.
        Assert.Equal(1.3f, SettingsFile.Load(dir.Path, new Log()).UiScale);
    }

    [Fact]
    public void The_volumes_reach_the_audio_channels_and_the_music_plays_quietly_while_paused()
    {
        var world = new World();
        // The settings are handed in directly, so this test needs no data directory.
        var service = world.AddService(new SettingsService(world, new GameSettings { MusicVolume = 0.6f, EffectsVolume = 0.5f }));
        var host = new HeadlessHost(world, 0.02f);
        world.Scenes.Add("Empty", _ => { });
        host.Start();

        // The audio service came after the settings, as the host's does.
        var audio = world.AddService(new AudioService(world));
        // The audio service did not exist when the settings were made, so the volumes reach it
        // with the next step.
        host.Step();
        Assert.Equal((0.6f, 0.5f), (audio.GetChannelVolume(AudioChannel.Music), audio.GetChannelVolume(AudioChannel.Effects)));

        world.Paused = true;
        host.Step();
        // Pausing scales the music by a fixed share of the chosen volume. The product of floats is
        // compared to four decimals.
        Assert.Equal(0.6f * SettingsService.PausedMusicShare, audio.GetChannelVolume(AudioChannel.Music), 4);
        service.Apply(service.Current with { MusicVolume = 1f, EffectsVolume = 0.2f });
        // Applied while paused and without a step, the change is heard at once. Music at 1 gives
        // exactly the paused share, and the effects are not lowered by the pause.
        Assert.Equal((SettingsService.PausedMusicShare, 0.2f), (audio.GetChannelVolume(AudioChannel.Music), audio.GetChannelVolume(AudioChannel.Effects)));

        world.Paused = false;
        host.Step();
        // The chosen volume was kept apart from the lowered one, so full volume returns with the
        // first step after the pause.
        Assert.Equal(1f, audio.GetChannelVolume(AudioChannel.Music));
    }

    /// <summary>
    /// With no choice made (null) the host's default decides: on for a normal renderer, off for a
    /// software one. A choice wins either way, so true with a software renderer still smooths.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Anti_aliasing_follows_the_players_choice_else_the_hosts_default(bool? chosen, bool softwareRenderer, bool smoothed)
    {
        var world = new World();
        var service = new SettingsService(world, new GameSettings { AntiAliasing = chosen }) { AntiAliasingDefault = !softwareRenderer };

        Assert.Equal(smoothed, service.EffectiveAntiAliasing);
    }
}
