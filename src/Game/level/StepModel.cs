/*
 * Holds the model of a level: its authored settings and hints, and the steps that drive it. At
 * start the root, LevelBase, registers the level, offers its steps to the tray and has them
 * register as progress targets. A step then runs through InvokeHandle, which closes the
 * LevelController gate and fires the start cues, WaitDone, which waits and reopens the gate, and
 * HandleDone, which reports the outcome. A step counts as invoked from its start, not its finish,
 * and hints go by that flag. Controllers are tested with HasInstance before use, so a level also
 * runs where some are absent.
 */
using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// PindleDrag makes LevelBase.Start show the tray's item node; steps are handed to the tray for
/// both types.
/// </summary>
public enum LevelType
{
    PindleChoise = 0,
    PindleDrag = 1,
}

/// <summary>
/// Decides what HandleDone reports. None gives neither progress nor loss, yet such a step can still
/// win the level through isLastHandle.
/// </summary>
public enum StepHandleType
{
    None = 0,
    IncreaseProgress = 1,
    Lose = 2,
}

/// <summary>
/// StepHandle.ShowItem acts on DisplayWhenEnabled and passes over the other values.
/// </summary>
public enum DisplayItemType
{
    DiplayWhenGameStart = 0,
    DisplayWhenEnabled = 1,
    DisplayByCombineTwoItem = 2,
    Hidden = 3,
}

public enum CompleteType
{
    HiddenItem = 0,
    StillShowItem = 1,
    ForceHidden = 2,
}

/// <summary>A requirement of a tappable object: another object that must be finished first.</summary>
[Serializable]
public class RequireHandle
{
    public HandleObject? requireHandle;
    public string localizeKey = string.Empty;
    public PersistentEvent? requireHandleEvent;
}

/// <summary>One hint of a level: the step it leads to and its text key.</summary>
[Serializable]
public class HintData
{
    public StepHandle? stepHandle;
    public string localizeKey = string.Empty;
    public string vi = string.Empty;
    public string en = string.Empty;
}

/// <summary>A marker component with no behaviour.</summary>
public class Step : Behaviour
{
}

/// <summary>The root of a level template: sets the level up when it starts.</summary>
public class LevelBase : Behaviour
{
    public LevelType levelType = LevelType.PindleChoise;
    public GameProgressUIType progressUIType = GameProgressUIType.NhietKe;
    public int levelID;
    public bool hasTimer;
    public int totalTime = 240;
    public List<HintData> hints = new();
    public float delayShowWin;
    public bool customMusic;
    public int musicCustomIndex;

    /// <summary>
    /// Shared buffer that Start and RegisterItem each fill before looping over it. Calling
    /// RegisterItem from inside either loop would change the list while it is being enumerated.
    /// </summary>
    private readonly List<StepHandle> steps = new();

    protected override void Start()
    {
        base.Start();
        if (GameUIPindleController.HasInstance)
        {
            GameUIPindleController.Instance.ShowGameProgressUI(progressUIType);
        }

        if (levelType == LevelType.PindleDrag && SelectHandleDag.HasInstance)
        {
            SelectHandleDag.Instance.ShowSelectItemNode();
        }

        if (LevelController.HasInstance)
        {
            LevelController.Instance.RegisterLevel(this);
        }

        if (GameUIPindleController.HasInstance)
        {
            GameUIPindleController.Instance.SetLevelTitle("title_lv" + levelID);
        }

        RegisterItem();

        // Fetched here too, because RegisterItem returns before filling the list when there is no
        // tray, and targets must be registered either way.
        GetComponentsInChildren(true, steps);
        foreach (var step in steps)
        {
            step.RegisterTarget();
        }

        if (hasTimer && RemainingTimeController.HasInstance)
        {
            RemainingTimeController.Instance.SetUp(GetTimerSeconds());
        }

        if (GameController.HasInstance && SoundManager.HasInstance)
        {
            if (customMusic)
            {
                SoundManager.Instance.PlayMusicGameCustom(musicCustomIndex, 0.5f);
            }
            else
            {
                SoundManager.Instance.PlayMusicGame(0.5f);
            }
        }
    }

