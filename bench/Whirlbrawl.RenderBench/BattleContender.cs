/*
 * Plays the game headless into a running battle and offers several ways to draw that one moment
 * for timing. HeldBattle steps the world and returns it, and nothing here steps it again. Ours
 * hands the world to the presentation drawer every frame, while Bare copies meshes, poses,
 * colours, camera and light out of it in the constructor and then replays the copy. Skies holds
 * sky painters that plug into Ours, or become whole frames through Alone. Frames and Bare's
 * constructor call raylib, so the window must be open first.
 */
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Content;
using Whirlbrawl.Desktop.Autoplay;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Storage;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;
using EngineMesh = Whirlbrawl.Engine.Presentation.Mesh;

namespace Whirlbrawl.RenderBench;

/// <summary>
/// The real battle as a contender: the game played headless (the built-in player drawing and
/// steering) into an arena battle, then held at one moment. "Ours" draws it with the game's
/// presentation drawer (sky, meshes, shadows, particles, trails, screens); the bare loop draws
/// the same meshes at the same poses and colours with the same shader, camera, light and shadow
/// blobs, one instanced draw per mesh, after the same sky.
/// </summary>
internal static unsafe class BattleContender
{
    /// <summary>A world stepped into the middle of a battle, stopped there.</summary>
    public static World HeldBattle(int width, int height)
    {
        // The store is filled before the world is built, so the run begins past the tutorial and
        // at a chosen level.
        var store = new MemoryStore();
        store.SetInt(PlayerPrefKeys.TutorialPassed, 1);
        store.SetInt(PlayerPrefKeys.CurrentLevel, 6);
        store.SetInt(PlayerPrefKeys.LevelIndex, GameContent.FirstLevelIndex);
        // Both random seeds (7 here, 8 for the player) and the 1/60 s step are fixed, so that runs
        // can be compared.
        var world = new World(new WorldOptions { Seed = 7, Log = new Log(), Store = store });
        PresentationService.Of(world).Screen.SetSize(width, height);
        GameContent.Register(world);
        InputService.For(world).Source = new AutoplayPlayer(world, new RandomSource(8));
        var host = new HeadlessHost(world, 1f / 60f);
        host.Start(0);
        bool started = false;
        // The limit of 20000 steps is about 333 s of game time. If no battle has begun by then,
        // the loop ends and the world is returned as it stands.
        for (int i = 0; i < 20000 && !started; i++)
        {
            host.Step();
            // A manager alone is not enough: a joystick must be registered too, and the battle
            // must still be open.
            started = BattleManager.Instance is { } m && InputService.For(world).Joysticks.Count > 0 && !m.IsBattleFinished();
        }

        host.RunFrames(240); // into the fight: fighters walking, arms spinning, hits
        return world;
    }

    /// <summary>
    /// Draws the held world without stepping it, so the frame time holds drawing work and no game
    /// logic. The world is borrowed and may be shared by several instances.
    /// </summary>
    public sealed class Ours : IDisposable
    {
        private readonly World world;
        private readonly PresentationDrawer drawer = new(new Log());
        private long frame;

        /// <param name="sky">Paints the sky in place of the drawer's own (to weigh the sky).</param>
        public Ours(World world, Action<EngineColor, FrameInfo>? sky = null)
        {
            this.world = world;
            drawer.PaintSky = sky;
        }

        /// <summary>
        /// The time step is ignored because the world stands still; the parameter is there to fit
        /// the Action&lt;float&gt; that the timing loop calls.
        /// </summary>
        public void Frame(float dt)
        {
            frame++;
            Raylib.BeginDrawing();
            drawer.Draw(world, new FrameInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame));
            Raylib.EndDrawing();
        }

