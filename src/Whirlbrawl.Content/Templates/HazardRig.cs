/*
 * Assembles an arena's power-up drops and its meteor from scene objects and components, taking
 * numbers from ArenaSettings and meshes and sounds from GameAssets. Build is the entry point: it
 * puts the power-up manager into the world, then hands the meteor and its schedule to the
 * BattleManager. The parachutes are registered as templates whose callback runs BuildParachute on
 * the root it is given, while the meteor is built directly as a single instance. Components are
 * added first and their fields filled afterwards, so the behaviour itself lives in the game
 * components that read those fields.
 */
using System.Numerics;
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Content.Templates;

/// <summary>
/// The hazards of one arena: the power-up manager high over the floor with its two parachute
/// templates (Frenzy first, Freeze second, as the developer keys F1 and F2 expect) and drop
/// points, and the meteor with its spawn point, marker and burst, put on the battle manager's
/// schedule from the arena's level thresholds.
/// </summary>
internal static class HazardRig
{
    public const string FrenzyName = "Frenzy Parachute";
    public const string FreezeName = "Freeze Parachute";

    /// <summary>Frenzy arm speed, in the arms' degrees per second: about two and a half times the player's own.</summary>
    public const float FrenzySpeed = 620f;

    public static void Build(World world, GameAssets assets, ArenaSettings settings, BattleManager battle)
    {
        var sounds = assets.Sounds.Effects;
        // The returned manager is not needed here because it carries its own schedule fields; the
        // meteor's schedule sits on the battle manager instead.
        BuildPowerups(world, assets.Hazards, sounds, settings);
        battle.meteor = BuildMeteor(world, assets.Hazards, sounds, settings);
        battle.spawnMeteors = settings.Meteors;
        battle.spawnAfterLevel = settings.MeteorsAfterLevel;
        battle.startAfter = settings.FirstMeteorAfter;
        battle.frequency = settings.MeteorInterval;
    }

    // ----- power-ups -------------------------------------------------------------------------

    private static PowerupsManager BuildPowerups(World world, HazardAssets look, SoundEffects sounds, ArenaSettings settings)
    {
        var holder = world.CreateObject("PowerupsManager");
        holder.Position = new Vector3(0f, settings.DropHeight, 0f);
        var manager = holder.AddComponent<PowerupsManager>();
        manager.spawnPowerups = settings.Powerups;
        manager.spawnAfterLevel = settings.PowerupsAfterLevel;
        manager.startAfter = settings.FirstDropAfter;
        manager.dropFrequency = settings.DropInterval;

        int n = 0;
        foreach (var spot in settings.ResolvedDropPoints())
        {
            var point = world.CreateObject($"DropPoint {++n}", holder);
            // The spot is a floor-plan pair, so its Y becomes world Z. Position is used rather
            // than LocalPosition because the parent is raised to DropHeight: a spot of (3, -2)
            // ends up at (3, 0, -2), on floor level.
            point.Position = new Vector3(spot.X, 0f, spot.Y);
            manager.waypoints.Add(point);
        }

        // The lambda adds just the power-up component and the values peculiar to it;
        // BuildParachute calls it near its end and fills the fields shared by both kinds on the
        // Powerup it returns.
        manager.powerups.Add(Parachute(sounds, FrenzyName, look.FrenzyCanopy, look.FrenzyCables, look.FrenzyCrate, HazardAssets.FrenzyOrange, sounds.FrenzyTaken, box =>
        {
            var frenzy = box.AddComponent<FrenzyPowerup>();
            frenzy.speed = FrenzySpeed;
            frenzy.hitIncrease = 4f;
            frenzy.upIncrease = 2.5f;
            frenzy.duration = settings.FrenzyDuration;
            return frenzy;
        }));
        manager.powerups.Add(Parachute(sounds, FreezeName, look.FreezeCanopy, look.FreezeCables, look.FreezeCrate, HazardAssets.FreezeBlue, sounds.FreezeTaken, box =>
        {
            var freeze = box.AddComponent<FreezePowerup>();
            freeze.duration = settings.FreezeDuration;
            return freeze;
        }));
        return manager;
    }

