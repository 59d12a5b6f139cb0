using Engine2D;

namespace Game;

// Ad buttons: each binds its own button's click to a show request and passes the outcome on to the event lists
// wired in the scene. A button whose manager does not exist does nothing.

/// <summary>Shows an interstitial through the module's policy.</summary>
public class AdsInterButton : Behaviour
{
    public PersistentEvent onClickShowInter = new();
    public PersistentEvent onAdsManagerMissing = new();

    private Button? button;

    protected override void Awake()
    {
        base.Awake();
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ShowInter);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button?.OnClick.RemoveListener(ShowInter);
    }

    public void ShowInter()
    {
        onClickShowInter.Invoke();
        if (AdsManager.HasInstance)
        {
            AdsManager.Instance!.ShowInterAds();
        }
        else
        {
            onAdsManagerMissing.Invoke();
        }
    }
}

/// <summary>Shows a rewarded video through the module and passes its success or failure on.</summary>
public class AdsRewardButton : Behaviour
{
    public PersistentEvent callBackSuccessEvent = new();
    public PersistentEvent callBackFailedEvent = new();
    public string location = "Unknown";

    private Button? button;

    protected override void Awake()
    {
        base.Awake();
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ShowRewardVideo);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button?.OnClick.RemoveListener(ShowRewardVideo);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (AdsManager.HasInstance)
        {
            AdsManager.Instance!.TrackRewardOpportunityIfMax();
        }
    }

    public void ShowRewardVideo()
    {
        if (AdsManager.HasInstance)
        {
            AdsManager.Instance!.ShowReward(CallBackSuccess, CallBackFailed, location);
        }
    }

    public void CallBackSuccess() => callBackSuccessEvent.Invoke();

    public void CallBackFailed() => callBackFailedEvent.Invoke();
}

/// <summary>
/// The game's reward button: a rewarded video through the ads front, whose success list is the grant. Every enabling
/// counts as a reward offer.
/// </summary>
public class AdsButton : Behaviour
{
    public PersistentEvent callBackSuccessEvent = new();
    public PersistentEvent callBackFailedEvent = new();

    /// <summary>Where the reward is offered, for the ad analytics.</summary>
    public string localtion = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        GetComponent<Button>()?.OnClick.AddListener(ShowRewardVideo);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameAnalytics.RewardOffer(localtion);
    }

    public void ShowRewardVideo()
    {
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowReward(CallBackSuccess, localtion);
        }
    }

    public void CallBackSuccess()
    {
        if (callBackSuccessEvent.PersistentCallCount > 0)
        {
            callBackSuccessEvent.Invoke();
        }
    }

    public void CallBackFailed()
    {
        if (callBackFailedEvent.PersistentCallCount > 0)
        {
            callBackFailedEvent.Invoke();
        }
    }
}

/// <summary>A developer button: an interstitial under the front's rules, at no game moment.</summary>
public class BTNTestInter : Behaviour
{
    public void ShowInter()
    {
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowInter(false, "unknown");
        }
    }
}

/// <summary>A developer button: an MREC request of its own object.</summary>
public class BTNTestShowMREC : Behaviour
{
    public MRECPosition position = MRECPosition.bot;

    public void SHOWMREC()
    {
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.RegisterMRECNode(GameObject, position, "undefine_placement");
        }
    }
}
