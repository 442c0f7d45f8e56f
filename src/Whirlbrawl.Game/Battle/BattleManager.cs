using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Input;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Hazards;
using Whirlbrawl.Game.Sound;

namespace Whirlbrawl.Game.Battle;

/// <summary>
/// One per battle scene: the roster of living fighters, the opponents' identities, random
/// targets, every death with the crown and the outcome, and the meteor schedule.
/// </summary>
public sealed partial class BattleManager : Component
{
    /// <summary>A death report: the dead fighter and its killer (null when nobody hit it last).</summary>
    public sealed class CharacterDeathEvent : GameEvent<Character, Character?>
    {
    }

    /// <summary>The battle is over; true when the player won.</summary>
    public sealed class BattleFinishEvent : GameEvent<bool>
    {
    }

    /// <summary>The scene's battle manager; a new one simply takes over.</summary>
    public static BattleManager? Instance => World.Current?.Published<BattleManager>();

    public CharacterDeathEvent OnCharacterDeath = new();
    public BattleFinishEvent OnBattleFinish = new();
    public GameEvent OnBattleStart = new();
    public GameEvent OnPlayerDeath = new();

    // Refrences
    public Character? player;
    public SceneObject? crown;

    /// <summary>Plays when the crown goes to a killer.</summary>
    public SFXManager.SFXClip? crownSFX;
    public ParticleEffect? winVFX;

    // AI Data
    public AIData? aiData;

    // Meteor Settings
    public bool spawnMeteors;
    public int spawnAfterLevel;
    public Meteor? meteor;
    public float startAfter;
    public float frequency = 3f;

    /// <summary>
    /// A versus round: the fighters people steer (<see cref="Character.isAI"/> off) fight each
    /// other, the last of them standing wins, and a computer never does. The arena alone decides
    /// the hazards, and the run's progress is neither read nor told.
    /// </summary>
    public bool versusRound;

    internal List<Character> characters = new();
    internal List<SceneObject> enemies = new();
    internal bool battleFinished;
    internal bool playerWon;
    internal bool playerDied;
    internal List<string> availableNames = new();
    internal List<Mesh> availableSkins = new();
    internal List<Sprite> availableFlags = new();

    private Character? versusWinner;
    private Action<Character, Character?>? characterDiedListener;
    private Action? battleStartedListener;

    protected override void OnCreated()
    {
        World.Publish(this);
        foreach (var c in World.FindObjectsOfType<Character>())
        {
            characters.Add(c);
            if (c.isAI)
            {
                enemies.Add(c.Node);
            }
        }

        availableNames = aiData != null ? new List<string>(aiData.names) : new List<string>();
        availableSkins = aiData != null ? new List<Mesh>(aiData.skins) : new List<Mesh>();
        availableFlags = aiData != null ? new List<Sprite>(aiData.flags) : new List<Sprite>();

        characterDiedListener = CharacterDied;
        battleStartedListener = BattleStarted;
        OnCharacterDeath.AddListener(characterDiedListener);
        OnBattleStart.AddListener(battleStartedListener);
    }

    protected override void OnDisabled()
    {
        if (characterDiedListener != null)
        {
            OnCharacterDeath.RemoveListener(characterDiedListener);
        }

        if (battleStartedListener != null)
        {
            OnBattleStart.RemoveListener(battleStartedListener);
        }
    }

    // ----- queries -------------------------------------------------------------------

    public bool IsBattleFinished() => battleFinished;

    public Character? GetPlayer() => player;

    public List<Character> GetAllCharacters() => characters;

    public List<SceneObject> GetAllEnemies() => enemies;

    /// <summary>
    /// Any living fighter other than <paramref name="asker"/>, player and opponents alike; null
    /// when there is none. An asker that already left the roster may get anyone.
    /// </summary>
    public Character? GetRandomTarget(Character? asker)
    {
        int others = 0;
        foreach (var c in characters)
        {
            if (c != asker)
            {
                others++;
            }
        }

        if (others == 0)
        {
            return null;
        }

        Character pick;
        do
        {
            pick = characters[World.Random.Range(0, characters.Count)];
        }
        while (pick == asker);

        return pick;
    }

