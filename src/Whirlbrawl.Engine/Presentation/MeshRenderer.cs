using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>Shows a mesh at its object's world pose, tinted. Drawn while active, enabled and <see cref="Visible"/>.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the mesh's vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    public bool Visible { get; set; } = true;

    /// <summary>What the host asks before drawing it.</summary>
    public bool IsShown => Visible && Mesh != null && IsActiveAndEnabled;

    protected internal override void OnEnabled() => PresentationService.Of(World).MeshRenderers.Add(this);

    protected internal override void OnDisabled() => PresentationService.Of(World).MeshRenderers.Remove(this);
}
