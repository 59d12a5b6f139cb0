using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>One line of a character: the step it belongs to, its text key, and whether a tap may show it.</summary>
[Serializable]
public class ChatBranch
{
    public StepHandle? stepHanle;
    public string localizeKey = string.Empty;
    public bool isShowOnClick = true;
}

/// <summary>
/// A character's speech bubble: a tap shows the first line whose step is still to come; a watched step, once done,
/// shows its line at once. A line shows for 3 s; while one shows, a tap shows nothing new.
/// </summary>
public class ChatHandle : Behaviour
{
    public WorldText? chatTxt;
    public GameObject? popupChat;
    public List<ChatBranch> listChatBranchBeforeHandle = new();
    public List<ChatBranch> listChatBranchAfterHandle = new();

    private float timeCountDown;
    private bool isShowingChat;
    private float MaxTimeShowChat = 3f;
    private Action? doneListener;

    public bool IsShowingChat => isShowingChat;

    protected override void Start()
    {
        base.Start();
        RegisterShowChat();
    }

    protected override void Update()
    {
        base.Update();
        if (!isShowingChat)
        {
            return;
        }

        timeCountDown -= Time.DeltaTime;
        if (timeCountDown <= 0f)
        {
            HideChat();
        }
    }

    /// <summary>Watches the step of every after-line, to show the line once the step is done.</summary>
    public void RegisterShowChat()
    {
        doneListener ??= ShowWhenDoneStep;
        foreach (var branch in listChatBranchAfterHandle)
        {
            branch.stepHanle?.RegisterHandleDoneEvent(doneListener);
        }
    }

    /// <summary>A tap on the character: the first tap line whose step has not run yet.</summary>
    public void ShowChatOnClick()
    {
        foreach (var branch in listChatBranchBeforeHandle)
        {
            if (branch.stepHanle != null && !branch.stepHanle.CheckIsInvoke() && branch.isShowOnClick)
            {
                ShowChat(branch.localizeKey, false);
                return;
            }
        }
    }

    /// <summary>Shows a line; while one shows, only an instant line replaces it (and starts its 3 s again).</summary>
    public void ShowChat(string key, bool isInstant)
    {
        if (isShowingChat && !isInstant)
        {
            return;
        }

        isShowingChat = true;
        timeCountDown = MaxTimeShowChat;
        if (chatTxt.IsAlive())
        {
            chatTxt.Value = GetChatTxt(key);
        }

        popupChat?.SetActive(true);
    }

    public void HideChat()
    {
        isShowingChat = false;
        popupChat?.SetActive(false);
    }

    /// <summary>The lines of the step just done, in list order, so the last of them stays.</summary>
    public void ShowWhenDoneStep()
    {
        if (!LevelController.HasInstance || LevelController.Instance.GetLastStepDone() is not { } done)
        {
            return;
        }

        foreach (var branch in listChatBranchAfterHandle)
        {
            if (branch.stepHanle != null && ReferenceEquals(branch.stepHanle, done))
            {
                ShowChat(branch.localizeKey, true);
            }
        }
    }

    public string GetChatTxt(string key) => LocalizationManager.Localize(key);
}

/// <summary>Shows and hides a node in turn for as long as it lives: shown for <see cref="timeDisplay"/>, hidden for <see cref="timeHidden"/>.</summary>
public class ChatAutoRepeat : Behaviour
{
    public float timeDisplay = 2f;
    public float timeHidden = 2f;
    public GameObject? targetNode;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(Repeat());
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            yield return WaitForSecondCache.GetWFSCache(timeDisplay);
            targetNode?.SetActive(false);
            yield return WaitForSecondCache.GetWFSCache(timeHidden);
            targetNode?.SetActive(true);
        }
    }
}

/// <summary>
/// Moves a mouth through its frames while talking. The time talked carries over from one talk to the next; only
/// enabling the object or <see cref="Setup"/> clears it.
/// </summary>
public class TalkComponent : Behaviour
{
    public List<GameObject?> talkEmotion = new();
    public PersistentEvent stopTalkCallback = new();
    public float talkTime = 1f;
    public float talkTimeSpeed = 0.1f;
    public bool startWhenEnable;

    private bool isTalking;
    private float deltalTime;
    private int indexMotion;
    private float timeTalkCount;

    public bool IsTalking => isTalking;

    protected override void OnEnable()
    {
        base.OnEnable();
        Setup();
        isTalking = startWhenEnable;
    }

    public void Setup()
    {
        isTalking = false;
        deltalTime = 0f;
        indexMotion = 0;
        timeTalkCount = 0f;
    }

    public void StartTalk(float duration)
    {
        talkTime = duration;
        isTalking = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!isTalking)
        {
            return;
        }

        deltalTime += Time.DeltaTime;
        if (deltalTime >= talkTimeSpeed)
        {
            ChangeFrame();
        }

        timeTalkCount += Time.DeltaTime;
        if (timeTalkCount >= talkTime)
        {
            isTalking = false;
            stopTalkCallback.Invoke();
        }
    }

    // A talk without frames only counts its time.
    private void ChangeFrame()
    {
        deltalTime = 0f;
        if (talkEmotion.Count == 0)
        {
            return;
        }

        indexMotion = Math.Clamp(indexMotion, 0, talkEmotion.Count - 1);
        talkEmotion[indexMotion]?.SetActive(false);
        indexMotion = (indexMotion + 1) % talkEmotion.Count;
        talkEmotion[indexMotion]?.SetActive(true);
    }
}

/// <summary>While its object is active no input reaches the level: it holds the gate as a between-steps holder.</summary>
public class TeacherTalk : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (LevelController.HasInstance)
        {
            LevelController.Instance.RegisterHandlingBetweenTwoStep(GameObject);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (LevelController.HasInstance)
        {
            LevelController.Instance.RemoveHandlingBetweenTwoStep(GameObject);
        }
    }
}

/// <summary>Shows one face of a list.</summary>
public class WifeEmoji : Behaviour
{
    public List<GameObject?> listWifeEmoji = new();

    /// <summary>Hides every face, then shows the one at the index (none when the index is outside the list).</summary>
    public void SetWifeEmoji(int index)
    {
        foreach (var face in listWifeEmoji)
        {
            face?.SetActive(false);
        }

        if (index >= 0 && index < listWifeEmoji.Count)
        {
            listWifeEmoji[index]?.SetActive(true);
        }
    }
}
