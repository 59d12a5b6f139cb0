/*
 * Turns banner and MREC requests from many UI objects into one registration of the manager's own
 * GameObject with AdsManager. Objects enter and leave node lists; a hiding node outweighs the show
 * nodes, and the registration is withdrawn when the last show or MREC node leaves. A request
 * passes the remote switch and reaches AdsManager only if the format's adapter exists.
 * isShowingMaxBanner and isMRECRequested record what was asked for, not what is on screen, so
 * SyncAdsStateAfterInit can replay early requests. The collapsible callbacks hide both formats but
 * leave the lists intact, so the requests can be restored.
 */
using Engine2D;
using Sdk.AppLovinMax;

namespace Game;

/// <summary>
/// The display-ad half of the front: the UI markers' banner and MREC requests, kept here and standing as one request
/// of the front's own object in the module, the remote switches, MREC impressions, and the home collapsible capping.
/// </summary>
public partial class MaxManager
{
    // ---------------------------------------------------------------------------------------------------------------
    // Banner

    public void RegisterShowBannerNode(GameObject? node)
    {
        AddNode(listShowBannerNodes, node);
        if (listHidenBannerNodes.Count == 0)
        {
            ShowMaxBanner();
        }
        else
        {
            Log.Info("listHidenBannerNodes>0");
            Log.Info(NameOf(listHidenBannerNodes[0]));
        }
    }

    public void RemoveShowBannerNode(GameObject? node)
    {
        if (node != null)
        {
            listShowBannerNodes.Remove(node);
        }

        // The count is tested even for a null node, so a null with an empty list still hides the
        // banner.
        if (listShowBannerNodes.Count == 0)
        {
            HiddenMaxBanner();
        }
    }

    public void RegisterHiddenBannerNode(GameObject? node)
    {
        AddNode(listHidenBannerNodes, node);
        // A null node is not added, so with no other hider the count stays 0 and the banner is
        // left alone.
        if (listHidenBannerNodes.Count > 0)
        {
            HiddenMaxBanner();
        }
    }

    public void RemoveHiddenBannerNode(GameObject? node)
    {
        if (node != null)
        {
            listHidenBannerNodes.Remove(node);
        }

        if (listHidenBannerNodes.Count == 0)
        {
            ShowMaxBanner();
        }
    }

    /// <summary>Stands for the banner requests in the module; before MAX is up the wish waits for its start.</summary>
    public void ShowMaxBanner()
    {
        // The caller's node stays in listShowBannerNodes, which is how OnSdkInitializedEvent finds
        // the wish again through ShowRememberedBanner.
        if (!isInited)
        {
            Log.Info("!isInited");
            return;
        }

        if (!CheckCanShowBanner())
        {
            Log.Info("CheckCanShowBanner");
            return;
        }

        if (isShowingMaxBanner)
        {
            Log.Info("isShowingMaxBanner");
        }
        else
        {
            Log.Info("!isShowingMaxBanner");
            // A true result implies that AdsManager has an instance, which is what makes the
            // null-forgiving access below valid.
            if (IsAdapterCreated(static p => p.bannerNetwork))
            {
                AdsManager.Instance!.RegisterShowBanner(GameObject);
            }
        }

        // Set even when no adapter existed to register with; SyncAdsStateAfterInit relies on that
        // to register the banner later.
        isShowingMaxBanner = true;
    }

    /// <summary>Hides the banner at once; the next show request brings it back.</summary>
    public void HiddenMaxBanner()
    {
        Log.Info("HiddenMaxBanner");
        // Cleared whether or not the adapter exists; otherwise SyncAdsStateAfterInit would
        // register a banner that has since been hidden.
        isShowingMaxBanner = false;
        if (IsAdapterCreated(static p => p.bannerNetwork))
        {
            AdsManager.Instance!.RemoveShowBanner(GameObject);
        }
    }

    public void HiddenBanner() => HiddenMaxBanner();

    public bool CheckCanShowBanner()
    {
        // Only a switch that is present and false blocks the banner; without a remote config
        // instance Store is null and the banner is allowed.
        if (Store is { banner_ad_on_off: false })
        {
            Log.Info("FirebaseRemoteConfigManager.Instance.banner_ad_on_off");
            return false;
        }

        Log.Info("CanshowBanner");
        return true;
    }

    public void ShowBannerAdsIfAble()
    {
        if (listShowBannerNodes.Count > 0 && listHidenBannerNodes.Count == 0)
        {
            Log.Info("ShowBannerAdsIfAble");
            ShowMaxBanner();
            return;
        }

        Log.Info("Khong du dk show banner");
        Log.Info("listShowBannerNodes: " + listShowBannerNodes.Count);
        Log.Info("listHidenBannerNodes: " + listHidenBannerNodes.Count);
        if (listHidenBannerNodes.Count > 0)
        {
            Log.Info(NameOf(listHidenBannerNodes[0]));
        }
    }

