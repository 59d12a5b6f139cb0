/*
 * Takes a request for an ad through policy and readiness, hands it to the adapter of its network
 * and tidies up when it ends. An on-demand ad that is not ready is loaded for a later request.
 * Interstitials and rewarded ads may bring along a full-screen card from the native adapter, which
 * has its own flag and callbacks. Banners and MRECs follow lists of show and hide requests
 * instead, evaluated again after each change. Interstitial, rewarded and collapsible shows also
 * set a skip flag, and cards extend a time window; OnApplicationPause reads both before it brings
 * up an app-open ad.
 */
using System.Collections;
using Engine2D;

namespace Game;

/// <summary>The showing half: interstitials with their back cards, rewarded ads, banners, MRECs, collapsible and app-open ads.</summary>
public partial class AdsManager
{
    private const float ReloadDelay = 1f;

    /// <summary>Interstitial under the policy.</summary>
    public void ShowInterAds() => ShowInter(usePolicy: true, "Show inter failed: ");

    /// <summary>Interstitial without the policy.</summary>
    public void ShowAdsInterInstant() => ShowInter(usePolicy: false, "Show inter instant failed: ");

    /// <summary>
    /// OnInterCallShow is raised for every request, even one that is then refused. A refusal by the
    /// policy just returns, and an ad that is not ready only starts a load; neither raises
    /// OnInterClosed, so a caller must not count on that event after asking.
    /// </summary>
    private void ShowInter(bool usePolicy, string failText)
    {
        var adapter = InterAdapter;
        OnInterCallShow?.Invoke();
        if (usePolicy && !showRule.CanShowInter())
        {
            return;
        }

        // True only for an existing, initialised adapter with an ad ready, which is what makes
        // adapter! below valid.
        if (!CheckCanShowInter())
        {
            Log.Info("Inter not ready");
            LoadInterAds();
            return;
        }

        // Set only after the checks, so a refused request leaves the next resume alone.
        // OnApplicationPause clears the flag at the first resume.
        skipNextAOAResume = true;
        if (InterBackCardInUse)
        {
            // The flag covers a single resume; with a card beside the ad there may be more, and
            // the window covers those within 60 seconds.
            SuppressResumeFor(60f);
        }

        // Must be set before the card is tried: if the card fails straight away, its onFail
        // reaches RaiseInterClosedWhenDone, and this flag keeps OnInterClosed from firing before
        // the interstitial has run.
        isShowingInter = true;
        TryShowNativeInterBackCard();
        // Common end of a closed and a failed interstitial. The flag is cleared first because
        // RaiseInterClosedWhenDone tests it.
        void Finished()
        {
            isShowingInter = false;
            RaiseInterClosedWhenDone();
            Invoke(LoadInterAdsCall, ReloadDelay);
        }

        adapter!.ShowInter(new AdsCallback
        {
            onSuccess = showRule.MarkInterShown,
            onClosed = Finished,
            onFail = e =>
            {
                Finished();
                Log.Info(failText + e);
            },
            onDisplay = () => OnInterDisplay?.Invoke(),
        });
    }

    /// <summary>
    /// Brings up the native card that goes with an interstitial. An early return here does not stop
    /// the interstitial: ShowInter goes on without a new card.
    /// </summary>
    private void TryShowNativeInterBackCard()
    {
        if (!InterBackCardInUse || ReadyNative is not { } native)
        {
            return;
        }

        if (!native.IsFullScreenReady())
        {
            // Too late for this interstitial; the load prepares a card for a later one.
            LoadNativeInterBackCard();
            return;
        }

        // The card of an earlier interstitial may still be up. Both would share one flag, and the
        // first close would clear it for the two of them.
        if (isShowingNativeInterBackCard)
        {
            return;
        }

        isShowingNativeInterBackCard = true;
        native.ShowFullScreenBackCard(
            new AdsCallback
            {
                onClosed = () =>
                {
                    isShowingNativeInterBackCard = false;
                    RaiseInterClosedWhenDone();
                    SuppressResumeFor(5f);
                    Invoke(LoadNativeInterBackCardCall, ReloadDelay);
                },
                onFail = e =>
                {
                    isShowingNativeInterBackCard = false;
                    RaiseInterClosedWhenDone();
                    Log.Info("Show native inter back card failed: " + e);
                    Invoke(LoadNativeInterBackCardCall, ReloadDelay);
                },
                onDisplay = () =>
                {
                    // The window only grows. With a request at 100 s it already runs to 160 s, so
                    // a display at 101 s, asking for 131 s, changes nothing, while a close at 158
                    // s moves the end to 163 s.
                    SuppressResumeFor(30f);
                    Log.Info("Native inter fullscreen back card displayed");
                },
            },
            showRule.ads_native_inter_backcard_close_delay);
    }

