using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The home screen: starts the home music, offers the ad-free session after the player's first level of the process,
/// and starts the ads module when remote configuration has not done so yet.
/// </summary>
public class HomeUIController : Singleton<HomeUIController>
{
    public GameObject? loading;
    public Button? btnRemoveAdsSession;
    public Button? btnRemoveAdsSession2;

    protected override void Start()
    {
        base.Start();
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayMusicHome(0.5f);
        }

        if (FirebaseRemoteConfigManager.HasInstance)
        {
            if (FirebaseRemoteConfigManager.Instance.session_remove_ads_on_off)
            {
                SetRemoveAdsButtons(true);
                if (GameManager.HasInstance && GameManager.Instance.CheckShowRemoveAdsSession() && PopupController.HasInstance)
                {
                    GameManager.Instance.isShowSessionRemoveAds = true;
                    this.StartDelayAction(
                        () =>
                        {
                            if (PopupController.HasInstance)
                            {
                                PopupController.Instance.CloseAllPopup();
                                PopupController.Instance.OpenPopup(PopupName.PopupRemoveAds, false);
                            }
                        },
                        0.2f);
                }
            }
            else
            {
                SetRemoveAdsButtons(false);
            }
        }

        if (FirebaseRemoteConfigManager.HasInstance && !FirebaseRemoteConfigManager.Instance.CheckInitSDK())
        {
            FirebaseRemoteConfigManager.Instance.InitAdsSdk();
        }
    }

    /// <summary>Shows the cover that hides the screen while a skipped level loads.</summary>
    public void ShowLoading() => loading?.SetActive(true);

    /// <summary>True when a level was started this process and the ads front allows a collapsible banner.</summary>
    public bool CheckCanShowCollapseHome() =>
        GameManager.HasInstance && GameManager.Instance.isGamePlayed && MaxManager.HasInstance && MaxManager.Instance.CheckCanShowCollapse();

    private void SetRemoveAdsButtons(bool show)
    {
        if (btnRemoveAdsSession.IsAlive())
        {
            btnRemoveAdsSession.GameObject.SetActive(show);
        }

        if (btnRemoveAdsSession2.IsAlive())
        {
            btnRemoveAdsSession2.GameObject.SetActive(show);
        }
    }
}

/// <summary>Shows the player's total stars.</summary>
public class StarUI : Behaviour
{
    public Text? starTxt;

    protected override void Start()
    {
        base.Start();
        if (starTxt.IsAlive() && PlayerDataManager.HasInstance)
        {
            starTxt.Value = PlayerDataManager.Instance.GetTotalStar().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The home banner: thanks the player, or offers the store page when a newer version exists.</summary>
public class ThankyouBanner : Behaviour
{
    /// <summary>The game's own page in the store.</summary>
    public const string StoreUrl = "https://play.google.com/store/apps/details?id=";

    public GameObject? bannerThankyou;
    public GameObject? bannerUpdate;
    public Button? btnUpdate;

    protected override void Start()
    {
        base.Start();
        if (CheckUpdate())
        {
            bannerThankyou?.SetActive(false);
            bannerUpdate?.SetActive(true);
            if (btnUpdate.IsAlive())
            {
                btnUpdate.GameObject.SetActive(true);
            }
        }
        else
        {
            bannerThankyou?.SetActive(true);
            bannerUpdate?.SetActive(false);
        }
    }

    /// <summary>True when the remote version code is above this build's.</summary>
    public bool CheckUpdate()
    {
        var current = GameConfigManager.HasInstance ? GameConfigManager.Instance.currentversioncode : 1;
        return FirebaseRemoteConfigManager.HasInstance && current < FirebaseRemoteConfigManager.Instance.version_code_android;
    }

    public void OpenStore() => OpenStorePage();

    /// <summary>Opens the store's details page of this app (only logged on a desktop).</summary>
    public static void OpenStorePage() => Application.OpenUrl(StoreUrl + Application.Identifier);
}

/// <summary>A group of tabs: one shows its content, the others their inactive look.</summary>
public class TabController : Behaviour
{
    public List<TabItem> tabs = new();
    public int firstActiveTab;

    protected override void Start()
    {
        base.Start();
        ClickTab(0);
    }

    public void ClickTab(int index)
    {
        foreach (var tab in tabs)
        {
            tab?.UnAciveTab();
        }

        if (index >= 0 && index < tabs.Count)
        {
            tabs[index]?.AciveTab();
        }
    }
}

/// <summary>One tab: its active and inactive looks and its content.</summary>
[Serializable]
public class TabItem
{
    public GameObject? activeNode;
    public GameObject? unActiveNode;
    public GameObject? contentActive;

    public void AciveTab()
    {
        activeNode?.SetActive(true);
        contentActive?.SetActive(true);
        unActiveNode?.SetActive(false);
    }

    public void UnAciveTab()
    {
        activeNode?.SetActive(false);
        contentActive?.SetActive(false);
        unActiveNode?.SetActive(true);
    }
}

/// <summary>Colours a graphic from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public class NGradient : Behaviour, IMeshModifier
{
    public Color topColor = Color.White;
    public Color bottomColor = Color.Black;

    public Color TopColor
    {
        get => topColor;
        set
        {
            topColor = value;
            Refresh();
        }
    }

    public Color BottomColor
    {
        get => bottomColor;
        set
        {
            bottomColor = value;
            Refresh();
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var y = vh.GetVertex(i).Position.Y;
            lowest = Math.Min(lowest, y);
            highest = Math.Max(highest, y);
        }

        var span = highest - lowest;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            var t = span > 0 ? Math.Clamp((v.Position.Y - lowest) / span, 0f, 1f) : 0f;
            v.Color = new Color(Channel(bottomColor.R, topColor.R, t), Channel(bottomColor.G, topColor.G, t), Channel(bottomColor.B, topColor.B, t), Channel(bottomColor.A, topColor.A, t));
            vh.SetVertex(i, v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Refresh();
    }

    // Per channel in 8-bit steps, truncated, as a 32-bit colour would store it.
    private static float Channel(float from, float to, float t)
    {
        var a = (int)(from * 255f + 0.5f);
        var b = (int)(to * 255f + 0.5f);
        return (int)(a + (t * (b - a))) / 255f;
    }

    private void Refresh()
    {
        var graphic = GetComponent<Graphic>();
        if (graphic.IsAlive())
        {
            graphic.SetVerticesDirty();
        }
    }
}
