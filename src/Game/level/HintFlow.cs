using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

public enum ShowHintType
{
    ShowWhenDoneStep = 0,
    ShowWhenReachStep = 1,
    ShowIfRequireHandle = 2,
    ShowWhenStartStep = 3,
}

public enum CheckStepType
{
    CheckIfDone = 0,
    CheckIfNotDone = 1,
}

/// <summary>One entry of a level's hint list: when its bubble shows, over what, and on which condition.</summary>
[Serializable]
public class StepHint
{
    public ShowHintType showHintType;
    public StepHandle? stepHanle;
    public string hintKey = string.Empty;
    public GameObject? hintPostion;
    public bool isRight = true;
    public bool needCheck;
    public StepHandle? stepToCheck;
    public CheckStepType checkStepType;
    public bool hasSound;

    /// <summary>True without a condition; else whether the checked step's start matches what the entry asks.</summary>
    public bool ConditionHolds()
    {
        if (!needCheck)
        {
            return true;
        }

        var invoked = stepToCheck.IsAlive() && stepToCheck.CheckIsInvoke();
        return checkStepType == CheckStepType.CheckIfDone ? invoked : !invoked;
    }
}

/// <summary>
/// The level's hint bubbles: one when a step starts, one when a step is done, one when the hint object is tapped
/// (the first reach entry whose step has not started) and one for an unmet requirement. Every new bubble hides the
/// ones before; the done, reach and requirement bubbles open a 1 s gap during which no tap or requirement shows one.
/// </summary>
public class HandleShowHint : Singleton<HandleShowHint>
{
    public List<StepHint> listStepHint = new();

    private readonly float TimeBetweenShow = 1f;
    private float remainingTime;
    private bool isShowChat;
    private List<GameObject> listShowHintObj = null!;

    protected override void Awake()
    {
        base.Awake();
        listShowHintObj = new List<GameObject>();
    }

    protected override void Start()
    {
        base.Start();
        if (LevelController.HasInstance)
        {
            LevelController.Instance.RegisterCompleteStepHandleEvent(CompleteStep);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!isShowChat)
        {
            return;
        }

        remainingTime -= Time.DeltaTime;
        if (remainingTime <= 0f)
        {
            isShowChat = false;
        }
    }

    /// <summary>The bubbles shown so far (hidden ones included: the pool brings them back).</summary>
    public IReadOnlyList<GameObject> ShownBubbles => listShowHintObj;

    public void HiddenAllhint()
    {
        foreach (var bubble in listShowHintObj)
        {
            if (bubble.IsAlive())
            {
                bubble.SetActive(false);
            }
        }
    }

    /// <summary>The bubble of the step the level controller finished last, when the list has one for it.</summary>
    public void CompleteStep()
    {
        if (!LevelController.HasInstance)
        {
            return;
        }

        var step = LevelController.Instance.GetLastStepDone();
        StepHint? entry = null;
        foreach (var hint in listStepHint)
        {
            if (hint.showHintType == ShowHintType.ShowWhenDoneStep && step != null && ReferenceEquals(hint.stepHanle, step))
            {
                entry = hint;
                break;
            }
        }

        if (entry == null || !entry.ConditionHolds())
        {
            return;
        }

        OpenGap();
        Show(entry);
        if (step!.CheckIsOneTime())
        {
            listStepHint.Remove(entry);
        }
    }

    /// <summary>The bubble of the first reach entry whose step has not started; a failing condition ends the walk.</summary>
    public void ShowChatHint()
    {
        if (isShowChat)
        {
            return;
        }

        foreach (var hint in listStepHint)
        {
            if (hint.showHintType != ShowHintType.ShowWhenReachStep)
            {
                continue;
            }

            if (!hint.ConditionHolds())
            {
                return;
            }

            if (hint.stepHanle.IsAlive() && hint.stepHanle.CheckIsInvoke())
            {
                continue;
            }

            OpenGap();
            Show(hint);
            return;
        }
    }

    /// <summary>The bubble of a step that starts; it shows even during a gap and opens none.</summary>
    public void ShowHintWhenStart(StepHandle step)
    {
        foreach (var hint in listStepHint)
        {
            if (hint.showHintType == ShowHintType.ShowWhenStartStep && ReferenceEquals(hint.stepHanle, step))
            {
                Show(hint);
                return;
            }
        }
    }

