/*
 * Builds the demo world once, then leaves its motion to two components. Build takes the camera,
 * floor size, fighters and blocks from ReferenceLoad, the same numbers ReferenceLoadDrawer draws
 * from without scene objects. From then on DemoFighter and DemoSpinBar work out their pose or fill
 * each frame from world time alone and carry nothing over between frames. The builders have to
 * hand these components their targets, because OnFrame skips a target that is null.
 */
using System.Numerics;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;

namespace Whirlbrawl.Desktop.Demo;

/// <summary>
/// The demo arena from scene objects: a camera, a floor, six fighters whose arm pairs of
/// 2 × 48 blocks spin, six spark fountains (200 particles) and, unless it is the bare reference
/// load, trails behind the arm tips and a small overlay.
/// </summary>
internal static class DemoScene
{
    public static void Build(World world) => Build(world, extras: true);

    /// <summary>
    /// With extras false only the trails and the overlay are left out; camera, floor, fighters and
    /// fountains are built either way.
    /// </summary>
    public static void Build(World world, bool extras)
    {
        var sky = ReferenceLoad.SkyColor;
        var (eye, target) = ReferenceLoad.CameraAt;
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Engine.Presentation.Camera.MainCameraTag;
        cameraObject.Position = eye;
        cameraObject.LookAt(target);
        var camera = cameraObject.AddComponent<Engine.Presentation.Camera>();
        camera.FieldOfView = ReferenceLoad.CameraFov;
        // Near and far repeat the literals in ReferenceLoadDrawer.Draw; change them together, or
        // the two paths no longer share one projection.
        camera.Near = 0.1f;
        camera.Far = 300f;
        camera.BackgroundColor = new EngineColor(sky.X, sky.Y, sky.Z);

        // One set of meshes serves the whole scene: all 6 × 2 × 48 = 576 blocks refer to the same
        // cube, and colour is set on each renderer instead.
        var meshes = new DemoMeshes();
        var cube = meshes.Block;
        var body = meshes.Body;

        var floor = world.CreateObject("Floor");
        floor.LocalScale = new Vector3(ReferenceLoad.FloorSize, 1f, ReferenceLoad.FloorSize);
        // The platform is 1 high, so lowering its centre by 0.5 puts the top at y = 0. Its radius
        // of 0.5 scaled by 26 gives 13, which keeps the fountains at radius 11 on it.
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.Tag = "Ground";
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = meshes.Arena;
        floor.AddComponent<BoxCollider>();

        for (int f = 0; f < ReferenceLoad.Fighters; f++)
        {
            BuildFighter(world, f, cube, body, extras);
        }

        // This count goes with the divisor 6 in BuildFountain, which spaces the fountains and
        // shares out the particles.
        for (int i = 0; i < 6; i++)
        {
            BuildFountain(world, i);
        }

        if (extras)
        {
            BuildOverlay(world);
        }
    }

    /// <summary>
    /// Arms and Body are siblings under the root, so the fighter moves as a whole while the two
    /// turn by different angles. The index also picks the colour, so it must stay below the length
    /// of FighterColors.
    /// </summary>
    private static void BuildFighter(World world, int index, Mesh cube, Mesh body, bool extras)
    {
        var root = world.CreateObject($"Fighter {index + 1}");
        var mover = root.AddComponent<DemoFighter>();
        mover.Index = index;

        var bodyObject = world.CreateObject("Body", root);
        var skin = bodyObject.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = body;
        skin.Color = ToColor(ReferenceLoad.FighterColors[index]);
        bodyObject.AddComponent<CapsuleCollider>();

        var arms = world.CreateObject("Arms", root);
        mover.Arms = arms;
        mover.Body = bodyObject;
        for (int a = 0; a < ReferenceLoad.ArmsPerFighter; a++)
        {
            // Both arm objects keep their default pose; BlockOffset mirrors the second arm by
            // negating x and z.
            var arm = world.CreateObject(a == 0 ? "Left" : "Right", arms);
            SceneObject? tip = null;
            for (int b = 0; b < ReferenceLoad.BlocksPerArm; b++)
            {
                var block = world.CreateObject("Block", arm);
                block.LocalPosition = ReferenceLoad.BlockOffset(a, b);
                block.LocalScale = new Vector3(ReferenceLoad.BlockSize);
                var r = block.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.Color = ToColor(ReferenceLoad.BlockColor(index, b));
                // Blocks lie in two rows of 24, so 48 / 2 - 1 = 23 is the outer end of the lower
                // row, at x = 0.7 + 23 × 0.22 × 1.02 ≈ 5.86.
                if (b == (ReferenceLoad.BlocksPerArm / 2) - 1)
                {
                    tip = block;
                }
            }

            // With fewer than two blocks per arm no index matches above, and tip stays null.
            if (extras && tip != null)
            {
                var trail = tip.AddComponent<TrailRenderer>();
                trail.Time = 0.35f;
                trail.MinVertexDistance = 0.15f;
                trail.Width = 0.35f;
                trail.Color = ToColor(ReferenceLoad.FighterColors[index]) with { A = 0.55f };
            }
        }
    }

