using System.Numerics;
using Whirlbrawl.Content;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;
using Whirlbrawl.Game.Flow;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// A player with a person's eyes and hands. It sees the fighters only where the picture shows
/// them (their drawn bodies through the camera onto the screen, and from there onto the floor
/// it sees), knows the floor only as drawn, reacts a fraction of a second late and steers a
/// little off. It draws one stroke of its own over the drawing area, chases the nearest
/// opponent it can see, backs away from edges it is about to walk off, and presses the result
/// screens' buttons after a look. Nothing it does asks the physics or reads a fighter's state,
/// and it allocates nothing from frame to frame once an arena is read.
/// </summary>
internal sealed class FairPlayer : IInputSource
{
    /// <summary>
    /// One of several people at one screen (versus): which fighter is its own, when it may take
    /// the drawing area and steer, and the stick it steers with instead of the on-screen joystick.
    /// </summary>
    public sealed class Seat
    {
        public required Func<Character, bool> IsMine { get; init; }

        public required Func<bool> MayDraw { get; init; }

        public required Func<bool> MaySteer { get; init; }

        /// <summary>Where it pushes its stick now.</summary>
        public Vector2 Stick { get; set; }
    }

    /// <summary>Seconds between two looks at the screen; what it acts on is what it saw at the last look.</summary>
    public const float ReactionMin = 0.18f, ReactionMax = 0.42f;

    /// <summary>How far off (degrees, either way) the thumb points from where it means to go.</summary>
    public const float AimSlop = 22f;

    /// <summary>Pixels of error in where it sees a fighter on the screen.</summary>
    public const float EyeSlop = 4f;

    /// <summary>Frames it looks at a fresh drawing area before it starts the stroke.</summary>
    public const int LookFramesMin = 75, LookFramesMax = 130;

    private const int MaxFighters = 16;

    private readonly World world;
    private readonly RandomSource random;
    private readonly bool steers;
    private readonly long? photoFrame;
    private readonly Seat? seat;
    private readonly FloorMap floor = new();
    private readonly List<UIElementHit> hits = new();
    private readonly List<UIButton> buttons = new();
    private readonly SkinnedMeshRenderer?[] bodies = new SkinnedMeshRenderer?[MaxFighters];
    private readonly Vector2[] seen = new Vector2[MaxFighters];
    private readonly bool[] seenOnFloor = new bool[MaxFighters];
    private readonly Vector2[] stroke = new Vector2[120];

    private GameScene? scene;
    private DrawManager? draw;
    private Joystick? stick;
    private int fighters;
    private int mine = -1;
    private float eyeHeight;
    private bool sceneRead;

    private Phase phase = Phase.Waiting;
    private float phaseTime;
    private int phaseFrames;
    private Vector2 pointer = new(640f, 360f);
    private bool held;

    private int strokeLength;
    private int strokes;
    private long strokeStartFrame;
    private int strokeAt;
    private int lookFrames;

    private Vector2 stickBase;
    private Vector2 wish;
    private float nextLook;
    private int target = -1;
    private float targetUntil;
    private bool flank;

    private Vector2 buttonPoint;
    private int pressFrame;

    /// <param name="random">Its own whims (reaction times, aim, the stroke): a person draws nothing
    /// from the game's random source, so the input it gives replays without it.</param>
    /// <param name="steers">False: draws and then leaves the stick alone (an idle player).</param>
    /// <param name="seat">Its seat when several people play; null plays the run's player with the on-screen joystick.</param>
    public FairPlayer(World world, RandomSource random, bool steers = true, long? photoFrame = null, Seat? seat = null)
    {
        this.world = world;
        this.random = random;
        this.steers = steers;
        this.photoFrame = photoFrame;
        this.seat = seat;
    }

    /// <summary>It has the pointer down (drawing or pressing).</summary>
    public bool HoldsPointer => held;

    private enum Phase
    {
        Waiting,
        Drawing,
        Fighting,
        Result,
        Pressing,
    }

