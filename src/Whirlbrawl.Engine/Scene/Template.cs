namespace Whirlbrawl.Engine.Scene;

/// <summary>
/// A template is a builder: <see cref="Runtime.World.Instantiate(Template, SceneObject?, bool)"/>
/// makes an empty object with the template's name and hands it to the builder, which gives it
/// its pose, children and components as a scene builder would. Every copy is built afresh, so it
/// owns everything it holds and its listeners are its own; assets the builder hands out (meshes,
/// clips, controllers) stay shared.
/// </summary>
/// <remarks>
/// The builder runs while the copy is out of the scene: its components are created and enabled
/// once the whole tree stands and has been placed, in hierarchy order.
/// </remarks>
public class Template
{
    private readonly Action<SceneObject>? build;

    public Template(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    private protected Template(string name) => Name = name;

    /// <summary>The name every copy's root gets.</summary>
    public string Name { get; }

    /// <summary>Builds the copy on <paramref name="root"/>; returns the component a typed template hands back.</summary>
    internal virtual Component? Build(SceneObject root)
    {
        build!(root);
        return null;
    }

    public override string ToString() => $"template {Name}";
}

/// <summary>A template whose builder hands back the component that game code holds the copy by (a parachute, an effect).</summary>
public sealed class Template<T> : Template
    where T : Component
{
    private readonly Func<SceneObject, T> build;

    public Template(string name, Func<SceneObject, T> build)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(build);
        this.build = build;
    }

    internal override Component? Build(SceneObject root) => build(root);
}
