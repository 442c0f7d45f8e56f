using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Game.Battle;

/// <summary>A developer control: the digit keys switch the player's body between the opponents' skins.</summary>
public sealed class PlayerCustomSkinner : Component
{
    // Main-row digits pick skins 0..9, keypad digits 10..19; tested in this order, so the last wins.
    private static readonly Key[] SkinKeys =
    [
        Key.Alpha0, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4,
        Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9,
        Key.Keypad0, Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4,
        Key.Keypad5, Key.Keypad6, Key.Keypad7, Key.Keypad8, Key.Keypad9,
    ];

    public AIData? skinsData;

    internal List<Mesh> skins = new();

    internal SkinnedMeshRenderer? meshRenderer;

    protected override void OnFirstRun()
    {
        skins = skinsData != null ? new List<Mesh>(skinsData.skins) : new List<Mesh>();
        meshRenderer = Node.GetComponent<SkinnedMeshRenderer>();
    }

    protected override void OnFrame()
    {
        if (meshRenderer == null)
        {
            return;
        }

        var input = InputService.For(World);
        for (int i = 0; i < SkinKeys.Length; i++)
        {
            if (input.GetKeyDown(SkinKeys[i]) && i < skins.Count)
            {
                meshRenderer.SharedMesh = skins[i];
            }
        }
    }
}