    /// <summary>
    /// Whichever of the interstitial and its card ends last raises the event. With the interstitial
    /// closed at 10 s and the card at 12 s, the first call finds the card's flag set and does
    /// nothing; the second raises OnInterClosed.
    /// </summary>
    private void RaiseInterClosedWhenDone()
    {
        if (!isShowingInter && !isShowingNativeInterBackCard)
        {
            OnInterClosed?.Invoke();
        }
    }

    /// <summary>Moves the end of the no-resume-ad window to at least now plus the given seconds.</summary>
    private void SuppressResumeFor(float seconds) => suppressAOAResumeUntilTime = MathF.Max(suppressAOAResumeUntilTime, Now + seconds);

    /// <summary>
    /// A rewarded ad. The success callback runs when the reward is earned (once per request, however often the
    /// network reports it); the failure one when the ad is refused, not ready or fails; the closed-without-reward one
    /// half a second of real time after a close with no reward, unless the reward arrives meanwhile.
    /// </summary>
    public void ShowReward(Action? callbackSuccess = null, Action? callbackFailed = null, string location = "", Action? callbackClosedNoReward = null)
    {
        var adapter = RewardAdapter;
        OnRewardCallShow?.Invoke();
        if (!showRule.CanShowReward())
        {
            callbackFailed?.Invoke();
            return;
        }

        if (!CheckCanShowReward())
        {
            Log.Info("Reward not ready: " + location);
            // The failure callback runs at once; the load that follows serves a later request, not
            // this one.
            callbackFailed?.Invoke();
            LoadReward();
            return;
        }

        skipNextAOAResume = true;
        if (RewardBackCardInUse)
        {
            SuppressResumeFor(60f);
        }

        TryShowNativeRewardBackCard();
        currentRewardLocation = location;
        // One object per request, captured by the callbacks below and handed to the coroutine, so
        // they all see the same Rewarded value.
        var request = new RewardRequest();
        adapter!.ShowReward(new AdsCallback
        {
            onSuccess = () =>
            {
                if (request.Rewarded)
                {
                    Log.Warning("Reward already granted: " + location);
                    return;
                }

                // Set before the callbacks run, so a repeat report that arrives during them is
                // already turned away.
                request.Rewarded = true;
                showRule.MarkRewardShown();
                callbackSuccess?.Invoke();
                Log.Info("Reward success: " + location);
                OnAdsRewardSuccess?.Invoke(currentRewardLocation);
            },
            onClosed = () =>
            {
                // The reload is due with or without a reward; the coroutine starts only if the
                // close came first and the caller asked to be told.
                Invoke(LoadRewardCall, ReloadDelay);
                if (!request.Rewarded && callbackClosedNoReward != null)
                {
                    StartCoroutine(ClosedWithoutReward(request, callbackClosedNoReward));
                }
            },
            onFail = e =>
            {
                Log.Info("Show reward failed: " + e);
                callbackFailed?.Invoke();
                Invoke(LoadRewardCall, ReloadDelay);
            },
            onDisplay = () => OnRewardDisplay?.Invoke(),
        });
    }

    /// <summary>
    /// A class rather than a bool, because ClosedWithoutReward is an iterator: it cannot take a ref
    /// parameter and would see only the value copied when it was started.
    /// </summary>
    private sealed class RewardRequest
    {
        public bool Rewarded;
    }

