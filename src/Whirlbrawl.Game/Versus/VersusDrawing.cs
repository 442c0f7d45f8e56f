using System.Globalization;
using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Drawing;

namespace Whirlbrawl.Game.Versus;

/// <summary>One person's turn at the drawing area: whose arms the stroke becomes, where they hang, and their blocks' colour.</summary>
public sealed class DrawingTurn
{
    public VersusPerson? person;

    public Character? fighter;

    public SceneObject? rightPivot;

    public SceneObject? leftPivot;

    /// <summary>The arm block in the person's colour.</summary>
    public Template? cubeTemplate;
}

/// <summary>
/// Deals the drawing area to each person in turn, seat by seat, and starts the round once the
/// last of them has arms. A person draws with the mouse, or with their own stick while holding
/// their action button: the pen then moves at a steady speed across the area, whatever the
/// frame rate. The run's drawing rules hold (the stroke's length and spacing, the refusal
/// message). Whoever has not begun a stroke when the turn's time runs out gets one drawn for
/// them across the area, under the same rules.
/// </summary>
public sealed class VersusDrawing : Component, IStrokePointer
{
    public DrawManager? draw;

    public BattleManager? battle;

    public Camera? cam;

    /// <summary>The drawing area's rectangle: the pen stays inside it.</summary>
    public UIRect? areaRect;

    public UIText? turnTXT;

    public UIText? timerTXT;

    /// <summary>The pen's mark while a stick steers it.</summary>
    public UIImage? penIMG;

    public List<DrawingTurn> turns = new();

    /// <summary>Game seconds a person has to begin a stroke.</summary>
    public float turnSeconds = 12f;

    /// <summary>The stick's pen crosses this share of the area's width each second.</summary>
    public float penSpeed = 0.6f;

    /// <summary>How far in front of the camera the stroke lies: the run's depth, so arms come out the run's size.</summary>
    public float penDepth = 2.4f;

    private enum Source
    {
        None,
        Mouse,
        Stick,
        Made,
    }

    private int turn = -1;
    private double turnStart;
    private Source source;
    private Vector2 at;
    private bool down, held, up;
    private long readFrame = -1;
    private bool madeThisTurn;
    private Action? armsBuilt;

    // A stroke made for a person out of time: along the area at the pen's speed, with a wave.
    private float madeT;
    private float madeWave, madeWaves, madePhase, madeHeight;

    public int Turn => turn;

    /// <summary>Whose turn it is, or null before the first and after the last.</summary>
    public VersusPerson? Current => turn >= 0 && turn < turns.Count ? turns[turn].person : null;

    public bool IsDone => turns.Count > 0 && turn >= turns.Count;

    /// <summary>Strokes made for people whose time ran out.</summary>
    public int MadeStrokes { get; private set; }

    /// <summary>Where the pen is, screen pixels (top-left origin).</summary>
    public Vector2 PenPosition => at;

    /// <summary>A stroke is being made for the person whose turn it is.</summary>
    public bool IsMakingStroke => source == Source.Made;

    public bool Down
    {
        get
        {
            Read();
            return down;
        }
    }

    public bool Held
    {
        get
        {
            Read();
            return held;
        }
    }

    public bool Up
    {
        get
        {
            Read();
            return up;
        }
    }

    public Vector2 Position
    {
        get
        {
            Read();
            return at;
        }
    }

    protected override void OnFirstRun()
    {
        if (draw == null)
        {
            return;
        }

        draw.takesTurns = true;
        draw.pointer = this;
        armsBuilt ??= NextTurn;
        draw.OnArmsBuilt.AddListener(armsBuilt);
    }

    protected override void OnDestroyed()
    {
        if (armsBuilt != null)
        {
            draw?.OnArmsBuilt.RemoveListener(armsBuilt);
        }
    }

