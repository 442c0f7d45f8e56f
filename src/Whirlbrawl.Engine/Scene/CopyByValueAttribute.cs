namespace Whirlbrawl.Engine.Scene;

/// <summary>
/// Marks a plain data class that a component holds inline (an entry of a designer list, say).
/// Copying the component's tree copies such objects too, with their references into the tree
/// pointing into the copy, instead of sharing them as assets.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopyByValueAttribute : Attribute
{
}
