using System.Numerics;

namespace Whirlbrawl.Engine.UI;

/// <summary>One raycast target under a screen point.</summary>
public readonly record struct UIElementHit(UIGraphic Graphic, Canvas? Canvas, Vector2 ScreenPoint, int DrawIndex);
