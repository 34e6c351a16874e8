/*
 * Turns game events into quest progress and finished quests into currency. Initialize loads the
 * record, draws a set if one is due, subscribes to GameEvents and starts a one-second check for
 * the day change. An event passes through a handler to ApplyProgress, which completes an entry
 * once its target is reached; ClaimReward then pays the profile and marks the entry claimed. The
 * list in _saveData is the truth and _activeTasksMap is an index over the same entry objects, so
 * the map must be rebuilt whenever entries or their ids change. Changes last only once SaveData
 * has run.
 */
using System.Collections;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>
/// The quests of the process: every starter quest at the first run, then a daily set drawn at each change of the
/// local calendar day once all starters are claimed. Fed by the game events, paid into the profile, saved as one
/// JSON record in the preference store. Kept across scenes so that match events reach it.
/// </summary>
public class EveryDayTaskManager : MonoBehaviour
{
    public const string DefaultSaveKey = "DailyTaskSave";
    private const string MenuScene = "MainMenu";
    private const string SandboxScene = "Sandbox";
    private const int AnalyticsNameLimit = 30;

    public TaskDatabase? database;
    public string saveKey = DefaultSaveKey;

    /// <summary>
    /// Raised when the set of quests or its timer or phase changes; the two events below carry the
    /// id of a single quest.
    /// </summary>
    public event Action? OnTaskListChanged;
    public event Action<string>? OnTaskProgressUpdated;
    public event Action<string>? OnTaskStateChanged;

    private DailyTaskSaveData _saveData = new();
    /// <summary>
    /// Points at the entry objects of _saveData.activeTasks, keyed by id, so a change of progress
    /// or state needs no rebuild but a change of taskId does.
    /// </summary>
    private Dictionary<string, TaskSaveEntry> _activeTasksMap = new(StringComparer.Ordinal);
    private string _currentSceneName = "";
    private MenuManager? menuManager;
    /// <summary>
    /// Stays false on a duplicate that Awake rejects, so that its OnDestroy skips the clean-up of
    /// subscriptions it never made.
    /// </summary>
    private bool initialized;
    private Coroutine? dayCycle;

    /// <summary>
    /// The handlers are kept in fields because -= removes only an equal delegate; writing the same
    /// lambda again at unsubscribe time would leave the first one attached.
    /// </summary>
    private Action<int>? _onEnemyKilled4vs4, _onEnemyKilledAll, _onAssist, _onHardCollected, _onHardSpent, _onBoxOpened,
        _onGranadeUsed, _onGranadeUsedOneMode, _onReload, _onParkourCheckpoint;
    private Action<float>? _onDamage;
    private Action? _onItemBought, _onLegendaryDrop, _onSkinChanged, _onAnimationUsed, _onChatUsed, _OnMurdererRoleAssigned, _On4vs4Mvp;
    private Action<PickupItem.PickupType>? _onPickupItemCollected;
    private Action<Boost>? _OnHandleBoost;

    public static EveryDayTaskManager? Instance { get; private set; }

    public string CurrentSceneName
    {
        get => _currentSceneName;
        set => _currentSceneName = value ?? "";
    }

    private TaskDatabase Database => database ??= new TaskDatabase();

    protected override void Awake()
    {
        // A second manager leaves before Initialize; if it subscribed too, two objects would
        // advance their own records and save them under a key.
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        Initialize();
    }

