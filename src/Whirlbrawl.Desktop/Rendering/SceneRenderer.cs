/*
 * Collects a frame's 3D work and draws it in a fixed order with raylib and rlgl. Submit groups
 * instances by mesh into solid or translucent batches, while shadow blobs, billboards, ribbons and
 * lines go into lists of their own. Flush sets the camera matrices and uniforms, draws solid
 * batches, translucent batches, ribbons, billboards and lines, and leaves the queues empty for the
 * next frame. Batches outlive a frame so their arrays can be reused, and are dropped after two
 * idle frames. The GPU meshes belong to the caller; only the shader and the particle texture are
 * released here.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// Draws one frame of 3D: meshes grouped by mesh into instanced draws with the lighting shader,
/// then billboards (particles), ribbons (trails) and debug lines. Callers submit during the
/// frame; <see cref="Flush"/> issues the GPU work.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader shader;
    private Material material;
    private readonly int locViewProj, locLightDir, locLightColor, locSkyAmbient, locGroundAmbient, locSky, locCamera, locFog, locBlobCount, locBlobs, locBlobStrength;
    private readonly List<Batch> batches = new();
    /// <summary>
    /// Maps a mesh to its position in batches, so it must be rebuilt whenever entries are removed
    /// from that list. The translucent pair works the same way.
    /// </summary>
    private readonly Dictionary<GpuMesh, int> batchIndex = new();
    private readonly List<Batch> translucentBatches = new();
    private readonly Dictionary<GpuMesh, int> translucentIndex = new();
    private readonly Vector4[] blobs = new Vector4[LitShaderSource.MaxBlobs];
    private readonly List<Billboard> billboards = new();
    private readonly List<RibbonPoint> ribbonPoints = new();
    /// <summary>
    /// Ranges into ribbonPoints, which holds the points of the queued ribbons back to back.
    /// </summary>
    private readonly List<(int Start, int Count)> ribbons = new();
    private readonly List<(Vector3 A, Vector3 B, Color Color)> lines = new();
    private readonly Texture2D softDot;
    private int blobCount;

    public SceneRenderer()
    {
        // Needs a live graphics context, so the raylib window must be open before construction.
        shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The lighting shader did not compile (see whirlbrawl.log).");
        }

        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the model
        // matrix slot. Here that is a vertex attribute, not a uniform, so it has to be looked up
        // and set by hand.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        // These names must match the uniforms in LitShaderSource. A name that isn't found gives
        // -1, and setting that location does nothing, without an error.
        locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locSkyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
        locGroundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        locSky = Raylib.GetShaderLocation(shader, "skyColor");
        locCamera = Raylib.GetShaderLocation(shader, "cameraPos");
        locFog = Raylib.GetShaderLocation(shader, "fogRange");
        locBlobCount = Raylib.GetShaderLocation(shader, "blobCount");
        locBlobs = Raylib.GetShaderLocation(shader, "blobs");
        locBlobStrength = Raylib.GetShaderLocation(shader, "blobStrength");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        softDot = MakeSoftDot(32);
    }

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>
    /// Scaled by how squarely a surface faces the sun, then added to the ambient light before
    /// multiplying the surface colour.
    /// </summary>
    public Vector3 LightColor { get; set; } = new(0.66f, 0.62f, 0.55f);

    /// <summary>
    /// Ambient light for normals pointing straight up; straight down gets GroundAmbient, and a
    /// vertical wall gets an even mix of the two.
    /// </summary>
    public Vector3 SkyAmbient { get; set; } = new(0.40f, 0.44f, 0.52f);

    public Vector3 GroundAmbient { get; set; } = new(0.22f, 0.20f, 0.19f);

    /// <summary>
    /// Share of light removed at the core of a blob on an upward surface: 0.55 leaves 45 percent.
    /// Overlapping blobs multiply, so two leave about 20 percent.
    /// </summary>
    public float ShadowStrength { get; set; } = 0.55f;

    /// <summary>Distance where the haze starts and where it reaches the sky colour.</summary>
    public Vector2 FogRange { get; set; } = new(45f, 140f);

    /// <summary>GPU draw calls of the last flushed frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Counts solid and translucent mesh instances of the last flush, but not billboards, ribbons
    /// or lines.
    /// </summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Meshes wound clockwise seen from outside (left-handed content) keep their front faces with this set.</summary>
    public bool ClockwiseFrontFaces { get; set; } = true;

    /// <summary>Queues one instance of <paramref name="mesh"/>; see-through colours are drawn after the solid ones, without writing depth.</summary>
    public void Submit(GpuMesh mesh, in Matrix4x4 world, Vector4 color)
    {
        if (color.W <= 0f)
        {
            return;
        }

        // The margin below 1 lets a colour with slight rounding error still count as solid. One
        // mesh may have a batch in both lists in the same frame.
        bool solid = color.W >= 0.999f;
        var list = solid ? batches : translucentBatches;
        var lookup = solid ? batchIndex : translucentIndex;
        if (!lookup.TryGetValue(mesh, out int index))
        {
            index = list.Count;
            list.Add(new Batch(mesh));
            lookup[mesh] = index;
        }

        list[index].Add(world, color);
    }

    /// <summary>A soft round shadow on the ground under a caster at <paramref name="position"/>.</summary>
    public void AddShadowBlob(Vector3 position, float radius)
    {
        // Blobs past the shader's array size are ignored, so callers with too many should add the
        // most important first.
        if (blobCount < blobs.Length)
        {
            // The shader reads the radius from w.
            blobs[blobCount++] = new Vector4(position, radius);
        }
    }

    public void AddBillboard(Vector3 position, float size, Color color) => billboards.Add(new Billboard(position, size, color));

    /// <summary>A camera-facing strip through <paramref name="points"/>; width and colour per point.</summary>
    public void AddRibbon(ReadOnlySpan<RibbonPoint> points)
    {
        // A single point has no segment to draw.
        if (points.Length < 2)
        {
            return;
        }

        // The start is recorded before the points are appended, so it is the index of this
        // ribbon's first point.
        ribbons.Add((ribbonPoints.Count, points.Length));
        foreach (var p in points)
        {
            ribbonPoints.Add(p);
        }
    }

    public void AddLine(Vector3 a, Vector3 b, Color color) => lines.Add((a, b, color));

    /// <summary>Draws everything submitted since the last flush with <paramref name="view"/> and clears the lists.</summary>
    public void Flush(in ViewSetup view)
    {
        int calls = 0, instances = 0;
        // Sends out 2D drawing still waiting in rlgl's buffer, such as the sky, before the
        // matrices change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // Numerics keeps translation in the fourth row, raylib in the fourth column, hence the
        // transposes. These rlgl matrices place the ribbons, billboards and lines; the mesh shader
        // gets its own viewProj from SetUniforms.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (ClockwiseFrontFaces)
        {
            // rlgl keeps GL's counter-clockwise front; culling "front" faces culls our back faces.
            Rlgl.SetCullFace(0);
        }

        SetUniforms(view);
        DrawBatches(batches, batchIndex, ref calls, ref instances);
        if (translucentBatches.Count > 0)
        {
            // Depth testing stays on, so solid meshes still hide translucent ones, but translucent
            // surfaces don't block what is drawn after them.
            Rlgl.DisableDepthMask();
            DrawBatches(translucentBatches, translucentIndex, ref calls, ref instances);
            Rlgl.EnableDepthMask();
        }

        // Back to rlgl's usual culled side, then culling goes off altogether: ribbons can twist to
        // show either side.
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        calls += DrawRibbons(view);
        calls += DrawBillboards(view);
        if (lines.Count > 0)
        {
            // Debug lines ignore depth so that they show through the meshes.
            Rlgl.DisableDepthTest();
            foreach (var (a, b, c) in lines)
            {
                Raylib.DrawLine3D(a, b, c);
            }

            // DrawLine3D only buffers vertices. They must go out here, while the depth test is
            // still off and the camera matrices are still set.
            Rlgl.DrawRenderBatchActive();
            calls++;
            lines.Clear();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Restores the projection saved at the start. The model-view matrix is reset to identity
        // and depth testing turned off, ready for the 2D drawing that follows.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Only the count is reset; older entries in the array are never read beyond it.
        blobCount = 0;
        DrawCalls = calls;
        InstancesDrawn = instances;
    }

    /// <summary>
    /// Issues one instanced draw per batch that has instances, adding to the caller's counters,
    /// then retires idle batches and moves the usage flags on by one frame.
    /// </summary>
    private void DrawBatches(List<Batch> list, Dictionary<GpuMesh, int> lookup, ref int calls, ref int instances)
    {
        bool unused = false;
        for (int i = 0; i < list.Count; i++)
        {
            var batch = list[i];
            if (batch.Count == 0)
            {
                unused = true;
                continue;
            }

            // Pins the managed array while native code reads it; only the first Count matrices are
            // drawn.
            fixed (Matrix4x4* m = batch.Matrices)
            {
                Raylib.DrawMeshInstanced(batch.Mesh.Mesh, material, m, batch.Count);
            }

            calls++;
            instances += batch.Count;
            // Resets the count but not UsedThisFrame, which the removal and EndFrame below still
            // need.
            batch.Clear();
        }

        if (unused)
        {
            // A mesh nobody drew this frame (replaced or gone): forget its batch so old meshes don't pile up.
            list.RemoveAll(static b => !b.UsedThisFrame && !b.UsedLastFrame);
            // Removal shifts the later batches down, so old indices would send instances to the
            // wrong mesh.
            lookup.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                lookup[list[i].Mesh] = i;
            }
        }

        // Must follow the removal, since it overwrites the flags that were tested there. A batch
        // last used in frame 1 survives frame 2 and is removed in frame 3.
        foreach (var b in list)
        {
            b.EndFrame();
        }
    }

    private void SetUniforms(in ViewSetup view)
    {
        Raylib.SetShaderValueMatrix(shader, locViewProj, Matrix4x4.Transpose(view.ViewProjection));
        // The shader uses this vector in a dot product without normalizing it, so a longer one
        // would brighten the sun.
        Raylib.SetShaderValue(shader, locLightDir, Vector3.Normalize(LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSkyAmbient, SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locGroundAmbient, GroundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSky, view.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCamera, view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFog, FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locBlobCount, blobCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locBlobStrength, ShadowStrength, ShaderUniformDataType.Float);
        // Only the filled entries are uploaded; the shader's loop stops at blobCount.
        if (blobCount > 0)
        {
            fixed (Vector4* b = blobs)
            {
                Raylib.SetShaderValueV(shader, locBlobs, b, ShaderUniformDataType.Vec4, blobCount);
            }
        }
    }

    private int DrawBillboards(in ViewSetup view)
    {
        if (billboards.Count == 0)
        {
            return 0;
        }

        // The camera's own right and up axes span the quads, so they face the viewer.
        var (right, up, _) = view.Axes;
        // Without this, the transparent rim of one particle would write depth and cut holes in
        // those drawn behind it later.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in billboards)
        {
            // Size is the full edge length, so the corners lie half of it from the centre.
            var r = right * (b.Size * 0.5f);
            var u = up * (b.Size * 0.5f);
            Rlgl.Color4ub(b.Color.R, b.Color.G, b.Color.B, b.Color.A);
            Vertex(b.Position - r + u, 0, 0);
            Vertex(b.Position - r - u, 0, 1);
            Vertex(b.Position + r - u, 1, 1);
            Vertex(b.Position + r + u, 1, 0);
        }

        Rlgl.End();
        // The vertices must be sent before depth writes come back on, as buffered drawing uses the
        // state in force when it is sent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        billboards.Clear();
        return 1;
    }

    private int DrawRibbons(in ViewSetup view)
    {
        if (ribbons.Count == 0)
        {
            return 0;
        }

        // A direct view of the list's storage, valid only while nothing is added to the list; it
        // is cleared after the last use.
        var points = CollectionsMarshal.AsSpan(ribbonPoints);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (start, count) in ribbons)
        {
            // Each pair of neighbouring points becomes two triangles, so three points give 2
            // segments and 12 vertices. Edge returns the same pair for a shared point in both
            // segments, which leaves no gap at the joint, and the colours blend along the segment.
            for (int i = start; i < start + count - 1; i++)
            {
                var (a0, a1) = Edge(points, i, start, count, view.Position);
                var (b0, b1) = Edge(points, i + 1, start, count, view.Position);
                var ca = points[i].Color;
                var cb = points[i + 1].Color;
                Colored(a0, ca);
                Colored(a1, ca);
                Colored(b1, cb);
                Colored(a0, ca);
                Colored(b1, cb);
                Colored(b0, cb);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        ribbons.Clear();
        ribbonPoints.Clear();
        return 1;
    }

    /// <summary>
    /// Finds the strip's two border points at point i. The offset is perpendicular both to the
    /// ribbon's direction, taken between the neighbours, and to the line towards the eye, so the
    /// flat side turns to the camera.
    /// </summary>
    private static (Vector3, Vector3) Edge(ReadOnlySpan<RibbonPoint> points, int i, int start, int count, Vector3 eye)
    {
        var p = points[i].Position;
        // Clamped to this ribbon's own range, because the neighbouring entries in the shared list
        // belong to other ribbons. At an end the point itself stands in for the missing neighbour.
        var prev = points[Math.Max(start, i - 1)].Position;
        var next = points[Math.Min(start + count - 1, i + 1)].Position;
        var along = next - prev;
        var side = Vector3.Cross(along, eye - p);
        // The cross product vanishes when the points coincide or the ribbon runs straight at the
        // eye. The width then collapses to zero, as normalizing would give NaN.
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (points[i].Width * 0.5f) : Vector3.Zero;
        return (p - side, p + side);
    }

    private static void Colored(Vector3 v, Color c)
    {
        // rlgl attaches the current colour to the vertices that follow, so it has to be set first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        // The texture coordinate must precede its vertex; the colour comes from the last Color4ub
        // call.
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>A white disc with a soft edge, for particles.</summary>
    private static Texture2D MakeSoftDot(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a fraction of the radius: 0 in the middle, 1 at the
                // middle of a side, more in the corners.
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                // Fully opaque out to about 0.55 of the radius, then fading to 0 at the rim: 0.8
                // gives 0.44, an alpha of 112. The clamp makes the corners transparent.
                float a = Math.Clamp((1f - d) * 2.2f, 0f, 1f);
                // Transparent pixels stay white too, so bilinear filtering doesn't pull dark
                // colour into the edge.
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        }

        // The texture is a GPU copy, so the image in main memory can be released right after.
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(softDot);
        Raylib.UnloadShader(shader);
    }

    private readonly record struct Billboard(Vector3 Position, float Size, Color Color);

    /// <summary>
    /// The instances of one mesh for one frame, in an array that is kept and only grows while the
    /// batch lives.
    /// </summary>
    private sealed class Batch(GpuMesh mesh)
    {
        public GpuMesh Mesh { get; } = mesh;

        /// <summary>
        /// Only the first Count entries belong to the current frame.
        /// </summary>
        public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[16];

        public int Count { get; private set; }

        /// <summary>Drew in the frame before this one; a batch idle two frames running is dropped.</summary>
        public bool UsedLastFrame { get; private set; } = true;

        public bool UsedThisFrame { get; private set; }

        public void EndFrame()
        {
            UsedLastFrame = UsedThisFrame;
            UsedThisFrame = false;
        }

        public void Add(in Matrix4x4 world, Vector4 color)
        {
            UsedThisFrame = true;
            // Doubles when full (16, 32, 64 and so on), copying the instances already queued.
            if (Count == Matrices.Length)
            {
                var bigger = new Matrix4x4[Count * 2];
                Array.Copy(Matrices, bigger, Count);
                Matrices = bigger;
            }

            // GL's column-vector form, with the colour riding in the bottom row.
            ref var m = ref Matrices[Count++];
            // Transposes the world matrix and drops its fourth column, so it must be affine. The
            // vertex shader takes the colour out of the bottom row and puts 0, 0, 0, 1 back before
            // transforming.
            m = new Matrix4x4(
                world.M11, world.M21, world.M31, world.M41,
                world.M12, world.M22, world.M32, world.M42,
                world.M13, world.M23, world.M33, world.M43,
                color.X, color.Y, color.Z, color.W);
        }

        public void Clear() => Count = 0;
    }
}

/// <summary>One point of a trail ribbon.</summary>
internal readonly record struct RibbonPoint(Vector3 Position, float Width, Color Color);
