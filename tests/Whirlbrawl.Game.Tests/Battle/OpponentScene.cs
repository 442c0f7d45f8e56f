using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

/// <summary>
/// Opponents without gravity or colliders, so they go exactly where their own steering sends
/// them: the player (unless left out) at the origin with its compass, opponents wherever a
/// test puts them, and the main camera at the origin looking along +z. One frame is one
/// physics step.
/// </summary>
internal sealed class OpponentScene
{
    public OpponentScene(Vector3[] opponents, bool withPlayer = true, Action<OpponentScene>? configure = null, ulong seed = 5)
    {
        World = new World(new WorldOptions { Seed = seed });
        World.AddService(new PhysicsWorld(World));
        World.Scenes.Add("Battle", w =>
        {
            var camObj = w.CreateObject("Main Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();

            Manager = w.CreateObject("BattleManager").AddComponent<BattleManager>();
            if (withPlayer)
            {
                Player = Fighter(w, "Player", Vector3.Zero, isAI: false);
                Player.compass = w.CreateObject("Compass", Player.Node);
                Manager.player = Player;
            }

            for (int i = 0; i < opponents.Length; i++)
            {
                var o = Fighter(w, $"Opponent{i}", opponents[i], isAI: true);
                o.pointingArrow = w.CreateObject("Arrow", o.Node);
                o.pointingArrow.SetActive(false);
                Opponents.Add(o);
            }

            configure?.Invoke(this);
        });
        Host = new HeadlessHost(World, 0.02f);
        Host.Start();
        Host.Step();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public Camera Camera { get; private set; } = null!;

    public BattleManager Manager { get; private set; } = null!;

    public Character? Player { get; private set; }

    public List<Character> Opponents { get; } = new();

    private static Character Fighter(World w, string name, Vector3 at, bool isAI)
    {
        var root = w.CreateObject(name + "Root");
        var obj = w.CreateObject(name, root);
        obj.Position = at;
        var rb = obj.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var c = obj.AddComponent<Character>();
        c.isAI = isAI;
        c.rb = rb;
        c.body = w.CreateObject("Body", obj);
        c.movementSpeed = 2f;
        c.bodyRotationSpeed = 10f;
        return c;
    }

    /// <summary>Lets an opponent walk now: in control, start delay over.</summary>
    public static void Release(Character opponent)
    {
        opponent.canMove = true;
        opponent.canAIMove = true;
    }

    public SceneObject Waypoint(Vector3 at) => World.CreateObject("Waypoint").Also(o => o.Position = at);
}

internal static class SceneObjectTestExtensions
{
    public static SceneObject Also(this SceneObject o, Action<SceneObject> set)
    {
        set(o);
        return o;
    }
}
