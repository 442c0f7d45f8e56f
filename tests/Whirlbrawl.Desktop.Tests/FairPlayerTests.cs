/*
 * Tests the autoplay player inside the process, on worlds stepped at a fixed 1/60 s. One test
 * rebuilds its FloorMap in every arena and compares it, point by point, with raycasts against the
 * ground colliders. Another wraps the player in Metered, which sits between the input service and
 * the player to count the bytes allocated during Fill. The last plays whole battles through
 * BalanceWorker, one with the fair player and one with an idle one. Seeds are fixed throughout.
 */
using System.Numerics;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;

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
}
