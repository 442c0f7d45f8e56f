/*
 * Times several ways of drawing the same scene in one window and prints their frame rates and
 * ratios. Main reads the arguments, opens the window and compares the formula-driven load, or
 * hands over to RunBattle for the held game battle. Either way the contenders become a list of
 * Action<float>, which Warm runs in and Alternate then times in slices through RunFor. They own
 * GPU resources, so they are created after the window opens and disposed before it closes. They
 * also share one OpenGL context, so a frame has to put back the culling, depth and matrix state it
 * changes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Whirlbrawl.Desktop.Demo;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Color = Raylib_cs.Color;

namespace Whirlbrawl.RenderBench;

/// <summary>
/// Frames per second of the reference battle load (a floor, 6 fighters, 12 arms of 48 blocks,
/// 200 particles) in one 1280×720 window, in alternating slices with vsync off: a bare raylib
/// loop that draws the same meshes with the same shader straight from formula poses (one
/// instanced draw per mesh), a bare loop of one draw per object with raylib's default shader,
/// and the host's own frame (world step, scene graph, presentation models, renderer).
/// With <c>--battle</c> the contender is the real game's battle instead (see <see cref="BattleContender"/>),
/// and the sky is weighed: the battle over a one-colour sky and with the gradient drawn the
/// earlier way, and the sky alone as whole frames.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Whirlbrawl.RenderBench [-- SECONDS] [--msaa] [--battle]
/// On a software GL, LP_NUM_THREADS=1 in front weighs the rasteriser's work on one thread: a
/// steadier figure for the sky on a busy machine than the wall time spread over many threads.
/// </summary>
public static unsafe class RenderBench
{
    /// <summary>
    /// Returns 0 after a finished comparison and 2 when there is no display or no window.
    /// </summary>
    public static int Main(string[] args)
    {
        bool msaa = args.Contains("--msaa");
        bool battle = args.Contains("--battle");
        // Options may stand anywhere: "5 --msaa" and "--msaa 5" both give 5 s. The first argument
        // without a leading "--" is read as the seconds, and 10 is used when it is absent or does
        // not parse.
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        double seconds = numbers.Length > 0 && double.TryParse(numbers[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10.0;
        // Checked before InitWindow, so that a Linux shell without DISPLAY gets a usable hint.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("render bench: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa)
        {
            // Multisampling is chosen when the window's framebuffer is created, so the flag must
            // come before InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        Raylib.InitWindow(1280, 720, "Whirlbrawl render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render bench: no OpenGL window");
            return 2;
        }

        // Zero means no frame cap. With a cap EndDrawing would wait, and the figures would show
        // the limit instead of the cost.
        Raylib.SetTargetFPS(0);
        if (battle)
        {
            return RunBattle(seconds, msaa);
        }

        Console.WriteLine($"reference load: {1 + ReferenceLoad.Fighters} big meshes, {ReferenceLoad.Fighters * ReferenceLoad.ArmsPerFighter * ReferenceLoad.BlocksPerArm} blocks, {ReferenceLoad.Particles} particles; {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(msaa ? ", 4x MSAA" : string.Empty)}, {seconds:0.#} s each");
        // Declared outside the using block because the results are printed after the contenders
        // are disposed and the window is closed.
        double[] fps;
        using (var bare = new BareProgram())
        using (var perObject = new BarePerObject())
        using (var ours = new HostFrame())
        {
            // The order here gives the indices used below: 0 is instanced, 1 is one draw per
            // object, 2 is the host frame.
            Action<float>[] programs = [bare.Frame, perObject.Frame, ours.Frame];
            foreach (var p in programs)
            {
                Warm(p);
            }

            fps = Alternate(seconds, programs);
        }

        Raylib.CloseWindow();
        Console.WriteLine($"bare raylib, instanced, same meshes and shader: {fps[0]:0.0} fps");
        Console.WriteLine($"bare raylib, one DrawMesh per object, default shader: {fps[1]:0.0} fps");
        Console.WriteLine($"whirlbrawl host frame (step + scene graph + drawer): {fps[2]:0.0} fps");
        // The host is held against the better of the two bare loops: with 200 and 150 fps for
        // those and 180 for the host, the ratio is 180 / 200 = 0.9.
        double fastest = Math.Max(fps[0], fps[1]);
        Console.WriteLine($"ours / fastest bare = {fps[2] / fastest:0.000} (goal >= 0.85)");
        return 0;
    }

    /// <summary><c>--battle</c>: the real battle, held at one moment, drawn by the game and by a bare loop.</summary>
    private static int RunBattle(double seconds, bool msaa)
    {
        // The battle is played out before any timing starts, at the window's size, and the
        // contenders then share this one world.
        var world = BattleContender.HeldBattle(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var skyColor = Whirlbrawl.Engine.Presentation.Camera.Main(world)!.BackgroundColor;
        double[] fps;
        int instances;
        using (var bare = new BattleContender.Bare(world))
        using (var ours = new BattleContender.Ours(world))
        using (var texturedSky = new BattleContender.Ours(world, BattleContender.Skies.TexturedQuad))
        using (var plain = new BattleContender.Ours(world, BattleContender.Skies.OneColour))
        using (var painter = new SkyPainter())
        {
            instances = bare.Instances;
            // The printed lines rely on this order: 0 bare, 1 the game's drawer, 2 textured sky, 3
            // one-colour sky, then the sky alone as 4 painter, 5 textured quad and 6 plain clear.
            Action<float>[] programs =
            [
                bare.Frame, ours.Frame, texturedSky.Frame, plain.Frame,
                BattleContender.Skies.Alone(skyColor, (c, f) => painter.Draw(c, f.Width, f.Height)),
                BattleContender.Skies.Alone(skyColor, BattleContender.Skies.TexturedQuad),
                BattleContender.Skies.Alone(skyColor, BattleContender.Skies.OneColour),
            ];
            foreach (var p in programs)
            {
                Warm(p);
            }

            fps = Alternate(seconds, programs);
        }

        Raylib.CloseWindow();
        // Costs are compared as frame times, since differences in fps do not add up: 100 fps
        // against 125 fps is 10 - 8 = 2 ms a frame.
        static double Ms(double fps) => 1000.0 / fps;
        Console.WriteLine($"real battle: {instances} mesh instances; {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(msaa ? ", 4x MSAA" : string.Empty)}, {seconds:0.#} s each");
        Console.WriteLine($"bare raylib, instanced, same meshes, poses, shader and sky: {fps[0]:0.0} fps");
        Console.WriteLine($"whirlbrawl presentation drawer (meshes, shadows, particles, trails, screens): {fps[1]:0.0} fps");
        Console.WriteLine($"ours / bare = {fps[1] / fps[0]:0.000} (goal >= 0.9)");
        // Subtracting the one-colour frame leaves what the gradient adds, because the rest of the
        // battle is drawn the same way in both.
        Console.WriteLine($"the sky in the battle, over a one-colour sky ({fps[3]:0.0} fps): ours {Ms(fps[1]) - Ms(fps[3]):0.00} ms a frame ({fps[1]:0.0} fps), through the textured quad {Ms(fps[2]) - Ms(fps[3]):0.00} ms ({fps[2]:0.0} fps)");
        Console.WriteLine($"the sky alone, over a frame of one clear ({Ms(fps[6]):0.000} ms): ours {Ms(fps[4]) - Ms(fps[6]):0.000} ms, through the textured quad {Ms(fps[5]) - Ms(fps[6]):0.000} ms");
        return 0;
    }

    /// <summary>
    /// Draws for at least a second and throws the result away, so that first-use costs such as JIT
    /// compilation stay out of the measured slices. Contenders that animate move on by 1/60 s per
    /// call here, whatever the real frame time.
    /// </summary>
    private static void Warm(Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.0)
        {
            frame(1f / 60f);
        }
    }

    /// <summary>
    /// Runs the programs in turn, one-second slices each, until each had <paramref name="seconds"/>,
    /// so that load from other processes on the machine falls on all of them alike.
    /// </summary>
    private static double[] Alternate(double seconds, Action<float>[] programs)
    {
        const double slice = 1.0;
        // Time and frames are kept per program, at the same index as in the programs array.
        var time = new double[programs.Length];
        var frames = new long[programs.Length];
        // The tiny tolerance stops a rounding remainder in the summed times from starting another
        // round.
        while (time.Any(t => t < seconds - 1e-9))
        {
            // A slice is never longer than what the program still lacks. For 2.5 s, slices that
            // end at 1.004 and 2.009 s leave 0.491 s for the third. A program that already has its
            // time asks for zero or less and gets no frames.
            for (int i = 0; i < programs.Length; i++)
            {
                (long f, double t) = RunFor(Math.Min(slice, seconds - time[i]), programs[i]);
                frames[i] += f;
                time[i] += t;
            }
        }

        for (int i = 0; i < programs.Length; i++)
        {
            Console.WriteLine($"  program {i + 1}: {frames[i]} frames in {time[i]:0.00} s");
        }

        // Divides by the time really spent, not the time asked for: 600 frames in 10.01 s give
        // 59.9 fps.
        return [.. frames.Select((f, i) => f / time[i])];
    }

    /// <summary>
    /// Runs whole frames until the time is up. The last one may end late, and the returned time
    /// includes that overrun, so frames and seconds still belong together.
    /// </summary>
    private static (long Frames, double Seconds) RunFor(double seconds, Action<float> frame)
    {
        if (seconds <= 0)
        {
            return (0, 0);
        }

        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The step is the time since the previous frame began. It restarts near zero in each
            // slice, so a contender does not jump ahead by the time the others were running.
            double now = clock.Elapsed.TotalSeconds;
            frame((float)(now - last));
            last = now;
            frames++;
        }

        return (frames, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The fastest plain way to draw the load: poses from formulas, one instanced draw per mesh, the same lighting shader and uniforms.</summary>
    private sealed class BareProgram : IDisposable
    {
        /// <summary>
        /// Lives as long as this object; Dispose unloads it together with the meshes and the dot
        /// texture.
        /// </summary>
        private readonly Shader shader;
        private readonly Material material;
        private readonly GpuMesh block, body, arena;
        /// <summary>
        /// Sized once for the whole load and refilled every frame, so that no new arrays are made
        /// while timing.
        /// </summary>
        private readonly Matrix4x4[] blocks = new Matrix4x4[ReferenceLoad.Fighters * ReferenceLoad.ArmsPerFighter * ReferenceLoad.BlocksPerArm];
        private readonly Matrix4x4[] bodies = new Matrix4x4[ReferenceLoad.Fighters];
        private readonly Matrix4x4[] floor = new Matrix4x4[1];
        private readonly Vector4[] blobs = new Vector4[ReferenceLoad.Fighters];
        private readonly int locViewProj, locBlobs, locBlobCount;
        private readonly Texture2D dot;
        private float time;

        public BareProgram()
        {
            shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
            // The instanced draw looks for its matrix attribute in the MatrixModel slot; without
            // this line the poses would not reach the shader's instanceTransform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var meshes = new DemoMeshes();
            block = GpuMesh.Upload(meshes.Block);
            body = GpuMesh.Upload(meshes.Body);
            arena = GpuMesh.Upload(meshes.Arena);
            locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
            locBlobs = Raylib.GetShaderLocation(shader, "blobs");
            locBlobCount = Raylib.GetShaderLocation(shader, "blobCount");
            // Borrows the game renderer's own light, fog and shadow values, so both sides are lit
            // alike, and is disposed once they are read.
            var renderer = new SceneRenderer();
            Set("lightDir", Vector3.Normalize(renderer.LightDirection));
            Set("lightColor", renderer.LightColor);
            Set("skyAmbient", renderer.SkyAmbient);
            Set("groundAmbient", renderer.GroundAmbient);
            Set("skyColor", ReferenceLoad.SkyColor);
            // The eye can be sent once because the load's camera does not move.
            Set("cameraPos", ReferenceLoad.CameraAt.Eye);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), renderer.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "blobStrength"), renderer.ShadowStrength, ShaderUniformDataType.Float);
            renderer.Dispose();
            // A soft round dot, opaque white in the middle and clear at the rim; white lets the
            // vertex colour tint it freely.
            var image = Raylib.GenImageGradientRadial(32, 32, 0.5f, Color.White, new Color(255, 255, 255, 0));
            dot = Raylib.LoadTextureFromImage(image);
            // The pixels are on the GPU by now, so the copy in main memory can go.
            Raylib.UnloadImage(image);
        }

        private void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

        public void Frame(float dt)
        {
            time += dt;
            float t = time;
            // Runs on across fighters, arms and blocks. The three loops use the same counts as the
            // array's size, so it ends exactly at blocks.Length.
            int k = 0;
            for (int f = 0; f < ReferenceLoad.Fighters; f++)
            {
                var c = ReferenceLoad.FighterColors[f];
                bodies[f] = Packed(ReferenceLoad.FighterPose(f, t), c);
                // The fourth component is the radius, 1.6 * 0.5 = 0.8.
                blobs[f] = new Vector4(ReferenceLoad.FighterPosition(f, t), 1.6f * 0.5f);
                for (int a = 0; a < ReferenceLoad.ArmsPerFighter; a++)
                {
                    for (int b = 0; b < ReferenceLoad.BlocksPerArm; b++)
                    {
                        blocks[k++] = Packed(ReferenceLoad.BlockPose(f, a, b, t), ReferenceLoad.BlockColor(f, b));
                    }
                }
            }

            // Row-vector order: the floor is scaled first and then lowered by half a unit, so the
            // scale does not touch the offset.
            floor[0] = Packed(Matrix4x4.CreateScale(ReferenceLoad.FloorSize, 1f, ReferenceLoad.FloorSize) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f), Vector4.One);

            var (eye, target) = ReferenceLoad.CameraAt;
            var view = ViewSetup.LookAt(eye, target, Vector3.UnitY);
            // The cast keeps the aspect from being an integer division: 1280 / 720 is 1.78, not 1.
            var proj = ViewSetup.Perspective(ReferenceLoad.CameraFov, Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight(), 0.1f, 300f);

            Raylib.BeginDrawing();
            var sky = ReferenceLoad.SkyColor;
            Raylib.ClearBackground(new Color((int)(sky.X * 255), (int)(sky.Y * 255), (int)(sky.Z * 255), 255));
            // Flushes anything queued with the 2D matrices before they are replaced.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // Selects front faces for culling, so the mesh sides that show are those OpenGL counts
            // as back.
            Rlgl.SetCullFace(0);
            // View comes before projection in row-vector order; the product is then transposed for
            // raylib's layout.
            Raylib.SetShaderValueMatrix(shader, locViewProj, Matrix4x4.Transpose(view * proj));
            Raylib.SetShaderValue(shader, locBlobCount, blobs.Length, ShaderUniformDataType.Int);
            fixed (Vector4* p = blobs)
            {
                Raylib.SetShaderValueV(shader, locBlobs, p, ShaderUniformDataType.Vec4, blobs.Length);
            }

            fixed (Matrix4x4* p = floor)
            {
                Raylib.DrawMeshInstanced(arena.Mesh, material, p, 1);
            }

            fixed (Matrix4x4* p = bodies)
            {
                Raylib.DrawMeshInstanced(body.Mesh, material, p, bodies.Length);
            }

            fixed (Matrix4x4* p = blocks)
            {
                Raylib.DrawMeshInstanced(block.Mesh, material, p, blocks.Length);
            }

            Rlgl.SetCullFace(1);
            // The particle quads are wound the other way from what the meshes need, so they are
            // drawn without culling.
            Rlgl.DisableBackfaceCulling();
            // The first two columns of the view matrix are the camera's right and up axes in world
            // space, which lets the quads face the camera.
            var right = new Vector3(view.M11, view.M21, view.M31);
            var up = new Vector3(view.M12, view.M22, view.M32);
            // Particles are still tested against the scene's depth but write none, so one
            // transparent quad does not cut holes in another.
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ReferenceLoad.Particles; i++)
            {
                var (pos, size, col) = ReferenceLoad.Particle(i, t);
                var rr = right * (size * 0.5f);
                var uu = up * (size * 0.5f);
                Rlgl.Color4ub((byte)(col.X * 255), (byte)(col.Y * 255), (byte)(col.Z * 255), (byte)(col.W * 255));
                // Corners run top left, bottom left, bottom right, top right, with v = 0 at the
                // top. For size 2 each lies one unit from the centre along both axes.
                V(pos - rr + uu, 0, 0);
                V(pos - rr - uu, 0, 1);
                V(pos + rr - uu, 1, 1);
                V(pos + rr + uu, 1, 0);
            }

            Rlgl.End();
            // The quads are really drawn here, so this must come before the texture is unset and
            // depth writing returns.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Brings back the 2D projection saved above, which raylib needs for later 2D drawing.
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The texture coordinate goes first because rlgl attaches the current one to a vertex when
        /// the vertex is added.
        /// </summary>
        private static void V(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        /// <summary>
        /// Same layout as the shader expects elsewhere: the transposed affine pose in three rows
        /// and the colour in the fourth, where 0, 0, 0, 1 would stand.
        /// </summary>
        private static Matrix4x4 Packed(in Matrix4x4 w, Vector4 c) => new(
            w.M11, w.M21, w.M31, w.M41,
            w.M12, w.M22, w.M32, w.M42,
            w.M13, w.M23, w.M33, w.M43,
            c.X, c.Y, c.Z, c.W);

        /// <summary>
        /// These release GPU objects, so the window must still be open.
        /// </summary>
        public void Dispose()
        {
            block.Dispose();
            body.Dispose();
            arena.Dispose();
            Raylib.UnloadTexture(dot);
            Raylib.UnloadShader(shader);
        }
    }

    /// <summary>
    /// The plain loop of the issue's yardstick: 583 separate draws (576 blocks, 6 bodies, the
    /// floor) with raylib's default shader (no lighting, no shadows), poses from formulas.
    /// </summary>
    private sealed class BarePerObject : IDisposable
    {
        /// <summary>
        /// Kept with raylib's default shader, so object and block colours are not passed on and the
        /// draw is unlit.
        /// </summary>
        private readonly Material material = Raylib.LoadMaterialDefault();
        private readonly GpuMesh block, body, arena;
        private float time;

        public BarePerObject()
        {
            var meshes = new DemoMeshes();
            block = GpuMesh.Upload(meshes.Block);
            body = GpuMesh.Upload(meshes.Body);
            arena = GpuMesh.Upload(meshes.Arena);
        }

        public void Frame(float dt)
        {
            // The clock is its own, advanced by the steps given, so its poses depend on how long
            // this program has run and not on the others.
            time += dt;
            float t = time;
            var (eye, target) = ReferenceLoad.CameraAt;
            var view = ViewSetup.LookAt(eye, target, Vector3.UnitY);
            var proj = ViewSetup.Perspective(ReferenceLoad.CameraFov, Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight(), 0.1f, 300f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(158, 199, 237, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            // DrawMesh takes a plain model matrix, so the pose is only transposed, with no colour
            // packed in.
            Raylib.DrawMesh(arena.Mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(ReferenceLoad.FloorSize, 1f, ReferenceLoad.FloorSize) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f)));
            for (int f = 0; f < ReferenceLoad.Fighters; f++)
            {
                Raylib.DrawMesh(body.Mesh, material, Matrix4x4.Transpose(ReferenceLoad.FighterPose(f, t)));
                for (int a = 0; a < ReferenceLoad.ArmsPerFighter; a++)
                {
                    for (int b = 0; b < ReferenceLoad.BlocksPerArm; b++)
                    {
                        // One draw call for every block: this inner line makes up 576 of the 583
                        // draws, and its call overhead is what the loop weighs.
                        Raylib.DrawMesh(block.Mesh, material, Matrix4x4.Transpose(ReferenceLoad.BlockPose(f, a, b, t)));
                    }
                }
            }

            Rlgl.SetCullFace(1);
            // Flushes while the 3D matrices are still set, before the 2D state returns.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            block.Dispose();
            body.Dispose();
            arena.Dispose();
        }
    }

    /// <summary>The host's frame: world step (scene graph, components, particles), then the presentation drawer.</summary>
    private sealed class HostFrame : IDisposable
    {
        private readonly World world;
        private readonly PresentationDrawer drawer;
        private long frame;

        public HostFrame()
        {
            var log = new Log();
            world = new World(new WorldOptions { Seed = 1, Log = log });
            PresentationService.Of(world).Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The demo is set up without its extras, and before the scene is loaded.
            new DemoSetup(extras: false).Configure(new HostContext(world, new Whirlbrawl.Desktop.Cli.HostOptions(), Path.GetTempPath(), new RunLimits(world, null, null)));
            world.Scenes.LoadScene(0);
            drawer = new PresentationDrawer(log);
        }

        public void Frame(float dt)
        {
            // The step is part of the timed frame, unlike in the battle comparison, so this figure
            // includes simulation as well as drawing.
            world.Step(dt);
            // Counted up before drawing, so the first frame drawn has number 1.
            frame++;
            Raylib.BeginDrawing();
            drawer.Draw(world, new FrameInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame));
            Raylib.EndDrawing();
        }

        public void Dispose() => drawer.Dispose();
    }
}
