/*
 * Checks which collider events CustomTrigger passes on to its listeners, collecting them as
 * strings in a list. The layer test calls the sensor's trigger callbacks by hand in a world
 * without physics, so only the mask decides. The trigger-once test lets the physics of a
 * BattleScene report kinematic balls that are moved in and out of a sensor box.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class CustomTriggerTests
{
    /// <summary>
    /// Bit n of the mask admits layer n: 1 &lt;&lt; 5 admits layer 5. Layer 31 is the sign bit, so
    /// int.MinValue admits it alone and int.MaxValue admits every layer but that one.
    /// </summary>
    [Theory]
    [InlineData(0, 0b1, true)]
    [InlineData(0, 0b10, false)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(31, int.MaxValue, false)]
    [InlineData(3, 0, false)]
    public void OnlyCollidersOnAMaskedLayerAreReported(int layer, int mask, bool reported)
    {
        var world = new World();
        var sensor = world.CreateObject("Sensor").AddComponent<CustomTrigger>();
        sensor.SetLayers(mask);
        var other = world.CreateObject("Other");
        other.Layer = layer;
        var collider = other.AddComponent<BoxCollider>();
        var heard = new List<string>();
        sensor.OnEnter.AddListener(c => heard.Add("enter"));
        sensor.OnStay.AddListener(c => heard.Add("stay"));
        sensor.OnExit.AddListener(c => heard.Add("exit"));

        sensor.OnTriggerEntered(collider);
        sensor.OnTriggerStaying(collider);
        sensor.OnTriggerExited(collider);

        Assert.Equal(mask, sensor.GetLayers());
        Assert.Equal(reported ? ["enter", "stay", "exit"] : [], heard);
        // A collider that the mask rejects must not mark the sensor as triggered either.
        Assert.Equal(reported, sensor.triggered);
    }

    [Fact]
    public void ATriggerOnceSensorFiresOneEnterUntilReArmedButKeepsReportingStaysAndExits()
    {
        var scene = new BattleScene(opponents: 0);
        var w = scene.World;
        var sensorObj = w.CreateObject("Sensor");
        // The floor ends at x = 10, so out here neither it nor the player at the centre touches
        // the sensor, and only the balls are reported.
        sensorObj.Position = new Vector3(20f, 1f, 0f);
        var box = sensorObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        box.IsTrigger = true;
        var sensor = sensorObj.AddComponent<CustomTrigger>();
        sensor.layers = ~0;
        sensor.triggerOnce = true;
        var log = new List<string>();
        sensor.OnEnter.AddListener(c =>
        {
            log.Add("enter " + c.Name);

            // Re-arming from inside the handling does not count: the sensor is spent after it.
            sensor.ResetTrigger();
        });
        sensor.OnStay.AddListener(c => log.Add("stay " + c.Name));
        sensor.OnExit.AddListener(c => log.Add("exit " + c.Name));

        var a = Ball(w, "A", new Vector3(20f, 1f, 0f));
        Ball(w, "B", new Vector3(20f, 1f, 0.2f));
        scene.Run(2);

        // Both entered in one step: only the first reported fires; both stay.
        Assert.Single(log, e => e.StartsWith("enter", StringComparison.Ordinal));
        Assert.Contains("stay A", log);
        Assert.Contains("stay B", log);

        log.Clear();
        // Well outside the box, which ends at x = 20.5. Coming back is a fresh entry, yet the
        // spent sensor must report only the exit.
        a.Position = new Vector3(30f, 1f, 0f);
        scene.Run(2);
        a.Position = new Vector3(20f, 1f, 0f);
        scene.Run(1);
        Assert.Contains("exit A", log);
        Assert.DoesNotContain("enter A", log);

        log.Clear();
        // Called between steps, outside any listener, so this time the re-arming holds and the
        // next entry fires.
        sensor.ResetTrigger();
        a.Position = new Vector3(30f, 1f, 0f);
        scene.Run(2);
        a.Position = new Vector3(20f, 1f, 0f);
        scene.Run(1);
        // Stays are left out because they repeat while a ball is inside. B never left the box, so
        // it adds no enter of its own.
        Assert.Equal(["exit A", "enter A"], log.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)));
        Assert.True(sensor.triggered);
    }

    // A kinematic ball the test moves by hand.
    private static SceneObject Ball(World w, string name, Vector3 at)
    {
        var obj = w.CreateObject(name);
        obj.Position = at;
        obj.AddComponent<SphereCollider>();
        // Kinematic, so gravity does not pull it out of the sensor and it stays where the test
        // puts it.
        obj.AddComponent<RigidBody>().IsKinematic = true;
        return obj;
    }
}