    /// <summary>
    /// Static events would keep calling a destroyed manager, so its handlers are taken off here.
    /// Instance is cleared only by the object that holds it, not by a rejected duplicate.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (!initialized) return;
        UnsubscribeFromEvents();
        SceneManager.sceneLoaded -= OnSceneLoaded;
        initialized = false;
    }

    /// <summary>
    /// Midnight may have passed while the application was paused, so the date is checked on resume
    /// without waiting for the coroutine.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && initialized) CheckForNewDay();
    }

    /// <summary>
    /// Can be run again, as ResetProgress does: handlers are removed before they are added and the
    /// old coroutine is stopped. The record is loaded before the day check, which reads its date.
    /// </summary>
    public void Initialize()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        _currentSceneName = SceneManager.GetActiveScene().name;
        LoadSaveData();
        CheckForNewDay();
        // Needed even after CheckForNewDay, which returns without building the map when the loaded
        // set is still current.
        BuildActiveTasksMap();
        // Must come before SubscribeToEvents, which overwrites the delegate fields and would make
        // the earlier handlers impossible to remove. On the first run the fields are null, and
        // removing null changes nothing.
        UnsubscribeFromEvents();
        SubscribeToEvents();
        initialized = true;
        if (dayCycle != null) StopCoroutine(dayCycle);
        dayCycle = StartCoroutine(DayCycleRoutine());
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _currentSceneName = scene.name;

    private IEnumerator DayCycleRoutine()
    {
        while (true)
        {
            // While starters are open the date has no effect. Once they are done, a new day is
            // noticed within about a second of running time.
            if (_saveData.starterQuestsCompleted) CheckForNewDay();
            yield return new WaitForSeconds(1f);
        }
    }

    // ---------------- queries ----------------

    public List<TaskSaveEntry> GetActiveTasks() => _saveData.activeTasks;

    public TaskSaveEntry? GetActiveEntry(string id) => id is not null && _activeTasksMap.TryGetValue(id, out var e) ? e : null;

    public TaskDefinition? GetDefinition(string id) => Database.GetById(id);

    public bool IsInStarterPhase() => !_saveData.starterQuestsCompleted;

    public bool IsTimerExtended() => _saveData.timerExtended;

    /// <summary>Until the next quest day starts: local midnight, or 01:00 when the current day was extended.</summary>
    public TimeSpan GetTimeUntilRefresh()
    {
        var now = GameClock.Now;
        // Counted from the quest day, so that between midnight and 01:00 of an extended day the wait is the rest
        // of that hour, not a whole day more.
        var extension = _saveData.timerExtended ? TimeSpan.FromHours(1) : TimeSpan.Zero;
        // Example for an extended day: at 00:30 on the 11th, one hour less is 23:30 on the 10th,
        // whose next midnight plus the hour gives 01:00 on the 11th, a wait of 30 minutes.
        var next = (now - extension).Date.AddDays(1) + extension;
        if (now > next) next = next.AddDays(1);
        // After the clock was set back the last set is dated later than today: the next one comes the day after it.
        var last = LocalDate(_saveData.lastRefreshTicks);
        // Example: the last set is dated the 12th and the clock now says 20:00 on the 10th.
        // CheckForNewDay draws nothing before the 13th, so the wait is 52 hours rather than 4.
        if (_saveData.starterQuestsCompleted && last != DateTime.MinValue && last.AddDays(1) + extension > next) next = last.AddDays(1) + extension;
        return next - now;
    }

    /// <summary>
    /// An entry whose expiry equals the current tick is already over, which agrees with the &lt;=
    /// in RemoveExpiredCooldowns.
    /// </summary>
    public bool IsOnCooldown(string id)
    {
        long now = GameClock.Now.Ticks;
        foreach (var c in _saveData.cooldowns)
            if (c.taskId == id && c.expireTicks > now) return true;
        return false;
    }

    /// <summary>
    /// A null or empty scene list means the quest counts in any scene; otherwise the current
    /// scene's name must be in the list exactly.
    /// </summary>
    public bool IsSceneAllowed(TaskDefinition definition)
        => definition.allowedScenes is not { Count: > 0 } scenes || scenes.Contains(_currentSceneName);

    /// <summary>
    /// This test and IsWinType compare enum values as a range, so they depend on the order of
    /// TaskType: a member placed between the two bounds becomes a play or win type.
    /// </summary>
    public static bool IsPlayType(TaskType type) => type is >= TaskType._4vs4_play and <= TaskType.play_any_mode;

    public static bool IsWinType(TaskType type) => type is >= TaskType._4vs4_win and <= TaskType.win_any_mode;

    /// <summary>
    /// Searches only in the menu scene and remembers what it finds. Callers must expect null,
    /// because progress and timers also run in other scenes.
    /// </summary>
    public MenuManager? GetMenuManager()
    {
        if (menuManager != null) return menuManager;
        menuManager = null;
        if (_currentSceneName == MenuScene) menuManager = FindObjectOfType<MenuManager>();
        return menuManager;
    }

    // ---------------- save record ----------------

    private void SaveData()
    {
        PlayerPrefs.SetString(saveKey, JsonRecord.ToJson(_saveData));
        PlayerPrefs.Save();
    }

    private void LoadSaveData()
    {
        // Starting from an empty record means that a missing key or unreadable text does not leave
        // earlier quests in memory.
        _saveData = new DailyTaskSaveData();
        if (!PlayerPrefs.HasKey(saveKey)) return;
        var text = PlayerPrefs.GetString(saveKey);
        try
        {
            _saveData = JsonRecord.FromJson<DailyTaskSaveData?>(text) ?? new DailyTaskSaveData();
        }
        catch (JsonRecordException e)
        {
            // Only the quests start over; the profile lives in its own file.
            Debug.LogError("[DailyTasks] the saved quests could not be read (" + e.Message + "); starting fresh");
            _saveData = new DailyTaskSaveData();
        }
        // The JSON may hold null lists, entries or ids. They are cleaned once here because later
        // code reads entries without checks and a null id would throw as a dictionary key.
        _saveData.activeTasks ??= new List<TaskSaveEntry>();
        _saveData.cooldowns ??= new List<CooldownEntry>();
        _saveData.activeTasks.RemoveAll(e => e is null);
        _saveData.cooldowns.RemoveAll(c => c is null);
        foreach (var e in _saveData.activeTasks) e.taskId ??= "";
        foreach (var c in _saveData.cooldowns) c.taskId ??= "";
    }

    private void BuildActiveTasksMap()
    {
        var map = new Dictionary<string, TaskSaveEntry>(StringComparer.Ordinal);
        // The indexer is used instead of Add, so a repeated id in a saved record does not throw;
        // the later entry wins the lookup.
        foreach (var e in _saveData.activeTasks) map[e.taskId] = e;
        _activeTasksMap = map;
    }

    // ---------------- day change and generation ----------------

    public void CheckForNewDay()
    {
        var now = GameClock.Now;
        // An extended day is handled by looking at the clock an hour late: 00:30 on the 11th still
        // counts as the 10th, and the new set comes at 01:00.
        var questMoment = _saveData.timerExtended ? now.AddHours(-1) : now;
        // Zero ticks mark a record for which no set has been drawn yet.
        if (_saveData.lastRefreshTicks == 0)
        {
            GenerateStarterQuests();
        }
        else
        {
            // Starters do not expire with the date. If they were drawn on the 10th and the last is
            // claimed on the 12th, the next check draws a daily set at once; if it is claimed on
            // the 10th, the daily set waits for the next quest day.
            if (!_saveData.starterQuestsCompleted) return;
            // Using >= rather than equality also covers a clock set back: a set dated later than
            // today is kept instead of being redrawn.
            if (LocalDate(_saveData.lastRefreshTicks) >= questMoment.Date) return;
            RemoveExpiredCooldowns(now);
            GenerateDailyQuests();
        }
        // The generators neither date nor save the record, so both are done here after either one.
        // Without the date, the next check would draw again.
        _saveData.lastRefreshTicks = now.Ticks;
        SaveData();
    }

    // A tick count from a damaged record that no date holds counts as long ago.
    private static DateTime LocalDate(long ticks)
        => ticks is > 0 and <= 3155378975999999999L ? new DateTime(ticks).Date : DateTime.MinValue;

    private void RemoveExpiredCooldowns(DateTime now)
    {
        long t = now.Ticks;
        _saveData.cooldowns.RemoveAll(c => c.expireTicks <= t);
    }

    private void GenerateStarterQuests()
    {
        _saveData.activeTasks.Clear();
        var starters = Database.GetStarterTasks();
        foreach (var d in starters) AddTaskToSave(d);
        BuildActiveTasksMap();
        Debug.Log(string.Format("[DailyTasks] Generated {0} starter quests.", starters.Count));
    }

    /// <summary>
    /// Replaces the whole list, so quests left unclaimed from the previous set go with their
    /// rewards. The extension is cleared too, as it lasts for one quest day. The caller must save.
    /// </summary>
    private void GenerateDailyQuests()
    {
        _saveData.timerExtended = false;
        _saveData.activeTasks.Clear();
        var now = GameClock.Now;
        var blocked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _saveData.cooldowns)
            if (c.expireTicks > now.Ticks) blocked.Add(c.taskId);
        // Shared by all groups, while usedTypes starts empty for each group: an id appears once in
        // the whole set, but a type may return in another group.
        var picked = new HashSet<string>(StringComparer.Ordinal);

        // The groups come in the order they were first met in the catalogue (the cache is filled in that order).
        foreach (var (groupId, definitions) in Database.GetDailyGroups())
        {
            int count = Database.GetSpawnCountForGroup(groupId);
            var usedTypes = new HashSet<TaskType>();
            for (int i = 0; i < count; i++)
            {
                // The rules are relaxed in steps: first neither cooldown nor a type already used
                // in the group, then types may repeat, then cooldowns are ignored. An id already
                // picked is refused in all three.
                var candidates = definitions.Where(d => !picked.Contains(d.taskId) && !blocked.Contains(d.taskId) && !usedTypes.Contains(d.taskType)).ToList();
                if (candidates.Count == 0) candidates = definitions.Where(d => !picked.Contains(d.taskId) && !blocked.Contains(d.taskId)).ToList();
                if (candidates.Count == 0) candidates = definitions.Where(d => !picked.Contains(d.taskId)).ToList();
                var pick = WeightedRandom(candidates);
                // The group has run out: with 3 definitions and a spawn count of 5 it gives 3
                // quests.
                if (pick is null) break;
                AddTaskToSave(pick);
                SetCooldown(pick.taskId, now);
                picked.Add(pick.taskId);
                usedTypes.Add(pick.taskType);
            }
        }
        BuildActiveTasksMap();
        OnTaskListChanged?.Invoke();
    }

    /// <summary>
    /// Target and reward are copied into the entry, so a running quest keeps its own numbers; the
    /// type, scenes and playtime are still read from the catalogue through the id.
    /// </summary>
    private void AddTaskToSave(TaskDefinition d) => _saveData.activeTasks.Add(new TaskSaveEntry
    {
        taskId = d.taskId,
        groupId = d.groupId,
        currentProgress = 0,
        targetValue = d.targetValue,
        rewardAmount = d.rewardAmount,
        state = TaskState.Active,
        rewardDoubled = false,
    });

    /// <summary>
    /// Picks in proportion to weight, with negative weights counted as zero. For weights 1 and 3
    /// the total is 4: a draw of 0 takes the first, and 1 to 3 the second. If all weights are zero
    /// the first candidate is returned, and an empty list gives null. The sum is a long so that
    /// large weights do not overflow.
    /// </summary>
    internal static TaskDefinition? WeightedRandom(IReadOnlyList<TaskDefinition> candidates)
    {
        if (candidates.Count == 0) return null;
        long total = 0;
        foreach (var c in candidates) total += Math.Max(0, c.weight);
        int r = total > 0 ? GameRandom.Range(0, (int)Math.Min(total, int.MaxValue)) : 0;
        long running = 0;
        foreach (var c in candidates)
        {
            running += Math.Max(0, c.weight);
            if (running > r) return c;
        }
        return candidates[0];
    }

    /// <summary>
    /// Renews an existing entry instead of adding a second one for the id. The 24 hours run from
    /// the given moment, not from midnight.
    /// </summary>
    private void SetCooldown(string taskId, DateTime from)
    {
        long expire = (from + TimeSpan.FromHours(24)).Ticks;
        foreach (var c in _saveData.cooldowns)
        {
            if (c.taskId != taskId) continue;
            c.expireTicks = expire;
            return;
        }
        _saveData.cooldowns.Add(new CooldownEntry { taskId = taskId, expireTicks = expire });
    }

    // ---------------- progress ----------------

    private void SubscribeToEvents()
    {
        // One kill is offered to both kill types here; the scene test, asked for by the last
        // argument, decides which quests it counts for.
        _onEnemyKilled4vs4 = n => AddProgress(TaskType.kill_4vs4, n, true);
        _onEnemyKilledAll = n => AddProgress(TaskType.kill_allvsall, n, true);
        _onAssist = n => AddProgress(TaskType.assist_4vs4, n, true);
        _onDamage = amount => AddProgress(TaskType.damage_any_mode, RoundDamage(amount), true);
        _onReload = n => AddProgress(TaskType.reload, n, true);
        _onPickupItemCollected = HandlePickupItem;
        _onHardCollected = n => AddProgress(TaskType.collect_hard, n, false);
        _onHardSpent = n => AddProgress(TaskType.spend_hard, n, false);
        _onBoxOpened = n => AddProgress(TaskType.vorbox, n, false);
        _onItemBought = () => AddProgress(TaskType.buy, 1, false);
        _onLegendaryDrop = () => AddProgress(TaskType.legendary, 1, false);
        // The payload is the checkpoint's number; the quest counts checkpoints reached.
        _onParkourCheckpoint = _ => AddProgress(TaskType.parkour_checkpoint, 1, true);
        // The event does not say which kind of skin changed, so both skin quests advance.
        _onSkinChanged = () =>
        {
            AddProgress(TaskType.skin_color, 1, false);
            AddProgress(TaskType.skin_custom, 1, false);
        };
        _onAnimationUsed = () => AddProgress(TaskType.use_animation, 1, true);
        _onChatUsed = () => AddProgress(TaskType.use_chat, 1, false);
        _onGranadeUsed = n => AddProgress(TaskType.use_granade, n, true);
        _onGranadeUsedOneMode = HandleGrenadeOneMode;
        _OnMurdererRoleAssigned = () => AddProgress(TaskType.play_as_murderer, 1, false);
        _On4vs4Mvp = () => AddProgress(TaskType.mvp_4vs4, 1, true);
        _OnHandleBoost = HandleBoost;

        GameEvents.OnMatchFinished += HandleMatchFinished;
        GameEvents.OnWin += HandleWinGeneric;
        GameEvents.OnBoostUsed += _OnHandleBoost;
        GameEvents.OnEnemyKilled += _onEnemyKilled4vs4;
        GameEvents.OnEnemyKilled += _onEnemyKilledAll;
        GameEvents.OnAssist += _onAssist;
        GameEvents.OnDamageDealt += _onDamage;
        GameEvents.OnReload += _onReload;
        GameEvents.OnPickupItemCollected += _onPickupItemCollected;
        GameEvents.OnHardCurrencyCollected += _onHardCollected;
        GameEvents.OnHardCurrencySpent += _onHardSpent;
        GameEvents.OnBoxOpened += _onBoxOpened;
        GameEvents.OnItemBought += _onItemBought;
        GameEvents.OnLegendaryDrop += _onLegendaryDrop;
        GameEvents.OnParkourCheckpointReached += _onParkourCheckpoint;
        GameEvents.OnSkinChanged += _onSkinChanged;
        GameEvents.OnAnimationUsed += _onAnimationUsed;
        GameEvents.OnChatUsed += _onChatUsed;
        GameEvents.OnGranadeUsed += _onGranadeUsed;
        GameEvents.OnGranadeUsedOneMode += _onGranadeUsedOneMode;
        GameEvents.OnMurdererRoleAssigned += _OnMurdererRoleAssigned;
        GameEvents.On4vs4Mvp += _On4vs4Mvp;
    }

    private void UnsubscribeFromEvents()
    {
        GameEvents.OnMatchFinished -= HandleMatchFinished;
        GameEvents.OnWin -= HandleWinGeneric;
        GameEvents.OnBoostUsed -= _OnHandleBoost;
        GameEvents.OnEnemyKilled -= _onEnemyKilled4vs4;
        GameEvents.OnEnemyKilled -= _onEnemyKilledAll;
        GameEvents.OnAssist -= _onAssist;
        GameEvents.OnDamageDealt -= _onDamage;
        GameEvents.OnReload -= _onReload;
        GameEvents.OnPickupItemCollected -= _onPickupItemCollected;
        GameEvents.OnHardCurrencyCollected -= _onHardCollected;
        GameEvents.OnHardCurrencySpent -= _onHardSpent;
        GameEvents.OnBoxOpened -= _onBoxOpened;
        GameEvents.OnItemBought -= _onItemBought;
        GameEvents.OnLegendaryDrop -= _onLegendaryDrop;
        GameEvents.OnParkourCheckpointReached -= _onParkourCheckpoint;
        GameEvents.OnSkinChanged -= _onSkinChanged;
        GameEvents.OnAnimationUsed -= _onAnimationUsed;
        GameEvents.OnChatUsed -= _onChatUsed;
        GameEvents.OnGranadeUsed -= _onGranadeUsed;
        GameEvents.OnGranadeUsedOneMode -= _onGranadeUsedOneMode;
        GameEvents.OnMurdererRoleAssigned -= _OnMurdererRoleAssigned;
        GameEvents.On4vs4Mvp -= _On4vs4Mvp;
    }

    /// <summary>Halves go to the even neighbour (2.5 counts 2, 3.5 counts 4).</summary>
    internal static int RoundDamage(float amount)
    {
        // NaN fails both range tests below and has no meaningful int value, so it counts as no
        // damage. Each hit is rounded by itself: a hit of 0.5 becomes 0, which AddProgress
        // ignores.
        if (float.IsNaN(amount)) return 0;
        double r = Math.Round((double)amount, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    /// <summary>The entries that can advance: open, and known to the catalogue.</summary>
    private IEnumerable<(TaskSaveEntry entry, TaskDefinition definition)> Considered()
    {
        // By index over the live list: a completion advances other entries of the same list on the way.
        var list = _saveData.activeTasks;
        // The state is read when the loop reaches an entry, so one completed by a nested call
        // earlier in the same pass is skipped.
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.state != TaskState.Active) continue;
            var d = Database.GetById(e.taskId);
            if (d is not null) yield return (e, d);
        }
    }

    /// <summary>
    /// Advances every open quest of the type and saves once after the loop. Nothing counts in the
    /// sandbox scene, and amounts of zero or less are ignored, so progress cannot go back.
    /// </summary>
    private void AddProgress(TaskType type, int amount, bool withSceneTest)
    {
        if (amount <= 0 || _currentSceneName == SandboxScene) return;
        bool changed = false;
        foreach (var (e, d) in Considered())
        {
            if (d.taskType != type || (withSceneTest && !IsSceneAllowed(d))) continue;
            ApplyProgress(e, d, amount);
            changed = true;
        }
        if (changed) SaveData();
    }

    private void ApplyProgress(TaskSaveEntry entry, TaskDefinition definition, int amount)
    {
        // Added as long so that a huge amount cannot wrap, then capped at the target: 8 plus 5
        // with a target of 10 gives 10.
        entry.currentProgress = (int)Math.Min((long)entry.currentProgress + amount, entry.targetValue);
        OnTaskProgressUpdated?.Invoke(entry.taskId);
        if (entry.currentProgress < entry.targetValue) return;
        // Set before the nested AddProgress below, so that Considered no longer offers this entry.
        entry.state = TaskState.Completed;
        // Finishing a quest is itself progress for complete_start_task quests. Those are excluded
        // as a source, which keeps the recursion one level deep.
        if (definition.taskType != TaskType.complete_start_task) AddProgress(TaskType.complete_start_task, 1, false);
        OnTaskStateChanged?.Invoke(entry.taskId);
        CheckStarterCompletion();
    }

    private void HandleMatchFinished(float seconds)
    {
        foreach (var (e, d) in Considered())
        {
            // A finished match counts for play quests and for a quest of any type that sets a
            // minimum playtime. With a minimum of 120, a match of 90 seconds adds nothing.
            if (!(d.minPlaytimeToCount > 0 || IsPlayType(d.taskType))) continue;
            if (!IsSceneAllowed(d) || !(seconds >= d.minPlaytimeToCount)) continue;
            ApplyProgress(e, d, 1);
        }
        SaveData();
    }

    private void HandleWinGeneric()
    {
        foreach (var (e, d) in Considered())
            if (IsWinType(d.taskType) && IsSceneAllowed(d)) ApplyProgress(e, d, 1);
        SaveData();
    }

    private void HandleBoost(Boost boost)
    {
        // Any boost feeds the general quest; the four kinds listed below also feed their own.
        AddProgress(TaskType.boost_any, 1, false);
        TaskType? specific = boost switch
        {
            Boost.speed => TaskType.boost_speed,
            Boost.jump => TaskType.boost_jump,
            Boost.doubleJump => TaskType.boost_doublejump,
            Boost.tallVorbixVisible => TaskType.boost_visibleEnemy,
            _ => null,
        };
        if (specific is { } t) AddProgress(t, 1, false);
    }

    private void HandlePickupItem(PickupItem.PickupType kind)
    {
        if (_currentSceneName == SandboxScene) return;
        TaskType? type = kind switch
        {
            PickupItem.PickupType.HallucinationBoost => TaskType.collect_green_candy,
            PickupItem.PickupType.BlindBoost => TaskType.collect_red_candy,
            PickupItem.PickupType.DiminishingBoost => TaskType.collect_yellow_candy,
            _ => null,
        };
        if (type is { } t) AddProgress(t, 1, false);
    }

    private void HandleGrenadeOneMode(int count)
    {
        if (count <= 0) return;
        foreach (var (e, d) in Considered())
        {
            if (d.taskType != TaskType.use_granade_one_mode) continue;
            // Grenades do not add up over several events: with a target of 3, a count of 2 leaves
            // the progress untouched and a count of 3 completes the quest.
            if (count >= e.targetValue) AddProgress(TaskType.use_granade_one_mode, count, false);
            return;
        }
    }

    private void CheckStarterCompletion()
    {
        if (_saveData.starterQuestsCompleted) return;
        // Completed is not enough; each entry must be claimed. The flag set below is what lets
        // CheckForNewDay move on to daily sets.
        if (!_saveData.activeTasks.All(e => e.state == TaskState.Claimed)) return;
        _saveData.starterQuestsCompleted = true;
        OnTaskListChanged?.Invoke();
        SaveData();
    }

    // ---------------- player actions ----------------

    public void ClaimReward(string taskId)
    {
        var entry = GetActiveEntry(taskId);
        // An entry already claimed is refused here, so a repeated tap does not pay twice.
        if (entry is null || entry.state is not (TaskState.Completed or TaskState.Doubled)) return;
        var profile = MenuManager.dataManager;
        if (profile == null)
        {
            // Without a profile the reward would be marked paid and lost: keep the quest claimable.
            Debug.LogError("[DailyTasks] no profile to pay " + taskId + " into; the quest stays unclaimed");
            return;
        }
        // The profile lives in a file and the quests in the preferences, so paying and marking are
        // two separate saves. Both steps are handed to RewardClaim, whose Recover is run by
        // DataManager.LoadGame before it reads the profile. Keep the payment in the first action
        // and the mark in the second.
        RewardClaim.GrantThenMark(
            () =>
            {
                profile!.rodevudCount = Saturating.Add(profile!.rodevudCount, entry.rewardAmount);
                profile.SaveGame();
            },
            () =>
            {
                entry.state = TaskState.Claimed;
                // Must follow the state change, or the last starter would still look unclaimed.
                CheckStarterCompletion();
                SaveData();
            });
        OnTaskStateChanged?.Invoke(taskId);
        var menu = GetMenuManager();
        if (menu != null) menu.RenewalRodevud();
        // This comes back through _onHardCollected and advances collect_hard quests by the reward.
        // The entry is claimed by then, so it cannot advance itself.
        GameEvents.RaiseHardCurrencyCollected(entry.rewardAmount);
    }

    /// <summary>
    /// Needs no sum of its own, because DoubleRewardApply has already written the doubled amount
    /// into the entry.
    /// </summary>
    public void ClaimDoubledReward(string taskId) => ClaimReward(taskId);

    public void DoubleReward(string taskId) => RequestAdForDouble(taskId);

    /// <summary>
    /// The entry is looked up and checked when the ad's reward callback runs, not when the ad is
    /// asked for, since its state may differ by then.
    /// </summary>
    public void RequestAdForDouble(string taskId) => ShowRewardAd(() => DoubleRewardApply(taskId));

    public void RerollTask(string taskId) => RequestAdForReroll(taskId);

    public void RequestAdForReroll(string taskId) => ShowRewardAd(() => RerollTaskApply(taskId));

    public void RequestAdForExtension()
    {
        // Checked before the ad so that none is shown for an extension already held; ExtendTimer
        // checks again when the reward arrives.
        if (_saveData.timerExtended) return;
        ShowRewardAd(ExtendTimer);
    }

    private static void ShowRewardAd(Action reward)
    {
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(reward);
    }

    private void TrackAd(string value)
    {
        if (GetMenuManager() != null) MenuManager.TrackingWatchAd("menu", "everydayTask", value);
    }

    public void DoubleRewardApply(string taskId)
    {
        var entry = GetActiveEntry(taskId);
        // Doubling works once, between completion and claim: a reward of 50 becomes 100 and the
        // state moves to Doubled, which ClaimReward also accepts.
        if (entry is not null && entry.state == TaskState.Completed && !entry.rewardDoubled)
        {
            entry.rewardDoubled = true;
            entry.rewardAmount *= 2;
            entry.state = TaskState.Doubled;
            OnTaskStateChanged?.Invoke(taskId);
            SaveData();
        }
        TrackAd("double");
    }

    public void RerollTaskApply(string taskId)
    {
        var entry = GetActiveEntry(taskId);
        // Only an open quest can be exchanged, so a finished one does not lose its reward.
        if (entry is null || entry.state != TaskState.Active) return;
        var old = GetDefinition(taskId);
        if (old is null) return;

        TrackAd("reroll");
        var name = taskId.Length > AnalyticsNameLimit ? taskId[..AnalyticsNameLimit] : taskId;
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent(name);
        Debug.Log(name);

        var now = GameClock.Now;
        // The outgoing quest goes on cooldown before the draw, and this is saved even when no
        // replacement is found and the quest stays.
        SetCooldown(taskId, now);
        if (!Database.GetDailyGroups().TryGetValue(old.groupId, out var group))
        {
            SaveData();
            return;
        }
        // Never a quest the list already holds: two entries of one id could not both be claimed.
        var listed = _saveData.activeTasks.Select(e => e.taskId).ToHashSet(StringComparer.Ordinal);
        var candidates = group.Where(d => d.taskId != taskId && !listed.Contains(d.taskId) && !IsOnCooldown(d.taskId)).ToList();
        // Cooldowns may be ignored if nothing else is left, but the exclusion of listed quests is
        // kept.
        if (candidates.Count == 0) candidates = group.Where(d => d.taskId != taskId && !listed.Contains(d.taskId)).ToList();
        var pick = WeightedRandom(candidates);
        if (pick is null)
        {
            SaveData();
            return;
        }
        // The entry is rewritten in place, which keeps its position in the list. Its groupId stays
        // valid because the replacement comes from the same group, but the map still has the old
        // id as key until it is rebuilt.
        entry.taskId = pick.taskId;
        entry.currentProgress = 0;
        entry.targetValue = pick.targetValue;
        entry.rewardAmount = pick.rewardAmount;
        entry.rewardDoubled = false;
        entry.state = TaskState.Active;
        SetCooldown(pick.taskId, now);
        BuildActiveTasksMap();
        OnTaskListChanged?.Invoke();
        SaveData();
    }

    public void ExtendTimer()
    {
        // One extension per quest day; GenerateDailyQuests clears the flag with the next set.
        if (_saveData.timerExtended) return;
        _saveData.timerExtended = true;
        SaveData();
        OnTaskListChanged?.Invoke();
        TrackAd("addOneHour");
    }

    // ---------------- test operations ----------------

    public void ResetProgress()
    {
        // The key is deleted first so that Initialize finds no record and starts fresh. Drawing
        // starters raises no list event, so it is raised at the end.
        PlayerPrefs.DeleteKey(saveKey);
        UnsubscribeFromEvents();
        Initialize();
        OnTaskListChanged?.Invoke();
    }

    /// <summary>
    /// Draws a new set whatever the date and dates it now, so the next change comes with the
    /// following quest day.
    /// </summary>
    public void ReloadDayTasks()
    {
        var now = GameClock.Now;
        RemoveExpiredCooldowns(now);
        GenerateDailyQuests();
        _saveData.lastRefreshTicks = now.Ticks;
        SaveData();
    }

    /// <summary>
    /// Unlike ReloadDayTasks, this leaves lastRefreshTicks alone, so the day check still counts
    /// from the earlier set.
    /// </summary>
    public void SkipTimer()
    {
        GenerateDailyQuests();
        OnTaskListChanged?.Invoke();
        SaveData();
    }

    /// <summary>The live record (read by the quest panel).</summary>
    internal DailyTaskSaveData Record => _saveData;

    /// <summary>
    /// Forgets only the reference; a living manager keeps its subscriptions until OnDestroy.
    /// </summary>
    internal static void ResetStatics() => Instance = null;
}