    /// <summary>The countdown length: the authored time less the remote reduction (once 5 levels are open), at least 90 s.</summary>
    public int GetTimerSeconds()
    {
        var reduction = 0;
        if (FirebaseRemoteConfigManager.HasInstance && FirebaseRemoteConfigManager.Instance.reduce_time_on_off)
        {
            reduction = FirebaseRemoteConfigManager.Instance.reduce_time_capping;
        }

        // Players with fewer than 5 unlocked levels keep the authored time. Without a
        // PlayerDataManager the remote reduction stands.
        if (PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count < 5)
        {
            reduction = 0;
        }

        // With totalTime 240 and a reduction of 60 the result is 180; with totalTime 120 the same
        // reduction gives 60, which is raised to 90. An authored time below 90 is raised too, even
        // with no reduction.
        return Math.Max(90, totalTime - reduction);
    }

    /// <summary>Gives every step of the template to the tray (one card per icon) and starts its shuffle.</summary>
    public void RegisterItem()
    {
        if (!SelectHandleDag.HasInstance)
        {
            return;
        }

        GetComponentsInChildren(true, steps);
        var tray = SelectHandleDag.Instance;
        foreach (var step in steps)
        {
            tray.CreateItem(step);
        }

        tray.SwapSorting();
    }

    /// <summary>
    /// The first hint, in list order, whose step has not started. Hints without a step are passed
    /// over, and a step still in its delay already counts as started. Null means no such hint is
    /// left.
    /// </summary>
    public StepHandle? GetCurrentStepHint()
    {
        foreach (var hint in hints)
        {
            if (hint.stepHandle != null && !hint.stepHandle.CheckIsInvoke())
            {
                return hint.stepHandle;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks the hints by the same test as GetCurrentStepHint, so the text belongs to the step
    /// returned there.
    /// </summary>
    public string GetCurrentHint()
    {
        Log.Info("Hint count: " + hints.Count);
        foreach (var hint in hints)
        {
            if (hint.stepHandle != null && !hint.stepHandle.CheckIsInvoke())
            {
                return LocalizationManager.Localize(hint.localizeKey);
            }
        }

        return "Cannot loading!";
    }

    /// <summary>
    /// Numbers the hints from 1 in list order and, unlike GetCurrentHint, includes those without a
    /// step. A hint whose step has started gets the green completed mark.
    /// </summary>
    public string GetAnswer()
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < hints.Count; i++)
        {
            text.Append(i + 1).Append('.').Append(LocalizationManager.Localize(hints[i].localizeKey));
            if (hints[i].stepHandle != null && hints[i].stepHandle!.CheckIsInvoke())
            {
                text.Append("<color=green>(").Append(LocalizationManager.Localize("UI.Completed")).Append(")</color>");
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}

/// <summary>A level template root with nothing of its own.</summary>
public class LevelPuzzle : LevelBase
{
}

/// <summary>
/// One action of a level, right or wrong. Invoked, it closes the level's input gate, plays its start cues, waits
/// its delay, reopens the gate and runs its done stage (progress, loss or win).
/// </summary>
public class StepHandle : Behaviour
{
    public const string DefaultFailReason = "hint_lose_somethingwrong";

    public StepHandleType type = StepHandleType.None;
    public string failedReasonLocalize = string.Empty;
    /// <summary>
    /// Seconds between the start cues and the done stage; the gate stays closed by this step
    /// meanwhile.
    /// </summary>
    public float handleTime;
    public PersistentEvent handleStartEvent = new();
    public PersistentEvent handleDoneEvent = new();
    public int handleIndex;
    public Sprite? iconHandle;
    public DisplayItemType displayType = DisplayItemType.DiplayWhenGameStart;
    public GameObject? positionShowItemNode;
    public List<Sprite> listCombineSpriteNeed = new();
    public CompleteType completeType = CompleteType.HiddenItem;
    /// <summary>
    /// Wins the level in HandleDone whatever the step's type.
    /// </summary>
    public bool isLastHandle;
    public bool isOneTimeHandle = true;
    public bool playCorrectSound;
    public int correctSoundClipIndex;
    public bool playWrongSound;
    public bool playStartSound;
    public int startSoundClipIndex;
    public int wrongSoundClipIndex;

    /// <summary>
    /// Serialized, so a template can store a step as already started; a one-time step stored that
    /// way refuses to run until SetInvoke(false).
    /// </summary>
    [SerializeField]
    private bool isInvoked;

    // The gate this step closed and has not reopened yet (its delay is running).
    private bool isRunning;
    private Coroutine? doneRoutine;

    /// <summary>True between the start and the done stage.</summary>
    public bool IsRunning => isRunning;

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowItem();
        if (string.IsNullOrEmpty(failedReasonLocalize))
        {
            failedReasonLocalize = DefaultFailReason;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();

        // The done stage is lost with the step's object, but the gate it closed must not stay closed.
        if (isRunning)
        {
            // Cleared before anything else so that InvokeHandle, if its start cues caused this,
            // sees the step has ended and does not begin the wait.
            isRunning = false;
            StopCoroutine(doneRoutine);
            doneRoutine = null;
            Log.Warning("Step '" + GameObject.Name + "' was switched off during its delay; its done stage is skipped.");
            if (LevelController.HasInstance)
            {
                LevelController.Instance.CompleteHandle();
            }
        }
    }

    /// <summary>
    /// A refused call, whether the one-time step has already started or the gate is closed, changes
    /// nothing, so a step turned away by the gate can be tried again.
    /// </summary>
    public void InvokeHandle()
    {
        if (isInvoked && isOneTimeHandle)
        {
            return;
        }

        if (LevelController.HasInstance && !LevelController.Instance.CheckCanHandleAction())
        {
            return;
        }

        // Set before the cues run, so a cue that invokes this one-time step again is refused and
        // listeners already see it as started.
        isInvoked = true;
        if (LevelController.HasInstance)
        {
            LevelController.Instance.StartHandle();
            LevelController.Instance.SetFaildReason(failedReasonLocalize);
        }

        // Must precede the cues: one of them may switch this object off, and OnDisable reopens the
        // gate only when this flag is set.
        isRunning = true;
        if (HandleShowHint.HasInstance)
        {
            HandleShowHint.Instance.ShowHintWhenStart(this);
        }

        if (playStartSound)
        {
            // Start sounds come from the correct-move clips, so startSoundClipIndex indexes that
            // list.
            PlayClip(true, startSoundClipIndex);
        }

        handleStartEvent.Invoke();
        if (ShowVoiceController.HasInstance)
        {
            ShowVoiceController.Instance.ShowVoiceStartStepHandle(this);
        }

        if (!isRunning)
        {
            // The start cues switched the step's object off; OnDisable reopened the gate already.
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // A step on a switched-off object cannot wait its delay: reopen the gate so the level goes on.
            isRunning = false;
            Log.Warning("Step '" + GameObject.Name + "' was invoked while switched off; its done stage is skipped.");
            if (LevelController.HasInstance)
            {
                LevelController.Instance.CompleteHandle();
            }

            return;
        }

        doneRoutine = StartCoroutine(WaitDone());
    }

    private IEnumerator WaitDone()
    {
        yield return new WaitForSeconds(handleTime);
        doneRoutine = null;
        if (!isRunning)
        {
            yield break;
        }

        // Flag and gate are both released before HandleDone. A done listener can then start a
        // following step without this one holding the gate, and if it switches this object off,
        // OnDisable does not release the gate a second time.
        isRunning = false;
        if (LevelController.HasInstance)
        {
            LevelController.Instance.CompleteHandle();
        }

        HandleDone();
    }

    /// <summary>The done stage: clips, the step-completion event, the done event, then win, loss or progress.</summary>
    public void HandleDone()
    {
        // A clip needs both its flag and the matching type: playCorrectSound on a Lose step plays
        // nothing.
        if (playCorrectSound && type == StepHandleType.IncreaseProgress)
        {
            PlayClip(true, correctSoundClipIndex);
        }

        if (playWrongSound && type == StepHandleType.Lose)
        {
            PlayClip(false, wrongSoundClipIndex);
        }

        if (LevelController.HasInstance)
        {
            LevelController.Instance.CompleteStepHandle(this);
        }

        handleDoneEvent.Invoke();
        // Runs after the done event's listeners and before this step's own loss or progress is
        // reported.
        if (isLastHandle && LevelController.HasInstance)
        {
            LevelController.Instance.Win();
        }

        if (type == StepHandleType.Lose)
        {
            if (ShowVoiceController.HasInstance)
            {
                ShowVoiceController.Instance.ShowVoiceLoseStepHandle(this);
            }

            if (LevelController.HasInstance)
            {
                LevelController.Instance.Lose();
            }

            Log.Info("Lose");
        }
        else if (type == StepHandleType.IncreaseProgress)
        {
            if (LevelController.HasInstance)
            {
                LevelController.Instance.UpdateGameProgress();
            }

            if (ShowVoiceController.HasInstance)
            {
                ShowVoiceController.Instance.ShowVoiceCompleteStepHandle(this);
            }
        }
    }

    /// <summary>
    /// Passing false lets a one-time step run again and brings its hint back. A delay in progress
    /// and the gate are left alone.
    /// </summary>
    public void SetInvoke(bool value) => isInvoked = value;

    /// <summary>
    /// True from the start of the step; combine with IsRunning to tell whether its delay is over.
    /// </summary>
    public bool CheckIsInvoke() => isInvoked;

    public bool CheckIsOneTime() => isOneTimeHandle;

    public void RegisterHandleStartEvent(Action callback) => handleStartEvent?.AddListener(callback);

    /// <summary>
    /// The callback runs after the delay, with this step's hold on the gate released, but before
    /// any win, loss or progress call.
    /// </summary>
    public void RegisterHandleDoneEvent(Action callback) => handleDoneEvent?.AddListener(callback);

    /// <summary>
    /// Registers one target per IncreaseProgress step, whereas HandleDone reports progress at each
    /// completion, so a repeatable step can report more than once.
    /// </summary>
    public void RegisterTarget()
    {
        if (type == StepHandleType.IncreaseProgress && LevelController.HasInstance)
        {
            LevelController.Instance.RegisterTarget();
        }
    }

    public void ShowItem()
    {
        if (displayType == DisplayItemType.DisplayWhenEnabled && SelectHandleDag.HasInstance)
        {
            SelectHandleDag.Instance.ShowItem(this);
        }
    }

    // A clip index outside the sound manager's list plays nothing (and says so) instead of breaking the step.
    private void PlayClip(bool correct, int index)
    {
        if (!SoundManager.HasInstance)
        {
            return;
        }

        var sound = SoundManager.Instance;
        var count = correct ? sound.correctHandleClip.Length : sound.wrongHandleClip.Length;
        // A list of 3 clips accepts 0 to 2; an empty list accepts no index.
        if (index < 0 || index >= count)
        {
            Log.Warning("Step '" + GameObject.Name + "': " + (correct ? "correct" : "wrong") + " clip " + index + " is outside the list of " + count + ".");
            return;
        }

        // The start sound plays while the gate is closed and the wait has not begun, so an
        // exception escaping here would leave the gate shut.
        try
        {
            if (correct)
            {
                sound.PlayCorrectSound(index, 1f);
            }
            else
            {
                sound.PlayWrongSound(index, 1f);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "step clip");
        }
    }
}
