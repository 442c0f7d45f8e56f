using System.Numerics;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Physics;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Battle;
using Whirlbrawl.Game.Flow;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Hazards;

/// <summary>
/// The scene's power-up scheduler: from a level on it drops parachutes at one interval per
/// battle onto random drop points, and it hosts the power-up effects, one running effect per
/// kind. F1, F2 and F3 drop on demand at any time.
/// </summary>
public sealed class PowerupsManager : Component
{
    /// <summary>Below this the repeat would fire every frame: such a battle gets no scheduled drops.</summary>
    public const float MinDropInterval = 0.00001f;

    /// <summary>The scene's manager; a new one simply takes over.</summary>
    public static PowerupsManager? Instance => World.Current?.Published<PowerupsManager>();

    public bool spawnPowerups = true;
    public int spawnAfterLevel = 1;
    public List<Template<Parachute>> powerups = new();
    public List<SceneObject> waypoints = new();
    public float startAfter = 3f;

    /// <summary>The interval between drops is drawn once per battle from [x, y].</summary>
    public Vector2 dropFrequency = new(8f, 8f);

    /// <summary>
    /// Copies of each template made at the first run and kept out of the scene until a drop
    /// needs one, so that a drop copies nothing. A drop that finds none spare (every copy of its
    /// kind in the air, lying untaken, or within two seconds of its effect's end) makes a fresh
    /// copy, which then joins the spares.
    /// </summary>
    public int sparesPerKind = 2;

    /// <summary>
    /// Crate shapes per kind the physics makes with the arena's: a landing crate takes one
    /// instead of making its own. A crate that lands while another still lies needs one made
    /// after that one's (so contacts keep their order), so this many drops in a row, each landing
    /// before the last was taken, are covered.
    /// </summary>
    public int crateShapesPerKind = 16;

    /// <summary>Off, each drop copies its template and the copy is destroyed once spent (the bench weighs one against the other).</summary>
    public bool reuseDrops = true;

    /// <summary>The Freeze effect started last; not cleared when it ends.</summary>
    public RoutineHandle? freezeEnumerator;

    /// <summary>The Frenzy effect started last; not cleared when it ends.</summary>
    public RoutineHandle? speedupEnumerator;

    // What the running effects changed, so that a take replacing one can wind it up.
    internal ArmsRotator? frenzyArms;
    internal Character? freezeTaker;
    internal List<Character>? frozenFighters;

    // The effects' routine objects, wound back for each box taken.
    internal FreezePowerup.FreezeEffect? freezeEffect;
    internal FrenzyPowerup.FrenzyEffect? frenzyEffect;

    // Per template: the copies out of the scene, ready to come down.
    private readonly List<List<Parachute>> spares = new();

    private BattleManager? battleManager;
    private Action? battleStartListener;
    private Action<bool>? battleFinishListener;

    protected override void OnCreated() => World.Publish(this);

    protected override void OnFirstRun()
    {
        MakeSpares();

        // The effects' routine objects and handles, made ahead: the first box taken makes no garbage either.
        freezeEffect = new FreezePowerup.FreezeEffect(this);
        frenzyEffect = new FrenzyPowerup.FrenzyEffect(this);
        freezeEnumerator ??= IdleRoutineHandle();
        speedupEnumerator ??= IdleRoutineHandle();
        battleManager = BattleManager.Instance;
        if (battleManager == null)
        {
            return;
        }

        battleStartListener = OnBattleStart;
        battleFinishListener = OnBattleFinish;
        battleManager.OnBattleStart.AddListener(battleStartListener);
        battleManager.OnBattleFinish.AddListener(battleFinishListener);
    }

    protected override void OnDisabled()
    {
        if (battleManager == null)
        {
            return;
        }

        if (battleStartListener != null)
        {
            battleManager.OnBattleStart.RemoveListener(battleStartListener);
        }

        if (battleFinishListener != null)
        {
            battleManager.OnBattleFinish.RemoveListener(battleFinishListener);
        }
    }

    /// <summary>The developer keys, on the frame each goes down.</summary>
    protected override void OnFrame()
    {
        var input = InputService.For(World);
        if (input.GetKeyDown(Key.F1))
        {
            DropPowerup(0);
        }

        if (input.GetKeyDown(Key.F2))
        {
            DropPowerup(1);
        }

        if (input.GetKeyDown(Key.F3))
        {
            DropPowerup();
        }
    }

    public Component GetMono() => this;

    /// <summary>Schedules the battle's drops: after the tutorial, above the level threshold, one interval for the whole battle.</summary>
    public void OnBattleStart()
    {
        // Room for everybody a Freeze could hold, now that the fighters are known, and for the
        // flames of a Frenzy on arms drawn since they first ran.
        if (battleManager != null)
        {
            var fighters = battleManager.GetAllCharacters();
            freezeEffect?.Reserve(fighters.Count);
            foreach (var f in fighters)
            {
                f.GetArms()?.MakeFrenzyRoom();
            }
        }

        // A versus round has the arena's own drops, whatever the run's progress.
        bool versus = battleManager is { versusRound: true };
        if (!versus && !IsTutorialPassed())
        {
            return;
        }

        if (!spawnPowerups || (!versus && World.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1) <= spawnAfterLevel))
        {
            return;
        }

