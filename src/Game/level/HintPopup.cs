using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The hint popup: the prompt (the next hint) for 1 hint or 1 video, the answer (every hint, the done ones marked) for
/// 2 hints or 2 videos; each help costs the level a star. With the view-all switch on, the answer is offered for
/// videos only. Once the answer was seen, both pages are free for the rest of the level.
/// </summary>
public class PopupShowHintController : Singleton<PopupShowHintController>
{
    public const int AnswerAdsRequired = 2;
    public const string AnswerPath = "Popup/Popup/Answer";
    public const string AnswerWithAdsPath = "Popup/Popup/Answer/BTNShowAwnserWithAds";
    public const string AnswerWithHintPath = "Popup/Popup/Answer/BTNShowAwnserWithHint";

    public GameObject? popupAnswer;
    public GameObject? popupPrompt;
    public GameObject? btnAnswerFree;
    public GameObject? btnPromptFree;
    public Text? answerAdsCountTxt;

    /// <summary>The buttons that buy the prompt: not interactable while no hint step is left to tell.</summary>
    public List<Button> listBtnBuyPrompt = new();

    private bool viewAnswer;
    private int answerAdsWatched;
    private int lastAnswerRewardFrame = -1;
    private int lastPromptRewardFrame = -1;

    private static bool ViewAllHints => !FirebaseRemoteConfigManager.HasInstance || FirebaseRemoteConfigManager.Instance.show_view_all_hints;

    protected override void OnEnable()
    {
        base.OnEnable();
        var viewAll = ViewAllHints;
        Transform.Find(AnswerPath)?.GameObject.SetActive(viewAll);
        if (!viewAll)
        {
            btnAnswerFree?.SetActive(false);
        }

        if (viewAnswer)
        {
            if (viewAll && btnAnswerFree.IsAlive())
            {
                btnAnswerFree.SetActive(true);
            }

            btnPromptFree?.SetActive(true);
        }

        RefreshAnswerCounter();
        RefreshPromptButtons();
        if (viewAll)
        {
            StartCoroutine(OfferAnswerForVideos());
        }
    }

    private IEnumerator OfferAnswerForVideos()
    {
        yield return null;
        if (!ViewAllHints)
        {
            yield break;
        }

        Transform.Find(AnswerWithAdsPath)?.GameObject.SetActive(true);
        Transform.Find(AnswerWithHintPath)?.GameObject.SetActive(false);
    }

    /// <summary>Whether a hint step is left for the prompt to tell.</summary>
    public static bool HasPendingHint() =>
        LevelController.HasInstance && LevelController.Instance.GetLevel() is { } level && level.GetCurrentStepHint() != null;

    public void ShowPrompt()
    {
        popupPrompt?.SetActive(true);
        EventManager.CallEvent(GameEvent.ShowPrompt);
    }

    public void ShowAnswer()
    {
        viewAnswer = true;
        popupAnswer?.SetActive(true);
        EventManager.CallEvent(GameEvent.ShowAnswer);
    }

    public void ShowPromptWithHint()
    {
        if (!HasPendingHint() || !CanPay(1))
        {
            return;
        }

        PlayerDataManager.Instance.ChangePlayerHint(-1);
        GameAnalytics.SpendVirtualCurrency("hint", 1, "prompt");
        GameAnalytics.BoosterUse("prompt", "inventory");
        ChangeStar();
        ShowPrompt();
    }

    public void ShowAnswerWithHint()
    {
        if (!CanPay(2))
        {
            return;
        }

        PlayerDataManager.Instance.ChangePlayerHint(-2);
        GameAnalytics.SpendVirtualCurrency("hint", 2, "answer");
        GameAnalytics.BoosterUse("answer", "inventory");
        ChangeStar();
        ShowAnswer();
    }

    /// <summary>One video watched for the prompt (a reward reported twice in one frame counts once).</summary>
    public void ShowPromptWithAdsSuccess()
    {
        if (lastPromptRewardFrame == Time.FrameCount || !HasPendingHint())
        {
            return;
        }

        lastPromptRewardFrame = Time.FrameCount;
        GameAnalytics.BoosterUse("prompt", "ads");
        ChangeStar();
        ShowPrompt();
    }