    private static IEnumerator ClosedWithoutReward(RewardRequest request, Action callback)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // Tested again because onSuccess may have set it during the wait. After a close at 20.0 s,
        // a reward at 20.3 s cancels the callback; without one it runs at about 20.5 s.
        if (!request.Rewarded)
        {
            callback();
        }
    }

    /// <summary>
    /// Same steps as the interstitial's card, with a flag of its own. Its close raises no event:
    /// the end of a rewarded ad is reported by the ad's own callbacks alone.
    /// </summary>
    private void TryShowNativeRewardBackCard()
    {
        if (!RewardBackCardInUse || ReadyNative is not { } native)
        {
            return;
        }

        if (!native.IsFullScreenReady())
        {
            LoadNativeRewardBackCard();
            return;
        }

        if (isShowingNativeRewardBackCard)
        {
            return;
        }

        isShowingNativeRewardBackCard = true;
        native.ShowFullScreenBackCard(
            new AdsCallback
            {
                onSuccess = () => Log.Info("Native reward fullscreen back card success"),
                onClosed = () =>
                {
                    isShowingNativeRewardBackCard = false;
                    SuppressResumeFor(5f);
                    Invoke(LoadNativeRewardBackCardCall, ReloadDelay);
                },
                onFail = e =>
                {
                    isShowingNativeRewardBackCard = false;
                    Log.Info("Show native reward back card failed: " + e);
                    Invoke(LoadNativeRewardBackCardCall, ReloadDelay);
                },
                onDisplay = () =>
                {
                    SuppressResumeFor(30f);
                    Log.Info("Native reward fullscreen back card displayed");
                },
            },
            showRule.ads_native_reward_backcard_close_delay);
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Banner and MREC: shown while at least one show request and no hide request stands

    public void RegisterShowBanner(GameObject? node) => Change(listShowBannerNode, node, add: true, RefreshBannerState);

    public void RemoveShowBanner(GameObject? node) => Change(listShowBannerNode, node, add: false, RefreshBannerState);

    /// <summary>
    /// One hide request outweighs any number of show requests: with two shows and one hide the
    /// banner is hidden, and it can return once that node is taken out with RemoveHideBanner.
    /// </summary>
    public void RegisterHideBanner(GameObject? node) => Change(listHideBannerNode, node, add: true, RefreshBannerState);

    public void RemoveHideBanner(GameObject? node) => Change(listHideBannerNode, node, add: false, RefreshBannerState);

    public void RegisterShowMREC(GameObject? node) => Change(listShowMRECNode, node, add: true, RefreshMRECState);

    public void RemoveShowMREC(GameObject? node) => Change(listShowMRECNode, node, add: false, RefreshMRECState);

    public void RegisterHideMREC(GameObject? node) => Change(listHideMRECNode, node, add: true, RefreshMRECState);

    public void RemoveHideMREC(GameObject? node) => Change(listHideMRECNode, node, add: false, RefreshMRECState);

    /// <summary>Re-evaluates the banner's visibility.</summary>
    public void ShowBanner() => RefreshBannerState();

    /// <summary>Re-evaluates the MREC's visibility.</summary>
    public void ShowMREC() => RefreshMRECState();

    /// <summary>Hides the banner at once, leaving the requests as they are.</summary>
    public void HideBanner()
    {
        // Looks in the dictionary directly, so a network without an adapter is passed over without
        // the error GetAdapter logs. The next refresh may bring the banner back.
        if (adapters.ContainsKey(Profile.bannerNetwork))
        {
            adapters[Profile.bannerNetwork].HideBanner();
        }
    }

    /// <summary>Hides the MREC at once, leaving the requests as they are.</summary>
    public void HideMREC()
    {
        if (adapters.ContainsKey(Profile.mrecNetwork))
        {
            adapters[Profile.mrecNetwork].HideMREC();
        }
    }

    /// <summary>
    /// A null node changes nothing and causes no refresh. A node counts once however often it is
    /// registered, so a single removal withdraws it; removing one that is not listed leaves the
    /// list as it was but still refreshes.
    /// </summary>
    private static void Change(List<GameObject> list, GameObject? node, bool add, Action refresh)
    {
        if (node == null)
        {
            return;
        }

        if (add)
        {
            if (!list.Contains(node))
            {
                list.Add(node);
            }
        }
        else
        {
            list.Remove(node);
        }

        refresh();
    }

    /// <summary>
    /// Does nothing until the adapter is initialised; the requests stay in their lists and take
    /// effect when LoadBanner succeeds and calls this again.
    /// </summary>
    private void RefreshBannerState()
    {
        if (Initialised(BannerAdapter) is not { } adapter)
        {
            return;
        }

        if (!showRule.CanShowBanner() || listShowBannerNode.Count == 0 || listHideBannerNode.Count > 0)
        {
            adapter.HideBanner();
            return;
        }

        // The callbacks capture nothing, so one object is made on first use and passed again on
        // later refreshes.
        adapter.ShowBanner(bannerShown ??= new AdsCallback
        {
            onSuccess = static () => Log.Info("Show banner success"),
            onFail = static e => Log.Info("Show banner failed: " + e),
        });
    }

    /// <summary>
    /// Follows the banner's rules with the MREC's own lists and policy question; the success
    /// callback of LoadMREC calls it too.
    /// </summary>
    private void RefreshMRECState()
    {
        if (Initialised(MRECAdapter) is not { } adapter)
        {
            return;
        }

        if (!showRule.CanShowMREC() || listShowMRECNode.Count == 0 || listHideMRECNode.Count > 0)
        {
            adapter.HideMREC();
            return;
        }

        adapter.ShowMREC(mrecShown ??= new AdsCallback
        {
            onSuccess = static () => Log.Info("Show MREC success"),
            onFail = static e => Log.Info("Show MREC failed: " + e),
        });
    }

    private AdsCallback? bannerShown;
    private AdsCallback? mrecShown;

    // ---------------------------------------------------------------------------------------------------------------
    // Collapsible banner and app-open ad

    public void ShowCollapseAds()
    {
        if (Initialised(CollapseAdapter) is not { } adapter)
        {
            return;
        }

        if (!showRule.CanShowNativeCollapse())
        {
            Log.Info("!showRule.CanShowNativeCollapse()");
            return;
        }

        if (!CheckCanShowCollapse())
        {
            Log.Info("Collapse not ready");
            LoadCollapseAds();
            return;
        }

        skipNextAOAResume = true;
        adapter.ShowCollapse(new AdsCallback
        {
            onSuccess = static () => Log.Info("Show collapse success"),
            onClicked = static () => Log.Info("Collapse clicked"),
            onDisplay = static () => Log.Info("Collapse displayed"),
        });
    }

    public void HideCollapseAds()
    {
        // None is never a key, since CreateAdapter refuses it, so a profile without a collapsible
        // network makes this do nothing.
        if (adapters.TryGetValue(Profile.collapseAdsNetwork, out var adapter))
        {
            adapter.HideCollapse();
        }
    }

    public void ShowOpenAds() => ShowOpenAdsWithCallback(null);

    /// <summary>An app-open ad, one at a time; the continuation runs when it is over or could not be shown.</summary>
    public void ShowOpenAdsWithCallback(Action? callbackContinue)
    {
        // A request made while an ad is up is not queued: its continuation runs at once, not when
        // that ad closes.
        if (isShowingAOA)
        {
            callbackContinue?.Invoke();
            return;
        }

        var adapter = OpenAdsAdapter;
        // This refusal and the next both run the continuation, so a caller can hang its next step
        // on it without knowing whether an ad appeared.
        if (!showRule.CanShowAOA())
        {
            callbackContinue?.Invoke();
            return;
        }

        if (!CheckCanShowOpenAds())
        {
            Log.Info("Open ads not ready");
            LoadOpenAds();
            callbackContinue?.Invoke();
            return;
        }

        isShowingAOA = true;
        // Clears the flag before the continuation, so a new request made from there is not turned
        // away as a second ad.
        void Finished()
        {
            isShowingAOA = false;
            Invoke(LoadOpenAdsCall, ReloadDelay);
            callbackContinue?.Invoke();
        }

        adapter!.ShowOpenAds(new AdsCallback
        {
            onSuccess = showRule.MarkAOAShown,
            onClosed = Finished,
            onFail = e =>
            {
                Log.Info("Show open ads failed: " + e);
                Finished();
            },
        });
    }

    /// <summary>
    /// Pausing notes the time; resuming may show an app-open ad. The skip flag is spent before the
    /// window is looked at, so a resume inside the window uses it up too.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        if (pauseStatus)
        {
            appPauseTime = Now;
            return;
        }

        if (skipNextAOAResume)
        {
            skipNextAOAResume = false;
            return;
        }

        if (Now < suppressAOAResumeUntilTime)
        {
            return;
        }

        // The policy is given the time spent away: paused at 100 s and back at 130 s gives 30.
        if (showRule.CanShowAOAAfterResume(Now - appPauseTime))
        {
            ShowOpenAdsWithCallback(null);
        }
    }
}
