using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Engine.UI;

/// <summary>
/// One element as the renderer draws it: its rectangle on screen, the alpha of the element
/// groups above it (multiply into the element's colour), and the pixels per layout unit
/// (for font sizes). Items come back to front.
/// </summary>
public readonly record struct UIDrawItem(UIGraphic Graphic, Canvas? Canvas, PixelRect Rect, float Alpha, float PixelsPerUnit, bool Hittable);
