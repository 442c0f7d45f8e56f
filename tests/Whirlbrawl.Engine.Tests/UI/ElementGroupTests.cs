/*
 * Checks how an ElementGroup shows and hides a screen: its visibility flag, fade and shrink,
 * sounds, events, drawing and hit testing. Each test builds a fresh Screen, whose full-screen
 * panel gives the draw list and the raycast something to find. Transitions are then advanced
 * through the test host, where five frames make 0.1 s, half of the 0.2 s durations set here. Alpha
 * and scale are read at those halfway points, and the event counters and recorded sound names once
 * a transition has ended.
 */
using System.Numerics;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

public class ElementGroupTests
{
    private sealed class RecordingPlayer : ISoundPlayer
    {
        public List<string> Played { get; } = new();

        public void PlayClip(AudioClip clip, float volume) => Played.Add(clip.Name);
    }

    private sealed class Screen
    {
        public Screen()
        {
            F = new UIFixture();
            var node = F.Make("WinScreen");
            node.AddComponent<UIRect>().Stretch();
            Group = node.AddComponent<ElementGroup>();
            Group.ShowDuration = 0.2f;
            Group.HideDuration = 0.2f;
            Group.ShowSound = new AudioClip("show", new float[1], 100);
            Group.HideSound = new AudioClip("hide", new float[1], 100);
            // Player already exists here, because property initializers run before the constructor
            // body.
            F.Service.SoundPlayer = Player;
            F.Image("Panel", 0f, 0f, 1080f, 1920f, node);
            Group.OnShown.AddListener(() => Shown++);
            Group.OnHidden.AddListener(() => Hidden++);
        }

        public UIFixture F { get; }

        public ElementGroup Group { get; }

        public RecordingPlayer Player { get; } = new();

        public int Shown { get; private set; }

        public int Hidden { get; private set; }

        /// <summary>
        /// Collects into a new list on each call, so the count reflects the present state: 1 while
        /// the panel alone is drawn, 0 once its group is fully hidden.
        /// </summary>
        public int Drawn()
        {
            var items = new List<UIDrawItem>();
            F.Service.CollectDrawList(items);
            return items.Count;
        }
    }

    [Fact]
    public void InstantHideAndShowSwitchAtOnceSilentlyAndRaiseTheirEventOnce()
    {
        var s = new Screen();
        s.Group.Hide(instant: true);
        Assert.False(s.Group.IsVisible);
        Assert.Equal(0, s.Drawn());
        Assert.Equal(0, s.F.HitsAt(270f, 480f));

        s.Group.Hide(instant: true); // already hidden: nothing
        s.Group.Show(instant: true);
        Assert.True(s.Group.IsVisible);
        Assert.Equal((1f, 1f), (s.Group.Alpha, s.Group.Scale));
        Assert.Equal(1, s.Drawn());
        Assert.Equal(1, s.F.HitsAt(270f, 480f));
        Assert.Equal((1, 1), (s.Shown, s.Hidden));
        Assert.Empty(s.Player.Played);
    }

    [Fact]
    public void HideTransitionFadesAndShrinksEasedIsDrawnButNotHitUntilItEnds()
    {
        var s = new Screen();
        s.Group.HideEasing.MotionType = MotionType.EaseIn; // t² with the default power
        s.F.T.Host.Step();

        s.Group.Hide();
        Assert.False(s.Group.IsVisible); // at once, though still fading
        Assert.True(s.Group.IsAnimating);
        Assert.Equal(new[] { "hide" }, s.Player.Played);

        s.F.T.Host.RunFrames(5); // 0.1 s of 0.2 s: eased 0.25
        Assert.Equal(0.75f, s.Group.Alpha, 3);
        // For the same eased progress of 0.25 the alpha loses 0.25 but the scale only 0.05, which
        // fits a full shrink of 0.2.
        Assert.Equal(0.95f, s.Group.Scale, 3);
        Assert.Equal(1, s.Drawn());
        Assert.Equal(0, s.F.HitsAt(270f, 480f));
        // The panel shrinks about the group's centre: 5 % of the screen's width off in all.
        var items = new List<UIDrawItem>();
        s.F.Service.CollectDrawList(items);
        Assert.Equal(540f * 0.95f, items[0].Rect.Width, 2);
        Assert.Equal(0.75f, items[0].Alpha, 3);
        Assert.Equal(0, s.Hidden);

        // Five more frames complete the 0.2 s. Drawing stops and the hidden event is raised only
        // now, not when Hide was called.
        s.F.T.Host.RunFrames(5);
        Assert.False(s.Group.IsAnimating);
        Assert.Equal(0, s.Drawn());
        Assert.Equal(1, s.Hidden);
    }

    [Fact]
    public void ShowRunsOnRealTimeAndAShowDuringAHideTurnsBackFromWhereItIs()
    {
        var s = new Screen();
        s.Group.Hide(instant: true);
        s.F.T.World.Time.TimeScale = 0f; // the game is paused; screens still animate

        s.Group.Show();
        Assert.True(s.Group.IsVisible);
        Assert.Equal(0f, s.Group.Alpha);
        Assert.Equal(1, s.F.HitsAt(270f, 480f)); // a showing screen takes presses at once
        s.F.T.Host.RunFrames(10);
        Assert.Equal(1f, s.Group.Alpha);
        Assert.Equal(1, s.Shown);

        s.Group.Show(); // already shown: no sound, no event
        s.Group.Hide();
        s.F.T.Host.RunFrames(5); // half way out, linear
        s.Group.Show();
        Assert.Equal(0.5f, s.Group.Alpha, 3);
        s.F.T.Host.RunFrames(5);
        // The way back takes the full 0.2 s from wherever it starts: half of that time covers half
        // of the missing 0.5, so 0.5 + 0.25 = 0.75. At the speed of a complete show, alpha would
        // already be 1 here.
        Assert.Equal(0.75f, s.Group.Alpha, 3);
        s.F.T.Host.RunFrames(5);
        Assert.Equal((1f, 1f), (s.Group.Alpha, s.Group.Scale));
        // Neither the instant hide nor the repeated Show leaves an entry, while the Show that
        // interrupts the hide does play its sound.
        Assert.Equal(new[] { "show", "hide", "show" }, s.Player.Played);
        Assert.Equal((2, 1), (s.Shown, s.Hidden)); // the instant hide of the start, never the interrupted one
    }

    [Fact]
    public void NestedGroupsMultiplyTheirAlpha()
    {
        var s = new Screen();
        // Created after the panel, so its icon comes later in the draw list and is items[1] below.
        var inner = s.F.Make("Inner", s.Group.Node);
        inner.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var innerGroup = inner.AddComponent<ElementGroup>();
        s.F.Image("Icon", 0f, 0f, 100f, 100f, inner);
        innerGroup.HideDuration = 0.2f;
        s.Group.Hide();
        innerGroup.Hide();
        s.F.T.Host.RunFrames(5);

        var items = new List<UIDrawItem>();
        s.F.Service.CollectDrawList(items);
        Assert.Equal(2, items.Count);
        // Both hides are linear and half done, so the icon gets 0.5 × 0.5.
        Assert.Equal(0.25f, items[1].Alpha, 3);
    }
}