    // ----- identities ----------------------------------------------------------------

    public string GetRandomAIName() =>
        availableNames.Count == 0 ? aiData?.GetRandomName(World.Random) ?? string.Empty : Deal(availableNames);

    public Mesh? GetRandomSkin() =>
        availableSkins.Count == 0 ? aiData?.GetRandomSkin(World.Random) : Deal(availableSkins);

    public Sprite? GetRandomFlag() =>
        availableFlags.Count == 0 ? aiData?.GetRandomFlag(World.Random) : Deal(availableFlags);

    private T Deal<T>(List<T> pool)
    {
        var entry = pool[World.Random.Range(0, pool.Count)];
        pool.Remove(entry);
        return entry;
    }

    // ----- deaths and the outcome ----------------------------------------------------

    /// <summary>
    /// A fighter died. In this order: the roster forgets it, the killer takes the crown, the
    /// level flow hears of a defeat or a victory, and once one fighter is left the battle
    /// finishes and the survivor takes the crown.
    /// </summary>
    public void CharacterDied(Character dead, Character? killer)
    {
        enemies.Remove(dead.Node);
        characters.Remove(dead);

        // The outcome is settled once: a late death only leaves the roster.
        if (battleFinished)
        {
            return;
        }

        // A killer who has died since its last blow cannot wear the crown: it stays where it is.
        if (killer != null && !killer.isDead && crown != null)
        {
            killer.SetCrown(crown);
            SFXManager.Play(crownSFX);
        }

        if (versusRound)
        {
            DecideVersusRound();
            return;
        }

        if (dead == player)
        {
            playerWon = false;
            playerDied = true;
            OnPlayerDeath.Invoke();
            HideJoystick();
            TellLevelFinished(false);
        }
        else if (!playerDied && characters.Count == 1 && characters[0] == player)
        {
            playerWon = true;
            winVFX?.Play();
            TellLevelFinished(true);
            HideJoystick();
        }

        if (playerWon || (playerDied && characters.Count == 1))
        {
            battleFinished = true;
            StopMeteors();
            if (crown != null)
            {
                characters[0].SetCrown(crown);
            }

            OnBattleFinish.Invoke(playerWon);
        }
    }

    /// <summary>Once one person is left (or none), the round is over: that person wins it and takes the crown.</summary>
    private void DecideVersusRound()
    {
        Character? last = null;
        int people = 0;
        foreach (var c in characters)
        {
            if (c.IsPlayer())
            {
                people++;
                last = c;
            }
        }

        if (people > 1)
        {
            return;
        }

        battleFinished = true;
        versusWinner = last;
        StopMeteors();
        if (last != null && crown != null)
        {
            last.SetCrown(crown);
        }

        OnBattleFinish.Invoke(last != null);
    }

    /// <summary>A versus round's winner once it is decided: the one person who was left standing, or null.</summary>
    public Character? GetVersusWinner() => versusWinner;

    private void HideJoystick() => World.FindObjectOfType<Joystick>()?.Node.SetActive(false);

    // ----- meteors -------------------------------------------------------------------

    public void BattleStarted()
    {
        if (!versusRound && !IsTutorialPassed())
        {
            return;
        }

        if (!spawnMeteors || (!versusRound && CurrentLevel() <= spawnAfterLevel))
        {
            return;
        }

        if (frequency <= 0f)
        {
            World.Log.Error("Meteor frequency must be above zero, meteors are off.");
            return;
        }

        InvokeRepeating(nameof(FireMeteor), startAfter, frequency);
    }

    /// <summary>Launches the meteor at a living fighter, the player included.</summary>
    public void FireMeteor()
    {
        if (characters.Count == 0)
        {
            return;
        }

        var target = characters[World.Random.Range(0, characters.Count)];
        meteor?.FireMeteor(target.BodyPosition);
    }

    protected override Action? FindInvocable(string methodName) => methodName switch
    {
        nameof(FireMeteor) => FireMeteor,
        _ => base.FindInvocable(methodName),
    };

    public void StopMeteors()
    {
        CancelInvoke(nameof(FireMeteor));
        meteor?.StopMeteor();
    }
}
