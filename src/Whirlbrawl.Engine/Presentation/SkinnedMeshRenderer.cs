using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// A character's body: a swappable shared mesh (the fighter's skin) drawn at its object's world
/// pose, moved further by a pose offset that animation may drive (a bob, a lean).
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Mesh? sharedMesh;

    /// <summary>The mesh asset, shared with every renderer that shows the same skin.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (!ReferenceEquals(sharedMesh, value))
            {
                sharedMesh = value;
                MeshChanges++;
            }
        }
    }

    /// <summary>Counts swaps of <see cref="SharedMesh"/>.</summary>
    public int MeshChanges { get; private set; }

    public Color Color { get; set; } = Color.White;

    public bool Visible { get; set; } = true;

    /// <summary>Extra local offset applied after the object's pose (object space).</summary>
    public Vector3 PoseOffset { get; set; }

    /// <summary>Extra local rotation applied after the object's pose.</summary>
    public Quaternion PoseRotation { get; set; } = Quaternion.Identity;

    public bool IsShown => Visible && sharedMesh != null && IsActiveAndEnabled;

    /// <summary>The world matrix to draw the mesh with: pose offset, then the object's pose (row-vector order).</summary>
    public Matrix4x4 DrawMatrix =>
        Matrix4x4.CreateFromQuaternion(PoseRotation) * Matrix4x4.CreateTranslation(PoseOffset) * Node.LocalToWorld;

    protected internal override void OnEnabled() => PresentationService.Of(World).SkinnedMeshRenderers.Add(this);

    protected internal override void OnDisabled() => PresentationService.Of(World).SkinnedMeshRenderers.Remove(this);
}
