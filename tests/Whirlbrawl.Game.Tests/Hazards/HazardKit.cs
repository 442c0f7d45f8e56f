using System.Numerics;
using Whirlbrawl.Engine.Audio;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Cameras;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Sound;
using Whirlbrawl.Game.Tests.Battle;

namespace Whirlbrawl.Game.Tests.Hazards;

/// <summary>
/// The hazards of a test arena, added to the small battle scene: a power-up manager ten units
/// up with one Frenzy (index 0) and one Freeze (index 1) parachute and the given drop points,
/// a meteor that starts twelve units up, and a camera shake. Box sensors and the meteor listen
/// to every layer, so the floor touches them too.
/// </summary>
internal sealed class HazardKit
{
    public const float ManagerHeight = 10f;
    public const float EffectDuration = 3f;
    public static readonly Vector3 MeteorStart = new(0f, 12f, -6f);

    private HazardKit(BattleScene s, Vector3[] dropPoints)
    {
        var w = s.World;
        var managerObject = w.CreateObject("PowerupsManager");
        managerObject.Position = new Vector3(0f, ManagerHeight, 0f);
        Manager = managerObject.AddComponent<PowerupsManager>();
        foreach (var p in dropPoints)
        {
            var point = w.CreateObject("DropPoint");
            point.Position = p;
            Manager.waypoints.Add(point);
        }

        Manager.powerups.Add(Parachute("Frenzy", box =>
        {
            var frenzy = box.AddComponent<FrenzyPowerup>();
            frenzy.speed = 900f;
            return frenzy;
        }));
        Manager.powerups.Add(Parachute("Freeze", box => box.AddComponent<FreezePowerup>()));

        // Frenzy flames for every arm pair, so a frenzy shows on the arms.
        var flames = new Template<ParticleEffect>("FrenzyVFX", fx => fx.AddComponent<ParticleEffect>());
        s.Player.playerArms!.frenzyVFX = flames;
        foreach (var o in s.Opponents)
        {
            o.predefinedArms.ForEach(a => a.frenzyVFX = flames);
        }

        var camera = w.CreateObject("Camera");
        ShakenCamera = camera;
        w.CreateObject("CameraShake").AddComponent<CameraShake>().cam = camera;

        var meteorObject = w.CreateObject("Meteor");
        var spawn = w.CreateObject("MeteorSpawn");
        spawn.Position = MeteorStart;
        meteorObject.Position = MeteorStart;
        // No gravity: it flies straight at its marker.
        meteorObject.AddComponent<RigidBody>().UseGravity = false;
        var sphere = meteorObject.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.IsTrigger = true;
        var sensor = meteorObject.AddComponent<CustomTrigger>();
        sensor.layers = ~0;
        sensor.triggerOnce = true;
        Meteor = meteorObject.AddComponent<Meteor>();
        Meteor.spawnPoint = spawn;
        Meteor.trigger = sensor;
        Meteor.speed = 14f;
        Meteor.hitMask = ~0;
        Meteor.meteorBody = w.CreateObject("Rock", meteorObject);
        Meteor.meteorBody.SetActive(false);
        Meteor.hitIndicator = w.CreateObject("Marker");
        Meteor.hitIndicator.SetActive(false);
        Meteor.onHitVFX = w.CreateObject("Burst").AddComponent<ParticleEffect>();
        s.Manager.meteor = Meteor;
    }

    public PowerupsManager Manager { get; }

    /// <summary>Applied to every parachute the templates build from now on.</summary>
    public Action<Parachute>? TuneParachute { get; set; }

    private SFXManager.SFXClip? takeSound;

    /// <summary>The scene's sound-effect player and its one source, after <see cref="AddSound"/>.</summary>
    public AudioSource? Speaker { get; private set; }

    public Meteor Meteor { get; }

    public SceneObject ShakenCamera { get; }

    /// <summary>A battle scene with hazards; drop points default to one spot two units beside the player.</summary>
    public static (BattleScene Scene, HazardKit Kit) Build(int opponents = 1, Vector3[]? dropPoints = null, Action<BattleScene, HazardKit>? configure = null, Engine.Storage.IPersistentStore? store = null)
    {
        HazardKit? kit = null;
        var scene = new BattleScene(opponents, s =>
        {
            kit = new HazardKit(s, dropPoints ?? [new Vector3(2f, 0f, 0f)]);
            configure?.Invoke(s, kit);
        }, store);
        return (scene, kit!);
    }

    /// <summary>A sound-effect player with one source, and a sound for the meteor's impact and each box's take.</summary>
    public void AddSound(Engine.Runtime.World w)
    {
        var holder = w.CreateObject("SFX");
        var player = holder.AddComponent<SFXManager>();
        Speaker = holder.AddComponent<AudioSource>();
        player.Sources.Add(Speaker);
        Meteor.onHitSFX = Sound("boom");
        // The copies the manager made ahead, out of the scene, and every copy built from now on.
        takeSound = Sound("take");
        foreach (var box in w.FindObjectsOfType<Powerup>(includeInactive: true))
        {
            box.powerupTakenSFX = takeSound;
        }
    }

    private static SFXManager.SFXClip Sound(string name) => new()
    {
        clips = { new AudioClip(name, new float[44100], 44100) },
        volume = new Vector2(1f, 1f),
        pitch = new Vector2(1f, 1f),
    };

    /// <summary>The parachutes in the scene, templates aside.</summary>
    public static List<Parachute> Drops(BattleScene s) => s.World.FindObjectsOfType<Parachute>();

    /// <summary>Root (parachute) → canopy pivot, cables pivot, landing puff, box (kinematic body, solid box, sensor, power-up, visuals).</summary>
    private Template<Parachute> Parachute(string kind, Func<SceneObject, Powerup> addPowerup) =>
        new(kind + " Parachute", root => BuildParachute(root, addPowerup));

    private Parachute BuildParachute(SceneObject root, Func<SceneObject, Powerup> addPowerup)
    {
        var w = root.World;
        var chute = root.AddComponent<Parachute>();
        chute.parachutePivot = w.CreateObject("Canopy", root);
        chute.parachutePivot.LocalPosition = new Vector3(0f, 2f, 0f);
        chute.animationDuration = 0.5f;
        chute.motionType = new EasingType { MotionType = MotionType.EaseInOut };
        chute.targetRotation = new Vector3(0f, 0f, 12f);
        chute.targetRotation2 = new Vector3(0f, 0f, -12f);
        chute.cablesPivot = w.CreateObject("Cables", root);
        chute.cablesAnimationDuration = 0.4f;
        chute.cablesTargetRotation = new Vector3(70f, 0f, 0f);
        chute.landVFX = w.CreateObject("LandVFX", root).AddComponent<ParticleEffect>();

        var box = w.CreateObject("Box", root);
        box.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var rb = box.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var sensorBox = box.AddComponent<BoxCollider>();
        sensorBox.Size = new Vector3(1.2f);
        sensorBox.IsTrigger = true;
        var sensor = box.AddComponent<CustomTrigger>();
        sensor.layers = ~0;
        var powerup = addPowerup(box);
        powerup.trigger = sensor;
        powerup.duration = EffectDuration;
        powerup.visuals = w.CreateObject("Crate", box);
        powerup.powerupTakenVFX = w.CreateObject("TakenVFX", box).AddComponent<ParticleEffect>();
        powerup.powerupTakenSFX = takeSound;
        chute.box = rb;
        TuneParachute?.Invoke(chute);
        return chute;
    }
}
