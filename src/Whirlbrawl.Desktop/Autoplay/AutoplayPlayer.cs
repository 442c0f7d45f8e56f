using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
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
/// A built-in player that plays through the input snapshot only, as a person at the screen
/// would: it looks at what is shown (the drawing area, the fighters, the floor, the result
/// screens) and answers with the pointer. It draws one stroke of a random shape over the
/// drawing area, drags the floating joystick toward the nearest opponent while keeping clear
/// of the edge, and presses the button of a result screen once the screen has settled.
/// </summary>
internal sealed class AutoplayPlayer : IInputSource
{
    /// <summary>Seconds a result screen is looked at before its button is pressed (the payout lands first).</summary>
    public const float ResultPause = 4.5f;

    /// <summary>Frames spent looking at a fresh drawing area before the stroke starts.</summary>
    public const int LookFrames = 36;

    /// <summary>Frames between two looks for the way to steer (ten a second at 60 Hz, about a person's reaction time).</summary>
    public const int SteerEveryFrames = 6;

    private readonly World world;
    private readonly RandomSource random;
    private readonly List<UIElementHit> hits = new();
    private readonly Queue<Vector2> strokeLeft = new();
    private readonly List<UIButton> buttons = new();
    private readonly List<ElementGroup?> groups = new();
    private readonly List<Character> characters = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<DrawManager> drawings = new();
    private readonly List<Powerup> crates = new();
    private GameScene? lookedAt;
    private int persistentRoots = -1;
    private readonly long? photoFrame;

    private Phase phase = Phase.Waiting;
    private Vector2 pointer = new(640f, 360f);
    private bool held;
    private float phaseTime;
    private int phaseFrames;
    private int strokesTried;
    private long strokeStartFrame;

    // Steering: where the drag started and where the hand wants to be.
    private Vector2 stickBase;
    private Vector2 wanderTarget;
    private Vector2 lastWish;
    private bool hasWish;
    private int fighterLayerMask;
    private float wanderUntil;

    // A landed power-up crate close by that the hand goes for, looked for at every other look ahead.
    private Powerup? crate;
    private int crateLookFrame;

    // Pressing a result button: where to go, and how far along the press is.
    private Vector2 buttonPoint;
    private int pressFrame;

    /// <param name="random">The player's own whims. A person at the screen draws nothing from the
    /// game's random source, so neither does the bot: the run it records replays without it.</param>
    /// <param name="photoFrame">A frame the run is photographed at (<c>--screenshot-frame</c>): the player
    /// stays on a result screen until it has passed, so the picture can show the screen.</param>
    public AutoplayPlayer(World world, RandomSource random, long? photoFrame = null)
    {
        this.world = world;
        this.random = random;
        this.photoFrame = photoFrame;
    }

    private enum Phase
    {
        Waiting,
        Drawing,
        Fighting,
        Result,
        Pressing,
    }

    /// <summary>Strokes started so far (a discarded short stroke counts too).</summary>
    public int StrokesDrawn => strokesTried;

    public void Fill(InputFrame frame)
    {
        float dt = world.Time.FrameDeltaTime > 0f ? world.Time.FrameDeltaTime : 1f / 60f;
        phaseTime += dt;
        phaseFrames++;
        bool down = false, up = false;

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
        hasWish = false;
        phase = next;
        phaseTime = 0f;
        phaseFrames = 0;
    }

    // ----- what is on the screen ------------------------------------------------------------

    private static bool ScreenCovered() => LevelManager.Instance?.loadingScreenUIEG is { IsDrawn: true };

    /// <summary>
    /// What the scene holds, looked up once per scene (a person doesn't search the screen for
    /// the joystick every frame either) and filtered for what is shown right now, in the order
    /// a whole-scene search would give.
    /// </summary>
    private void Look()
    {
        var scene = world.Scenes.ActiveScene;
        if (ReferenceEquals(scene, lookedAt) && world.Scenes.Persistent.RootObjects.Count == persistentRoots)
        {
            return;
        }

        lookedAt = scene;
        persistentRoots = world.Scenes.Persistent.RootObjects.Count;
        buttons.Clear();
        characters.Clear();
        joysticks.Clear();
        drawings.Clear();
        foreach (var s in new[] { world.Scenes.Persistent, scene })
        {
            foreach (var root in s.RootObjects)
            {
                if (root.IsAlive)
                {
                    root.GetComponentsInChildren(buttons, includeInactive: true);
                    root.GetComponentsInChildren(characters, includeInactive: true);
                    root.GetComponentsInChildren(joysticks, includeInactive: true);
                    root.GetComponentsInChildren(drawings, includeInactive: true);
                }
            }
        }

        groups.Clear();
        foreach (var b in buttons)
        {
            groups.Add(b.Node.GetComponentInParent<ElementGroup>());
        }
    }

