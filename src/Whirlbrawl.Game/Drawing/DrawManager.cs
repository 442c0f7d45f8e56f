using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Battle;

namespace Whirlbrawl.Game.Drawing;

/// <summary>
/// The drawing area before a battle: the player draws one stroke, the pen (this object, which
/// carries the trail) follows the finger over a plane facing the camera, and a long enough
/// stroke becomes the player's two spinning arms, one cube per recorded trail position.
/// </summary>
public sealed class DrawManager : Component
{
    /// <summary>Turns screen positions into rays; its facing defines the drawing plane.</summary>
    public Camera? cam;

    /// <summary>Carried by the pen; records its positions while enabled.</summary>
    public TrailRenderer? trail;

    /// <summary>Fewest recorded positions that make a usable stroke.</summary>
    public int minTrailPoints = 20;

    /// <summary>A stroke finishes by itself as soon as it holds more positions than this.</summary>
    public int maxTrailPoints = 95;

    /// <summary>Built once per recorded position; each copy is one cube of an arm.</summary>
    public Template? cubeTemplate;

    // Character Pivots
    public SceneObject? RightPivot;

    public SceneObject? LeftPivot;

    // Raycast Settings

    /// <summary>Hit tester of the canvas holding the drawing area; without one every canvas is asked.</summary>
    public Canvas? m_Raycaster;

    public PointerEventData? m_PointerEventData;

    public UIService? m_EventSystem;

    // Draw UI
    public SceneObject? drawingArea;

    public SceneObject? joystick;

    // Stroke feedback

    /// <summary>Fills while a stroke is drawn, to full when the stroke is long enough to keep.</summary>
    public UIImage? strokeGaugeIMG;

    /// <summary>One short line over the drawing area saying why the last stroke was thrown away.</summary>
    public UIText? strokeMessageTXT;

    /// <summary>The gauge (and the trail) while the stroke is still too short.</summary>
    public Color shortStrokeColor = new(1f, 0.78f, 0.24f, 1f);

    /// <summary>The gauge and the trail once the stroke is long enough.</summary>
    public Color readyStrokeColor = new(0.23f, 0.75f, 0.42f, 1f);

    public const string TooShortMessage = "Too short! Keep drawing until the bar is full.";

    /// <summary>The panel is wide and low: a stroke up and down it can never be long enough.</summary>
    public const string TooShortUprightMessage = "Too short! Draw across the panel, left to right.";
    public const string DotMessage = "That was a dot: drag to draw a line.";
    public const string LostStrokeMessage = "That stroke went off the drawing plane: try again.";

    // Turns (versus)

    /// <summary>Draws instead of the mouse when set: the pen of the person whose turn it is.</summary>
    public IStrokePointer? pointer;

    /// <summary>Whose arms the next kept stroke becomes; null: the battle's player.</summary>
    public Character? owner;

    /// <summary>
    /// Strokes drawn in turns: a kept one builds its arms and raises <see cref="OnArmsBuilt"/>,
    /// and the battle's start, the area and the pen are left to whoever deals the turns.
    /// </summary>
    public bool takesTurns;

    public GameEvent OnArmsBuilt = new();

    public List<SceneObject> instantiatedCubes = new();

    public SceneObject? pivotPoint;

    public BattleManager? battleManager;

    public Vector3 lastKnownMousePos;

    public bool startedDrawing;

    private readonly List<UIElementHit> hits = new();
    private readonly List<CharacterForceApplier> appliers = new();
    private Vector3[] strokeBuffer = new Vector3[128];
    private Color trailColor;

    protected override void OnFirstRun()
    {
        pivotPoint = World.CreateObject("TempPivot");
        battleManager = BattleManager.Instance;
        m_EventSystem ??= UIService.For(World);
        trailColor = trail?.Color ?? Color.White;
        ShowFeedback(0, message: null);
    }

    protected override void OnFrame()
    {
        var input = InputService.For(World);
        bool pressed = pointer?.Down ?? input.PointerDown;
        bool held = pointer?.Held ?? input.PointerHeld;
        var at = pointer?.Position ?? input.PointerPosition;

        if (pressed)
        {
            m_PointerEventData = new PointerEventData(m_EventSystem ?? UIService.For(World))
            {
                position = at,
            };
            if (HitTest() == 1)
            {
                startedDrawing = true;
                ShowFeedback(0, message: null);
                if (trail != null)
                {
                    trail.Enabled = true;
                }

                lastKnownMousePos = new Vector3(at, 0f);
            }
        }

        bool fingerMoved = pointer == null && startedDrawing && input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Moved;
        if ((fingerMoved || held) && m_PointerEventData != null)
        {
            MovePen(at);
            if (startedDrawing)
            {
                ShowFeedback(trail?.PositionCount ?? 0, message: null);
            }

            if (trail != null && trail.PositionCount > maxTrailPoints)
            {
                FinishDrawing();
                return;
            }
        }

        if ((pointer?.Up ?? input.PointerUp) && startedDrawing)
        {
            FinishDrawing();
        }
    }