        float interval = World.Random.Range(dropFrequency.X, dropFrequency.Y);
        if (!(interval > MinDropInterval) || waypoints.Count == 0 || powerups.Count == 0)
        {
            return;
        }

        InvokeRepeating(nameof(DropPowerup), startAfter, interval);
    }

    /// <summary>No more scheduled drops; parachutes in the air still land and running effects run out.</summary>
    public void OnBattleFinish(bool won) => CancelInvoke(nameof(DropPowerup));

    /// <summary>A random kind at a random drop point: the kind is drawn first.</summary>
    public void DropPowerup()
    {
        if (powerups.Count == 0)
        {
            return;
        }

        DropPowerup(World.Random.Range(0, powerups.Count));
    }

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        nameof(DropPowerup) => DropPowerup,
        _ => base.FindInvocable(methodName),
    };

    /// <summary>The template at <paramref name="index"/> at a random drop point, released at the manager's height.</summary>
    public void DropPowerup(int index)
    {
        if (waypoints.Count == 0 || index < 0 || index >= powerups.Count || powerups[index] == null)
        {
            return;
        }

        var point = waypoints[World.Random.Range(0, waypoints.Count)];
        var target = point.Position;
        var copy = TakeCopy(index);
        copy.Node.Position = new Vector3(target.X, Node.Position.Y, target.Z);
        World.Log.Info($"power-up drop at frame {World.Time.FrameCount}: {copy.Node.Name} to ({target.X:0.0}, {target.Z:0.0}), landing in {copy.dropDuration:0.0} s");
        copy.DropPowerup(target);
    }

    /// <summary>A spent copy back among the spares of its kind.</summary>
    internal void ReturnSpare(Parachute copy)
    {
        if (copy.kindIndex >= spares.Count)
        {
            return;
        }

        // By reference, by hand: List.Contains would make the runtime's default comparer for
        // the type on a process's first return, in the middle of a battle.
        var rest = spares[copy.kindIndex];
        for (int i = 0; i < rest.Count; i++)
        {
            if (ReferenceEquals(rest[i], copy))
            {
                return;
            }
        }

        rest.Add(copy);
    }

    private void MakeSpares()
    {
        for (int i = 0; i < powerups.Count; i++)
        {
            var rest = new List<Parachute>(Math.Max(sparesPerKind, 0) + 2);
            spares.Add(rest);
            if (powerups[i] == null)
            {
                continue;
            }

            for (int n = 0; n < sparesPerKind; n++)
            {
                var copy = MakeCopy(i);
                copy.Node.SetActive(false);
                rest.Add(copy);
                if (n == 0)
                {
                    StockCrateShapes(copy);
                    WaitOfTheBox(copy);
                }
            }
        }
    }

    /// <summary>The wait of the box's length made with the arena, so the first take of that length costs no garbage.</summary>
    private static void WaitOfTheBox(Parachute copy)
    {
        if (copy.box?.GetComponent<Powerup>() is { } box)
        {
            _ = PelmorUtilities.GetCachedWait(box.duration);
        }
    }

    private void StockCrateShapes(Parachute copy)
    {
        if (copy.box == null || PhysicsWorld.Of(World) is not { } physics)
        {
            return;
        }

        var parts = copy.box.Node.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider { IsTrigger: false } solid)
            {
                physics.StockShapes(solid, crateShapesPerKind);
            }
        }
    }

    private Parachute MakeCopy(int index)
    {
        var copy = World.Instantiate(powerups[index]);
        copy.kindIndex = index;
        // A drop before the first run has no spares to join: that copy is destroyed once spent.
        copy.pool = reuseDrops && index < spares.Count ? this : null;
        if (copy.pool != null)
        {
            // Bound now, at the load: the first release of this copy mid-battle makes no garbage.
            copy.PrepareInvoke(nameof(Parachute.Release));
            copy.PrepareDrops();
        }

        return copy;
    }

    /// <summary>A spare of the kind brought back into the scene, last among its objects as a new copy would be; else a new copy.</summary>
    private Parachute TakeCopy(int index)
    {
        if (!reuseDrops || index >= spares.Count)
        {
            return MakeCopy(index);
        }

        var rest = spares[index];
        for (int i = rest.Count - 1; i >= 0; i--)
        {
            var spare = rest[i];
            rest.RemoveAt(i);
            if (spare.IsAlive)
            {
                spare.Node.SetAsLastSibling();
                spare.Node.SetActive(true);
                return spare;
            }
        }

        return MakeCopy(index);
    }

    private bool IsTutorialPassed() =>
        LevelManager.Instance is { } flow
            ? flow.IsTutorialPassed()
            : World.Store.GetInt(PlayerPrefKeys.TutorialPassed, 0) != 0;
}
