using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes: each mesh is uploaded the first time it is drawn and
/// again only when its <see cref="Mesh.Version"/> moved. Meshes nobody drew for a while are freed.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> idle = new();
    private readonly Log log;
    private readonly HashSet<Mesh> rejected = new(ReferenceEqualityComparer.Instance);

    public MeshCache(Log log) => this.log = log;

    /// <summary>Uploads since the start of the run (a new mesh or a new version of one).</summary>
    public long Uploads { get; private set; }

    public int Count => meshes.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/> for drawing in <paramref name="frame"/>, or null for a mesh that can't be drawn.</summary>
    public GpuMesh? Get(Mesh mesh, long frame)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.SourceVersion == mesh.Version)
            {
                gpu.LastUsedFrame = frame;
                return gpu;
            }

            gpu.Dispose();
            meshes.Remove(mesh);
        }

        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0 || rejected.Contains(mesh))
        {
            return null;
        }

        try
        {
            gpu = GpuMesh.Upload(mesh);
        }
        catch (ArgumentException e)
        {
            rejected.Add(mesh);
            log.Warning($"{mesh}: not drawn: {e.Message}");
            return null;
        }

        gpu.LastUsedFrame = frame;
        meshes[mesh] = gpu;
        Uploads++;
        return gpu;
    }

    /// <summary>Frees the GPU copies of meshes not drawn in the last <see cref="IdleFrames"/> frames.</summary>
    public void Sweep(long frame)
    {
        idle.Clear();
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsedFrame > IdleFrames)
            {
                idle.Add(mesh);
            }
        }

        foreach (var mesh in idle)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Dispose();
        }

        meshes.Clear();
    }
}