        public void Dispose() => drawer.Dispose();
    }

    /// <summary>
    /// The yardstick for Ours: poses and colours are packed once, so a frame only sends uniforms
    /// and issues the draws.
    /// </summary>
    public sealed class Bare : IDisposable
    {
        private readonly Shader shader;
        private readonly Material material;
        /// <summary>
        /// One entry per distinct mesh object. The uploaded meshes belong to this class and are
        /// released in Dispose.
        /// </summary>
        private readonly List<(GpuMesh Mesh, Matrix4x4[] Instances)> batches = new();
        private readonly Vector4[] blobs;
        private readonly int locViewProj, locBlobs, locBlobCount;
        private readonly Matrix4x4 view, projection;
        private readonly SkyPainter sky = new();
        private readonly EngineColor skyColor;

        public Bare(World world)
        {
            shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
            // DrawMeshInstanced takes the location of the per-instance matrix from the MatrixModel
            // slot, so the shader's attribute has to be put there by hand.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
            locBlobs = Raylib.GetShaderLocation(shader, "blobs");
            locBlobCount = Raylib.GetShaderLocation(shader, "blobCount");

            var camera = EngineCamera.Main(world)!;
            skyColor = camera.BackgroundColor with { A = 1f };
            // The camera matrices are taken once, for the window size at this moment; a later
            // resize would not reach them.
            var setup = PresentationDrawer.View(camera, new FrameInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0), skyColor);
            view = setup.View;
            projection = setup.Projection;

            // This renderer exists just to read its light, fog and shadow settings, so the numbers
            // need not be repeated here.
            var renderer = new SceneRenderer();
            // Uniform values stay with the shader program, so these are sent once; Frame sends the
            // view-projection matrix and the blobs.
            Set("lightDir", Vector3.Normalize(renderer.LightDirection));
            Set("lightColor", renderer.LightColor);
            Set("skyAmbient", renderer.SkyAmbient);
            Set("groundAmbient", renderer.GroundAmbient);
            Set("skyColor", setup.SkyColor);
            Set("cameraPos", setup.Position);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), renderer.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "blobStrength"), renderer.ShadowStrength, ShaderUniformDataType.Float);
            renderer.Dispose();

            // The same shown meshes at the same poses, grouped by mesh.
            var byMesh = new Dictionary<EngineMesh, List<Matrix4x4>>(ReferenceEqualityComparer.Instance);
            var presentation = PresentationService.Of(world);
            // Grouping goes by object identity: two mesh objects with equal contents still make
            // two batches, and so two draws.
            void Add(EngineMesh mesh, Matrix4x4 pose, EngineColor c)
            {
                if (!byMesh.TryGetValue(mesh, out var list))
                {
                    byMesh[mesh] = list = new List<Matrix4x4>();
                }

                list.Add(Packed(pose, new Vector4(c.R, c.G, c.B, c.A)));
            }

            var blobList = new List<Vector4>();
            foreach (var r in presentation.MeshRenderers)
            {
                if (r.IsShown)
                {
                    Add(r.Mesh!, r.Node.LocalToWorld, r.Color);
                }
            }

            foreach (var r in presentation.SkinnedMeshRenderers)
            {
                if (r.IsShown)
                {
                    Add(r.SharedMesh!, r.DrawMatrix, r.Color);
                    var m = r.SharedMesh!;
                    var centre = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, r.DrawMatrix);
                    var extent = (m.BoundsMax - m.BoundsMin) * 0.5f;
                    var scale = r.Node.LossyScale;
                    // The blob radius is the larger scaled half-width times 1.6, but at least 0.2.
                    // Half-widths 0.5 and 0.3 at scale 2 give max(1.0, 0.6) * 1.6 = 1.6; a
                    // half-width of 0.05 gives 0.16, raised to 0.2. Abs keeps a mirrored scale
                    // from making it negative.
                    blobList.Add(new Vector4(centre, MathF.Max(0.2f, MathF.Max(extent.X * MathF.Abs(scale.X), extent.Z * MathF.Abs(scale.Z)) * 1.6f)));
                }
            }

            foreach (var (mesh, list) in byMesh)
            {
                batches.Add((GpuMesh.Upload(mesh), list.ToArray()));
            }

            // Blobs beyond MaxBlobs are dropped in the order the renderers were listed, not by
            // size or distance.
            blobs = blobList.Take(LitShaderSource.MaxBlobs).ToArray();
        }

        public int Instances => batches.Sum(b => b.Instances.Length);

        private void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

        public void Frame(float dt)
        {
            Raylib.BeginDrawing();
            sky.Draw(skyColor, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the 2D projection; the PopMatrix at the end of the frame must match it.
            Rlgl.PushMatrix();
            // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
            // hence the transposes.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 means front faces, so the sides that stay visible are those OpenGL counts
            // as back.
            Rlgl.SetCullFace(0);
            Raylib.SetShaderValueMatrix(shader, locViewProj, Matrix4x4.Transpose(view * projection));
            Raylib.SetShaderValue(shader, locBlobCount, blobs.Length, ShaderUniformDataType.Int);
            fixed (Vector4* p = blobs)
            {
                Raylib.SetShaderValueV(shader, locBlobs, p, ShaderUniformDataType.Vec4, blobs.Length);
            }

            foreach (var (mesh, instances) in batches)
            {
                fixed (Matrix4x4* p = instances)
                {
                    Raylib.DrawMeshInstanced(mesh.Mesh, material, p, instances.Length);
                }
            }

            // Culling goes back to back faces (1), or the next 2D drawing would inherit the
            // reversed setting.
            Rlgl.SetCullFace(1);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Transposes the pose and puts the colour in the fourth row, which would otherwise be 0,
        /// 0, 0, 1. A translation of (2, 3, 4) lands in M14, M24 and M34. The pose must be affine,
        /// as its fourth column is lost.
        /// </summary>
        private static Matrix4x4 Packed(in Matrix4x4 w, Vector4 c) => new(
            w.M11, w.M21, w.M31, w.M41,
            w.M12, w.M22, w.M32, w.M42,
            w.M13, w.M23, w.M33, w.M43,
            c.X, c.Y, c.Z, c.W);

        public void Dispose()
        {
            foreach (var (mesh, _) in batches)
            {
                mesh.Dispose();
            }

            sky.Dispose();
            Raylib.UnloadShader(shader);
        }
    }

    /// <summary>Ways of painting the sky to weigh the drawer's against, and the sky alone as a whole frame.</summary>
    public static class Skies
    {
        /// <summary>One colour, no gradient: what the sky costs at least.</summary>
        public static void OneColour(EngineColor sky, FrameInfo frame) => Raylib.ClearBackground(UiRenderer.ToRaylib(sky with { A = 1f }));

        /// <summary>The gradient as it was drawn before: the same quad through raylib's default (textured) shader.</summary>
        public static void TexturedQuad(EngineColor sky, FrameInfo frame)
        {
            var (top, horizon) = SkyPainter.Colors(sky);
            // The clear fills the frame with the horizon colour, so the gradient need only cover
            // the upper half: rows 0 to 359 of 720.
            Raylib.ClearBackground(horizon);
            // rlgl queues shapes but changes blend state at once, so the queue is flushed before
            // blending goes off and again before it comes back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(0, 0, frame.Width, frame.Height / 2, top, horizon);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        /// <summary>A frame of nothing but the sky, painted by <paramref name="paint"/>.</summary>
        public static Action<float> Alone(EngineColor sky, Action<EngineColor, FrameInfo> paint) => _ =>
        {
            Raylib.BeginDrawing();
            paint(sky, new FrameInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0));
            Raylib.EndDrawing();
        };
    }
}
