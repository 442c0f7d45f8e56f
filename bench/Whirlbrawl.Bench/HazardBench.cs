/*
 * Measures frames with falling, landed and flying hazards, and a meteor's flight from launch to
 * strike. Setup registers a scene built by the Fighter, Parachute and Meteor helpers, starts the
 * host and steps it until one crate has come down, while a second parachute and a slow meteor stay
 * under way. Both benchmarks then step that same host, so the world keeps moving from one
 * operation to the next and the long-lived hazards must outlast them all.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Hazards;

namespace Whirlbrawl.Bench;

/// <summary>
/// A battle with its hazards live, one 0.02 s frame per operation: four fighters on a floor,
/// a parachute on its way down (descent and swings running), a landed crate resting under
/// physics, and a meteor in flight with its marker out. Beside it, one whole meteor cycle
/// (launch, flight, strike with blast, burst and shake) per operation.
/// </summary>
[MemoryDiagnoser]
public class HazardBench
{
    /// <summary>
    /// Seconds per frame, so the 600 frames of one benchmark call are 12 s of game time.
    /// </summary>
    private const float Step = 0.02f;

    private HeadlessHost host = null!;
    /// <summary>
    /// Both meteors are assigned by the scene's builder, so they are null until the host has loaded
    /// the scene.
    /// </summary>
    private Meteor slowMeteor = null!;
    private Meteor meteor = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        var world = new World(new WorldOptions { Seed = 3, Log = new Log(), Store = store });
        world.AddService(new PhysicsWorld(world));
        world.Scenes.Add("Bench", w =>
        {
            // The box is 1 high and centred at -0.5, which puts the floor's surface at y = 0.
            var floor = w.CreateObject("Floor");
            floor.Tag = "Ground";
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);

            var crown = w.CreateObject("Crown");
            Character? player = null;
            for (int i = 0; i < 4; i++)
            {
                // x runs -4.5, -1.5, 1.5, 4.5, all at z = 4. The first fighter becomes the player,
                // matching isAI, which is false only for i = 0.
                var c = Fighter(w, i, new Vector3((i * 3f) - 4.5f, 1f, 4f));
                player ??= c;
            }

            var battle = w.CreateObject("BattleManager").AddComponent<BattleManager>();
            battle.player = player;
            battle.crown = crown;
            battle.aiData = new AIData();

            var cam = w.CreateObject("Camera");
            w.CreateObject("Shake").AddComponent<CameraShake>().cam = cam;

            var drops = w.CreateObject("PowerupsManager");
            drops.Position = new Vector3(0f, 8f, 0f);
            var manager = drops.AddComponent<PowerupsManager>();
            // The order matters to the DropPowerup calls below: entry 0 takes 1,000,000 s to come
            // down, about 83,000 benchmark calls of 12 s, and entry 1 takes one second.
            manager.powerups.Add(Parachute(1e6f));
            manager.powerups.Add(Parachute(1f));
            var point = w.CreateObject("DropPoint");
            point.Position = new Vector3(-6f, 0f, -6f);
            manager.waypoints.Add(point);

            // At 1/15,000 of the other meteor's speed, this one stays in flight while the other
            // makes its cycles.
            slowMeteor = Meteor(w, "SlowMeteor", speed: 0.001f);
            meteor = Meteor(w, "Meteor", speed: 15f);
        });
        host = new HeadlessHost(world, Step);
        host.Start();
        host.RunFrames(5);

        // One crate lands and rests; another parachute stays on its way down all along.
        var managerNow = PowerupsManager.Instance!;
        managerNow.DropPowerup(1);
        // 150 frames are 3 s: one for the descent, the rest for the crate to settle.
        host.RunFrames(150);
        managerNow.DropPowerup(0);
        slowMeteor.FireMeteor(new Vector3(0f, 0f, -8f));

        // Warm both paths: a strike far from everyone, and the frames around it.
        for (int i = 0; i < 3; i++)
        {
            MeteorCycle();
        }

        // 4 s without a launch, far longer than the 0.2 s camera shake, so the last strike's shake
        // is over before measuring.
        host.RunFrames(200);
    }

    /// <summary>600 frames with the hazards under way; divide by 600 for one frame.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void FrameWithHazardsLive() => host.RunFrames(600);

    /// <summary>One launch flown to its strike on the floor beside the fighters.</summary>
    [Benchmark]
    public int MeteorCycle()
    {
        // On the floor but about 6 units from the nearest fighter's starting place, so the strike
        // lands clear of where they began.
        meteor.FireMeteor(new Vector3(6f, 0.9f, -2f));
        int frames = 0;
        // The marker tells the end of the flight: it must be showing when FireMeteor returns, or
        // the count is 0. The cap of 400 frames, 8 s, ends the loop if no strike comes.
        while (meteor.hitIndicator!.ActiveSelf && frames < 400)
        {
            host.Step();
            frames++;
        }

        return frames;
    }

    private static Character Fighter(World w, int i, Vector3 at)
    {
        var root = w.CreateObject($"Fighter {i}");
        var obj = w.CreateObject("Body", root);
        obj.Position = at;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.8f;
        var rb = obj.AddComponent<RigidBody>();
        // Keeps the capsule upright; physics could otherwise tip it over.
        rb.FreezeRotation = true;
        var c = obj.AddComponent<Character>();
        c.rb = rb;
        c.isAI = i > 0;
        c.isTutorial = true;
        c.body = obj;
        c.hitForce = 6f;
        c.upForce = 4f;
        // Under the root, not the body, so the effect doesn't move with the fighter, while the
        // freeze cube below does.
        c.hitVFX = w.CreateObject("Hit", root).AddComponent<ParticleEffect>();
        c.freezeCube = w.CreateObject("FreezeCube", obj);
        return c;
    }

    /// <summary>
    /// Each template captures its own duration, and the builder receives the root object to
    /// furnish.
    /// </summary>
    private static Template<Parachute> Parachute(float dropDuration) => new("Parachute", root => BuildParachute(root, dropDuration));

    private static Parachute BuildParachute(SceneObject root, float dropDuration)
    {
        var w = root.World;
        var chute = root.AddComponent<Parachute>();
        chute.dropDuration = dropDuration;
        chute.parachutePivot = w.CreateObject("Pivot", root);
        chute.animationDuration = 0.8f;
        chute.motionType = new EasingType { MotionType = MotionType.EaseInOut };
        chute.targetRotation = new Vector3(0f, 0f, 9f);
        chute.targetRotation2 = new Vector3(0f, 0f, -9f);
        // A child of the pivot, so the cables swing with the parachute and add their own turn to
        // it.
        chute.cablesPivot = w.CreateObject("Cables", chute.parachutePivot);
        chute.cablesAnimationDuration = 0.5f;
        chute.cablesTargetRotation = new Vector3(0f, 0f, 80f);
        chute.landVFX = w.CreateObject("Land", root).AddComponent<ParticleEffect>();
        var box = w.CreateObject("Box", root);
        box.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var rb = box.AddComponent<RigidBody>();
        // Kinematic at first, so gravity doesn't pull the box away from the parachute.
        rb.IsKinematic = true;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        // A second, larger collider on the same box: it reaches 0.25 beyond the solid one on each
        // side, so a fighter meets the sensor before the crate.
        var sensorBox = box.AddComponent<BoxCollider>();
        sensorBox.Size = new Vector3(1.3f);
        sensorBox.IsTrigger = true;
        var sensor = box.AddComponent<CustomTrigger>();
        // Only bit 8 is set, so the sensor answers to that one layer, where the meteor's takes all
        // with ~0.
        sensor.layers = 1 << 8;
        var frenzy = box.AddComponent<FrenzyPowerup>();
        frenzy.trigger = sensor;
        frenzy.duration = 5f;
        frenzy.visuals = w.CreateObject("Crate", box);
        chute.box = rb;
        return chute;
    }

    private static Meteor Meteor(World w, string name, float speed)
    {
        var spawn = w.CreateObject(name + " Spawn");
        spawn.Position = new Vector3(0f, 15f, 14f);
        var obj = w.CreateObject(name);
        obj.Position = spawn.Position;
        // Without gravity the flight isn't bent or sped up by falling, which the slow meteor
        // depends on to stay up.
        obj.AddComponent<RigidBody>().UseGravity = false;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        var sensor = obj.AddComponent<CustomTrigger>();
        sensor.layers = ~0;
        sensor.triggerOnce = true;
        var m = obj.AddComponent<Meteor>();
        m.spawnPoint = spawn;
        m.trigger = sensor;
        m.speed = speed;
        m.hitMask = ~0;
        m.cameraShakePower = 0.3f;
        m.cameraShakeDuration = 0.2f;
        m.meteorBody = w.CreateObject("Rock", obj);
        // The marker and the burst are objects of their own, so they don't travel with the meteor
        // as the rock, its child, does.
        m.hitIndicator = w.CreateObject(name + " Marker");
        m.onHitVFX = w.CreateObject(name + " Burst").AddComponent<ParticleEffect>();
        return m;
    }
}