    /// <summary>
    /// Root (parachute, landing puff) → swing pivot at the crate's top → cables pivot
    /// (the whole chute folds away with it at the landing) → canopy and cables; and the crate:
    /// a kinematic body with a solid box, a larger sensor for fighters and the power-up.
    /// </summary>
    private static Template<Parachute> Parachute(SoundEffects sounds, string name, Mesh canopy, Mesh cables, Mesh crate, Color burst, SFXManager.SFXClip takenSound, Func<SceneObject, Powerup> addPowerup) =>
        new(name, root => BuildParachute(root, sounds, canopy, cables, crate, burst, takenSound, addPowerup));

    private static Parachute BuildParachute(SceneObject root, SoundEffects sounds, Mesh canopy, Mesh cables, Mesh crate, Color burst, SFXManager.SFXClip takenSound, Func<SceneObject, Powerup> addPowerup)
    {
        var world = root.World;
        var chute = root.AddComponent<Parachute>();
        chute.dropDuration = 4f;

        var swing = world.CreateObject("ParachutePivot", root);
        // One crate edge above the root is the top of the crate, since the box below is centred
        // half an edge up.
        swing.LocalPosition = new Vector3(0f, HazardAssets.CrateSize, 0f);
        chute.parachutePivot = swing;
        chute.motionType = new EasingType { MotionType = MotionType.EaseInOut };
        chute.animationDuration = 1.1f;
        // The two swing targets mirror each other around Z, 9 against -9, and the second adds a
        // tilt of 4 around X, so the sway is not confined to one plane.
        chute.targetRotation = new Vector3(0f, 0f, 9f);
        chute.targetRotation2 = new Vector3(4f, 0f, -9f);

        // Being a child of the swing pivot, this one adds its fold on top of the current sway, and
        // its rotation carries canopy and cables together.
        var fold = world.CreateObject("CablesPivot", swing);
        chute.cablesPivot = fold;
        chute.cablesMotionType = new EasingType { MotionType = MotionType.EaseOut };
        chute.cablesAnimationDuration = 0.6f;
        chute.cablesTargetRotation = new Vector3(0f, 0f, 80f);
        var canopyObject = world.CreateObject("Canopy", fold);
        canopyObject.LocalPosition = new Vector3(0f, HazardAssets.CanopyHeight, 0f);
        canopyObject.AddComponent<MeshRenderer>().Mesh = canopy;
        world.CreateObject("Cables", fold).AddComponent<MeshRenderer>().Mesh = cables;

        var dust = world.CreateObject("LandVFX", root);
        dust.LocalPosition = new Vector3(0f, 0.05f, 0f);
        chute.landVFX = HazardEffects.LandingDust(dust);
        chute.landSFX = sounds.ParachuteLanding;

        var box = world.CreateObject("Box", root);
        box.Layer = Layers.Hazards;
        // Half an edge up puts the underside of the centred collider level with the root's origin.
        box.LocalPosition = new Vector3(0f, HazardAssets.CrateSize / 2f, 0f);
        var rb = box.AddComponent<RigidBody>();
        // Forces do not move a kinematic body, so the mass and drag below matter only while this
        // flag is off.
        rb.IsKinematic = true;
        rb.Mass = 1.5f;
        rb.Drag = 1.5f;
        box.AddComponent<BoxCollider>().Size = new Vector3(HazardAssets.CrateSize);
        var sensorBox = box.AddComponent<BoxCollider>();
        // The extra 0.5 is split between opposite sides, so the sensor reaches 0.25 beyond each
        // face of the solid box and a fighter touches it before being stopped by the crate.
        sensorBox.Size = new Vector3(HazardAssets.CrateSize + 0.5f);
        sensorBox.IsTrigger = true;
        var sensor = box.AddComponent<CustomTrigger>();
        sensor.layers = Layers.FightersMask;
        chute.box = rb;

        var visuals = world.CreateObject("Visuals", box);
        visuals.AddComponent<MeshRenderer>().Mesh = crate;
        // A sibling of the visuals, not a child, so hiding the crate mesh does not hide the burst.
        var taken = world.CreateObject("TakenVFX", box);

        // The callback must return a component, as the shared fields are written to it straight
        // away; the sensor and visuals it needs already exist by now.
        var powerup = addPowerup(box);
        powerup.trigger = sensor;
        powerup.visuals = visuals;
        powerup.powerupTakenVFX = HazardEffects.TakenBurst(taken, burst);
        powerup.powerupTakenSFX = takenSound;
        return chute;
    }