    private static bool Shown(Component c) => c.IsLive() && c.Node.ActiveInHierarchy;

    private UIButton? ResultButton()
    {
        Look();
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (Shown(button) && groups[i] is { IsVisible: true, IsAnimating: false } && button.Interactable)
            {
                return button;
            }
        }

        return null;
    }

    private DrawManager? ActiveDrawing()
    {
        Look();
        foreach (var draw in drawings)
        {
            if (Shown(draw))
            {
                return draw.drawingArea is { ActiveInHierarchy: true } ? draw : null;
            }
        }

        return null;
    }

    private Joystick? ActiveJoystick()
    {
        Look();
        foreach (var stick in joysticks)
        {
            if (Shown(stick))
            {
                return stick;
            }
        }

        return null;
    }

    // ----- waiting ---------------------------------------------------------------------------

    private void Wait()
    {
        held = false;
        if (ScreenCovered())
        {
            phaseFrames = 0;
            return;
        }

        if (ResultButton() != null)
        {
            Enter(Phase.Result);
            return;
        }

        if (ActiveDrawing() is { } draw && phaseFrames > LookFrames)
        {
            PlanStroke(draw);
            Enter(Phase.Drawing);
            return;
        }

        if (ActiveJoystick() != null)
        {
            Enter(Phase.Fighting);
        }
    }

    /// <summary>Whether the photo's frame, shifted by <paramref name="offset"/> frames, is still ahead.</summary>
    private bool WaitingForPhoto(long offset) => photoFrame is long f && world.Time.FrameCount < f + offset;

    // ----- drawing ---------------------------------------------------------------------------

    /// <summary>A random plausible doodle across the drawing area: a line, a wave, a zigzag, an arc, a hook or a loop.</summary>
    private void PlanStroke(DrawManager draw)
    {
        strokeLeft.Clear();
        strokesTried++;
        var area = draw.drawingArea!.GetComponentInChildren<UIImage>(true);
        var rect = area != null ? area.GetScreenRect() : new PixelRect(200f, 420f, 880f, 230f);
        var r = random;

        // Inside the area with a margin, so the whole stroke counts.
        float left = rect.X + (rect.Width * 0.1f), right = rect.XMax - (rect.Width * 0.1f);
        float top = rect.Y + (rect.Height * 0.2f), bottom = rect.YMax - (rect.Height * 0.2f);
        float midY = (top + bottom) * 0.5f, halfH = (bottom - top) * 0.5f;
        float width = (right - left) * r.Range(0.55f, 1f);
        float x0 = left + r.Range(0f, (right - left) - width);
        int shape = r.Range(0, 6);
        float amplitude = halfH * r.Range(0.4f, 1f);
        float waves = r.Range(1f, 3f);
        const int samples = 60;

        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            float x = x0 + (width * t);
            float y = shape switch
            {
                0 => midY + (amplitude * 0.3f * (t - 0.5f)),
                1 => midY + (amplitude * MathF.Sin(t * waves * MathF.Tau)),
                2 => midY + (amplitude * (((t * waves * 4f) % 2f) < 1f ? 1f : -1f) * (((t * waves * 4f) % 1f) - 0.5f) * 2f),
                3 => midY + (amplitude * ((4f * (t - 0.5f) * (t - 0.5f)) - 0.5f) * 1.6f),
                4 => t < 0.7f ? midY : midY - (amplitude * (t - 0.7f) / 0.3f),
                _ => midY + (amplitude * 0.6f * MathF.Sin(t * MathF.Tau)),
            };

            if (shape == 5)
            {
                // A loop in the middle of the line.
                float loop = MathF.Max(0f, 1f - (MathF.Abs(t - 0.5f) * 4f));
                x += MathF.Sin(loop * MathF.PI) * width * -0.12f;
                y -= loop * amplitude * 0.8f;
            }

            strokeLeft.Enqueue(new Vector2(x, y) + (r.InsideUnitCircle() * 2f));
        }

        pointer = strokeLeft.Dequeue();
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

        // A hand moves a few points' worth per frame.
        if (strokeLeft.Count > 0)
        {
            pointer = strokeLeft.Dequeue();
            return;
        }

        held = false;
        up = true;
        world.Log.Info($"autoplay: stroke {strokesTried} drawn, frames {strokeStartFrame}-{world.Time.FrameCount}");
        Enter(Phase.Waiting);
    }

    // ----- fighting --------------------------------------------------------------------------

    private void Fight(ref bool down, ref bool up)
    {
        var stick = ActiveJoystick();
        if (stick == null || ResultButton() != null)
        {
            if (held)
            {
                held = false;
                up = true;
            }

            Enter(stick == null && ResultButton() != null ? Phase.Result : Phase.Waiting);
            return;
        }

        var me = Player();
        if (me == null)
        {
            return;
        }

        var rect = stick.Node.GetComponent<UIRect>()?.GetScreenRect() ?? new PixelRect(0f, 320f, 1280f, 400f);
        if (!held)
        {
            stickBase = new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.6f));
            pointer = stickBase;
            held = true;
            down = true;
            return;
        }

        // A hand answers what it saw a moment ago: the way is looked for a few times a second,
        // and the thumb keeps sliding toward it in between.
        if (phaseFrames % SteerEveryFrames == 1 || !hasWish)
        {
            lastWish = Steer(me);
            hasWish = true;
        }

        var wish = lastWish;
        var deflect = new Vector2(wish.X, -wish.Y) * stick.HandleRange;
        var goal = stickBase + deflect;

        // The thumb slides toward where it wants to be rather than jumping.
        pointer = Vector2.Lerp(pointer, goal, 0.35f);
    }

    private Character? Player()
    {
        Look();
        foreach (var c in characters)
        {
            if (Shown(c) && c.IsPlayer())
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The wanted joystick direction (x = world x, y = world z), length 0..1.</summary>
    private Vector2 Steer(Character me)
    {
        var body = me.GetBody();
        var at = body != null ? body.Position : me.Node.Position;
        var here = new Vector2(at.X, at.Z);

        Character? target = null;
        float best = float.MaxValue;
        foreach (var c in characters)
        {
            if (!Shown(c) || c == me || !c.isAI)
            {
                continue;
            }

            var p = c.GetBody()?.Position ?? c.Node.Position;
            if (p.Y < 0f)
            {
                continue; // already falling
            }

            float d = Vector2.DistanceSquared(here, new Vector2(p.X, p.Z));
            if (d < best)
            {
                best = d;
                target = c;
            }
        }

        Vector2 toward;
        if (NearbyCrate(here) is { } box)
        {
            toward = box - here;
        }
        else if (target != null)
        {
            // Hits push the victim straight away from the hitter: come at it from the middle
            // of the arena so it flies toward the edge, then walk into it.
            var p = target.GetBody()?.Position ?? target.Node.Position;
            var there = new Vector2(p.X, p.Z);
            var outward = there.LengthSquared() > 0.01f ? Vector2.Normalize(there) : Vector2.UnitX;
            var behind = there - (outward * 1.6f);
            toward = Vector2.Distance(here, behind) > 0.8f && Vector2.Dot(here - there, outward) > -0.5f
                ? behind - here
                : there - here;
        }
        else
        {
            toward = Wander(here);
        }

        if (toward.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }

        toward = Vector2.Normalize(toward);
        fighterLayerMask = 1 << me.Node.Layer;
        return SafestHeading(here, toward);
    }

    /// <summary>How far away a landed crate is worth the detour.</summary>
    public const float CrateReach = 4.5f;

    /// <summary>
    /// A crate that has landed within <see cref="CrateReach"/> and is still there to take: the
    /// hand goes for it now and then, when one comes down near the fight.
    /// </summary>
    private Vector2? NearbyCrate(Vector2 here)
    {
        if (crate != null && !Takeable(crate))
        {
            crate = null;
        }

        if (crate == null && ++crateLookFrame >= 2)
        {
            crateLookFrame = 0;
            float best = CrateReach * CrateReach;
            world.FindObjectsOfType(crates);
            foreach (var p in crates)
            {
                var at = p.Node.Position;
                float d = Vector2.DistanceSquared(here, new Vector2(at.X, at.Z));
                if (Takeable(p) && d < best)
                {
                    best = d;
                    crate = p;
                }
            }
        }

        if (crate == null)
        {
            return null;
        }

        var spot = crate.Node.Position;
        var there = new Vector2(spot.X, spot.Z);
        if (Vector2.Distance(here, there) > CrateReach * 1.5f)
        {
            crate = null;
            return null;
        }

        return there;
    }

    /// <summary>Landed (its body handed to physics), still shown, and on the floor.</summary>
    private static bool Takeable(Powerup p) =>
        p.IsAlive && p.visuals is { ActiveSelf: true } && p.GetComponent<RigidBody>() is { IsKinematic: false } && p.Node.Position.Y > -0.2f;

    private Vector2 Wander(Vector2 here)
    {
        float now = (float)world.Time.Time;
        if (now > wanderUntil || Vector2.Distance(here, wanderTarget) < 0.5f)
        {
            wanderTarget = random.InsideUnitCircle() * 3f;
            wanderUntil = now + 2f;
        }

        return wanderTarget - here;
    }

    /// <summary>Of sixteen headings, the one closest to the wish whose path ahead stays on solid floor.</summary>
    private Vector2 SafestHeading(Vector2 here, Vector2 wish)
    {
        var best = Vector2.Zero;
        float bestScore = float.MinValue;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float score = Vector2.Dot(dir, wish);
            for (int step = 1; step <= 3; step++)
            {
                if (!OnFloor(here + (dir * (0.8f * step))))
                {
                    score -= 4f / step;
                }
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = dir;
            }
        }

        // Standing still on safe ground beats every way off it.
        if (bestScore < -1f)
        {
            return OnFloor(here) ? Vector2.Zero : -Vector2.Normalize(here);
        }

        return best;
    }

    private bool OnFloor(Vector2 p)
    {
        var physics = PhysicsWorld.Of(world);
        if (physics == null)
        {
            return true;
        }

        // Looking past the fighters (they stand on the floor, they are not floor).
        if (!physics.Raycast(new Vector3(p.X, 3f, p.Y), -Vector3.UnitY, 6f, out var hit, ~fighterLayerMask))
        {
            return false;
        }

        return hit.Collider.Node.CompareTag("Ground");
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

        if (phaseTime < ResultPause || WaitingForPhoto(5))
        {
            return;
        }

        var rect = (button.Node.GetComponent<UIGraphic>()?.GetScreenRect()) ?? button.Node.GetComponent<UIRect>()!.GetScreenRect();
        buttonPoint = new Vector2(rect.X + (rect.Width * random.Range(0.3f, 0.7f)), rect.Y + (rect.Height * random.Range(0.3f, 0.7f)));
        pressFrame = 0;
        Enter(Phase.Pressing);
    }

    /// <summary>Moves onto the button, presses, and lets go a few frames later.</summary>
    private void Press(ref bool down, ref bool up)
    {
        if (Vector2.Distance(pointer, buttonPoint) > 4f && pressFrame == 0)
        {
            pointer = Vector2.Lerp(pointer, buttonPoint, 0.4f);
            if (phaseTime > 1.5f)
            {
                pointer = buttonPoint;
            }

            return;
        }

        pointer = buttonPoint;
        pressFrame++;
        if (pressFrame == 1)
        {
            if (!OnTop(buttonPoint))
            {
                Enter(Phase.Result);
                pressFrame = 0;
                return;
            }

            held = true;
            down = true;
        }
        else if (pressFrame == 4)
        {
            held = false;
            up = true;
            Enter(Phase.Waiting);
        }
    }

    /// <summary>Whether the top-most thing under the point belongs to a button (nothing lies over it).</summary>
    private bool OnTop(Vector2 point)
    {
        UIService.For(world).RaycastAll(point, hits);
        return hits.Count > 0 && hits[0].Graphic.Node.GetComponentInParent<UIButton>() != null;
    }
}