    /// <summary>Says why a tapped object refuses: a right-hand bubble over it, unless a gap runs.</summary>
    public void ShowHintRequire(GameObject? positionNode, string hintKey)
    {
        HiddenAllhint();
        if (isShowChat || !FxController.HasInstance)
        {
            return;
        }

        isShowChat = true;
        remainingTime = TimeBetweenShow;
        var at = positionNode.IsAlive() ? positionNode.Transform.Position : Vector3.Zero;
        Record(FxController.Instance.ShowHintChat(at, hintKey, true, false));
    }

    public bool CheckIsShowingChat() => isShowChat;

    public void ResetShowChat() => isShowChat = false;

    private void OpenGap()
    {
        isShowChat = true;
        remainingTime = TimeBetweenShow;
    }

    private void Show(StepHint hint)
    {
        HiddenAllhint();
        if (!FxController.HasInstance)
        {
            return;
        }

        var at = hint.hintPostion.IsAlive() ? hint.hintPostion.Transform.Position : Vector3.Zero;
        Record(FxController.Instance.ShowHintChat(at, hint.hintKey, hint.isRight, hint.hasSound));
    }

    private void Record(GameObject? bubble)
    {
        if (bubble != null && !listShowHintObj.Contains(bubble))
        {
            listShowHintObj.Add(bubble);
        }
    }
}

/// <summary>The parent of every hint bubble: takes a left- or right-hand bubble from the pool and fills its text.</summary>
public class FxController : Singleton<FxController>
{
    public GameObject? hintTemplateRight;
    public GameObject? hintTemplateLeft;

    public GameObject? ShowHintChat(Vector3 position, string hintKey, bool isRight, bool hasSound)
    {
        var template = isRight ? hintTemplateRight : hintTemplateLeft;
        var bubble = PoolController.Instance.GetPooledObject(template, Vector3.Zero, Quaternion.Identity);
        if (bubble == null)
        {
            return null;
        }

        bubble.Transform.SetParent(Transform, false);
        bubble.Transform.Position = position;
        bubble.SetActive(true);
        bubble.GetComponent<HintPopup>()?.SetUp(hintKey);
        if (hasSound)
        {
            // Spoken hints wait for the voice player; the bubble shows the line meanwhile.
            Log.Info("[Hint] voice " + hintKey);
        }

        return bubble;
    }
}

/// <summary>The text of a hint bubble.</summary>
public class HintPopup : Behaviour
{
    public Text? hintTxt;

    public void SetUp(string hintKey)
    {
        if (hintTxt.IsAlive())
        {
            hintTxt.Value = GetLocalizeText(hintKey);
        }
    }

    public string GetLocalizeText(string key) => LocalizationManager.Localize(key);
}

/// <summary>Spawns the UI hint hand (a pointing hand with a line of text) from the pool.</summary>
public class FxUIController : Singleton<FxUIController>
{
    public GameObject? hintHandleTemplate;

    public void ShowHintHandle(Vector3 position, string? hint)
    {
        var hand = CreatVFX(hintHandleTemplate, position);
        hand?.GetComponent<HintHandle>()?.SetUp(hint);
    }

    public GameObject? CreatVFX(GameObject? template, Vector3 position)
    {
        var created = PoolController.Instance.GetPooledObject(template, position, Quaternion.Identity);
        if (created == null)
        {
            return null;
        }

        created.Transform.Position = position;
        created.Transform.SetParent(Transform, true);
        created.Transform.LocalScale = Vector3.One;
        created.SetActive(true);
        return created;
    }
}

/// <summary>The level's hint object: a tap on it (while the level takes input) raises its event and asks for the next hint.</summary>
public class ShowHint : Behaviour
{
    public PersistentEvent handleClick = new();
    public bool isOneTimeClick = true;

    private bool isClicked;

    protected override void Update()
    {
        base.Update();
        if (Input.GetMouseButtonDown(0))
        {
            DetectClick();
        }
    }

    private void DetectClick()
    {
        if (!isClicked && CheckClickCorrect())
        {
            Click();
        }
    }

    public bool CheckClickCorrect() => LevelController.HasInstance && LevelController.Instance.CheckCanHandleAction() && RelayHitTest.IsOn(GameObject);

    public void Click()
    {
        if (!LevelController.HasInstance || !LevelController.Instance.CheckCanHandleAction())
        {
            return;
        }

        handleClick.Invoke();
        if (isOneTimeClick)
        {
            isClicked = true;
        }

        if (HandleShowHint.HasInstance && !HandleShowHint.Instance.CheckIsShowingChat())
        {
            HandleShowHint.Instance.ShowChatHint();
        }
    }
}
