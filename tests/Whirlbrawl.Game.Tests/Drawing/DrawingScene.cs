using System.Numerics;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Game.Tests.Drawing;

/// <summary>
/// A headless battle scene reduced to what the drawing needs: a camera at z = −10 looking
/// along +z (so the drawing plane faces the world's forward axis), a pixel-sized canvas whose
/// drawing area covers the screen's lower rows (y 320..720 of 1280 × 720), the player with
/// two arm pivots, and the pen with its trail. One frame is one physics step.
/// </summary>
internal sealed class DrawingScene
{
    public const float AreaTop = 320f;

    public DrawingScene(Action<DrawingScene>? extra = null)
    {
        World = new World(new WorldOptions { Seed = 7, Log = new Log(Log) });
        World.Scenes.Add("Battle", w => Build(w, extra));
        Host = new HeadlessHost(World, 0.02f);
        Host.Start();
        Input = InputService.For(World);
        Host.Step(); // first runs
        BattleManager.Instance!.OnBattleStart.AddListener(() => BattleStarts++);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public InputService Input { get; }

    public Camera Cam { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    public DrawManager Draw { get; private set; } = null!;

    public TrailRenderer Trail { get; private set; } = null!;

    public Character Player { get; private set; } = null!;

    public SceneObject RightPivot { get; private set; } = null!;

    public SceneObject LeftPivot { get; private set; } = null!;

    public SceneObject DrawingArea { get; private set; } = null!;

    public SceneObject Joystick { get; private set; } = null!;

    public int BattleStarts { get; private set; }

    private void Build(World w, Action<DrawingScene>? extra)
    {
        var camObj = w.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Position = new Vector3(0f, 0f, -10f);
        Cam = camObj.AddComponent<Camera>();

        Canvas = w.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        DrawingArea = Image("DrawingArea", 0f, 0f, 1280f, 720f - AreaTop).Node;
        Joystick = w.CreateObject("Joystick", Canvas.Node);
        Joystick.SetActive(false);

        var manager = w.CreateObject("BattleManager").AddComponent<BattleManager>();
        var fighter = w.CreateObject("Player");
        fighter.Position = new Vector3(2f, 0f, 5f);
        Player = fighter.AddComponent<Character>();
        manager.player = Player;
        var arms = w.CreateObject("Arms", fighter);
        Player.playerArms = arms.AddComponent<ArmsRotator>();

        // Pivots turned and placed away from the origin, so local offsets mean something.
        RightPivot = w.CreateObject(ArmsRotator.RightArmName, arms);
        RightPivot.LocalPosition = new Vector3(0.5f, 1f, 0f);
        RightPivot.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        LeftPivot = w.CreateObject(ArmsRotator.LeftArmName, arms);
        LeftPivot.LocalPosition = new Vector3(-0.5f, 1f, 0f);
        LeftPivot.LocalRotation = MathUtil.Euler(0f, 210f, 0f);

        var cube = new Template("Cube", c => c.AddComponent<CharacterForceApplier>());

        var pen = w.CreateObject("Pen");
        Trail = pen.AddComponent<TrailRenderer>();
        Trail.MinVertexDistance = 0.001f;
        Trail.Time = 1000f;
        Trail.Enabled = false;
        Draw = pen.AddComponent<DrawManager>();
        Draw.cam = Cam;
        Draw.trail = Trail;
        Draw.cubeTemplate = cube;
        Draw.RightPivot = RightPivot;
        Draw.LeftPivot = LeftPivot;
        Draw.m_Raycaster = Canvas;
        Draw.drawingArea = DrawingArea;
        Draw.joystick = Joystick;

        // Feedback over the area; neither answers the hit test, so the area stays the only target.
        Draw.strokeGaugeIMG = Image("Gauge", 400f, 20f, 300f, 10f);
        Draw.strokeGaugeIMG.RaycastTarget = false;
        var message = w.CreateObject("Message", DrawingArea);
        message.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100f, 200f), new Vector2(800f, 40f), pivot: Vector2.Zero);
        Draw.strokeMessageTXT = message.AddComponent<UIText>();
        Draw.strokeMessageTXT.RaycastTarget = false;

        extra?.Invoke(this);
    }

    /// <summary>An image on a rectangle from the canvas's lower-left corner, in pixels, y up.</summary>
    public UIImage Image(string name, float x, float y, float w, float h)
    {
        var node = World.CreateObject(name, Canvas.Node);
        node.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), pivot: Vector2.Zero);
        return node.AddComponent<UIImage>();
    }

    /// <summary>Runs one frame with the pointer at <paramref name="at"/> (screen pixels, y down), held or not.</summary>
    public void Frame(Vector2 at, bool held)
    {
        Input.Feed(f => f.Pointer(at, held));
        Host.Step();
    }

    /// <summary>Presses at the first point, holds through the others and releases at the last one.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, bool release = true)
    {
        foreach (var p in points)
        {
            Frame(p, held: true);
        }

        if (release)
        {
            Frame(points[^1], held: false);
        }
    }

    /// <summary>A stroke of <paramref name="n"/> points inside the area, 10 px apart along a slope.</summary>
    public static List<Vector2> Line(int n, float x0 = 200f, float y0 = 600f, float dx = 10f, float dy = -2f) =>
        Enumerable.Range(0, n).Select(i => new Vector2(x0 + (i * dx), y0 + (i * dy))).ToList();

    /// <summary>Where the camera's ray through a screen point meets the plane z = 0 (the pen's plane).</summary>
    public Vector3 OnPlane(Vector2 screen)
    {
        var ray = Cam.ScreenPointToRay(screen);
        Assert.True(Plane3.FromNormalAndPoint(-Vector3.UnitZ, Vector3.Zero).Raycast(ray, out float enter));
        return ray.GetPoint(enter);
    }

    public bool ArmsBuilt => RightPivot.ChildCount > 0 && RightPivot.GetChild(0).Name == "RightArm";
}