    protected override void OnFrame()
    {
        // The first turn waits for the first frame: the camera has framed everybody by then.
        if (turn < 0)
        {
            BeginTurn(0);
        }

        if (Current is not { } person)
        {
            return;
        }

        // Everybody fell before the fight (a meteor, a push while drawing): the round is over, and so are the turns.
        if (battle is { battleFinished: true })
        {
            Finish(startFight: false);
            return;
        }

        Read();
        double left = turnSeconds - (World.Time.Time - turnStart);
        if (left <= 0 && source == Source.None && draw is { startedDrawing: false })
        {
            MakeStroke();
        }

        if (timerTXT != null)
        {
            timerTXT.Text = source == Source.Made ? "TIME!" : Math.Max(0, (int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        }

        if (penIMG != null)
        {
            bool shown = source != Source.Mouse;
            if (penIMG.Node.ActiveSelf != shown)
            {
                penIMG.Node.SetActive(shown);
            }

            penIMG.Color = person.Colour;
            if (penIMG.Rect is { } rect)
            {
                rect.ScreenPosition = at;
            }
        }
    }

    private void BeginTurn(int index)
    {
        turn = index;
        source = Source.None;
        madeThisTurn = false;
        down = held = up = false;
        readFrame = World.Time.FrameCount;
        if (Current is not { } person || draw == null)
        {
            Finish();
            return;
        }

        var t = turns[index];
        draw.owner = t.fighter;
        draw.RightPivot = t.rightPivot;
        draw.LeftPivot = t.leftPivot;
        draw.cubeTemplate = t.cubeTemplate;

        // The stroke's plane at the run's depth before this camera: the arms come out as large as in the run.
        if (cam != null)
        {
            draw.Node.Position = cam.Position + (cam.Forward * penDepth);
        }

        var area = Area();
        at = new Vector2(area.X + (area.Width * 0.15f), area.Y + (area.Height * 0.5f));
        turnStart = World.Time.Time;
        if (turnTXT != null)
        {
            turnTXT.Text = $"{person.Name.ToUpperInvariant()}: DRAW YOUR ARMS (MOUSE, OR HOLD {person.Device.ActionName} AND STEER)";
            turnTXT.Color = person.Colour;
        }
    }

    private void NextTurn()
    {
        if (turn >= 0 && turn < turns.Count)
        {
            World.Log.Info($"versus: {turns[turn].person} drew {turns[turn].rightPivot?.GetComponentsInChildren<CharacterForceApplier>().Count ?? 0} arm blocks{(madeThisTurn ? " (made for them, out of time)" : string.Empty)}");
        }

        BeginTurn(turn + 1);
    }

    /// <summary>Every person has arms: the area and the pen go, and the round begins.</summary>
    private void Finish(bool startFight = true)
    {
        turn = turns.Count;
        source = Source.None;
        down = held = up = false;
        penIMG?.Node.SetActive(false);
        if (draw != null)
        {
            draw.drawingArea?.SetActive(false);
            draw.Node.SetActive(false);
        }

        if (startFight)
        {
            battle?.OnBattleStart.Invoke();
        }
    }

    private void MakeStroke()
    {
        var r = World.Random;
        madeT = 0f;
        madeHeight = r.Range(0.35f, 0.65f);
        madeWave = r.Range(0.05f, 0.25f);
        madeWaves = r.Range(0.5f, 2f);
        madePhase = r.Range(0f, MathF.Tau);
        source = Source.Made;
        madeThisTurn = true;
        MadeStrokes++;
    }

    private PixelRect Area() => areaRect?.GetScreenRect() ?? new PixelRect(0f, 0f, 1280f, 720f);

    /// <summary>The pen's state for this frame, worked out once however often it is asked.</summary>
    private void Read()
    {
        long frame = World.Time.FrameCount;
        if (frame == readFrame)
        {
            return;
        }

        readFrame = frame;
        bool wasHeld = held;
        down = up = false;
        var person = Current;
        if (person == null)
        {
            held = false;
            return;
        }

        var input = InputService.For(World);
        var area = Area();
        float dt = World.Time.FrameDeltaTime;
        switch (source)
        {
            case Source.Made:
                // A steady sweep from the left of the area to the right; the pen lifts at the end.
                madeT = MathF.Min(1f, madeT + (penSpeed * dt));
                float y = madeHeight + (madeWave * MathF.Sin((madeT * madeWaves * MathF.Tau) + madePhase));
                at = new Vector2(area.X + (area.Width * (0.1f + (0.8f * madeT))), area.Y + (area.Height * Math.Clamp(y, 0.1f, 0.9f)));
                held = madeT < 1f;
                down = held && !wasHeld;
                up = !held && wasHeld;
                if (!held)
                {
                    source = Source.None;
                }

                return;
            case Source.Mouse:
            case Source.None when input.PointerDown:
                at = input.PointerPosition;
                down = input.PointerDown;
                held = input.PointerHeld;
                up = input.PointerUp || (wasHeld && !held);
                source = held ? Source.Mouse : Source.None;
                return;
        }

        // Their own stick: a steady pace in the stick's direction, inside the area.
        var device = person.Device;
        var stick = device.Stick(input);
        if (stick.LengthSquared() >= VersusDevice.DeadZone * VersusDevice.DeadZone)
        {
            at += Vector2.Normalize(new Vector2(stick.X, -stick.Y)) * (penSpeed * area.Width * dt);
        }

        at = new Vector2(Math.Clamp(at.X, area.X + 2f, area.XMax - 2f), Math.Clamp(at.Y, area.Y + 2f, area.YMax - 2f));
        held = device.ActionHeld(input);
        down = device.ActionDown(input) || (held && !wasHeld);
        up = (wasHeld && !held) || (down && !held);
        source = held ? Source.Stick : Source.None;
    }
}
