using Engine2D;

namespace Game;

// Placement markers: each asks for its ad while its object is enabled and withdraws when it is disabled. Every
// request carries the marker's own object. The AdsXxx markers talk to the ads module directly; the others go
// through the game-facing fronts. A marker whose manager does not exist does nothing.

/// <summary>A marker of the ads module: asks when enabled, withdraws when disabled.</summary>
public abstract class AdsModuleMarker : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (AdsManager.HasInstance && ShouldAsk())
        {
            Ask(AdsManager.Instance!);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (AdsManager.HasInstance)
        {
            Withdraw(AdsManager.Instance!);
        }
    }

    protected virtual bool ShouldAsk() => true;

    protected abstract void Ask(AdsManager ads);

    /// <summary>Nothing unless the marker's request is one it withdraws.</summary>
    protected virtual void Withdraw(AdsManager ads)
    {
    }
}

/// <summary>A marker that asks only on screens whose shape it is set for: tablets, normal phones, long phones.</summary>
public abstract class AspectGatedAdsMarker : AdsModuleMarker
{
    public bool showOnTablet = true;
    public bool showOnNormalPhone = true;
    public bool showOnLongPhone = true;

    [SerializeField]
    private float tabletThreshold = 1.65f;

    [SerializeField]
    private float longPhoneThreshold = 1.85f;

    /// <summary>The longer screen side over the shorter one, in pixels.</summary>
    public static float GetAspectRatio()
    {
        float w = Screen.Width;
        float h = Screen.Height;
        return Math.Max(w, h) / Math.Max(1f, Math.Min(w, h));
    }

    /// <summary>Below the tablet threshold a tablet, below the long-phone threshold a normal phone, else a long phone.</summary>
    public bool ShouldShow()
    {
        var ratio = GetAspectRatio();
        return ratio < tabletThreshold ? showOnTablet : ratio < longPhoneThreshold ? showOnNormalPhone : showOnLongPhone;
    }

    protected override bool ShouldAsk() => ShouldShow();
}

public class AdsBannerShow : AdsModuleMarker
{
    protected override void Ask(AdsManager ads) => ads.RegisterShowBanner(GameObject);

    protected override void Withdraw(AdsManager ads) => ads.RemoveShowBanner(GameObject);
}

public class AdsBannerHidden : AdsModuleMarker
{
    protected override void Ask(AdsManager ads) => ads.RegisterHideBanner(GameObject);

    protected override void Withdraw(AdsManager ads) => ads.RemoveHideBanner(GameObject);
}

/// <summary>Asks for the MREC where the screen's shape allows; its disable withdraws without the gate.</summary>
public class AdsMRECShow : AspectGatedAdsMarker
{
    protected override void Ask(AdsManager ads) => ads.RegisterShowMREC(GameObject);

    protected override void Withdraw(AdsManager ads) => ads.RemoveShowMREC(GameObject);
}

public class AdsMRECHidden : AdsModuleMarker
{
    protected override void Ask(AdsManager ads) => ads.RegisterHideMREC(GameObject);

    protected override void Withdraw(AdsManager ads) => ads.RemoveHideMREC(GameObject);
}

/// <summary>Shows the collapsible banner when enabled; it stays after the marker goes, until something hides it.</summary>
public class AdsCollapseShow : AspectGatedAdsMarker
{
    protected override void Ask(AdsManager ads) => ads.ShowCollapseAds();
}

public class AdsCollapseHidden : AdsModuleMarker
{
    protected override void Ask(AdsManager ads) => ads.HideCollapseAds();
}

/// <summary>Asks the front for the banner while enabled.</summary>
public class ShowBannerComponent : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.RegisterShowBannerNode(GameObject);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.RemoveShowBannerNode(GameObject);
        }
    }
}

/// <summary>Hides the banner at once when enabled, with no request of its own: the next show request brings it back.</summary>
public class HideBannerComponent : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.HiddenMaxBanner();
        }
    }
}

/// <summary>
/// Asks for an MREC while enabled, or for the native collapsible banner in its place while native ads are usable
/// (unless <see cref="useMREC"/> forces the MREC).
/// </summary>
public class ShowMREComponent : Behaviour
{
    public MRECPosition position = MRECPosition.bot;
    public string mrec_placement = string.Empty;
    public bool useMREC;

    protected override void OnEnable()
    {
        base.OnEnable();
        var nativeUsable = AdmobManager.Instance.CheckCanUseNative();
        if (!useMREC && nativeUsable)
        {
            if (!FirebaseRemoteConfigManager.HasInstance)
            {
                return;
            }

            var store = FirebaseRemoteConfigManager.Instance;
            if (store.use_native_collapse)
            {
                var unlocked = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count : 0;
                if (unlocked >= store.level_start_show_native_collapse)
                {
                    AdmobManager.Instance.RegisterShowNativeCollapse(GameObject);
                }

                return;
            }
        }

        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.RegisterMRECNode(GameObject, position, mrec_placement);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.RemoveMRECNode(GameObject);
        }

        if (FirebaseRemoteConfigManager.HasInstance && FirebaseRemoteConfigManager.Instance.auto_hide_native_collapse && AdmobManager.HasInstance)
        {
            AdmobManager.Instance.RemoveShowNativeCollapse(GameObject);
        }
    }
}

/// <summary>Holds the native collapsible banner hidden while its object is disabled: it withdraws its hide when enabled.</summary>
public class HideNativeCollapse : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (AdmobManager.HasInstance)
        {
            AdmobManager.Instance.RemoveHideNativeCollapse(GameObject);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (AdmobManager.HasInstance)
        {
            AdmobManager.Instance.RegisterHideNativeCollapse(GameObject);
        }
    }
}