    /// <summary>A banner wished for before MAX was up: shown once it is, while show requests remain and none hides it.</summary>
    private void ShowRememberedBanner()
    {
        if (listShowBannerNodes.Count > 0 && listHidenBannerNodes.Count == 0)
        {
            ShowMaxBanner();
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // MREC

    public void RegisterMRECNode(GameObject? node, MRECPosition position, string placement)
    {
        // Stored before ShowMREC runs, because that method reads the placement for both analytics
        // calls.
        current_mrec_placement = placement ?? string.Empty;
        currentMRECPosition = position;
        AddNode(listMRECNodes, node);
        ShowMREC(position);
    }

    public void RemoveMRECNode(GameObject? node)
    {
        // A null or unregistered node stops here, so only a real removal that empties the list can
        // hide the MREC.
        if (node == null || !listMRECNodes.Remove(node))
        {
            return;
        }

        if (listMRECNodes.Count == 0)
        {
            HideMREC();
        }
    }

    /// <summary>
    /// Stands for the MREC requests in the module. Every request that the remote switch allows counts an impression
    /// and an "ads_mrec_show" event, whether or not an MREC is then displayed.
    /// </summary>
    public void ShowMREC(MRECPosition position)
    {
        currentMRECPosition = position;
        if (!CheckCanShowMREC())
        {
            return;
        }

        GameAnalytics.SetMrecPlacement(string.IsNullOrEmpty(current_mrec_placement) ? "mrec" : current_mrec_placement);
        // Set before the adapter check, so a request made too early is still picked up by
        // SyncAdsStateAfterInit.
        isMRECRequested = true;
        if (IsAdapterCreated(static p => p.mrecNetwork))
        {
            AdsManager.Instance!.RegisterShowMREC(GameObject);
            if (position == MRECPosition.center)
            {
                MaxSdk.UpdateMRecPosition(AdsConfig.MaxMrecId, MaxSdkBase.AdViewPosition.Centered);
            }
        }

        if (PlayerDataManager.HasInstance)
        {
            PlayerDataManager.Instance.IncreaseAdsImpression(AdsImpType.MREC);
        }

        if (FirebaseAnalystManager.HasInstance)
        {
            FirebaseAnalystManager.Instance.ShowMrec(current_mrec_placement);
        }
    }

    public void HideMREC()
    {
        isMRECRequested = false;
        if (IsAdapterCreated(static p => p.mrecNetwork))
        {
            AdsManager.Instance!.RemoveShowMREC(GameObject);
        }
    }

    public bool CheckCanShowMREC() => Store is not { mrec_ad_on_off: false };

    public void ShowMRECIfAble()
    {
        if (listMRECNodes.Count > 0)
        {
            ShowMREC(currentMRECPosition);
        }
    }

    public void ShowMRECAdsIfAble() => ShowMRECIfAble();

    // ---------------------------------------------------------------------------------------------------------------
    // After the module's start

    /// <summary>Requests made before the module's adapters existed take effect now that they do.</summary>
    public void SyncAdsStateAfterInit()
    {
        // With MAX up but no banner flagged, the node lists decide. With the flag already set,
        // ShowMaxBanner would skip the registration, so the other branch calls AdsManager
        // directly.
        if (!isShowingMaxBanner && isInited)
        {
            ShowRememberedBanner();
        }
        else if (isShowingMaxBanner && IsAdapterCreated(static p => p.bannerNetwork))
        {
            AdsManager.Instance!.RegisterShowBanner(GameObject);
        }

        // Goes straight to AdsManager rather than through ShowMREC, which already counted the
        // impression and event when the request was made.
        if (isMRECRequested && IsAdapterCreated(static p => p.mrecNetwork))
        {
            AdsManager.Instance!.RegisterShowMREC(GameObject);
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Home collapsible banner

    public bool CheckCanShowCollapse()
    {
        if (Store is { collap_ad_on_off_home: false })
        {
            return false;
        }

        var elapsed = (LocalNow - lastTimeShowCollapse).TotalSeconds;
        // Start sets the clock 200 seconds back, so a capping of 60 passes at launch, while one of
        // 300 blocks for the first 100 seconds. An elapsed time equal to the capping passes.
        if (elapsed < FirebaseRemoteConfigManager.Instance.collapse_ad_capping_time)
        {
            Log.Info("Not pass capping time collapse: " + elapsed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }

        return true;
    }

    public void CallBackShowCollapseSuccess()
    {
        // Only a successful show restarts the capping; a failed one leaves the clock alone and
        // goes back to the node lists for the banner.
        lastTimeShowCollapse = LocalNow;
        HiddenMaxBanner();
        HideMREC();
    }

    public void CallBackShowCollapseFaild() => ShowBannerAdsIfAble();

    private static void AddNode(List<GameObject> list, GameObject? node)
    {
        // Keeping each node once means a single Remove is enough, however often the object
        // registered.
        if (node != null && !list.Contains(node))
        {
            list.Add(node);
        }
    }

    /// <summary>
    /// A listed object may have been destroyed since it registered, so its name is read only while
    /// it is alive.
    /// </summary>
    private static string NameOf(GameObject? node) => node.IsAlive() ? node!.Name : "null";
}