    public void Fill(InputFrame frame)
    {
        float dt = world.Time.FrameDeltaTime > 0f ? world.Time.FrameDeltaTime : 1f / 60f;
        phaseTime += dt;
        phaseFrames++;
        bool down = false, up = false;
        ReadScene();

        switch (phase)
        {
            case Phase.Waiting:
                Wait();
                break;
            case Phase.Drawing:
                Draw(ref down, ref up);
                break;
            case Phase.Fighting:
                Fight(ref down, ref up);
                break;
            case Phase.Result:
                LookAtResult(ref up);
                break;
            case Phase.Pressing:
                Press(ref down, ref up);
                break;
        }

        frame.Pointer(pointer, held);
        frame.PointerDown |= down;
        frame.PointerUp |= up;
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0f;
        phaseFrames = 0;
    }

    // ----- what the scene shows (read once per scene) --------------------------------------

    private void ReadScene()
    {
        if (buttons.Count == 0 && GlobalManager.Instance is { } root)
        {
            root.Node.GetComponentsInChildren(buttons, includeInactive: true);
        }

        var active = world.Scenes.ActiveScene;
        if (active == scene && sceneRead)
        {
            return;
        }

        scene = active;
        sceneRead = !world.Scenes.IsLoading;
        draw = world.FindObjectOfType<DrawManager>();
        stick = world.FindObjectOfType<Joystick>(includeInactive: true);
        fighters = 0;
        mine = -1;
        foreach (var c in world.FindObjectsOfType<Character>())
        {
            if (fighters < MaxFighters && c.characterMesh != null)
            {
                if (seat?.IsMine(c) ?? c.IsPlayer())
                {
                    mine = fighters;
                    eyeHeight = c.characterMesh.Node.Position.Y;
                }

                bodies[fighters++] = c.characterMesh;
            }
        }

        floor.Build(PresentationService.Of(world).MeshRenderers, GameContent.GroundLayer);
        target = -1;
    }

    private static bool ScreenCovered() => LevelManager.Instance?.loadingScreenUIEG is { IsDrawn: true };