    /// <summary>One video watched toward the answer; the second opens it.</summary>
    public void ShowAnswerWithAdsSuccess()
    {
        if (lastAnswerRewardFrame == Time.FrameCount)
        {
            return;
        }

        answerAdsWatched++;
        lastAnswerRewardFrame = Time.FrameCount;
        RefreshAnswerCounter();
        if (answerAdsWatched < AnswerAdsRequired)
        {
            return;
        }

        answerAdsWatched = 0;
        RefreshAnswerCounter();
        GameAnalytics.BoosterUse("answer", "ads");
        ChangeStar();
        ShowAnswer();
    }

    private static bool CanPay(int hints) =>
        (!GameManager.HasInstance || GameManager.Instance.CheckCanPlay()) && PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData.hint >= hints;

    private static void ChangeStar()
    {
        if (LevelController.HasInstance)
        {
            LevelController.Instance.ChangeStar(-1);
        }
    }

    private void RefreshAnswerCounter()
    {
        if (answerAdsCountTxt.IsAlive())
        {
            answerAdsCountTxt.Value = answerAdsWatched == 0 ? "x" + AnswerAdsRequired : answerAdsWatched + "/" + AnswerAdsRequired;
        }
    }

    private void RefreshPromptButtons()
    {
        var pending = HasPendingHint();
        foreach (var button in listBtnBuyPrompt)
        {
            if (button.IsAlive())
            {
                button.Interactable = pending;
            }
        }
    }
}

/// <summary>The prompt page's text: the next hint of the running level.</summary>
public class GetPrompt : Behaviour
{
    public Text? promtTxt;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (LevelController.HasInstance && LevelController.Instance.GetLevel() is { } level && promtTxt.IsAlive())
        {
            promtTxt.Value = level.GetCurrentHint();
        }
    }
}

/// <summary>The answer page's text: every hint of the running level, numbered, the done ones marked.</summary>
public class GetAnswer : Behaviour
{
    public Text? answerTxt;

    protected override void OnEnable()
    {
        base.OnEnable();
        Fill();
    }

    protected override void Start()
    {
        base.Start();
        Fill();
    }

    private void Fill()
    {
        if (LevelController.HasInstance && LevelController.Instance.GetLevel() is { } level && answerTxt.IsAlive())
        {
            answerTxt.Value = level.GetAnswer();
        }
    }
}

/// <summary>Tells whether the player owns at least a number of hints, through one of two events.</summary>
public class CheckHasHint : Behaviour
{
    public int hintToCheck = 1;
    public PersistentEvent eventCheckSuccess = new();
    public PersistentEvent eventCheckFaild = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        Check();
    }

    public void Check()
    {
        if (!PlayerDataManager.HasInstance || PlayerDataManager.Instance.PlayerData.hint < hintToCheck)
        {
            eventCheckFaild.Invoke();
        }
        else
        {
            eventCheckSuccess.Invoke();
        }
    }
}

/// <summary>Base of the widgets that show the hint stock and follow its changes.</summary>
public abstract class HintStockWidget : Behaviour
{
    private Action? listener;

    protected static int Stock => PlayerDataManager.HasInstance ? PlayerDataManager.Instance.PlayerData.hint : 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        listener ??= Refresh;
        EventManager.AddListener(GameEvent.ChangeHint, listener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listener != null)
        {
            EventManager.RemoveListener(GameEvent.ChangeHint, listener);
        }
    }

    protected override void Start()
    {
        base.Start();
        Refresh();
    }

    public abstract void Refresh();
}

/// <summary>A badge with the number of hints owned, shown while there is at least one.</summary>
public class CheckHintAvailable : HintStockWidget
{
    public GameObject? hintNode;
    public Text? hintTxt;

