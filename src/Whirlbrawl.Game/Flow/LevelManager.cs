using System.Collections;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.UI;
using Whirlbrawl.Game.Records;
using Whirlbrawl.Game.Util;

namespace Whirlbrawl.Game.Flow;

/// <summary>A level scene has loaded: the level number.</summary>
public sealed class OnLevelStartEvent : GameEvent<int>
{
}

/// <summary>A battle was decided: the number of the level that ended, and whether the player won.</summary>
public sealed class OnLevelEndEvent : GameEvent<int, bool>
{
}

/// <summary>
/// Chooses, loads and advances the level scenes, and keeps the player's progress. Lives on the
/// persistent root object, so the loading routine outlives the scene switch it starts.
/// A career: the tutorial until it is won once, then the level scenes in order, then random
/// level scenes for ever; the level number keeps counting through all of it.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The platform's load progress stops here until the new scene is swapped in.</summary>
    private const float LoadProgressCeiling = 0.9f;

    public static LevelManager? Instance => World.Current?.Published<LevelManager>();

    public bool loadOnStart;
    public int tutorialIndex = 1;
    public int firstLevelIndex = 2;
    public int lastLevelIndex = 11;
    public ElementGroup? loadingScreenUIEG;
    public UIImage? loadingBarFillIMG;
    public OnLevelStartEvent OnLevelStart = new();
    public OnLevelEndEvent OnLevelEnd = new();

    /// <summary>The player's records: each decided battle's go to the disk in the progress's own save.</summary>
    public RecordBook? records;

    // A level end's keys, gathered for its one save; room for the progress and the records from the start.
    private readonly List<(string Key, int Value)> levelEndWrites = new(16);

    private RoutineHandle? loading;
    private bool reportedStoredIndex;

    // The loading routine and its handle, wound back for each load: a retry pressed while the
    // lost battle is still on makes no garbage.
    private SceneLoad? sceneLoad;
    private RoutineHandle? loadHandle;

    /// <summary>A load is between its request and the new scene's start.</summary>
    public bool IsLoadingLevel => loading is { IsRunning: true };

    protected override void OnCreated() => World.Publish(this);

    protected override void OnFirstRun()
    {
        KeptLoad();
        loadHandle ??= IdleRoutineHandle();
        if (!loadOnStart)
        {
            return;
        }

        UIManager.Instance?.SetHeader(false);
        int scene = IsTutorialPassed() ? StoredLevelIndex() : tutorialIndex;
        LoadLevel(scene);
    }

    public bool IsTutorialPassed() => World.Store.GetInt(PlayerPrefKeys.TutorialPassed, 0) != 0;

    /// <summary>The scene on screen is the tutorial (it plays under the level number 1, but the screens call it the tutorial).</summary>
    public bool IsPlayingTutorial => World.Scenes.ActiveScene.BuildIndex == tutorialIndex;

    public void LoadLevel(int sceneIndex)
    {
        if (IsLoadingLevel || World.Scenes.IsLoading)
        {
            // A second load would race the first for the scene switch.
            World.Log.Warning($"Load of scene {sceneIndex} refused: a scene load is under way.");
            return;
        }

        if (sceneIndex < 0 || sceneIndex >= World.Scenes.SceneCount)
        {
            World.Log.Error($"Scene {sceneIndex} is not in the scene list, load skipped.");
            return;
        }

        // From a result screen the (opaque) loading screen cuts in at once: fading in over it
        // would show both screens through each other. The result screen goes at the usual point.
        bool fromResult = UIManager.Instance is { IsResultScreenShown: true };
        loadingScreenUIEG?.Show(instant: fromResult);
        // The kept load runs only on its own handle; while that still steps it (a load asked for
        // from the end of the last one), this load gets an object of its own.
        var kept = KeptLoad();
        loading = loadHandle is { IsRunning: true }
            ? StartRoutine(new SceneLoad(this).Wind(sceneIndex))
            : loadHandle = RestartRoutine(loadHandle, kept.Wind(sceneIndex));
    }

    /// <summary>The kept load, made with the manager's first run.</summary>
    private SceneLoad KeptLoad() => sceneLoad ??= new SceneLoad(this);

    /// <summary>
    /// The loading screen's bar to the start, half a second, the scene switched in with the bar
    /// following, then the level's start. One object, wound back for each load.
    /// </summary>
    private sealed class SceneLoad(LevelManager owner) : IEnumerator
    {
        private int step;
        private int sceneIndex;
        private SceneLoadOperation? operation;

        public object? Current { get; private set; }

        public SceneLoad Wind(int index)
        {
            sceneIndex = index;
            Reset();
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    owner.SetBarFill(0f);
                    Current = PelmorUtilities.GetCachedWait(0.5f);
                    step = 1;
                    return true;
                case 1:
                    UIManager.Instance?.SetHeader(true);
                    UIManager.Instance?.HideWinLoseScreens();
                    operation = owner.World.Scenes.LoadSceneAsync(sceneIndex);
                    step = 2;
                    goto case 2;
                case 2:
                    if (!operation!.IsDone)
                    {
                        owner.SetBarFill(LoadingBarFill(operation.Progress));
                        Current = null;
                        return true;
                    }

                    step = 3;
                    operation = null;
                    Current = null;
                    owner.loading = null;
                    owner.loadingScreenUIEG?.Hide();
                    owner.LevelStarted();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            step = 0;
            operation = null;
            Current = null;
        }
    }

    /// <summary>The bar's fill for a load progress: the platform's 0.9 shows as a full bar.</summary>
    internal static float LoadingBarFill(float progress) => Math.Clamp(progress / LoadProgressCeiling, 0f, 1f);

    private void SetBarFill(float fill)
    {
        if (loadingBarFillIMG != null)
        {
            loadingBarFillIMG.FillAmount = fill;
        }
    }

    public void LevelStarted()
    {
        int level = World.Store.GetInt(PlayerPrefKeys.CurrentLevel, 1);
        World.Published<LevelManager>()?.OnLevelStart.Invoke(level);
    }

    /// <summary>The battle is decided. Progress is written before <see cref="OnLevelEnd"/>, so its listeners see it.</summary>
    public void LevelFinished(bool won)
    {
        var store = World.Store;
        int level = store.GetInt(PlayerPrefKeys.CurrentLevel, 1);
        int cur = World.Scenes.ActiveScene.BuildIndex;
        var writes = levelEndWrites;
        writes.Clear();
        if (won)
        {
            // Saturates: a number that wrapped negative would walk the next scene out of the list.
            int next = level == int.MaxValue ? level : level + 1;

            // Compares with level + 1 also after the tutorial, where the number doesn't advance.
            int nextIndex = next > lastLevelIndex - 1 ? RandomNonCurrentLevel(cur) : cur + 1;

            // One write for the whole win, so a kill can't leave the new number beside the old scene,
            // nor the win without its cash: the win screen pays it 1.5 s later, and until then it is owed.
            if (cur == tutorialIndex && !IsTutorialPassed())
            {
                // The tutorial plays as level 1 and doesn't advance the number.
                writes.Add((PlayerPrefKeys.TutorialPassed, 1));
            }
            else
            {
                writes.Add((PlayerPrefKeys.CurrentLevel, next));
            }

            writes.Add((PlayerPrefKeys.LevelIndex, nextIndex));
            writes.Add((PlayerPrefKeys.OwedCash, UIManager.WinCash));
        }

        // The records of a won or lost battle share the save: a kill keeps both or neither.
        records?.AddBattleEnd(cur, won, writes);
        if (writes.Count > 0)
        {
            store.SetInts(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(writes));
        }

        writes.Clear();
        OnLevelEnd.Invoke(level, won);
    }

    /// <summary>Stores a random level scene other than <paramref name="curIndex"/> as the next one.</summary>
    public void SetRandomNonCurrentLevel(int curIndex) => World.Store.SetInt(PlayerPrefKeys.LevelIndex, RandomNonCurrentLevel(curIndex));

    private int RandomNonCurrentLevel(int curIndex)
    {
        int count = 0;
        for (int i = firstLevelIndex; i <= lastLevelIndex; i++)
        {
            if (i != curIndex)
            {
                count++;
            }
        }

        if (count == 0)
        {
            // A single level scene has no other to draw: it is played again.
            return firstLevelIndex;
        }

        int k = World.Random.Range(0, count);
        for (int i = firstLevelIndex; i <= lastLevelIndex; i++)
        {
            if (i == curIndex)
            {
                continue;
            }

            if (k-- == 0)
            {
                return i;
            }
        }

        return firstLevelIndex;
    }

    /// <summary>Loads the stored next scene, tutorial flag or not. Wired to the screens' buttons.</summary>
    public void NextLevel() => LoadLevel(StoredLevelIndex());

    /// <summary>Loads the tutorial until it is passed, else the stored scene. Wired to the screens' buttons.</summary>
    public void RestartLevel() => LoadLevel(IsTutorialPassed() ? StoredLevelIndex() : tutorialIndex);

    /// <summary>
    /// The stored next scene. One that is not a level scene of this build (a store written by a
    /// build with more arenas, or a hand edit) plays the first level scene instead of a scene
    /// that can't load or one without a battle; the stored value is kept for that other build.
    /// </summary>
    private int StoredLevelIndex()
    {
        int stored = World.Store.GetInt(PlayerPrefKeys.LevelIndex, firstLevelIndex);
        int last = Math.Min(lastLevelIndex, World.Scenes.SceneCount - 1);
        if (stored >= firstLevelIndex && stored <= last)
        {
            return stored;
        }

        if (!reportedStoredIndex)
        {
            reportedStoredIndex = true;
            World.Log.Warning($"The stored next scene {stored} is not a level scene of this build ({firstLevelIndex}..{last}); playing the first level scene, {firstLevelIndex}.");
        }

        return firstLevelIndex;
    }
}
