using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Tests.Battle;
using Whirlbrawl.Game.Versus;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;

namespace Whirlbrawl.Game.Tests.Versus;

public class VersusRulesTests
{
    /// <summary>Two people (the fixture's player and its first opponent, steered) and two computers, in a versus round.</summary>
    private static BattleScene Round(IPersistentStore? store = null, bool levelFlow = false) => new(opponents: 3, configure: s =>
    {
        s.Manager.versusRound = true;
        s.Manager.player = null;
        s.Opponents[0].isAI = false;
    }, store: store, levelFlow: levelFlow);

    public static TheoryData<string, int[], int, int?> Deaths => new()
    {
        // Fighters by index: 0 the first person, 1 the second, 2 and 3 the computers.
        { "a computer falls: nothing is decided", [2], -1, null },
        { "the second person falls: the first wins with a computer still up", [2, 1], 0, 2 },
        { "the first person falls first", [0], 1, 3 },
        { "a late fall after the decision changes nothing", [1, 0], 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void The_last_person_standing_wins_the_round_and_a_computer_never_does(string what, int[] falls, int winner, int? survivors)
    {
        var scene = Round(levelFlow: true);
        scene.Settle();
        scene.StartBattle();
        Character[] fighters = [scene.Player, .. scene.Opponents];
        foreach (int f in falls)
        {
            fighters[f].Die();
        }

        var won = scene.Manager.GetVersusWinner();
        if (winner < 0)
        {
            Assert.Empty(scene.Outcome);
            Assert.False(scene.Manager.IsBattleFinished());
            return;
        }

        Assert.Same(fighters[winner], won);
        Assert.Equal(["finish won"], scene.Outcome);
        Assert.Same(fighters[winner].crownParent, scene.Crown.Parent);
        Assert.Equal(survivors, scene.Manager.GetAllCharacters().Count);
        Assert.True(fighters[winner].stoppedAtFinish);

        // The level flow never hears of a versus round, and the run's progress is not written.
        Assert.Empty(((MemoryStore)scene.World.Store).Snapshot());
        _ = what;
    }

    [Fact]
    public void A_round_has_its_arena_s_meteors_whatever_the_run_s_progress()
    {
        static bool MeteorsScheduled(bool versus)
        {
            var scene = new BattleScene(opponents: 1, configure: s =>
            {
                s.Manager.versusRound = versus;
                s.Manager.spawnMeteors = true;
                s.Manager.spawnAfterLevel = 50;
                s.Manager.startAfter = 1f;
            });
            scene.StartBattle();
            return scene.Manager.IsInvoking(nameof(BattleManager.FireMeteor));
        }

        // A newcomer's store: tutorial not passed, level 1. The run has no meteors there; a round in that arena has.
        Assert.False(MeteorsScheduled(versus: false));
        Assert.True(MeteorsScheduled(versus: true));
    }
}

public class GroupCameraTests
{
    /// <summary>A rig, a boom and a 55° camera at the battle's offset over three fighters the test places by hand.</summary>
    private sealed class Group
    {
        public Group()
        {
            World = new World(new WorldOptions { Seed = 3 });
            World.Scenes.Add("Round", Build);
            Host = new HeadlessHost(World, 0.02f);
            Host.Start();
            Host.Step();
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public CameraMan Man { get; private set; } = null!;

        public EngineCamera Camera { get; private set; } = null!;

        public List<Character> People { get; } = new();

        private void Build(World w)
        {
            w.CreateObject("BattleManager").AddComponent<BattleManager>();
            for (int i = 0; i < 3; i++)
            {
                var fighter = w.CreateObject($"Person {i}");
                fighter.Position = new Vector3(i - 1f, 0.85f, 0f);
                var c = fighter.AddComponent<Character>();
                c.body = w.CreateObject("Body", fighter);
                People.Add(c);
            }

            var rig = w.CreateObject("Rig");
            var boom = w.CreateObject("Boom", rig);
            var cam = w.CreateObject("Camera", boom);
            cam.LocalPosition = new Vector3(0f, 9.5f, -8f);
            Camera = cam.AddComponent<EngineCamera>();
            Camera.FieldOfView = 55f;
            Man = rig.AddComponent<CameraMan>();
            Man.cam = cam;
            Man.boom = boom;
            Man.followLerpSpeed = 3f;
            Man.keepInView.AddRange(People);

            var canvas = w.CreateObject("HUD").AddComponent<Whirlbrawl.Engine.UI.Canvas>();
            canvas.ScaleMode = Whirlbrawl.Engine.UI.CanvasScaleMode.ConstantPixelSize;
            Arrows = canvas.Node.AddComponent<OffScreenArrows>();
            for (int i = 0; i < 8; i++)
            {
                Arrows.directions.Add(new Whirlbrawl.Engine.Presentation.Sprite($"Arrow {i}", 2, 2));
            }

            foreach (var c in People)
            {
                var arrow = w.CreateObject("Arrow", canvas.Node);
                arrow.AddComponent<Whirlbrawl.Engine.UI.UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f));
                Arrows.arrows.Add(arrow.AddComponent<Whirlbrawl.Engine.UI.UIImage>());
                Arrows.fighters.Add(c);
            }
        }

        public OffScreenArrows Arrows { get; private set; } = null!;

        public void Move(int person, Vector3 to) => People[person].Node.Position = to;

        /// <summary>Each living person's feet and name tag as the camera sees them, in viewport units.</summary>
        public IEnumerable<Vector3> Ends() => People.Where(c => !c.isDead).SelectMany(c => new[]
        {
            Camera.WorldToViewportPoint(c.BodyPosition - new Vector3(0f, Man.footDrop, 0f)),
            Camera.WorldToViewportPoint(c.BodyPosition + new Vector3(0f, Man.headRise, 0f)),
        });

        /// <summary>The farthest any living person's feet or tag is from the middle of the screen, in viewport halves (1 is the edge).</summary>
        public float Spread() => Ends().Max(v =>
        {
            Assert.True(v.Z > 0f, "someone behind the camera");
            return MathF.Max(MathF.Abs((v.X * 2f) - 1f), MathF.Abs((v.Y * 2f) - 1f));
        });
    }

    [Fact]
    public void A_person_the_camera_cannot_show_gets_an_arrow_at_the_edge_toward_them()
    {
        var g = new Group();
        g.Man.maxZoom = 1f;
        g.Host.RunFrames(2);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(g.Arrows.IsShown(i)));

        // Far off to the right, past what the camera may draw back to: an arrow on the right edge, pointing right.
        g.Move(2, new Vector3(40f, 0.85f, 0f));
        g.Host.RunFrames(2);
        Assert.True(g.Arrows.IsShown(2));
        Assert.False(g.Arrows.IsShown(0) || g.Arrows.IsShown(1));
        var at = g.Arrows.arrows[2].Rect!.ScreenPosition;
        Assert.Equal(1280f - g.Arrows.margin, at.X, 1f);
        Assert.InRange(at.Y, 0f, 720f);
        Assert.Same(g.Arrows.directions[0], g.Arrows.arrows[2].Sprite);

        // Fallen out, it needs no arrow.
        g.People[2].isDead = true;
        g.Host.RunFrames(1);
        Assert.False(g.Arrows.IsShown(2));
    }

