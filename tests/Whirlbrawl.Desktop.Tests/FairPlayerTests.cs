using System.Numerics;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Desktop.Balance;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;
using Whirlbrawl.Game.Hazards;

namespace Whirlbrawl.Desktop.Tests;

public class FairPlayerTests
{
    public static TheoryData<int> Arenas
    {
        get
        {
            var data = new TheoryData<int>();
            // Both ends are included, so the build indices from the tutorial to the last level
            // must form one unbroken range.
            for (int i = GameContent.TutorialIndex; i <= GameContent.LastLevelIndex; i++)
            {
                data.Add(i);
            }

            return data;
        }
    }

    /// <summary>
    /// The fair player knows the floor only from the drawn arena; that picture must agree with
    /// the colliders that carry the fighters, or it would walk off edges it cannot see.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_floor_as_drawn_agrees_with_the_floor_that_carries_the_fighters(int scene)
    {
        var store = new MemoryStore();
        store.SetInt("TUTORIAL_PASSED", 1);
        var world = new World(new WorldOptions { Seed = 1, Store = store });
        GameContent.Register(world);
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        world.Scenes.LoadScene(scene);
        // Loading may still be under way after LoadScene returns, so both the active index and the
        // loading flag are polled.
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.BuildIndex == scene && !world.Scenes.IsLoading, 600));
        host.RunFrames(2);

        var map = new FloorMap();
        map.Build(PresentationService.Of(world).MeshRenderers, GameContent.GroundLayer);
        Assert.False(map.IsEmpty);
        var physics = PhysicsWorld.Of(world)!;
        int agree = 0, samples = 0, floor = 0;
        // Steps of 0.37 from -11 give 60 values on an axis, the last near 10.83, so 3600 samples
        // in all.
        for (float x = -11f; x <= 11f; x += 0.37f)
        {
            for (float z = -11f; z <= 11f; z += 0.37f)
            {
                // The ray runs from y = 2 down to y = -1 and sees the ground layer alone; a hit
                // whose node lacks the Ground tag counts as no floor.
                bool solid = physics.Raycast(new Vector3(x, 2f, z), -Vector3.UnitY, 3f, out var hit, 1 << GameContent.GroundLayer) && hit.Collider.Node.CompareTag("Ground");
                samples++;
                floor += solid ? 1 : 0;
                agree += solid == map.IsFloor(new Vector2(x, z)) ? 1 : 0;
            }
        }

        // Without this check, rays that missed everywhere and a map without floor would agree
        // perfectly. With 3600 samples, more than 360 must be solid.
        Assert.True(floor > samples / 10, $"scene {scene}: only {floor} of {samples} points on floor");
        // Of 3600 samples at least 3492 must agree, which leaves up to 108 for points near edges.
        Assert.True(agree >= samples * 0.97, $"scene {scene}: the drawn floor and the colliders disagree at {samples - agree} of {samples} points");
    }

    /// <summary>Counts what the player it wraps allocates on this thread while it fills the frames.</summary>
    private sealed class Metered(IInputSource inner) : IInputSource
    {
        public long Bytes { get; set; }

        public void Fill(InputFrame frame)
        {
            // The counter belongs to the calling thread, so allocations by other threads, or by
            // the engine outside Fill, do not count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Fill(frame);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void While_it_fights_the_fair_player_allocates_nothing_from_frame_to_frame()
    {
        var store = new MemoryStore();
        store.SetInt("TUTORIAL_PASSED", 1);
        store.SetInt("LEVEL_INDEX", GameContent.LastLevelIndex);
        var world = new World(new WorldOptions { Seed = 5, Store = store });
        GameContent.Register(world);
        var metered = new Metered(new FairPlayer(world, new RandomSource(9)));
        InputService.For(world).Source = metered;
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        Assert.True(host.RunUntil(() => world.FindObjectOfType<Joystick>() is { Node.ActiveInHierarchy: true }, 1200), "the battle never started");

        // Once it has read the arena and found its thumb's place, every frame costs nothing.
        host.RunFrames(30);
        metered.Bytes = 0;
        host.RunFrames(200);
        Assert.Equal(0, metered.Bytes);
    }

    [Fact]
    public void The_fair_player_wins_the_tutorial_and_an_idle_one_does_not_fall_off_it()
    {
        var won = Balance.BalanceWorker.Play(GameContent.TutorialIndex, 3);
        Assert.True(won.Decided && won.Won, $"the fair player lost the tutorial: {won}");

        // An idle player in the first arena is knocked off in the end, but not at once.
        var idle = Balance.BalanceWorker.Play(GameContent.FirstLevelIndex, 3, Cli.AutoplayKind.Idle);
        Assert.True(idle.Decided && !idle.Won, $"the idle player was not knocked off: {idle}");
        Assert.True(idle.Seconds > 5.0, $"knocked off after {idle.Seconds} s");
    }
    /// <summary>An arena loaded with the player of <paramref name="make"/> at the controls, ready for its drawing.</summary>
    private static (World World, HeadlessHost Host) Arena(int scene, ulong seed, Func<World, IInputSource> make, float frameTime = 1f / 60f)
    {
        var world = new World(new WorldOptions { Seed = seed, Store = BalanceWorker.StoreFor(scene) });
        GameContent.Register(world);
        InputService.For(world).Source = make(world);
        var host = new HeadlessHost(world, frameTime);
        host.Start(0);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.BuildIndex == scene && !world.Scenes.IsLoading && BattleManager.Instance != null, 1200), "the arena never loaded");
        return (world, host);
    }

    private static bool Fighting(World world) => world.FindObjectOfType<Joystick>() is { Node.ActiveInHierarchy: true };

    /// <summary>The arena's opponents, held still where they stand, so only the player under test moves.</summary>
    private static List<Character> HoldOpponents()
    {
        var opponents = BattleManager.Instance!.GetAllCharacters().Where(c => c.isAI).ToList();
        opponents.ForEach(c => c.Freeze());
        return opponents;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_fair_player_knows_the_floor_only_where_it_has_been_on_screen()
    {
        // Lagoon Isles is wider than the view from its start.
        var (world, _) = Arena(GameContent.FirstLevelIndex + 6, 1, w => new FairPlayer(w, new RandomSource(1)));
        var map = new FloorMap();
        map.Build(PresentationService.Of(world).MeshRenderers, GameContent.GroundLayer);
        var cam = Camera.Main(world)!;
        var screen = PresentationService.Of(world).Screen;
        map.Reveal(cam, screen.Width, screen.Height);

        // Where a point shows: well inside the screen (1), well off it (-1), or near its border (0), where a grid cell may go either way.
        int Shown(Vector2 p)
        {
            var s = cam.WorldToScreenPoint(new Vector3(p.X, 0f, p.Y));
            const float m = 30f;
            return s.Z > 0f && s.X >= m && s.Y >= m && s.X <= screen.Width - m && s.Y <= screen.Height - m ? 1
                : s.Z <= 0f || s.X < -m || s.Y < -m || s.X > screen.Width + m || s.Y > screen.Height + m ? -1 : 0;
        }

        int known = 0, unseenFloor = 0;
        for (float x = -11f; x <= 11f; x += 0.37f)
        {
            for (float z = -11f; z <= 11f; z += 0.37f)
            {
                var p = new Vector2(x, z);
                if (map.IsKnownFloor(p))
                {
                    known++;
                    Assert.True(map.IsFloor(p) && Shown(p) >= 0, $"({x:0.0}, {z:0.0}) is known but was never shown as floor");
                }
                else if (IsDeepInside(map, p))
                {
                    Assert.True(Shown(p) <= 0, $"({x:0.0}, {z:0.0}) was shown as floor but is not known");
                    unseenFloor += Shown(p) < 0 ? 1 : 0;
                }
            }
        }

        Assert.True(known > 100, $"only {known} points known");
        Assert.True(unseenFloor > 20, $"only {unseenFloor} points of floor lie off the screen: the test needs an arena wider than the view");
    }

    // A point with floor all round it: the grid's cell edges are not in doubt there.
    private static bool IsDeepInside(FloorMap map, Vector2 p) =>
        map.IsFloor(p) && map.IsFloor(p + new Vector2(0.3f, 0f)) && map.IsFloor(p - new Vector2(0.3f, 0f)) && map.IsFloor(p + new Vector2(0f, 0.3f)) && map.IsFloor(p - new Vector2(0f, 0.3f));

    [Fact]
    public void The_fair_player_knocks_off_an_opponent_who_stands_past_the_drawn_rim()
    {
        // The tutorial's opponent never walks. Out on a corner of the floor's colliders it stands
        // past the drawn 7-unit plate, where a player that chases only fighters over drawn floor waits for ever.
        var (world, host) = Arena(GameContent.TutorialIndex, 5001, w => new FairPlayer(w, new RandomSource(5001)));
        var tally = world.AddService(new BattleTally(world));
        var opponent = BattleManager.Instance!.GetAllCharacters().Single(c => c.isAI);
        var y = opponent.Node.Position.Y;
        opponent.Node.Position = new Vector3(5.3f, y, 4.85f);
        host.RunFrames(120);
        Assert.True(Flat(opponent.GetBody()!.Position).Length() > 7.02f && BattleManager.Instance.GetAllCharacters().Contains(opponent), "the opponent does not stand past the rim");

        Assert.True(host.RunUntil(() => tally.Result != null || tally.SecondsSinceStart > 90, 20000), "the battle never started");
        Assert.True(tally.Result is { Won: true }, $"no win within 90 s: {tally.Result}");
    }

    [Fact]
    public void The_fair_player_steps_out_of_a_marked_strike_it_sees()
    {
        // Lagoon Isles has meteors. With the opponents held still a strike is marked 1.2 units
        // down the way the player is walking. The same player that ignores strikes is the control:
        // both walk alike until the mark shows.
        float Escape(PlayerSkill skill)
        {
            var (world, host) = Arena(GameContent.FirstLevelIndex + 6, 9, w => new FairPlayer(w, new RandomSource(9), skill));
            Assert.True(host.RunUntil(() => Fighting(world), 1200), "the battle never started");
            HoldOpponents();
            var player = BattleManager.Instance!.GetPlayer()!;
            host.RunSeconds(0.75);
            var before = player.GetBody()!.Position;
            host.RunSeconds(0.25);
            var here = player.GetBody()!.Position;
            var way = Flat(here - before);
            Assert.True(way.Length() > 0.1f, "the player stands still");
            way = Vector2.Normalize(way);
            var aim = here + new Vector3(way.X * 1.2f, 0f, way.Y * 1.2f);
            world.FindObjectOfType<Meteor>()!.FireMeteor(aim);
            host.RunSeconds(1.0);
            return Vector2.Distance(Flat(player.GetBody()!.Position), Flat(aim));
        }

        float dodging = Escape(PlayerSkill.Fair with { Dodge = 1f });
        float heedless = Escape(PlayerSkill.Fair with { Dodge = 0f });
        Assert.True(dodging > heedless + 0.5f && dodging > 2f, $"a second after the mark: {dodging:0.00} units from it dodging, {heedless:0.00} not");
    }

    [Fact]
    public void The_fair_player_takes_a_crate_it_sees_land_when_no_fight_is_closer()
    {
        // Pitfall Plaza has drops. One crate comes down 2.5 units from the player on open floor, as
        // far from the opponents as can be; they are held still, and the player too until it lands.
        var (world, host) = Arena(GameContent.FirstLevelIndex + 3, 3, w => new FairPlayer(w, new RandomSource(3)));
        Assert.True(host.RunUntil(() => Fighting(world), 1200), "the battle never started");
        var opponents = HoldOpponents();
        var player = BattleManager.Instance!.GetPlayer()!;
        var here = Flat(player.GetBody()!.Position);
        var map = new FloorMap();
        map.Build(PresentationService.Of(world).MeshRenderers, GameContent.GroundLayer);
        bool Open(Vector2 p) => map.IsFloor(p) && map.IsFloor(p + new Vector2(1f, 0f)) && map.IsFloor(p - new Vector2(1f, 0f)) && map.IsFloor(p + new Vector2(0f, 1f)) && map.IsFloor(p - new Vector2(0f, 1f));
        float Clear(Vector2 p) => opponents.Min(o => Vector2.Distance(p, Flat(o.GetBody()!.Position)));
        var at = Enumerable.Range(0, 16)
            .Select(i => here + (new Vector2(MathF.Cos(i * MathF.Tau / 16f), MathF.Sin(i * MathF.Tau / 16f)) * 2.5f))
            .Where(Open)
            .OrderByDescending(Clear)
            .First();
        Assert.True(Clear(at) > Vector2.Distance(here, at) + 1f, "every open spot lies nearer an opponent than the player");

        var drops = PowerupsManager.Instance!;
        drops.CancelInvoke(nameof(PowerupsManager.DropPowerup));
        var spot = world.CreateObject("TestDrop");
        spot.Position = new Vector3(at.X, 0f, at.Y);
        drops.waypoints.Clear();
        drops.waypoints.Add(spot);
        player.Freeze();
        drops.DropPowerup(0);
        var crate = world.FindObjectsOfType<Powerup>().Single(p => p.visuals is { ActiveInHierarchy: true });
        Assert.True(host.RunUntil(() => crate.Node.Position.Y < FairPlayer.LandedHeight, 60 * 10), "the crate never landed");
        player.UnFreeze();
        Assert.True(host.RunUntil(() => crate.visuals is { ActiveInHierarchy: false }, 60 * 20), "the crate neither went nor was taken");
        Assert.True(Vector2.Distance(Flat(player.GetBody()!.Position), at) < 1.5f, "the crate went, and the player was not there to take it");
    }

    /// <summary>Notes where the hand is while it holds the pointer down over the drawing area.</summary>
    private sealed class StrokeWatch(World world, IInputSource inner) : IInputSource
    {
        public List<(double Time, Vector2 At)> Points { get; } = new();

        public void Fill(InputFrame frame)
        {
            inner.Fill(frame);
            if (frame.PointerHeld && world.FindObjectOfType<DrawManager>()?.drawingArea is { ActiveInHierarchy: true })
            {
                Points.Add((world.Time.Time, frame.PointerPosition));
            }
        }
    }

    [Fact]
    public void The_fair_player_draws_long_arms_inside_the_area_in_the_same_time_at_any_frame_rate()
    {
        var seconds = new List<double>();
        foreach (float frameTime in new[] { 1f / 30f, 1f / 144f })
        {
            StrokeWatch? watch = null;
            var (world, host) = Arena(GameContent.FirstLevelIndex + 8, 12, w => watch = new StrokeWatch(w, new FairPlayer(w, new RandomSource(12))), frameTime);
            var rect = world.FindObjectOfType<DrawManager>()!.drawingArea!.GetComponentInChildren<UIImage>(true)!.GetScreenRect();
            Assert.True(host.RunUntil(() => Fighting(world), 2400), "the stroke never made arms");

            var points = watch!.Points;
            float left = points.Min(p => p.At.X), right = points.Max(p => p.At.X);
            Assert.True(left >= rect.X && right <= rect.XMax && points.All(p => p.At.Y >= rect.Y && p.At.Y <= rect.YMax), "the stroke left the drawing area");
            Assert.True(right - left >= rect.Width * 0.8f, $"a short stroke: {right - left:0} of {rect.Width:0} pixels");
            seconds.Add(points[^1].Time - points[0].Time);
        }

        Assert.True(Math.Abs(seconds[0] - seconds[1]) < 0.1, $"the stroke took {seconds[0]:0.00} s at 30 frames a second and {seconds[1]:0.00} s at 144");
    }
}
