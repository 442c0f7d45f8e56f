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
using Whirlbrawl.Game.Hazards;

namespace Whirlbrawl.Desktop.Autoplay;

/// <summary>
/// A player with a person's eyes and hands (how quick and careful: <see cref="PlayerSkill"/>).
/// It sees the fighters only where the picture shows them (their drawn bodies through the
/// camera onto the screen, and from there onto the floor), knows the floor only where it has
/// been on screen, reacts a fraction of a second late and steers a little off. It draws one
/// stroke over the drawing area, steps out of a marked meteor strike it can see, takes a landed
/// crate it can see when no fight is closer, chases the nearest opponent it can see (one at the
/// very edge too) or follows an off-screen arrow, backs away from edges it is about to walk off
/// (now and then it misjudges one), and presses the result screens' buttons after a look.
/// Nothing it does asks the physics or reads a fighter's state, and it allocates nothing from
/// frame to frame once an arena is read.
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

    /// <summary>How far past the floor it has seen a fighter may stand and still be worth going for: one at the rim is the easiest to knock off.</summary>
    public const float EdgeGrace = 1.2f;

    /// <summary>How far under its standing height a body is seen as going over the edge, past chasing.</summary>
    public const float FallingDepth = 0.5f;

    /// <summary>Room it keeps from the rim of a marked strike while it steps out.</summary>
    public const float StrikeMargin = 0.9f;

    /// <summary>How high a crate may still hang (world units) and count as landed: a parachute on the ground.</summary>
    public const float LandedHeight = 0.9f;

    /// <summary>Seconds a press on a button is held before the finger lifts.</summary>
    private const float PressHold = 0.08f;

    private const int MaxFighters = 16;
    private const int StrokePoints = 64;

    private readonly World world;
    private readonly RandomSource random;
    private readonly PlayerSkill skill;
    private readonly long? photoFrame;
    private readonly Seat? seat;
    private readonly FloorMap floor = new();
    private readonly List<UIElementHit> hits = new();
    private readonly List<UIButton> buttons = new();
    private readonly List<Powerup> crates = new();
    private readonly SkinnedMeshRenderer?[] bodies = new SkinnedMeshRenderer?[MaxFighters];
    private readonly MeshRenderer?[] arrows = new MeshRenderer?[MaxFighters];
    private readonly Vector2[] seen = new Vector2[MaxFighters];
    private readonly bool[] seenStanding = new bool[MaxFighters];
    private readonly Vector2[] stroke = new Vector2[StrokePoints];

    private GameScene? scene;
    private DrawManager? draw;
    private Joystick? stick;
    private MeshRenderer? strikeMark;
    private float strikeRadius;
    private int fighters;
    private int mine = -1;
    private float eyeHeight;
    private bool sceneRead;

    private Phase phase = Phase.Waiting;
    private float phaseTime;
    private Vector2 pointer = new(640f, 360f);
    private bool held;

    private int strokes;
    private long strokeStartFrame;
    private float strokeLength;
    private float lookTime = -1f;

    private Vector2 stickBase;
    private Vector2 wish;
    private float nextLook;
    private int target = -1;
    private int arrow = -1;
    private float targetUntil;
    private bool flank;
    private bool heedStrike;
    private bool strikeWasShown;
    private bool wantsCrates;
    private bool cratesChosen;

    private Vector2 buttonPoint;
    private int pressStep;
    private float pressTime;

    /// <param name="random">Its own whims (reaction times, aim, the stroke): a person draws nothing
    /// from the game's random source, so the input it gives replays without it.</param>
    /// <param name="skill">How it plays; the fair player's when left out.</param>
    /// <param name="photoFrame">A frame the run is photographed at: it stays on a result screen until then.</param>
    /// <param name="seat">Its seat when several people play; null plays the run's player with the on-screen joystick.</param>
    public FairPlayer(World world, RandomSource random, PlayerSkill? skill = null, long? photoFrame = null, Seat? seat = null)
    {
        this.world = world;
        this.random = random;
        this.skill = skill ?? PlayerSkill.Fair;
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

    private float Dt => world.Time.FrameDeltaTime > 0f ? world.Time.FrameDeltaTime : 1f / 60f;

    public void Fill(InputFrame frame)
    {
        phaseTime += Dt;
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
        cratesChosen &= next != Phase.Fighting;
        phase = next;
        phaseTime = 0f;
    }

    /// <summary>Moves the hand toward <paramref name="goal"/> at <paramref name="rate"/> per second, alike at every frame rate.</summary>
    private void Slide(Vector2 goal, float rate) => pointer = Vector2.Lerp(pointer, goal, 1f - MathF.Exp(-rate * Dt));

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

                arrows[fighters] = c.pointingArrow?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
                bodies[fighters++] = c.characterMesh;
            }
        }

        // The marked ring where a meteor will strike, and how wide it is drawn.
        strikeMark = world.FindObjectOfType<Meteor>()?.hitIndicator?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        strikeRadius = strikeMark?.Mesh is { } ring ? ring.BoundsMax.X * strikeMark.Node.LossyScale.X : 0f;
        strikeWasShown = false;

        floor.Build(PresentationService.Of(world).MeshRenderers, GameContent.GroundLayer);
        target = -1;
        arrow = -1;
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
            return;
        }

        if (seat == null && ResultButton() != null)
        {
            Enter(Phase.Result);
            return;
        }

        if (DrawingShown && (seat?.MayDraw() ?? true))
        {
            // A moment to read the hint and think of a shape; the arena in view is taken in meanwhile.
            if (lookTime < 0f)
            {
                lookTime = random.Range(skill.LookMin, skill.LookMax);
                RevealFloor();
            }

            if (phaseTime > lookTime)
            {
                lookTime = -1f;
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

    private void PlanStroke()
    {
        var area = draw!.drawingArea!.GetComponentInChildren<UIImage>(true);
        var rect = area != null ? area.GetScreenRect() : new PixelRect(180f, 420f, 920f, 230f);
        if (skill.LearnedStroke)
        {
            PlanLongStroke(rect);
        }
        else
        {
            PlanAnyStroke(rect);
        }

        strokeLength = 0f;
        for (int i = 1; i < stroke.Length; i++)
        {
            strokeLength += Vector2.Distance(stroke[i - 1], stroke[i]);
        }

        pointer = stroke[0];
        strokeStartFrame = world.Time.FrameCount;
    }

    /// <summary>What a player who has learnt that long arms reach further draws: nearly the whole width of the area, nearly straight, well inside it.</summary>
    private void PlanLongStroke(PixelRect rect)
    {
        var r = random;
        float x0 = rect.X + (rect.Width * r.Range(0.04f, 0.1f));
        float x1 = rect.X + (rect.Width * r.Range(0.9f, 0.96f));
        float y0 = rect.Y + (rect.Height * r.Range(0.4f, 0.6f));
        float tilt = rect.Height * r.Range(-0.12f, 0.12f);
        float bend = rect.Height * r.Range(-0.12f, 0.12f);
        for (int i = 0; i < stroke.Length; i++)
        {
            float t = i / (float)(stroke.Length - 1);
            float y = y0 + (tilt * (t - 0.5f)) + (bend * 4f * t * (1f - t));
            stroke[i] = new Vector2(x0 + ((x1 - x0) * t), y) + (r.InsideUnitCircle() * 1.5f);
        }
    }

    /// <summary>A beginner's stroke, left to right: a line that sags, waves or hooks, of any length.</summary>
    private void PlanAnyStroke(PixelRect rect)
    {
        var r = random;
        float width = rect.Width * r.Range(0.3f, 0.85f);
        float x0 = rect.X + (rect.Width * 0.06f) + r.Range(0f, (rect.Width * 0.88f) - width);
        float midY = rect.Y + (rect.Height * r.Range(0.35f, 0.65f));
        float bend = rect.Height * r.Range(-0.3f, 0.3f);
        float wave = rect.Height * r.Range(0f, 0.2f);
        float waves = r.Range(0.5f, 2.5f);
        for (int i = 0; i < stroke.Length; i++)
        {
            float t = i / (float)(stroke.Length - 1);
            float y = midY + (bend * 4f * t * (1f - t)) + (wave * MathF.Sin(t * waves * MathF.Tau));
            stroke[i] = new Vector2(x0 + (width * t), y) + (r.InsideUnitCircle() * 1.5f);
        }
    }

    /// <summary>The point of the planned stroke the hand has reached after <paramref name="seconds"/>.</summary>
    private Vector2 StrokeAt(float seconds)
    {
        float along = seconds * skill.HandSpeed;
        for (int i = 1; i < stroke.Length; i++)
        {
            float step = Vector2.Distance(stroke[i - 1], stroke[i]);
            if (along <= step)
            {
                return Vector2.Lerp(stroke[i - 1], stroke[i], step > 0f ? along / step : 1f);
            }

            along -= step;
        }

        return stroke[^1];
    }

    private void Draw(ref bool down, ref bool up)
    {
        if (!held)
        {
            held = true;
            down = true;
            phaseTime = 0f;
            return;
        }

        if (phaseTime * skill.HandSpeed < strokeLength)
        {
            pointer = StrokeAt(phaseTime);
            return;
        }

        pointer = stroke[^1];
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

        if (!skill.Steers)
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
            wantsCrates = random.Value < skill.Crates;
            cratesChosen = true;
            return;
        }

        LookWhenDue();
        Slide(stickBase + (new Vector2(wish.X, -wish.Y) * stick!.HandleRange), skill.ThumbRate);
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

        if (!skill.Steers)
        {
            return;
        }

        if (!cratesChosen)
        {
            wantsCrates = random.Value < skill.Crates;
            cratesChosen = true;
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
            RevealFloor();
            Look(mine);
            Decide(now);
            Look(-1);
            nextLook = now + random.Range(skill.ReactionMin, skill.ReactionMax);
        }
    }

    private void RevealFloor()
    {
        if (Camera.Main(world) is { } cam)
        {
            var screen = PresentationService.Of(world).Screen;
            floor.Reveal(cam, screen.Width, screen.Height);
        }
    }

    /// <summary>Where a drawn thing at <paramref name="at"/> shows on the screen; false when it is off it.</summary>
    private bool OnScreen(Camera cam, Vector3 at, out Vector2 px)
    {
        var screen = PresentationService.Of(world).Screen;
        var s = cam.WorldToScreenPoint(at);
        px = new Vector2(s.X, s.Y);
        return s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X <= screen.Width && s.Y <= screen.Height;
    }

    /// <summary>Where the floor at body height lies under a screen point; false when the ray misses it.</summary>
    private bool OntoFloor(Camera cam, Vector2 px, out Vector2 at)
    {
        var ray = cam.ScreenPointToRay(px);
        at = default;
        if (ray.Direction.Y > -1e-4f)
        {
            return false;
        }

        var p = ray.GetPoint((eyeHeight - ray.Origin.Y) / ray.Direction.Y);
        at = new Vector2(p.X, p.Z);
        return true;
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

        for (int i = only < 0 ? 0 : only; i < (only < 0 ? fighters : only + 1); i++)
        {
            seenStanding[i] = false;
            var body = bodies[i];
            if (body == null || !body.IsAlive || !body.IsShown || !OnScreen(cam, body.Node.Position, out var px))
            {
                continue;
            }

            // A body sinking past the rim is going over: nothing to chase, nowhere to stand.
            if (body.Node.Position.Y < eyeHeight - FallingDepth || !OntoFloor(cam, px + (random.InsideUnitCircle() * skill.EyeSlop), out seen[i]))
            {
                continue;
            }

            seenStanding[i] = floor.IsEmpty || floor.NearKnownFloor(seen[i], EdgeGrace);
        }
    }

    private void Decide(float now)
    {
        if (mine < 0 || !seenStanding[mine])
        {
            wish = Vector2.Zero;
            return;
        }

        var here = seen[mine];
        var toward = Strike(here) ?? Chase(here, now);
        if (toward.LengthSquared() < 0.04f)
        {
            wish = Vector2.Zero;
            return;
        }

        float slop = random.Range(-skill.AimSlop, skill.AimSlop) * MathUtil.Deg2Rad;
        var aim = Rotate(Vector2.Normalize(toward), slop);
        wish = floor.IsEmpty ? aim : KeepOnFloor(here, aim);
    }

    /// <summary>The way out of a marked strike it stands in or next to; null when there is none it sees (or heeds).</summary>
    private Vector2? Strike(Vector2 here)
    {
        bool shown = strikeMark != null && strikeMark.IsAlive && strikeMark.IsShown;
        if (shown && !strikeWasShown)
        {
            heedStrike = random.Value < skill.Dodge;
        }

        strikeWasShown = shown;
        if (!shown || !heedStrike || Camera.Main(world) is not { } cam || !OnScreen(cam, strikeMark!.Node.Position, out _))
        {
            return null;
        }

        var at = strikeMark!.Node.Position;
        var away = here - new Vector2(at.X, at.Z);
        float clear = strikeRadius + StrikeMargin;
        if (away.LengthSquared() >= clear * clear)
        {
            return null;
        }

        // Right under it: any way out will do, toward the middle of the floor if it can.
        return away.LengthSquared() > 0.01f ? away : floor.Centre - here;
    }

    /// <summary>Which way the fight (or a crate) lies: the nearest opponent it sees, else a crate, else an off-screen arrow, else the middle.</summary>
    private Vector2 Chase(Vector2 here, float now)
    {
        if (target < 0 || !seenStanding[target] || now > targetUntil)
        {
            target = Nearest(here);
            arrow = target < 0 ? SomeArrow() : -1;
            targetUntil = now + random.Range(1.5f, 3.5f);
            flank = random.Value < skill.Flank;
        }

        float fight = target >= 0 ? Vector2.Distance(here, seen[target]) : float.MaxValue;
        if (wantsCrates && NearestCrate(here, fight) is { } crate)
        {
            return crate - here;
        }

        if (target >= 0)
        {
            var there = seen[target];
            var outward = there - floor.Centre;
            outward = outward.LengthSquared() > 0.01f ? Vector2.Normalize(outward) : Vector2.UnitY;
            var behind = there - (outward * 1.5f);

            // Come round to the middle side of it first (a push then sends it toward the edge), then walk in.
            return flank && Vector2.Distance(here, behind) > 0.9f && Vector2.Dot(here - there, outward) > -0.3f ? behind - here : there - here;
        }

        if (arrow >= 0 && arrows[arrow] is { IsAlive: true, IsShown: true } shownArrow)
        {
            var f = shownArrow.Node.Forward;
            return new Vector2(f.X, f.Z);
        }

        return floor.Centre - here;
    }

    private int Nearest(Vector2 here)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < fighters; i++)
        {
            if (i == mine || !seenStanding[i])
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

    /// <summary>One of the off-screen arrows on its fighter, picked at random; -1 when none shows.</summary>
    private int SomeArrow()
    {
        int shown = 0;
        for (int i = 0; i < fighters; i++)
        {
            shown += arrows[i] is { IsAlive: true, IsShown: true } ? 1 : 0;
        }

        if (shown == 0)
        {
            return -1;
        }

        int pick = random.Range(0, shown);
        for (int i = 0; i < fighters; i++)
        {
            if (arrows[i] is { IsAlive: true, IsShown: true } && pick-- == 0)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The nearest landed crate on screen closer than <paramref name="fight"/>, on floor it knows; null when there is none.</summary>
    private Vector2? NearestCrate(Vector2 here, float fight)
    {
        var cam = Camera.Main(world);
        if (cam == null)
        {
            return null;
        }

        world.FindObjectsOfType(crates);
        Vector2? best = null;
        float bestDistance = fight;
        foreach (var crate in crates)
        {
            if (crate.visuals is not { ActiveInHierarchy: true } box || box.Position.Y > LandedHeight || !OnScreen(cam, box.Position, out _))
            {
                continue;
            }

            var at = new Vector2(box.Position.X, box.Position.Z);
            float d = Vector2.Distance(here, at);
            if (d < bestDistance && floor.IsKnownFloor(at))
            {
                bestDistance = d;
                best = at;
            }
        }

        crates.Clear();
        return best;
    }

    /// <summary>
    /// Of twelve headings, the one nearest the aim whose next few steps stay on the floor it has
    /// seen. Now and then it misjudges how far the edge is and hardly looks.
    /// </summary>
    private Vector2 KeepOnFloor(Vector2 here, Vector2 aim)
    {
        float reach = skill.Lookahead * (random.Value < skill.Misjudge ? random.Range(0f, 0.35f) : random.Range(0.85f, 1.15f));
        var best = Vector2.Zero;
        float bestScore = float.MinValue;
        for (int i = 0; i < 12; i++)
        {
            var dir = Rotate(aim, i * MathF.Tau / 12f);
            float score = Vector2.Dot(dir, aim);
            for (int step = 1; step <= 3; step++)
            {
                if (!floor.IsKnownFloor(here + (dir * (reach * step / 3f))))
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
        pressStep = 0;
        Enter(Phase.Pressing);
    }

    private void Press(ref bool down, ref bool up)
    {
        if (pressStep == 0 && Vector2.Distance(pointer, buttonPoint) > 3f && phaseTime < 1.2f)
        {
            Slide(buttonPoint, 17f);
            return;
        }

        pointer = buttonPoint;
        if (pressStep == 0)
        {
            UIService.For(world).RaycastAll(buttonPoint, hits);
            if (hits.Count == 0 || hits[0].Graphic.Node.GetComponentInParent<UIButton>() == null)
            {
                Enter(Phase.Result);
                return;
            }

            pressStep = 1;
            pressTime = 0f;
            held = true;
            down = true;
        }
        else if ((pressTime += Dt) >= PressHold)
        {
            held = false;
            up = true;
            pressStep = 0;
            Enter(Phase.Waiting);
        }
    }
}