    public override void Refresh()
    {
        var stock = Stock;
        hintNode?.SetActive(stock > 0);
        if (hintTxt.IsAlive())
        {
            hintTxt.Value = stock.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The hints owned, as "x3".</summary>
public class GetHintQuantity : HintStockWidget
{
    public Text? hintTxt;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public override void Refresh()
    {
        if (hintTxt.IsAlive())
        {
            hintTxt.Value = "x" + Stock.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// A marker of one step: shown by a prompt (only when its step is the one the prompt tells, with isMatchStep) and by
/// the answer (while its step has not started); hidden once its step is done.
/// </summary>
public class CheckShowHint : Behaviour
{
    public GameObject? hintNode;
    public bool isMatchStep;
    public StepHandle? stepHandle;

    private Action? promptListener;
    private Action? answerListener;

    protected override void OnEnable()
    {
        base.OnEnable();
        promptListener ??= ShowHint;
        answerListener ??= ShowAnswer;
        EventManager.AddListener(GameEvent.ShowPrompt, promptListener);
        EventManager.AddListener(GameEvent.ShowAnswer, answerListener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (promptListener != null)
        {
            EventManager.RemoveListener(GameEvent.ShowPrompt, promptListener);
        }

        if (answerListener != null)
        {
            EventManager.RemoveListener(GameEvent.ShowAnswer, answerListener);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (stepHandle.IsAlive())
        {
            stepHandle.RegisterHandleDoneEvent(HiddenHint);
        }
    }

    public void ShowHint()
    {
        if (isMatchStep)
        {
            var current = LevelController.HasInstance ? LevelController.Instance.GetLevel()?.GetCurrentStepHint() : null;
            if (!stepHandle.IsAlive() || !ReferenceEquals(stepHandle, current))
            {
                return;
            }
        }

        hintNode?.SetActive(true);
    }

    public void ShowAnswer()
    {
        if (stepHandle.IsAlive() && !stepHandle.CheckIsInvoke())
        {
            hintNode?.SetActive(true);
        }
    }

    public void HiddenHint() => hintNode?.SetActive(false);
}

/// <summary>Clears the hint bubbles whenever its object shows (on popups and panels that cover the level).</summary>
public class HiddenAllHint : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (HandleShowHint.HasInstance)
        {
            HandleShowHint.Instance.HiddenAllhint();
        }
    }
}

/// <summary>
/// The bonus-hint popup: one dot per video watched toward a free hint; a full row can be claimed for 1 hint.
/// </summary>
public class ReceiveHintPopup : Popup
{
    public List<GameObject> listProgressNode = new();
    public Button? btnClaim;
    public GameObject? fxNode;
    public GameObject? notice;
    public Text? descriptTxt;
    public Text? descriptTxtClaim;

    protected override void OnEnable()
    {
        base.OnEnable();
        SetUp();
    }

    public void SetUp()
    {
        var n = listProgressNode.Count;
        var p = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.GetHintProgress() : 0;
        var full = p >= n;
        if (!full)
        {
            if (descriptTxt.IsAlive())
            {
                descriptTxt.GameObject.SetActive(true);
                descriptTxt.Value = LocalizationManager.Localize("UI.Des_claim_hint", n - p);
            }

            descriptTxtClaim?.GameObject.SetActive(false);
        }
        else
        {
            descriptTxtClaim?.GameObject.SetActive(true);
            descriptTxt?.GameObject.SetActive(false);
            p = n;
        }

        for (var i = 0; i < n; i++)
        {
            listProgressNode[i]?.SetActive(i < p);
        }

        if (btnClaim.IsAlive())
        {
            btnClaim.Interactable = full;
        }

        notice?.SetActive(full);
    }

    public void Claim()
    {
        if (!PlayerDataManager.HasInstance)
        {
            return;
        }

        PlayerDataManager.Instance.ClaimRewardHintProgress();
        GameAnalytics.EarnVirtualCurrency("hint", 1, "hint_progress");
        fxNode?.SetActive(true);
        SetUp();
        this.StartDelayAction(() => EventManager.CallEvent(GameEvent.ChangeHint), 0.4f);
    }
}

/// <summary>The bonus-hint button: its badge shows once 5 videos count toward a free hint (checked every 2 s).</summary>
public class BTNBonusHint : Behaviour
{
    public const int BadgeProgress = 5;
    private const float RefreshSeconds = 2f;

    public GameObject? noticeNode;

    private float count;

    protected override void Start()
    {
        base.Start();
        if (FirebaseRemoteConfigManager.HasInstance)
        {
            var remote = FirebaseRemoteConfigManager.Instance;
            var stock = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.GetHint() : 0;
            if (!remote.bonus_hint_on_off || stock > remote.show_btn_hint_capping)
            {
                GameObject.SetActive(false);
            }
        }

        RefreshNotice();
    }

    protected override void Update()
    {
        base.Update();
        count += Time.DeltaTime;
        if (count >= RefreshSeconds)
        {
            RefreshNotice();
            count = 0f;
        }
    }

    public void RefreshNotice()
    {
        var progress = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.GetHintProgress() : 0;
        noticeNode?.SetActive(progress >= BadgeProgress);
    }
}