    // ----- meteor ----------------------------------------------------------------------------

    private static Meteor BuildMeteor(World world, HazardAssets look, SoundEffects sounds, ArenaSettings settings)
    {
        var start = settings.ResolvedMeteorSpawn();
        // A separate, unparented object, so the start point stays where it is while the rock
        // flies.
        var spawn = world.CreateObject("MeteorSpawn");
        spawn.Position = start;

        var rock = world.CreateObject("Meteor");
        rock.Layer = Layers.Hazards;
        rock.Position = start;

        // Straight at its marker: no gravity bends the flight.
        var rb = rock.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var sphere = rock.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        var sensor = rock.AddComponent<CustomTrigger>();
        // Either ground or a fighter sets off the sensor, whereas hitMask further down holds
        // fighters alone.
        sensor.layers = Layers.GroundMask | Layers.FightersMask;
        sensor.triggerOnce = true;

        var body = world.CreateObject("MeteorBody", rock);
        body.AddComponent<MeshRenderer>().Mesh = look.Rock;
        var flames = world.CreateObject("Flames", body);
        HazardEffects.MeteorFlames(flames);
        // Only the mesh and flames start hidden; the rock carrying the collider, sensor and Meteor
        // component stays active.
        body.SetActive(false);

        // The aim is a fighter's middle: the ring lies on the floor below it.
        var marker = world.CreateObject("MeteorMarker");
        var ring = world.CreateObject("Ring", marker);
        // With the marker at body height, going down by that height and up 0.03 leaves the ring
        // just above the floor, clear of the surface it would otherwise coincide with.
        ring.LocalPosition = new Vector3(0f, 0.03f - BattleScene.BodyHeight, 0f);
        // Scales the mesh so its drawn radius equals the blast radius also given to hitRadius: a
        // blast of 3 over a mesh radius of 1.5 would give 2.
        ring.LocalScale = new Vector3(settings.MeteorBlastRadius / GameAssets.MeteorMarkerRadius);
        ring.AddComponent<MeshRenderer>().Mesh = look.Marker;
        marker.SetActive(false);

        var burst = world.CreateObject("MeteorBurst");
        var meteor = rock.AddComponent<Meteor>();
        meteor.spawnPoint = spawn;
        meteor.meteorBody = body;
        meteor.trigger = sensor;
        meteor.speed = settings.MeteorSpeed;
        meteor.cameraShakePower = 0.35f;
        meteor.cameraShakeDuration = 0.3f;
        meteor.onHitVFX = HazardEffects.MeteorBurst(burst);
        meteor.onHitSFX = sounds.MeteorImpact;
        meteor.flightSFX = sounds.MeteorFlight;
        meteor.hitRadius = settings.MeteorBlastRadius;
        // Both axes get a symmetric range, so a scatter of 2 gives -2 to 2 on X and on Z, a square
        // whose corners lie about 2.8 from the centre.
        meteor.targetPositionShiftX = new Vector2(-settings.MeteorScatter, settings.MeteorScatter);
        meteor.targetPositionShiftZ = new Vector2(-settings.MeteorScatter, settings.MeteorScatter);
        // In both force settings X is the hit part and Y the upward part, not world axes.
        meteor.playerHitForce = settings.MeteorPlayerForce.X;
        meteor.playerUpForce = settings.MeteorPlayerForce.Y;
        meteor.enemyHitForce = settings.MeteorOpponentForce.X;
        meteor.enemyUpForce = settings.MeteorOpponentForce.Y;
        meteor.hitIndicator = marker;
        meteor.hitMask = Layers.FightersMask;
        return meteor;
    }
}
