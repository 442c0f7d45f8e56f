using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.UI;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;
using Color = Raylib_cs.Color;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// Draws what the world's presentation models hold: the main camera's view of every shown mesh
/// and skinned mesh renderer (instanced per mesh), blob shadows under the skinned bodies,
/// particles as billboards, trails as ribbons, then the canvases on top.
/// </summary>
internal sealed class PresentationDrawer : IWorldDrawer
{
    private readonly SceneRenderer scene = new();
    private readonly MeshCache meshes;
    private readonly UiFont font;
    private readonly UiRenderer ui;
    private readonly SkyPainter skyPainter = new();
    private readonly List<(Vector3 Position, float Radius, float Distance)> casters = new();
    private readonly List<Collider> colliders = new();
    private RibbonPoint[] ribbon = new RibbonPoint[64];
    private RenderTexture2D modelTarget;
    private int modelTargetWidth;
    private int modelTargetHeight;
    private long drawnFrame;
    private Vector3[] trailPositions = new Vector3[64];

    public PresentationDrawer(Log log)
    {
        meshes = new MeshCache(log);
        font = UiFont.Load(log);
        ui = new UiRenderer(font) { DrawModel = DrawModelView };
    }

    public DrawStats Stats { get; private set; }

    /// <summary>
    /// Read during Draw, and has an effect only when there is a main camera.
    /// </summary>
    public bool ShowColliders { get; set; }

    /// <summary>Paints the sky in place of the gradient (the render bench weighs the sky against other ways of painting it).</summary>
    internal Action<EngineColor, FrameInfo>? PaintSky { get; set; }

    /// <summary>Mesh uploads since the start (a mesh's first draw, or a new version of it).</summary>
    public long MeshUploads => meshes.Uploads;

    public string FontSource => font.Source;

    public void Draw(World world, FrameInfo frame)
    {
        if (frame.Frame > 1)
        {
            font.Sharpen();
        }

        drawnFrame = frame.Frame;
        var presentation = PresentationService.Of(world);
        var camera = EngineCamera.Main(world);
        var sky = camera?.BackgroundColor ?? new EngineColor(0.19f, 0.3f, 0.47f);
        if (PaintSky is { } paint)
        {
            paint(sky, frame);
        }
        else
        {
            skyPainter.Draw(sky, frame.Width, frame.Height);
        }

        int objects = 0;
        if (camera != null)
        {
            objects = SubmitMeshes(presentation, frame.Frame);
            SubmitShadows(presentation, camera.Position);
            SubmitParticles(presentation);
            SubmitTrails(presentation);
            if (ShowColliders)
            {
                SubmitColliders(world);
            }

            scene.Flush(View(camera, frame, sky));
        }

        ui.Draw(world);
        if (frame.Frame % 120 == 0)
        {
            meshes.Sweep(frame.Frame);
        }

        Stats = new DrawStats(scene.DrawCalls + (ui.ElementsDrawn > 0 ? 1 : 0), objects, scene.InstancesDrawn);
    }

