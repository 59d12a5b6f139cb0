/*
 * Builds the level-selection screen and handles a tap on a level, from its unlock check to the
 * start of play or a popup. LevelLayoutGenerator creates the groups, LevelGroupUI hands out level
 * indexes, and LevelUIItem fills its button from LevelDataManager and PlayerDataManager. During
 * that set-up the button of the player's active level stores itself in the generator's
 * currentActiveItem, which the later snap reads, so the groups must be set up before the snap.
 * Level indexes start at zero throughout and gain one when shown as a title. A tap on a locked
 * level opens one of the two popups, which share one closing routine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The first level-selection layout: a vertical scroll of groups of seven level buttons, built once the catalogue is
/// ready, then scrolled to the level to play next. The seventh button of each group is a star-gated special level.
/// </summary>
public class LevelLayoutGenerator : Singleton<LevelLayoutGenerator>
{
    public GameObject? levelGroupTemplate;
    /// <summary>
    /// Used for a last group of one or two levels; a button left over in it, with no catalogue
    /// entry, hides itself in LevelUIItem.SetUp.
    /// </summary>
    public GameObject? levelGroupTwoTemplate;
    public GameObject? levelGroupFourTemplate;
    public GameObject? levelGroupSixTemplate;
    public GameObject? thankyouTemplate;
    public GameObject? comingSoonTemplate;
    public RectTransform? contentUI;
    public ScrollRect? scroll;
    /// <summary>
    /// Written by LevelUIItem.SetUp when its level equals the player's active level; while it is
    /// unset, SnapToActiveLevel does nothing.
    /// </summary>
    public LevelUIItem? currentActiveItem;
    public Button? btnToUp;
    public Button? btnToBot;

    private bool isScrolling;
    /// <summary>
    /// Kept so that a new snap can stop the one before it.
    /// </summary>
    private Tween snapTween;

    public bool IsScrolling => isScrolling;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(BuildLevels());
        if (scroll.IsAlive())
        {
            scroll.OnValueChanged.AddListener(OnValueChange);
        }

        if (btnToUp.IsAlive())
        {
            btnToUp.OnClick.AddListener(SnapToTop);
        }

        if (btnToBot.IsAlive())
        {
            btnToBot.OnClick.AddListener(SnapToBot);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (scroll.IsAlive())
        {
            // Vertical speed in either direction counts, from 100 upwards; sideways movement does
            // not.
            isScrolling = MathF.Abs(scroll.Velocity.Y) >= 100f;
        }
    }

    public void OnValueChange(Vector2 value)
    {
    }

    /// <summary>
    /// Holds until the next Update, which works the flag out again from the scroll speed while the
    /// scroll view is alive.
    /// </summary>
    public void OnStartScroll() => isScrolling = true;

    public void OnScrollStop()
    {
    }

    /// <summary>The group template for a group index: full groups, then a shorter last group for the remainder.</summary>
    public GameObject? TemplateForGroup(int groupIndex, int levelCount)
    {
        // Rounds up to whole groups. With 17 levels, (17 + 6) / 7 gives 3 groups and the remainder
        // is 3, so groups 0 and 1 are full and group 2 uses the template for four. With 14 levels
        // the remainder is 0 and the last group is full too.
        var groups = (levelCount + 6) / 7;
        var remainder = levelCount % 7;
        if (groupIndex < groups - 1 || remainder == 0)
        {
            return levelGroupTemplate;
        }

        // The remainder is 1 to 6 here, because 0 has already returned, so the default case stands
        // for 5 and 6.
        return remainder switch
        {
            1 or 2 => levelGroupTwoTemplate,
            3 or 4 => levelGroupFourTemplate,
            _ => levelGroupSixTemplate,
        };
    }

    public void SnapToActiveLevel()
    {
        if (currentActiveItem.IsAlive())
        {
            SnapToVerticle(UiUtility.EnsureRect(currentActiveItem.GameObject));
        }
    }

    /// <summary>Scrolls so the target sits in the middle of the view (as far as the content allows).</summary>
    public void SnapToVerticle(RectTransform target)
    {
        if (!scroll.IsAlive() || !contentUI.IsAlive() || !target.IsAlive())
        {
            return;
        }

        // Brings pending layout up to date first, since the positions and heights read below
        // depend on it.
        Canvas.ForceUpdateCanvases();
        var viewport = scroll.Viewport ?? UiUtility.EnsureRect(scroll.GameObject);
        var c = scroll.Transform.InverseTransformPoint(contentUI.Position).Y;
        var t = scroll.Transform.InverseTransformPoint(target.Position).Y;
        var v = viewport.Rect.Height;
        var h = contentUI.Rect.Height;
        // The scroll position runs from 1 at the top to 0 at the bottom. With pivots at the top
        // edges, c - t is how far the target starts below the content's top. For a distance of
        // 1000, a target 200 high, a view of 800 and content of 2800, (1000 + 100 - 400) / 2000 is
        // 0.35, so p is 0.65. Content no taller than the view gives 1, which also avoids dividing
        // by zero.
        var p = h - v > 0 ? 1f - ((c - t + (target.Rect.Height * 0.5f) - (v * 0.5f)) / (h - v)) : 1f;
        // Targets near either end give values outside 0 to 1, as they cannot be centred; the clamp
        // stops at the edge instead.
        SnapTo(Math.Clamp(p, 0f, 1f));
    }

    public void SnapToTop() => SnapTo(1f);

    public void SnapToBot() => SnapTo(0f);

    private void SnapTo(float position)
    {
        if (!scroll.IsAlive())
        {
            return;
        }

        // The tween's two lambdas hold this local, so they keep using the scroll view checked
        // above even if the field changes.
        var view = scroll;
        // Two running tweens would both write the scroll position, so the earlier one is stopped
        // first.
        snapTween.Kill();
        snapTween = Tweens.To(() => view.VerticalNormalizedPosition, x => view.VerticalNormalizedPosition = x, position, 0.3f)
            .SetEase(Ease.Linear).SetTarget(view);
    }

    private IEnumerator BuildLevels()
    {
        var catalogue = LevelDataManager.Instance;
        catalogue.SetUpLevelData();
        // Looks again once per frame until the catalogue has entries; while it stays empty, no
        // group is built.
        while (catalogue.listLevelData.Count == 0)
        {
            yield return null;
        }

        var count = catalogue.listLevelData.Count;
        var groups = (count + 6) / 7;
        for (var g = 0; g < groups; g++)
        {
            var template = TemplateForGroup(g, count);
            if (template == null)
            {
                // Skipping leaves a gap but does not shift later groups, since their level indexes
                // come from g.
                continue;
            }

            var group = Instantiate(template, contentUI);
            group.SetActive(true);
            group.Transform.LocalPosition = Vector3.Zero;
            group.Transform.LocalScale = Vector3.One;
            group.GetComponent<LevelGroupUI>()?.Setup(g);
        }

        if (thankyouTemplate != null)
        {
            var thanks = Instantiate(thankyouTemplate, contentUI);
            thanks.SetActive(true);
            thanks.Transform.LocalPosition = Vector3.Zero;
            thanks.Transform.LocalScale = Vector3.One;
        }

        // Must follow the loop, because the active button registers itself during Setup.
        this.StartDelayAction(SnapToActiveLevel, 0.1f);
    }
}

/// <summary>A group of level buttons; button i shows level index groupIndex × 7 + i.</summary>
public class LevelGroupUI : Behaviour
{
    /// <summary>
    /// Order matters: the position in the list decides the level, and position 6 is the special
    /// one. An empty slot is skipped but still uses up its index.
    /// </summary>
    public List<LevelUIItem> listLevelUI = new();

    public void Setup(int groupIndex)
    {
        for (var i = 0; i < listLevelUI.Count; i++)
        {
            listLevelUI[i]?.SetUp((groupIndex * 7) + i);
        }
    }
}

/// <summary>One level button of the first theme, with its lock, stars, done, hot and new marks.</summary>
public class LevelUIItem : Behaviour
{
    public Text? levelTxt;
    public Text? starToUnlockTxt;
    public GameObject? starToUnlockNode;
    public Image? levelIcon;
    public GameObject? lockNode;
    public GameObject? lockBackground;
    public GameObject? doneNode;
    public GameObject? hotNode;
    public GameObject? newNode;
    public List<GameObject> listStar = new();
    public GameObject? startNode;
    public GameObject? activeNode;
    public Text? levelIDTxt;
    public GameObject? handNode;

    /// <summary>
    /// The zero-based index used for progress, stars and play; levelID is the catalogue's ID for
    /// that index and serves the ordinary icon and the ID label.
    /// </summary>
    private int level;
    private int levelID;
    private LevelData? levelData;
    private bool isSpecial;

    public int Level => level;

    public bool IsSpecial => isSpecial;

    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener(GameEvent.ChangeLanguage, ChangeLanguage);
        EventManager.AddListener(GameEvent.UnlockLevel, RefreshUI);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.RemoveListener(GameEvent.ChangeLanguage, ChangeLanguage);
        EventManager.RemoveListener(GameEvent.UnlockLevel, RefreshUI);
    }

    public void SetUp(int level)
    {
        this.level = level;
        var catalogue = LevelDataManager.Instance;
        levelID = catalogue.GetLevelID(level);
        levelData = catalogue.GetLevelData(level);
        if (levelData == null)
        {
            // Buttons past the end of the catalogue, as in a short last group, end here with their
            // object switched off.
            GameObject.SetActive(false);
            return;
        }

        // The catalogue's marks alone decide: "hot" first, else "new", neither on an entry that has none.
        hotNode?.SetActive(levelData.isHot);
        newNode?.SetActive(!levelData.isHot && levelData.isNew);

        ChangeLanguage();
        if (levelIDTxt.IsAlive())
        {
            // The label is filled but hidden at once, so the ID stays unseen unless something else
            // shows it.
            levelIDTxt.Value = levelID.ToString(CultureInfo.InvariantCulture);
            levelIDTxt.GameObject.SetActive(false);
        }

        // Indexes 6, 13, 20 and so on. It must be set before RefreshUI runs below, because
        // CheckUnlock uses it to choose between the star total and the player record.
        isSpecial = level % 7 == 6;
        if (isSpecial && starToUnlockTxt.IsAlive())
        {
            starToUnlockTxt.Value = catalogue.GetStarToUnlockLevel(level).ToString(CultureInfo.InvariantCulture);
        }

        if (CheckIsActive())
        {
            activeNode?.SetActive(true);
            if (LevelLayoutGenerator.HasInstance)
            {
                LevelLayoutGenerator.Instance.currentActiveItem = this;
            }
        }
        else
        {
            activeNode?.SetActive(false);
        }

        var icon = catalogue.GetLevelIconByID(levelID);
        if (isSpecial)
        {
            // When there is no large icon, the one found by ID stays.
            icon = catalogue.GetLevelIconLargeByID(level) ?? icon;
        }

        if (icon != null && levelIcon.IsAlive())
        {
            levelIcon.Sprite = icon;
        }

        RefreshUI();
    }

    /// <summary>
    /// Runs at the end of SetUp and again on the UnlockLevel event, so an open screen shows a new
    /// unlock without being rebuilt.
    /// </summary>
    public void RefreshUI()
    {
        if (CheckUnlock())
        {
            doneNode?.SetActive(CheckCompleteLevel());
            lockNode?.SetActive(false);
            lockBackground?.SetActive(false);
            if (isSpecial)
            {
                starToUnlockNode?.SetActive(false);
            }

            startNode?.SetActive(true);
        }
        else
        {
            lockNode?.SetActive(true);
            lockBackground?.SetActive(true);
            startNode?.SetActive(false);
            if (isSpecial)
            {
                starToUnlockNode?.SetActive(true);
            }
        }

        SetUpStar(PlayerDataManager.HasInstance ? PlayerDataManager.Instance.GetLevelStar(level) : 0);
    }

    public void ChangeLanguage()
    {
        if (levelTxt.IsAlive())
        {
            levelTxt.Value = LocalizationManager.Localize("UI.Level", level + 1);
        }
    }

    /// <summary>Open: during a 24-hour unlock-all; a special level by total stars; any other by the player record.</summary>
    public bool CheckUnlock()
    {
        // Without player data the level counts as locked, so a tap leads to a popup and not to
        // play.
        if (!PlayerDataManager.HasInstance)
        {
            return false;
        }

        var player = PlayerDataManager.Instance;
        if (player.CheckUnlockAllLevel())
        {
            return true;
        }

        if (isSpecial)
        {
            // A total equal to the requirement is enough.
            return player.GetTotalStar() >= LevelDataManager.Instance.GetStarToUnlockLevel(level);
        }

        return player.CheckUnlockLevel(level);
    }

    public bool CheckCompleteLevel() => PlayerDataManager.HasInstance && PlayerDataManager.Instance.CheckCompleteLevel(level);

    public bool CheckIsActive() => PlayerDataManager.HasInstance && level == PlayerDataManager.Instance.GetLevelActive();

    /// <summary>The offline gate; true without a game manager.</summary>
    public bool CheckCanPlay() => !GameManager.HasInstance || GameManager.Instance.CheckCanPlay();

    public void SetUpStar(int stars)
    {
        // With 2 stars the first two marks light up and the rest go dark; a count above the list's
        // length lights the whole list.
        for (var i = 0; i < listStar.Count; i++)
        {
            listStar[i]?.SetActive(i < stars);
        }
    }

    public void Click()
    {
        if (!CheckUnlock())
        {
            if (isSpecial)
            {
                if (PopupUnlockSpecialLevel.HasInstance)
                {
                    PopupUnlockSpecialLevel.Instance.ShowPopup(level);
                }
            }
            else if (PopupUnlockLevel.HasInstance)
            {
                PopupUnlockLevel.Instance.ShowPopup(level);
            }

            return;
        }

        if (!CheckCanPlay())
        {
            return;
        }

        // Reached only for an unlocked level that may be played. PlayGame is called straight after
        // the request, without waiting for a result from the advert.
        if (FirebaseRemoteConfigManager.HasInstance && FirebaseRemoteConfigManager.Instance.CheckCanShowAdsStart() && MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowInterInstant("select_level");
        }

        GameManager.Instance.PlayGame(level, true);
    }

    public void ShowNewNode() => newNode?.SetActive(true);

    /// <summary>
    /// Changes the picture alone: CheckUnlock ignores it, and the next RefreshUI sets the lock mark
    /// again from the real state.
    /// </summary>
    public void SetLock() => lockNode?.SetActive(true);

    public void ShowHand()
    {
    }

    /// <summary>
    /// True for the first level while the player has at most one unlocked level on record.
    /// </summary>
    public bool CheckCanShowHand() =>
        level == 0 && PlayerDataManager.HasInstance && PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count <= 1;
}

/// <summary>The popup that opens one locked level for a rewarded video (the video flow comes with the unlock popups).</summary>
public class PopupUnlockLevel : Singleton<PopupUnlockLevel>
{
    public Image? iconLevel;
    public Text? desUnlocklevel;
    public Text? levelTitle;
    public Text? levelDes;
    public Text? watchVideoToUnlockCountTxt;
    public GameObject? popup;
    public GameObject? btnUnlockAllLevel;
    public Animator? popupAnim;
    public GameObject? btnUnlockLevel;

    private int currentLevel;

    public void ShowPopup(int level)
    {
        // Stored before SetUp, so GetCurrentLevel returns the requested level even if filling the
        // popup fails.
        currentLevel = level;
        try
        {
            SetUp(level);
            popup?.SetActive(true);
        }
        catch (Exception e)
        {
            // A failure in SetUp skips the SetActive call, so the popup stays as it was and the
            // tap does not throw.
            Log.Warning("[PopupUnlockLevel] " + e.Message);
        }
    }

    public void SetUp(int level)
    {
        var icon = LevelDataManager.Instance.GetLevelIconByLevelIndex(level);
        if (icon != null && iconLevel.IsAlive())
        {
            iconLevel.Sprite = icon;
        }

        if (desUnlocklevel.IsAlive())
        {
            // Takes the index without adding one: for index 5 the title gets 6 and this text gets
            // 5, the shown number of the level before.
            desUnlocklevel.Value = LocalizationManager.Localize("UI.unlocklevel_des", level);
        }

        if (levelTitle.IsAlive())
        {
            levelTitle.Value = LocalizationManager.Localize("UI.Level", level + 1);
        }
    }

    public int GetCurrentLevel() => currentLevel;

    public void HiddenPopup() => ClosePopupObject(this, popupAnim, popup);

    /// <summary>
    /// Shared by both unlock popups. The owner runs the delay, and a missing animator or popup
    /// object is tolerated.
    /// </summary>
    internal static void ClosePopupObject(Behaviour owner, Animator? anim, GameObject? popup)
    {
        if (anim.IsAlive())
        {
            anim.SetTrigger("Close");
        }

        if (PreviewLevel.HasInstance && PreviewLevel.Instance.previewRoot.IsAlive())
        {
            PreviewLevel.Instance.previewRoot.SetActive(false);
        }

        // Waits 0.15 seconds before switching the object off, as doing so at once would cut off
        // the animation triggered above.
        owner.StartDelayAction(() => popup?.SetActive(false), 0.15f);
    }
}

/// <summary>The popup that explains a star-gated level: the stars it needs.</summary>
public class PopupUnlockSpecialLevel : Singleton<PopupUnlockSpecialLevel>
{
    public Animator? popupAnim;
    public GameObject? popup;
    public Image? iconLevel;
    public Text? levelTitle;
    public Text? starNeedCollect;
    public Text? levelDes;

    public void ShowPopup(int level)
    {
        // Filled before it is shown; unlike PopupUnlockLevel, an exception here goes on to the
        // caller and the popup is not opened.
        SetUp(level);
        popup?.SetActive(true);
    }

    public void SetUp(int level)
    {
        var catalogue = LevelDataManager.Instance;
        // Prefers the large icon and falls back to the ordinary one; if both are missing, the
        // image keeps its present sprite.
        var icon = catalogue.GetLevelIconLargeByID(level) ?? catalogue.GetLevelIconByLevelIndex(level);
        if (icon != null && iconLevel.IsAlive())
        {
            iconLevel.Sprite = icon;
        }

        if (levelTitle.IsAlive())
        {
            levelTitle.Value = LocalizationManager.Localize("UI.Level", level + 1);
        }

        if (starNeedCollect.IsAlive())
        {
            starNeedCollect.Value = catalogue.GetStarToUnlockLevel(level).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void HiddenPopup() => PopupUnlockLevel.ClosePopupObject(this, popupAnim, popup);
}