    private void MovePen(Vector2 pointer)
    {
        m_PointerEventData!.position = pointer;
        int n = HitTest();
        if (n == 1)
        {
            TryMovePenTo(pointer);
            lastKnownMousePos = new Vector3(pointer, 0f);
        }
        else
        {
            // Outside the area the stroke only follows sideways, at the last height inside it.
            TryMovePenTo(new Vector2(pointer.X, lastKnownMousePos.Y));
        }
    }

    /// <summary>Moves the pen to where the camera's ray through the point meets the plane facing the camera through the pen.</summary>
    private void TryMovePenTo(Vector2 screenPoint)
    {
        if (cam == null)
        {
            return;
        }

        var plane = Plane3.FromNormalAndPoint(-cam.Forward, Node.Position);
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!plane.Raycast(ray, out float enter))
        {
            return;
        }

        // A pen that left the finite world would drag every later plane, and stroke, with it.
        var at = ray.GetPoint(enter);
        if (float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z))
        {
            Node.Position = at;
        }
    }

    /// <summary>How many UI elements lie under the pointer record's position.</summary>
    private int HitTest()
    {
        var at = m_PointerEventData!.position;
        if (m_Raycaster != null)
        {
            m_Raycaster.Raycast(at, hits);
        }
        else
        {
            m_PointerEventData.eventSystem.RaycastAll(at, hits);
        }

        return hits.Count;
    }

    internal void FinishDrawing()
    {
        int count = trail?.PositionCount ?? 0;
        string? unusable = count < minTrailPoints ? WhyTooShort() : WhyUnbuildable();
        if (unusable != null)
        {
            EndStroke();
            ShowFeedback(0, unusable);
            return;
        }

        CreateArms();
        EndStroke();
        if (takesTurns)
        {
            ShowFeedback(0, message: null);
            OnArmsBuilt.Invoke();
            return;
        }

        battleManager?.OnBattleStart.Invoke();
        drawingArea?.SetActive(false);
        joystick?.SetActive(true);
        Node.SetActive(false);
    }

    private void EndStroke()
    {
        if (trail != null)
        {
            trail.Enabled = false;
            trail.Clear();
        }

        startedDrawing = false;
    }

    /// <summary>A short stroke that ran more up and down than across was drawn the wrong way for the panel.</summary>
    private string WhyTooShort()
    {
        int k = ReadStroke();
        if (k < 2 || cam == null)
        {
            return TooShortMessage;
        }

        var right = cam.Node.Right;
        var up = cam.Node.Up;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < k; i++)
        {
            float x = Vector3.Dot(strokeBuffer[i], right);
            float y = Vector3.Dot(strokeBuffer[i], up);
            (minX, maxX) = (MathF.Min(minX, x), MathF.Max(maxX, x));
            (minY, maxY) = (MathF.Min(minY, y), MathF.Max(maxY, y));
        }

        return maxY - minY > maxX - minX ? TooShortUprightMessage : TooShortMessage;
    }

    /// <summary>
    /// A stroke whose positions all coincide would give arms of zero length, and a ray grazing the
    /// plane can record non-finite positions; neither makes arms, so both are thrown away like a
    /// short one. Returns why, or null for a stroke that makes arms.
    /// </summary>
    private string? WhyUnbuildable()
    {
        int k = ReadStroke();
        if (k == 0)
        {
            return TooShortMessage;
        }

        bool spread = false;
        for (int i = 0; i < k; i++)
        {
            var p = strokeBuffer[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return LostStrokeMessage;
            }

            spread |= p != strokeBuffer[0];
        }

        return spread ? null : DotMessage;
    }

    /// <summary>
    /// How far the stroke has come: the gauge fills with the recorded positions up to the
    /// fewest that are kept, and gauge and trail turn from the short colour to the ready one
    /// there. A message, when given, replaces the gauge until the next stroke starts.
    /// </summary>
    private void ShowFeedback(int positions, string? message)
    {
        bool ready = minTrailPoints <= 0 || positions >= minTrailPoints;
        float share = minTrailPoints <= 0 ? 1f : Math.Clamp(positions / (float)minTrailPoints, 0f, 1f);
        if (strokeGaugeIMG != null)
        {
            strokeGaugeIMG.FillAmount = share;
            strokeGaugeIMG.Color = ready ? readyStrokeColor : shortStrokeColor;
        }

        if (trail != null && startedDrawing)
        {
            trail.Color = ready ? readyStrokeColor : trailColor;
        }

        if (strokeMessageTXT != null)
        {
            strokeMessageTXT.Text = message ?? string.Empty;
            strokeMessageTXT.Node.SetActive(message != null);
        }
    }

    private int ReadStroke()
    {
        if (trail == null)
        {
            return 0;
        }

        int k = trail.PositionCount;
        if (strokeBuffer.Length < k)
        {
            strokeBuffer = new Vector3[Math.Max(k, strokeBuffer.Length * 2)];
        }

        return trail.GetPositions(strokeBuffer);
    }

    internal void CreateArms()
    {
        int k = ReadStroke();
        if (k == 0 || cubeTemplate == null || RightPivot == null || LeftPivot == null || pivotPoint == null)
        {
            return;
        }

        instantiatedCubes.Clear();

        if (RightPivot.ChildCount > 0)
        {
            World.Destroy(RightPivot.GetChild(0));
        }

        if (LeftPivot.ChildCount > 0)
        {
            World.Destroy(LeftPivot.GetChild(0));
        }

        var holder = World.CreateObject("Holder");
        holder.SetParent(pivotPoint, true);
        holder.LocalPosition = Vector3.Zero;
        pivotPoint.Position = strokeBuffer[0];

        for (int i = 0; i < k; i++)
        {
            var p = strokeBuffer[i];
            var rotation = Quaternion.Identity;
            if (i + 1 < k)
            {
                var dir = strokeBuffer[i + 1] - p;
                if (dir.LengthSquared() > 0f)
                {
                    rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                }
            }

            var cube = World.Instantiate(cubeTemplate, p, rotation);

            // The arm root is the leftmost position; ties keep the earlier one.
            if (p.X < pivotPoint.Position.X)
            {
                pivotPoint.Position = cube.Position;
            }

            instantiatedCubes.Add(cube);
        }

        foreach (var cube in instantiatedCubes)
        {
            cube.SetParent(holder, true);
        }

        // The left arm is the same shape turned half a turn about the pivot's vertical axis.
        var leftArm = World.Instantiate(new Template("LeftArm", arm => BuildTwin(arm, holder)), LeftPivot);
        leftArm.LocalPosition = Vector3.Zero;
        leftArm.LocalScale = new Vector3(-1f, -1f, 1f);
        leftArm.LocalRotation = MathUtil.Euler(90f, 0f, 0f);

        holder.SetParent(RightPivot, true);
        holder.Name = "RightArm";
        holder.LocalPosition = Vector3.Zero;
        holder.LocalRotation = MathUtil.Euler(90f, 0f, 0f);

        var player = owner ?? battleManager?.GetPlayer();
        SetOwners(RightPivot, player);
        SetOwners(LeftPivot, player);
    }

    /// <summary>
    /// The arm root as it stands now, built again under <paramref name="arm"/>: a "Holder" with
    /// a cube from the template for each of the stroke's, each in its twin's local pose.
    /// </summary>
    private void BuildTwin(SceneObject arm, SceneObject holder)
    {
        var twin = World.CreateObject(holder.Name, arm);
        twin.LocalPosition = holder.LocalPosition;
        twin.LocalRotation = holder.LocalRotation;
        twin.LocalScale = holder.LocalScale;
        foreach (var cube in instantiatedCubes)
        {
            var copy = World.Instantiate(cubeTemplate!, twin);
            copy.LocalPosition = cube.LocalPosition;
            copy.LocalRotation = cube.LocalRotation;
            copy.LocalScale = cube.LocalScale;
        }
    }

    private void SetOwners(SceneObject pivot, Character? owner)
    {
        // The look-up adds to the list: without clearing it, an earlier arm's blocks would be handed over too.
        appliers.Clear();
        pivot.GetComponentsInChildren(appliers);
        foreach (var applier in appliers)
        {
            if (owner != null)
            {
                applier.SetCharacter(owner);
            }
        }
    }

    /// <summary>The pointer as the hit test sees it: made anew at every press.</summary>
    public sealed class PointerEventData
    {
        public PointerEventData(UIService eventSystem) => this.eventSystem = eventSystem;

        public UIService eventSystem;

        public Vector2 position;
    }
}