    /// <summary>The camera's left-handed view with a GL depth range (−1..1) projection of the same frustum.</summary>
    internal static ViewSetup View(EngineCamera camera, FrameInfo frame, EngineColor sky)
    {
        // The lower bound of 1 avoids dividing by zero when the window has no height.
        float aspect = frame.Width / (float)Math.Max(1, frame.Height);
        return new ViewSetup(
            camera.ViewMatrix,
            ViewSetup.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far),
            camera.Position,
            Haze(sky));
    }

    // Far things fade into the sky near the horizon, which is paler than the top.
    private static Vector3 Haze(EngineColor sky)
    {
        // Moves the sky a quarter of the way to white: (0.19, 0.30, 0.47) becomes about (0.39,
        // 0.48, 0.60). The shader blends distant surfaces towards this colour.
        var c = EngineColor.Lerp(sky with { A = 1f }, EngineColor.White, 0.25f);
        return new Vector3(c.R, c.G, c.B);
    }

    /// <summary>
    /// Returns how many renderers were submitted. The IsShown test comes before the cache lookup
    /// because Get stamps the mesh as used; hidden meshes therefore age and can be swept. The code
    /// relies on a shown renderer having a mesh, and Get returns null for one that is empty or was
    /// rejected at upload.
    /// </summary>
    private int SubmitMeshes(PresentationService presentation, long frame)
    {
        int n = 0;
        var renderers = presentation.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsShown && meshes.Get(r.Mesh!, frame) is { } gpu)
            {
                scene.Submit(gpu, r.Node.LocalToWorld, ToVector(r.Color));
                n++;
            }
        }

        var skinned = presentation.SkinnedMeshRenderers;
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.IsShown && meshes.Get(r.SharedMesh!, frame) is { } gpu)
            {
                // Skinned renderers are placed by their own DrawMatrix, not by the node's matrix;
                // SubmitShadows uses the same one so that the shadow follows the body.
                scene.Submit(gpu, r.DrawMatrix, ToVector(r.Color));
                n++;
            }
        }

        return n;
    }

    /// <summary>A soft shadow under each shown body (skinned renderer), the nearest to the camera first when there are too many.</summary>
    private void SubmitShadows(PresentationService presentation, Vector3 eye)
    {
        casters.Clear();
        var skinned = presentation.SkinnedMeshRenderers;
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (!r.IsShown)
            {
                continue;
            }

            var mesh = r.SharedMesh!;
            var scale = r.Node.LossyScale;
            var extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            // Takes the wider horizontal half-extent after scaling, enlarged by 1.6 and never
            // under 0.2: half-extents of 0.5 and 0.3 at scale 1 give 0.8. Abs keeps mirrored nodes
            // from producing a negative size.
            float radius = MathF.Max(0.2f, MathF.Max(extent.X * MathF.Abs(scale.X), extent.Z * MathF.Abs(scale.Z)) * 1.6f);
            var m = r.DrawMatrix;
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
            casters.Add((center, radius, Vector3.DistanceSquared(center, eye)));
        }

        // AddShadowBlob ignores blobs once its array is full, so the nearest must go first. At or
        // below the limit they are all accepted and the order doesn't matter.
        if (casters.Count > LitShaderSource.MaxBlobs)
        {
            casters.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        }

        foreach (var (p, radius, _) in casters)
        {
            scene.AddShadowBlob(p, radius);
        }
    }

    private void SubmitParticles(PresentationService presentation)
    {
        var effects = presentation.ParticleEffects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0)
            {
                continue;
            }

            var pos = e.Positions;
            var sizes = e.Sizes;
            var colors = e.Colors;
            // Positions sets the count; sizes and colours are read at the same index and must be
            // at least as long.
            for (int k = 0; k < pos.Length; k++)
            {
                scene.AddBillboard(pos[k], sizes[k], UiRenderer.ToRaylib(colors[k]));
            }
        }
    }

    /// <summary>Each trail as a ribbon from its oldest point (transparent) to the newest, ending at the object.</summary>
    private void SubmitTrails(PresentationService presentation)
    {
        var trails = presentation.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!t.IsActiveAndEnabled || t.PositionCount < 1)
            {
                continue;
            }

            // One more than the stored points, leaving room for the object's current position,
            // which joins the ribbon to the object.
            int count = t.PositionCount + 1;
            if (trailPositions.Length < count)
            {
                // The old contents needn't be copied, as both arrays are refilled for each trail.
                // Doubling keeps a growing trail from reallocating each frame.
                trailPositions = new Vector3[count * 2];
                ribbon = new RibbonPoint[count * 2];
            }

            int n = t.GetPositions(trailPositions);
            trailPositions[n++] = t.Node.Position;
            for (int k = 0; k < n; k++)
            {
                // Runs from 0 at the oldest point to 1 at the newest; a lone point gets 1,
                // avoiding a division by zero. With three points the widths are 40, 70 and 100
                // percent of the trail's width, and the alphas 0, 50 and 100 percent.
                float age = n > 1 ? k / (float)(n - 1) : 1f;
                var c = t.Color with { A = t.Color.A * age };
                ribbon[k] = new RibbonPoint(trailPositions[k], t.Width * (0.4f + (0.6f * age)), UiRenderer.ToRaylib(c));
            }

            // AddRibbon copies the points, so the buffer is free for the next trail.
            scene.AddRibbon(ribbon.AsSpan(0, n));
        }
    }

    /// <summary>Pixels rendered per screen pixel each way for a 3D picture on a screen: smooth edges without multisampling.</summary>
    private const int ModelSupersample = 2;

    /// <summary>
    /// A screen's 3D picture: its parts drawn with the scene's light into a texture of their own
    /// (cleared see-through), which then goes into the element's rectangle over what lies beneath.
    /// </summary>
    private void DrawModelView(UIModelView view, UIDrawItem item)
    {
        var r = item.Rect;
        int w = (int)MathF.Ceiling(r.Width) * ModelSupersample;
        int h = (int)MathF.Ceiling(r.Height) * ModelSupersample;
        if (w < 2 || h < 2 || view.Parts.Count == 0 || item.Alpha <= 0f)
        {
            return;
        }

        if (w > modelTargetWidth || h > modelTargetHeight)
        {
            if (modelTargetWidth > 0)
            {
                Raylib.UnloadRenderTexture(modelTarget);
            }

            (modelTargetWidth, modelTargetHeight) = (Math.Max(w, modelTargetWidth), Math.Max(h, modelTargetHeight));
            modelTarget = Raylib.LoadRenderTexture(modelTargetWidth, modelTargetHeight);
            Raylib.SetTextureFilter(modelTarget.Texture, TextureFilter.Bilinear);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(modelTarget);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.Viewport(0, 0, w, h);

        // Into the see-through texture the colours blend as usual but the coverage adds up, so the
        // texture holds premultiplied colour and a see-through part keeps its own hue on screen.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var model = view.ModelMatrix;
        foreach (var part in view.Parts)
        {
            if (meshes.Get(part.Mesh, drawnFrame) is { } gpu)
            {
                scene.Submit(gpu, part.Pose * model, ToVector(part.Color));
            }
        }

        var setup = new ViewSetup(view.ViewMatrix, ViewSetup.Perspective(view.FieldOfView, w / (float)h, 0.1f, 100f), view.Eye, Vector3.One);
        scene.Flush(setup);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // The texture's rows run bottom-up: a negative height reads the rendered corner upright.
        int a = (int)(255 * Math.Clamp(item.Alpha, 0f, 1f));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(modelTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(r.X, r.Y, w / (float)ModelSupersample, h / (float)ModelSupersample), Vector2.Zero, 0f, new Color(a, a, a, a));
        Raylib.EndBlendMode();
    }

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private void SubmitColliders(World world)
    {
        colliders.Clear();
        colliders.AddRange(world.FindObjectsOfType<Collider>());
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // Triggers are yellow, solid colliders green.
            var color = c.IsTrigger ? new Color(255, 220, 60, 255) : new Color(60, 255, 120, 255);
            var m = c.Node.LocalToWorld;
            var scale = c.Node.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    // Numerics matrices apply left to right: the unit cube is sized, moved to the
                    // collider's centre, then placed by the node.
                    DebugOverlay.Box(scene, Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center) * m, color);
                    break;
                case SphereCollider sphere:
                    // A sphere stays round under uneven scale, growing with the largest axis.
                    DebugOverlay.Sphere(scene, Vector3.Transform(sphere.Center, m), sphere.Radius * MaxAbs(scale), color);
                    break;
                case CapsuleCollider capsule:
                    float radius = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                    // Distance from the centre to the middle of each end cap. Height 2 and radius
                    // 0.5 at scale 1 give 0.5; a capsule shorter than its diameter gives 0, and
                    // both spheres coincide.
                    float half = MathF.Max(0f, (capsule.Height * MathF.Abs(scale.Y) / 2f) - radius);
                    var center = Vector3.Transform(capsule.Center, m);
                    // Normalized because half already includes the node's scale.
                    var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
                    DebugOverlay.Sphere(scene, center + (up * half), radius, color, 16);
                    DebugOverlay.Sphere(scene, center - (up * half), radius, color, 16);
                    break;
            }
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (modelTargetWidth > 0)
        {
            Raylib.UnloadRenderTexture(modelTarget);
        }

        ui.Dispose();
        skyPainter.Dispose();
        font.Dispose();
        meshes.Dispose();
        scene.Dispose();
    }
}
