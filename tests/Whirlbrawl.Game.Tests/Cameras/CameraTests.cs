using System.Numerics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;

namespace Whirlbrawl.Game.Tests.Cameras;

public class CameraTests
{
    /// <summary>A rig with its camera below it, the player and two opponents; one frame is one physics step.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            World = new World(new WorldOptions { Seed = 3 });
            World.Scenes.Add("Battle", Build);
            Host = new HeadlessHost(World, 0.02f);
            Host.Start();
            Host.Step();
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public CameraMan Man { get; private set; } = null!;

        public CameraShake Shaker { get; private set; } = null!;

        public SceneObject Cam { get; private set; } = null!;

        public List<Character> Fighters { get; } = new();

        private void Build(World w)
        {
            var manager = w.CreateObject("BattleManager").AddComponent<BattleManager>();
            Vector3[] spots = [new(0f, 0f, 0f), new(8f, 0f, 3f), new(-6f, 1f, 9f)];
            for (int i = 0; i < spots.Length; i++)
            {
                var root = w.CreateObject($"Fighter{i}");
                var fighter = w.CreateObject("Character", root);
                fighter.Position = spots[i];
                var c = fighter.AddComponent<Character>();
                c.isAI = i > 0;
                c.body = w.CreateObject("Body", fighter);
                Fighters.Add(c);
            }

            manager.player = Fighters[0];

            var rig = w.CreateObject("CameraRig");
            Man = rig.AddComponent<CameraMan>();
            Man.objectToFollow = Fighters[0].body;
            Cam = w.CreateObject("Camera", rig);
            Cam.LocalPosition = new Vector3(0f, 6f, -8f);
            Cam.LocalEulerAngles = new Vector3(30f, 0f, 0f);
            Man.cam = Cam;
            Man.followLerpSpeed = 50f; // × 0.02 s: on the body every step
            Man.lookLerpSpeed = 1f;

            Shaker = w.CreateObject("Shaker").AddComponent<CameraShake>();
            Shaker.cam = Cam;
        }
    }

    [Fact]
    public void TheRigMovesOnToALivingFighterWhenTheWatchedOneDiesAndStaysOnTheLastBody()
    {
        var r = new Rig();
        Assert.Same(r.Fighters[0], r.Man.curTarget);
        r.Host.Step();
        AssertWatching(r, r.Fighters[0]);

        var dead = new List<Character>();
        for (int round = 0; round < 2; round++)
        {
            var watched = r.Man.curTarget!;
            watched.Die();
            dead.Add(watched);
            Assert.DoesNotContain(r.Man.curTarget, dead);
            Assert.Same(r.Man.curTarget!.body, r.Man.objectToFollow);
            r.Host.Step();
            AssertWatching(r, r.Man.curTarget);
            Assert.Equal(0, watched.OnCharacterDeath.ListenerCount);
        }

        // The survivor dies too: nobody is left to offer, the rig keeps the body it had.
        var last = r.Man.curTarget!;
        last.Die();
        r.Host.Step();
        AssertWatching(r, last);
    }

    /// <summary>
    /// The step after a change of target already puts the rig on the new body; the camera looked
    /// from where it was before the rig moved, so it faces the body squarely one step later.
    /// </summary>
    private static void AssertWatching(Rig r, Character fighter)
    {
        var body = fighter.body!.Position;
        Assert.True(Vector3.Distance(body, r.Man.Node.Position) < 1e-4f, $"rig at {r.Man.Node.Position}, body at {body}");
        r.Host.Step();
        var toBody = Vector3.Normalize(body - r.Cam.Position);
        Assert.True(Vector3.Distance(toBody, r.Cam.Forward) < 1e-3f, $"camera faces {r.Cam.Forward}, body lies along {toBody}");
    }

    [Fact]
    public void A_launched_fighter_is_followed_sideways_in_full_and_in_height_only_in_part()
    {
        var r = new Rig();
        var player = r.Fighters[0];
        player.canMove = true;
        r.Host.Step();

        // Knocked into the air: 6 up and 3 across; the rig rises by 30 % of it, at most 2.
        player.canMove = false;
        player.body!.Position = new Vector3(3f, 6f, 0f);
        r.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(3f, 1.8f, 0f), r.Man.Node.Position) < 1e-4f, $"rig at {r.Man.Node.Position}");
        player.body.Position = new Vector3(3f, 20f, 0f);
        r.Host.Step();
        Assert.Equal(2f, r.Man.Node.Position.Y, 4);

        // Falling off the arena it sinks at most 1 below where it stood.
        player.body.Position = new Vector3(3f, -30f, 0f);
        r.Host.Step();
        Assert.Equal(-1f, r.Man.Node.Position.Y, 4);

        // Back on its feet the body is followed exactly again, as before the launch.
        player.canMove = true;
        player.body.Position = new Vector3(4f, 0.5f, 1f);
        r.Host.Step();
        AssertWatching(r, player);
    }

    [Fact]
    public void ACameraSittingOnTheBodyKeepsItsFacing()
    {
        var r = new Rig();
        r.Man.followLerpSpeed = 0f;
        r.Cam.Position = r.Fighters[0].body!.Position;
        var facing = r.Cam.Rotation;
        r.Host.Step();
        Assert.Equal(facing, r.Cam.Rotation);
    }

    [Theory]
    [InlineData("rig default", 0f, 0f, 0.15f, 0.4f)]
    [InlineData("rig", 0.3f, 0f, 0f, 0f)]
    [InlineData("rig", 0.11f, 1.5f, 0.11f, 1.5f)]
    [InlineData("shake", 0.3f, 0f, 0.15f, 0.4f)]
    [InlineData("shake", -1f, 2f, 0f, 0f)]
    [InlineData("shake", 0.07f, 0.2f, 0.07f, 0.2f)]
    public void AShakeJumpsInLocalXYForItsTimeThenPutsTheCameraBackExactly(string who, float duration, float strength, float shakes, float amplitude)
    {
        var r = new Rig();
        var rest = r.Cam.LocalPosition;
        var rotation = r.Cam.LocalRotation;
        r.Man.objectToFollow = null; // the look would turn the camera; only the shake moves it here
        switch (who)
        {
            case "rig default":
                r.Man.ShakeCamera();
                break;
            case "rig":
                r.Man.ShakeCamera(duration, strength);
                break;
            default:
                r.Shaker.ShakeCamera(duration, strength);
                break;
        }

        // Frames of 0.02 s: the first offset is applied at once, one more per frame until the time is up.
        int expected = (int)MathF.Ceiling((shakes / 0.02f) - 1e-3f);
        int moved = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            var p = r.Cam.LocalPosition;
            if (p != rest)
            {
                moved++;
                Assert.InRange(MathF.Abs(p.X - rest.X), 0f, amplitude);
                Assert.InRange(MathF.Abs(p.Y - rest.Y), 0f, amplitude);
            }

            Assert.Equal(rest.Z, p.Z);
            Assert.Equal(rotation, r.Cam.LocalRotation);
            r.Host.Step();
        }

        Assert.Equal(expected, moved);
        Assert.Equal(rest, r.Cam.LocalPosition);
    }
}
