/*
 * Creates the objects of a screen under a given parent, each with its rectangle already placed.
 * Node is the base: Label puts text on one, and Button combines a Node, an Image and a Label.
 * Stretched is the alternative to Node for a rectangle that stretches with its parent, and Image
 * draws on an object that already exists.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;

namespace Whirlbrawl.Content.Templates;

/// <summary>Shorthands for laying out screens: panels, labels and buttons placed by anchor.</summary>
internal static class UiKit
{
    public static SceneObject Node(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        return obj;
    }

    public static SceneObject Stretched(World world, SceneObject parent, string name)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<UIRect>().Stretch();
        return obj;
    }

    public static UIImage Image(SceneObject obj, Color color, Sprite? sprite = null, bool hit = false)
    {
        var image = obj.AddComponent<UIImage>();
        image.Color = color;
        image.Sprite = sprite;
        // Off unless asked for, so a decorative image does not catch the pointer in front of a
        // button.
        image.RaycastTarget = hit;
        return image;
    }

    public static UIText Label(World world, SceneObject parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var obj = Node(world, parent, name, anchor, position, size);
        var label = obj.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        // Text never takes the pointer, so a press on a caption reaches the plate under it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A coloured button with a caption; the button's own plate is its only hit target.</summary>
    public static UIButton Button(World world, SceneObject parent, string name, string caption, Color plate, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Node(world, parent, name, anchor, position, size);
        Image(obj, plate, hit: true);
        var button = obj.AddComponent<UIButton>();
        // The caption fills the button's area, centred, with letters half its height: a button 60
        // high gets size 30.
        Label(world, obj, "Caption", caption, size.Y * 0.5f, Assets.Palette.Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // No click listener is attached yet; that is left to the caller.
        return button;
    }
}