    [Fact]
    public void The_camera_draws_back_to_keep_every_person_in_view_follows_those_standing_and_closes_in_again()
    {
        var g = new Group();
        Assert.Equal(1f, g.Man.Zoom);
        Assert.True(g.Spread() < 1f - g.Man.viewMargin + 0.01f);
        var forward = g.Camera.Forward;

        // They run apart and one jumps, a step at a time: every step, all of them stay on the
        // screen with the margin clear, and the camera keeps its angle (it draws back, never tips).
        for (int step = 1; step <= 80; step++)
        {
            float t = step / 80f;
            g.Move(0, new Vector3(-11f * t, 0.85f, -6f * t));
            g.Move(1, new Vector3(11f * t, 0.85f, 0f));
            g.Move(2, new Vector3(0f, 0.85f + (2f * t), 10f * t));
            g.Host.Step();
            Assert.True(g.Spread() <= 1f - g.Man.viewMargin + 0.01f, $"someone reached the edge at step {step}: {g.Spread():0.00} at zoom {g.Man.Zoom:0.00}");
            Assert.True(Vector3.Distance(forward, g.Camera.Forward) < 1e-4f, $"the camera turned to {g.Camera.Forward} at step {step}");
        }

        float wide = g.Man.Zoom;
        Assert.True(wide > 1.5f, $"zoom {wide}");

        // The one far behind falls out: the camera follows the last ones standing, closes in on
        // them and has them in the middle of the screen.
        g.People[0].isDead = true;
        g.Move(1, new Vector3(1f, 0.85f, 8f));
        g.Host.RunFrames(250);
        Assert.True(g.Man.Zoom < wide - 0.3f, $"still at {g.Man.Zoom:0.00} of {wide:0.00}");
        Assert.True(g.Spread() <= 1f - g.Man.viewMargin + 0.01f);
        var ends = g.Ends().ToList();
        var middle = new Vector2((ends.Min(v => v.X) + ends.Max(v => v.X)) / 2f, (ends.Min(v => v.Y) + ends.Max(v => v.Y)) / 2f);
        Assert.True(Vector2.Distance(middle, new Vector2(0.5f, 0.5f)) < 0.05f, $"the two standing are framed round {middle}, not the middle of the screen");

        // One left alone: in the middle of the screen, the camera as near as the run has it.
        g.People[2].isDead = true;
        g.Host.RunFrames(250);
        Assert.Equal(1f, g.Man.Zoom, 0.01f);
        ends = g.Ends().ToList();
        Assert.Equal(0.5f, (ends[0].X + ends[1].X) / 2f, 0.05f);
        Assert.Equal(0.5f, (ends[0].Y + ends[1].Y) / 2f, 0.05f);

        // Nobody left: the camera stays where it was, whatever the bodies do.
        var rig = g.Man.Node.Position;
        var eye = g.Camera.Node.Position;
        g.People[1].isDead = true;
        g.Move(1, new Vector3(40f, -30f, 40f));
        g.Host.RunFrames(60);
        Assert.Equal(rig, g.Man.Node.Position);
        Assert.Equal(eye, g.Camera.Node.Position);
    }
}