    private UIButton? ResultButton()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.IsAlive && b.Interactable && b.Node.ActiveInHierarchy && b.Node.GetComponentInParent<ElementGroup>() is { IsVisible: true, IsAnimating: false })
            {
                return b;
            }
        }

        return null;
    }

    private bool DrawingShown => draw != null && draw.drawingArea is { ActiveInHierarchy: true };

    private bool StickShown => stick != null && stick.Node.ActiveInHierarchy;

    // ----- waiting ---------------------------------------------------------------------------

    private void Wait()
    {
        held = false;
        if (ScreenCovered())
        {
            phaseTime = 0f;
            phaseFrames = 0;
            return;
        }

        if (seat == null && ResultButton() != null)
        {
            Enter(Phase.Result);
            return;
        }

        if (DrawingShown && (seat?.MayDraw() ?? true))
        {
            // A moment (one to two seconds at 60 frames a second) to read the hint and think of a shape.
            if (lookFrames <= 0)
            {
                lookFrames = random.Range(LookFramesMin, LookFramesMax);
            }

            if (phaseFrames > lookFrames)
            {
                lookFrames = 0;
                PlanStroke();
                Enter(Phase.Drawing);
            }

            return;
        }

        if (seat?.MaySteer() ?? StickShown)
        {
            Enter(Phase.Fighting);
        }
    }

    private bool WaitingForPhoto(long offset) => photoFrame is long f && world.Time.FrameCount < f + offset;

    // ----- drawing ---------------------------------------------------------------------------

    /// <summary>One stroke, left to right, as a hand would make it: a line that sags, waves or hooks, of any length.</summary>
    private void PlanStroke()
    {
        var area = draw!.drawingArea!.GetComponentInChildren<UIImage>(true);
        var rect = area != null ? area.GetScreenRect() : new PixelRect(180f, 420f, 920f, 230f);
        var r = random;
        float width = rect.Width * r.Range(0.35f, 0.85f);
        float x0 = rect.X + (rect.Width * 0.06f) + r.Range(0f, (rect.Width * 0.88f) - width);
        float midY = rect.Y + (rect.Height * r.Range(0.35f, 0.65f));
        float bend = rect.Height * r.Range(-0.3f, 0.3f);
        float wave = rect.Height * r.Range(0f, 0.2f);
        float waves = r.Range(0.5f, 2.5f);
        strokeLength = r.Range(35, stroke.Length);
        for (int i = 0; i < strokeLength; i++)
        {
            float t = i / (float)(strokeLength - 1);
            float y = midY + (bend * 4f * t * (1f - t)) + (wave * MathF.Sin(t * waves * MathF.Tau));
            stroke[i] = new Vector2(x0 + (width * t), y) + (r.InsideUnitCircle() * 1.5f);
        }

        strokeAt = 0;
        pointer = stroke[0];
        strokeStartFrame = world.Time.FrameCount;
    }

    private void Draw(ref bool down, ref bool up)
    {
        if (!held)
        {
            held = true;
            down = true;
            return;
        }

        if (strokeAt < strokeLength)
        {
            pointer = stroke[strokeAt++];
            return;
        }

        held = false;
        up = true;
        world.Log.Info($"autoplay: stroke {++strokes} drawn, frames {strokeStartFrame}-{world.Time.FrameCount}");
        Enter(Phase.Waiting);
    }

    // ----- fighting --------------------------------------------------------------------------

    private void Fight(ref bool down, ref bool up)
    {
        if (seat != null)
        {
            SteerSeat(seat);
            return;
        }

        if (!StickShown || ResultButton() != null)
        {
            if (held)
            {
                held = false;
                up = true;
            }

            Enter(ResultButton() != null ? Phase.Result : Phase.Waiting);
            return;
        }

        if (!steers)
        {
            return;
        }

        if (!held)
        {
            var rect = stick!.Node.GetComponent<UIRect>()?.GetScreenRect() ?? new PixelRect(0f, 320f, 1280f, 400f);
            stickBase = new Vector2(rect.X + (rect.Width * random.Range(0.35f, 0.65f)), rect.Y + (rect.Height * random.Range(0.45f, 0.75f)));
            pointer = stickBase;
            held = true;
            down = true;
            nextLook = 0f;
            return;
        }

        LookWhenDue();
        var goal = stickBase + (new Vector2(wish.X, -wish.Y) * stick!.HandleRange);
        pointer = Vector2.Lerp(pointer, goal, 0.3f);
    }

    /// <summary>A seat steers with its own stick, toward what it saw at its last look.</summary>
    private void SteerSeat(Seat own)
    {
        if (!own.MaySteer())
        {
            own.Stick = Vector2.Zero;
            Enter(Phase.Waiting);
            return;
        }

        if (!steers)
        {
            return;
        }

        LookWhenDue();
        own.Stick = wish;
    }

    /// <summary>A look at the screen when its reaction time has passed, and a new wish from it.</summary>
    private void LookWhenDue()
    {
        float now = (float)world.Time.Time;
        if (now >= nextLook)
        {
            // Its own fighter it follows all the time; the others it acts on as seen at the last look.
            Look(mine);
            Decide(now);
            Look(-1);
            nextLook = now + random.Range(ReactionMin, ReactionMax);
        }
    }

    /// <summary>Where each fighter appears: its drawn body through the camera onto the screen, then onto the floor it stands on.</summary>
    /// <param name="only">Look at this fighter alone; -1 for all of them.</param>
    private void Look(int only)
    {
        var cam = Camera.Main(world);
        if (cam == null)
        {
            return;
        }

        var screen = PresentationService.Of(world).Screen;
        for (int i = only < 0 ? 0 : only; i < (only < 0 ? fighters : only + 1); i++)
        {
            seenOnFloor[i] = false;
            var body = bodies[i];
            if (body == null || !body.IsAlive || !body.IsShown)
            {
                continue;
            }

            var s = cam.WorldToScreenPoint(body.Node.Position);
            if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > screen.Width || s.Y > screen.Height)
            {
                continue;
            }

            var px = new Vector2(s.X, s.Y) + (random.InsideUnitCircle() * EyeSlop);
            var ray = cam.ScreenPointToRay(px);
            if (ray.Direction.Y > -1e-4f)
            {
                continue;
            }

            // A fighter is taken to stand on the floor: where its body meets the body-high plane.
            float t = (eyeHeight - ray.Origin.Y) / ray.Direction.Y;
            var p = ray.GetPoint(t);
            seen[i] = new Vector2(p.X, p.Z);
            seenOnFloor[i] = floor.IsEmpty || floor.IsFloor(seen[i]);
        }
    }

    private void Decide(float now)
    {
        if (mine < 0 || !seenOnFloor[mine])
        {
            wish = Vector2.Zero;
            return;
        }

        var here = seen[mine];
        if (target < 0 || !seenOnFloor[target] || now > targetUntil)
        {
            target = Nearest(here);
            targetUntil = now + random.Range(1.5f, 3.5f);
            flank = random.Value < 0.75f;
        }

        Vector2 toward;
        if (target >= 0)
        {
            var there = seen[target];
            var outward = there - floor.Centre;
            outward = outward.LengthSquared() > 0.01f ? Vector2.Normalize(outward) : Vector2.UnitY;
            var behind = there - (outward * 1.5f);

            // Come round to the middle side of it first (a push then sends it toward the edge), then walk in.
            toward = flank && Vector2.Distance(here, behind) > 0.9f && Vector2.Dot(here - there, outward) > -0.3f ? behind - here : there - here;
        }
        else
        {
            toward = floor.Centre - here;
        }

        if (toward.LengthSquared() < 0.04f)
        {
            wish = Vector2.Zero;
            return;
        }

        float slop = random.Range(-AimSlop, AimSlop) * MathUtil.Deg2Rad;
        var aim = Rotate(Vector2.Normalize(toward), slop);
        wish = floor.IsEmpty ? aim : KeepOnFloor(here, aim);
    }

    private int Nearest(Vector2 here)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < fighters; i++)
        {
            if (i == mine || !seenOnFloor[i])
            {
                continue;
            }

            float d = Vector2.DistanceSquared(here, seen[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Of twelve headings, the one nearest the aim whose next few steps stay on the floor as drawn.</summary>
    private Vector2 KeepOnFloor(Vector2 here, Vector2 aim)
    {
        var best = Vector2.Zero;
        float bestScore = float.MinValue;
        for (int i = 0; i < 12; i++)
        {
            var dir = Rotate(aim, i * MathF.Tau / 12f);
            float score = Vector2.Dot(dir, aim);
            for (int step = 1; step <= 3; step++)
            {
                if (!floor.IsFloor(here + (dir * (0.6f * step))))
                {
                    score -= 3f / step;
                }
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = dir;
            }
        }

        if (bestScore >= -1f)
        {
            return best;
        }

        var home = floor.Centre - here;
        return home.LengthSquared() > 0.01f ? Vector2.Normalize(home) : Vector2.Zero;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    // ----- result screens --------------------------------------------------------------------

    private void LookAtResult(ref bool up)
    {
        if (held)
        {
            held = false;
            up = true;
        }

        var button = ResultButton();
        if (button == null)
        {
            Enter(Phase.Waiting);
            return;
        }

        if (phaseTime < AutoplayPlayer.ResultPause || WaitingForPhoto(5))
        {
            return;
        }

        var rect = (button.Node.GetComponent<UIGraphic>()?.GetScreenRect()) ?? button.Node.GetComponent<UIRect>()!.GetScreenRect();
        buttonPoint = new Vector2(rect.X + (rect.Width * random.Range(0.25f, 0.75f)), rect.Y + (rect.Height * random.Range(0.25f, 0.75f)));
        pressFrame = 0;
        Enter(Phase.Pressing);
    }

    private void Press(ref bool down, ref bool up)
    {
        if (pressFrame == 0 && Vector2.Distance(pointer, buttonPoint) > 3f && phaseTime < 1.2f)
        {
            pointer = Vector2.Lerp(pointer, buttonPoint, 0.25f);
            return;
        }

        pointer = buttonPoint;
        pressFrame++;
        if (pressFrame == 1)
        {
            UIService.For(world).RaycastAll(buttonPoint, hits);
            if (hits.Count == 0 || hits[0].Graphic.Node.GetComponentInParent<UIButton>() == null)
            {
                Enter(Phase.Result);
                pressFrame = 0;
                return;
            }

            held = true;
            down = true;
        }
        else if (pressFrame == 5)
        {
            held = false;
            up = true;
            Enter(Phase.Waiting);
        }
    }
}
