/*
 * Takes a level from loading to its end and drives the screens around it. Start requests a
 * template, and its completion places the level and opens the loading overlay. While the level
 * runs, steps close and reopen the input gate, register targets and report progress, and reaching
 * the target count wins. Win, skip and loss share one end flag, so the first to arrive shuts out
 * the others. A win or skip waits for a delay before it is saved and shown, while a loss shows at
 * once. The second singleton plays the end effects and holds the scene colour.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// Runs one level in the game scene: loads its template by address, keeps the input gate (one step at a time),
/// counts progress and stars, and ends the level once, as won, lost or skipped.
/// </summary>
public class LevelController : Singleton<LevelController>
{
    /// <summary>The level-template folder; a level's address is this, "Level", the id and the extension.</summary>
    public const string LevelTemplateFolder = "Templates/Levels/";

    /// <summary>
    /// The address is built from these two constants: id 12 gives "Templates/Levels/Level12.json".
    /// </summary>
    public const string LevelTemplateExtension = ".json";

    /// <summary>
    /// Set once by Win, SkipLevel or Lose and not reset here, so another attempt needs a new
    /// controller. It also keeps the input gate shut from then on.
    /// </summary>
    private bool isEndGame;
    private LevelBase? currentLevel;
    public bool isLoadResource = true;
    /// <summary>
    /// A flag, not a count: one CompleteHandle clears it however many StartHandle calls came
    /// before.
    /// </summary>
    private bool isHandling;
    private StepHandle? lastStepDone;
    private PersistentEvent completeStepHandleEvent = new();
    private string failedReasonKey = string.Empty;
    private int target;
    private int currentProgress;
    private bool isDraging;
    private GameObject? contentLevelNode;
    public GameObject? levelBaseTemplate;
    public bool isTest;
    public int testLevelID;
    private AssetHandle<GameObject> handleLoadLevel;
    private int star = 3;
    /// <summary>
    /// Set only by Win. A skipped level raises WinGame and shows the win screen too, but leaves
    /// this false.
    /// </summary>
    private bool isWin;
    /// <summary>
    /// Holders that keep the gate shut between steps. A holder added twice must be removed twice,
    /// since each removal takes out one entry.
    /// </summary>
    private List<GameObject> listHandlingBetweenTwoStep = new();

    // A won or skipped level whose save waits for the win delay; saved at once if the controller goes first.
    private PendingEnd pendingEnd;
    private GameObject? levelRoot;
    private Action? timeUpListener;

    private enum PendingEnd
    {
        None,
        Win,
        Skip,
    }

    /// <summary>The address of a level's template.</summary>
    public static string LevelAddress(int levelId) =>
        LevelTemplateFolder + "Level" + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture) + LevelTemplateExtension;

    public bool IsEndGame => isEndGame;

    /// <summary>The placed template's root object, once loaded.</summary>
    public GameObject? LevelRoot => levelRoot;

    protected override void Awake()
    {
        base.Awake();
        // Replaces the event together with its listeners, so callbacks have to be registered after
        // Awake.
        completeStepHandleEvent = new PersistentEvent();
        listHandlingBetweenTwoStep = new List<GameObject>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The delegate is kept in a field so that OnDisable removes the very one added here, and
        // repeated enabling does not stack listeners.
        timeUpListener ??= TimeUp;
        EventManager.AddListener(GameEvent.TimeUp, timeUpListener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (timeUpListener != null)
        {
            EventManager.RemoveListener(GameEvent.TimeUp, timeUpListener);
        }

        // Saving here empties pendingEnd, so a delayed finish that still runs returns at its first
        // check, and the call in OnDestroy finds nothing left to save.
        SavePendingEnd();
    }

    protected override void OnDestroy()
    {
        SavePendingEnd();

        // Leaving the scene without UnloadLevel (a replay reloads it) still gives the template load back.
        ReleaseHandle();
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        star = 3;
        if (GameUIPindleController.HasInstance && isLoadResource)
        {
            GameUIPindleController.Instance.ShowLoadingCache();
        }

        // With loading on, the level start is reported only after the template is placed; with it
        // off there is nothing to wait for, so it is reported now.
        if (isLoadResource)
        {
            LoadLevelByAddress();
        }
        else
        {
            GameAnalytics.LevelStart(CurrentLevelIndex());
        }
    }

    private static int CurrentLevelIndex() => GameManager.HasInstance ? GameManager.Instance.currentLevel : 0;

    private void LoadLevelByAddress()
    {
        // The current level is an index into the level order; the template is named after the id
        // found at that index.
        var id = LevelDataManager.Instance.GetLevelID(CurrentLevelIndex());
        var address = LevelAddress(id);
        // The handle is stored before the callback is attached, because OnLevelLoaded compares
        // against this field and ignores a handle that differs.
        handleLoadLevel = Addressables.LoadTemplateAsync(address);
        handleLoadLevel.Completed += OnLevelLoaded;
    }

    private void OnLevelLoaded(AssetHandle<GameObject> handle)
    {
        // A load can finish after the controller is gone or after its handle was released; placing
        // the template then would add a level nobody owns.
        if (!this.IsAlive() || handle != handleLoadLevel)
        {
            return;
        }

        if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } template)
        {
            // Without its template the level cannot be played: give the load back and return home.
            Log.Error("Level template failed to load: " + handle.Address);
            ReleaseHandle();
            SceneManager.LoadScene("Home");
            return;
        }

        PlaceTemplate(template);
        if (GameUIPindleController.HasInstance)
        {
            GameUIPindleController.Instance.ShowLoadingOpen();
        }

        GameAnalytics.LevelStart(CurrentLevelIndex());
    }

    private void PlaceTemplate(GameObject template)
    {
        var level = Instantiate(template, Transform);
        level.Transform.LocalScale = Vector3.One;
        level.Transform.LocalPosition = Vector3.Zero;
        levelRoot = level;
    }

    /// <summary>Loads the template from the built-in resources at once (a test aid: no overlay, no analytics).</summary>
    public void LoadLevel()
    {
        // In test mode testLevelID is used directly as the template id, bypassing the index
        // lookup.
        var id = isTest ? testLevelID : LevelDataManager.Instance.GetLevelID(CurrentLevelIndex());
        Log.Info("levelId: " + id);
        var template = Resources.Load<GameObject>("Level/Level" + id);
        if (template != null)
        {
            PlaceTemplate(template);
        }
    }

    public void UnloadLevel()
    {
        // The registered level is hidden if there is one, otherwise the placed root. The object is
        // deactivated, not destroyed, before the template load is given back.
        if (currentLevel.IsAlive())
        {
            currentLevel.GameObject.SetActive(false);
        }
        else if (levelRoot.IsAlive())
        {
            levelRoot.SetActive(false);
        }

        ReleaseHandle();
    }

    private void ReleaseHandle()
    {
        if (handleLoadLevel.IsValid)
        {
            handleLoadLevel.Release();
        }

        // Clearing the field stops a second release of the same handle and makes a late completion
        // fail the comparison in OnLevelLoaded.
        handleLoadLevel = default;
    }

    public void RegisterLevel(LevelBase level) => currentLevel = level;

    public LevelBase? GetLevel() => currentLevel;

    public LevelType GetLevelType() => currentLevel != null ? currentLevel.levelType : LevelType.PindleChoise;

    public void RegisterContentLevelNode(GameObject node) => contentLevelNode = node;

    public Vector3 GetContentLevelCenter() => contentLevelNode.IsAlive() ? contentLevelNode.Transform.Position : Vector3.Zero;

    public void StartHandle() => isHandling = true;

    public void CompleteHandle() => isHandling = false;

    public void Unhandle()
    {
    }

    /// <summary>
    /// Not the exact opposite of CheckCanHandleAction: once the level has ended with nothing
    /// running, both return false.
    /// </summary>
    public bool CheckIsHandling() => listHandlingBetweenTwoStep.Count > 0 || isHandling;

    /// <summary>The input gate: no step running, nothing held between two steps, the level not ended.</summary>
    public bool CheckCanHandleAction() => listHandlingBetweenTwoStep.Count == 0 && !isHandling && !isEndGame;

    public bool CheckGameIsAvaliable() => !isEndGame;

    public void RegisterHandlingBetweenTwoStep(GameObject holder) => listHandlingBetweenTwoStep.Add(holder);

    public void RemoveHandlingBetweenTwoStep(GameObject holder) => listHandlingBetweenTwoStep.Remove(holder);

    public void SetFaildReason(string key) => failedReasonKey = key;

    public string GetFaildReason() => string.IsNullOrEmpty(failedReasonKey) ? StepHandle.DefaultFailReason : failedReasonKey;

    /// <summary>
    /// Each call adds one unit to the goal, so targets must be registered before progress is
    /// reported; otherwise the level is won too early.
    /// </summary>
    public void RegisterTarget() => target++;

    public void UpdateGameProgress()
    {
        currentProgress++;
        if (currentProgress >= target)
        {
            // Win runs before the progress event, so listeners of the last step already see the
            // level as ended. Further calls still count up, but Win ignores them.
            Instance.Win();
        }

        EventManager.CallEvent(GameEvent.ChangeGameProgress);
    }

    public int GetGameProgress() => currentProgress;

    public int GetGameTarget() => target;

    public int GetProgressPercent()
    {
        if (target <= 0)
        {
            return 0;
        }

        // Integer division rounds down: 2 of 3 gives 200 / 3 = 66. The clamp holds progress beyond
        // the target at 100.
        return Math.Clamp(currentProgress * 100 / target, 0, 100);
    }

    public void RegisterCompleteStepHandleEvent(Action callback) => completeStepHandleEvent.AddListener(callback);

    public void CompleteStepHandle(StepHandle step)
    {
        // Stored before the event is raised, so listeners can ask GetLastStepDone which step has
        // just finished.
        lastStepDone = step;
        completeStepHandleEvent.Invoke();
    }

    public StepHandle? GetLastStepDone() => lastStepDone;

    public void StartDrag() => isDraging = true;

    public void Drop() => isDraging = false;

    public bool CheckISDraging() => isDraging;

    /// <summary>
    /// Stars stay between 1 and 3: from 3, a delta of -1 gives 2 and -5 gives 1, while +1 leaves 3.
    /// </summary>
    public void ChangeStar(int delta) => star = Math.Min(3, Math.Max(1, star + delta));

    public int GetStar() => star;

    public bool CheckIsWin() => isWin;

    public void Win()
    {
        if (isEndGame)
        {
            return;
        }

        isEndGame = true;
        isWin = true;
        GameAnalytics.LevelComplete(star);
        AppsFlyerManager.LogAF_LEVEL_ACHIEVED(GameManager.Instance.currentLevel + 1);
        // Must be set before the delay starts, since FinishWin does nothing unless it finds Win
        // here. It also lets an early exit save the result.
        pendingEnd = PendingEnd.Win;
        this.StartDelayAction(FinishWin, WinDelay());
    }

    private void FinishWin()
    {
        if (pendingEnd != PendingEnd.Win)
        {
            return;
        }

        // Cleared before the event and the save, so a listener that disables the controller cannot
        // cause a second save.
        pendingEnd = PendingEnd.None;
        EventManager.CallEvent(GameEvent.WinGame);
        PlayerDataManager.Instance.CompleteLevel(GameManager.Instance.currentLevel, star);
        GameAnalytics.UpdateCurrentLevelProperty();
        GameController.Instance.EndGame(true);
        GameUIPindleController.Instance.ShowWin();
    }

    /// <summary>Skips the level with one star; nothing once the level has ended.</summary>
    public void SkipLevel()
    {
        if (isEndGame)
        {
            return;
        }

        isEndGame = true;
        GameAnalytics.LevelSkip();
        pendingEnd = PendingEnd.Skip;
        this.StartDelayAction(FinishSkip, WinDelay());
    }

    private void FinishSkip()
    {
        if (pendingEnd != PendingEnd.Skip)
        {
            return;
        }

        pendingEnd = PendingEnd.None;
        star = 1;
        EventManager.CallEvent(GameEvent.WinGame);
        PlayerDataManager.Instance.CompleteLevel(GameManager.Instance.currentLevel, 1);
        GameController.Instance.EndGame(true);
        GameUIPindleController.Instance.ShowWin();
    }

    // Leaving the scene while a win or skip waits for its delay still saves it, once, with the current star.
    private void SavePendingEnd()
    {
        if (pendingEnd == PendingEnd.None)
        {
            return;
        }

        // A skip is worth one star whatever was earned, matching what FinishSkip stores.
        var stars = pendingEnd == PendingEnd.Skip ? 1 : star;
        pendingEnd = PendingEnd.None;
        if (PlayerDataManager.HasInstance && GameManager.HasInstance)
        {
            PlayerDataManager.Instance.CompleteLevel(GameManager.Instance.currentLevel, stars);
        }
    }

    /// <summary>
    /// Without a registered level, a win or skip is finished with no delay.
    /// </summary>
    private float WinDelay() => currentLevel != null ? currentLevel.delayShowWin : 0f;

    public void Lose()
    {
        if (isEndGame)
        {
            return;
        }

        // Nothing is saved on a loss, so pendingEnd stays None and leaving the scene records no
        // result.
        var reason = GetFaildReason();
        GameAnalytics.LevelLose(reason, GetProgressPercent());
        isEndGame = true;
        GameController.Instance.EndGame(false);
        GameUIPindleController.Instance.ShowLose();
    }

    public void TimeUp()
    {
        // Checked before the reason is overwritten, so a timer that runs out after the end leaves
        // the recorded reason alone.
        if (isEndGame)
        {
            return;
        }

        failedReasonKey = "Title.lose_by_timeup";
        Lose();
    }

    public void CreateNewLevelBase()
    {
        if (levelBaseTemplate != null)
        {
            var level = Instantiate(levelBaseTemplate, Transform);
            level.Transform.LocalPosition = Vector3.Zero;
            level.Name = "Level";
        }
    }
}

/// <summary>The game scene's second singleton: frame rate, last level played, scene colour, the end effects.</summary>
public class GameController : Singleton<GameController>
{
    public Color currentGameColor = Color.White;

    protected override void Start()
    {
        base.Start();
        Application.TargetFrameRate = 60;
        SetLastPlayLevel();
    }

    public void ChangeGameColor(Color color)
    {
        // Stored before the event, so listeners that call GetGameColor get the new colour.
        currentGameColor = color;
        EventManager.CallEvent(GameEvent.ChangeGameColor);
    }

    public Color GetGameColor() => currentGameColor;

    /// <summary>
    /// Plays only the effect; LevelController opens the win or lose screen right after this call.
    /// </summary>
    public void EndGame(bool isWin)
    {
        if (isWin)
        {
            GameUIPindleController.Instance.ShowFxWin();
        }
        else
        {
            GameUIPindleController.Instance.ShowLoseFx();
        }
    }

    public void SetLastPlayLevel()
    {
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetLastPlayLevel();
        }
    }
}

/// <summary>A singleton of the game scene with nothing of its own.</summary>
public class LevelPindleController : Singleton<LevelPindleController>
{
}