    private static void BuildFountain(World world, int index)
    {
        float a = index * MathF.Tau / 6f;
        var obj = world.CreateObject($"Sparks {index + 1}");
        obj.Position = new Vector3(MathF.Cos(a) * 11f, 0.2f, MathF.Sin(a) * 11f);
        // The effect is aimed straight up, so z serves as the up hint: y would be parallel to the
        // view direction and define no roll.
        obj.LookAt(obj.Position + Vector3.UnitY, Vector3.UnitZ);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Loop = true;
        fx.Duration = 1f;
        fx.RateOverTime = 45f;
        fx.StartLifetime = 1.1f;
        fx.LifetimeJitter = 0.15f;
        fx.StartSpeed = 6.5f;
        fx.SpeedJitter = 0.8f;
        fx.StartSize = 0.6f;
        fx.EndSize = 0.15f;
        fx.StartColor = new EngineColor(1f, 0.85f, 0.35f, 1f);
        fx.EndColor = new EngineColor(1f, 0.35f, 0.15f, 0f);
        fx.GravityModifier = 0.6f;
        fx.ConeAngle = 12f;
        fx.ShapeRadius = 0.2f;
        fx.SimulationSpace = SimulationSpace.World;
        // 200 / 6 leaves a remainder of 2, so fountains 0 and 1 get 34 and the other four 33: 68 +
        // 132 = 200.
        fx.MaxParticles = ReferenceLoad.Particles / 6 + (index < ReferenceLoad.Particles % 6 ? 1 : 0);
        fx.Play();
    }

    private static void BuildOverlay(World world)
    {
        var canvasObject = world.CreateObject("Overlay");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;

        var title = world.CreateObject("Title", canvasObject);
        title.AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(600f, 60f), new Vector2(0f, 1f));
        var text = title.AddComponent<UIText>();
        text.Text = "Whirlbrawl · demo arena";
        text.FontSize = 40f;
        text.Alignment = TextAlignment.UpperLeft;
        text.Color = new EngineColor(1f, 1f, 1f, 0.95f);

        var barBack = world.CreateObject("Spin Bar", canvasObject);
        // The offset of -80 is the title's -20 less its height of 60, so the bar starts where the
        // title's box ends.
        barBack.AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(24f, -80f), new Vector2(320f, 14f), new Vector2(0f, 1f));
        barBack.AddComponent<UIImage>().Color = new EngineColor(0f, 0f, 0f, 0.35f);
        var fill = world.CreateObject("Fill", barBack);
        fill.AddComponent<UIRect>().Stretch();
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Type = ImageType.FilledHorizontal;
        fillImage.Color = new EngineColor(1f, 0.8f, 0.25f, 1f);
        fill.AddComponent<DemoSpinBar>().Bar = fillImage;
    }

    private static EngineColor ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Moves a demo fighter along its lane and spins its arm pair, exactly as the reference load says.</summary>
internal sealed class DemoFighter : Component
{
    public int Index;

    public SceneObject? Arms;

    public SceneObject? Body;

    protected override void OnFrame()
    {
        // Poses are computed from absolute time, not added up per frame, so they don't drift and
        // don't depend on the frame rate.
        float t = (float)World.Time.Time;
        Node.Position = ReferenceLoad.FighterPosition(Index, t);
        float spin = ReferenceLoad.ArmAngle(Index, t);
        if (Arms != null)
        {
            Arms.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin);
        }

        if (Body != null)
        {
            // The body turns against the arms at a fifth of their angle: fighter 1 at t = 2 has
            // spin 2 × 2.45 + 1 = 5.9 and body -1.18 radians.
            Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -spin * 0.2f);
        }
    }
}

/// <summary>The overlay's bar fills and empties with the spin of the first fighter.</summary>
internal sealed class DemoSpinBar : Component
{
    public UIImage? Bar;

    protected override void OnFrame()
    {
        if (Bar != null)
        {
            // Maps the sine's -1 to 1 onto a fill of 0 to 1; a full cycle takes 2π / 1.3 ≈ 4.8 s
            // of world time.
            Bar.FillAmount = 0.5f + (0.5f * MathF.Sin((float)World.Time.Time * 1.3f));
        }
    }
}
