/*
 * Checks that a digit key puts the matching skin on the player's renderer. Each case builds a
 * world with twelve meshes and steps once, so the skinner copies them before the asset's list is
 * cleared. The keys are then fed as one frame of input and a second step lets the skinner react. A
 * negative expectation means the renderer must keep the mesh it had before the press.
 */
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Tests.Battle;

public class OpponentSkinsTests
{
    /// <summary>
    /// Keypad digits count on from the ten of the top row: Keypad1 is 10 + 1 = 11, and Keypad2
    /// would be 12, past the last index.
    /// </summary>
    public static TheoryData<Key[], int> Presses => new()
    {
        { [Key.Alpha0], 0 },
        { [Key.Alpha9], 9 },
        { [Key.Keypad1], 11 },
        { [Key.Keypad2], -1 }, // only 12 skins: nothing changes
        { [Key.Alpha3, Key.Keypad0], 10 }, // same frame: the later key in the table wins
        { [Key.Keypad0, Key.Alpha3], 10 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void DigitKeysSwitchThePlayersSkin(Key[] keys, int expected)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var data = new AIData();
        for (int i = 0; i < 12; i++)
        {
            data.skins.Add(new Mesh($"Skin{i}", [], []));
        }

        PlayerCustomSkinner skinner = null!;
        world.Scenes.Add("Battle", w =>
        {
            var body = w.CreateObject("PlayerBody");
            body.AddComponent<SkinnedMeshRenderer>();
            skinner = body.AddComponent<PlayerCustomSkinner>();
            skinner.skinsData = data;
        });
        var host = new HeadlessHost(world, 0.02f);
        host.Start();
        host.Step();

        // The skins were copied at the first run: the asset may change afterwards.
        data.skins.Clear();
        var renderer = skinner.Node.GetComponent<SkinnedMeshRenderer>()!;
        var before = renderer.SharedMesh;

        InputService.For(world).Feed(f =>
        {
            foreach (var k in keys)
            {
                f.PressKey(k);
            }
        });
        host.Step();

        Assert.Same(expected < 0 ? before : skinner.skins[expected], renderer.SharedMesh);
    }
}
