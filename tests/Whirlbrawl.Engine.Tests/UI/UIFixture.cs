using System.Numerics;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Tests.Core;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Engine.Tests.UI;

/// <summary>A world with one canvas on a 540 × 960 screen laid out for 1080 × 1920 (half a pixel per unit).</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 540, int height = 960)
    {
        T = new TestWorld();
        Service = UIService.For(T.World);
        Service.Screen.SetSize(width, height);
        Canvas = T.World.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1080f, 1920f);
    }

    public TestWorld T { get; }

    public UIService Service { get; }

    public Canvas Canvas { get; }

    public SceneObject Make(string name, SceneObject? parent = null) => T.World.CreateObject(name, parent ?? Canvas.Node);

    /// <summary>An image on a rectangle anchored at the parent's lower-left corner (units, y up).</summary>
    public UIImage Image(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var node = Make(name, parent);
        node.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), pivot: Vector2.Zero);
        return node.AddComponent<UIImage>();
    }

    public int HitsAt(float x, float y)
    {
        var hits = new List<UIElementHit>();
        Service.RaycastAll(new Vector2(x, y), hits);
        return hits.Count;
    }
}
