/*
 * Shows progress towards the ad-free session and swaps the offer for a success view at the target.
 * Start reads the target and fits the dots and text to it, and UpdateUI repaints the dots from the
 * GameManager's counter whenever the popup opens. WatchADSSuccess raises that counter and touches
 * only the dot just earned. Both end in SetDone, which switches between the two views.
 */
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The ad-free-session offer: after the remote number of rewarded videos watched here, no interstitial is served for
/// the rest of the process. The count lives in <see cref="GameManager"/> and only in memory.
/// </summary>
public class PopupRemoveAds : Popup
{
    public List<ProgressNode> listProgressNode = new();
    public Button? btnAds;
    public GameObject? successNode;
    public Text? description1;
    public GameObject? progressNode;

    /// <summary>
    /// OnEnable runs before Start, so the first UpdateUI works with this default; Start then reads
    /// the configured target and calls UpdateUI again.
    /// </summary>
    private int target = 3;

    protected override void Start()
    {
        base.Start();
        target = FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance.session_remove_ads_target : 3;
        for (var i = 0; i < listProgressNode.Count; i++)
        {
            if (listProgressNode[i].IsAlive())
            {
                // Dots beyond the target are hidden: with five dots and a target of 3, dots 0 to 2
                // show.
                listProgressNode[i].GameObject.SetActive(i < target);
            }
        }

        if (description1.IsAlive())
        {
            description1.Value = LocalizationManager.Localize("UI.Des_remove_ads_session", target);
        }

        UpdateUI();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateUI();
    }

    public void UpdateUI()
    {
        var count = GameManager.HasInstance ? GameManager.Instance.session_remove_ads_count : 0;
        // Bounded by both numbers, since the remote target may exceed the dots placed in the
        // popup.
        for (var i = 0; i < target && i < listProgressNode.Count; i++)
        {
            if (!listProgressNode[i].IsAlive())
            {
                continue;
            }

            if (i < count)
            {
                listProgressNode[i].SetActiveProgress();
            }
            else
            {
                listProgressNode[i].SetUnActiveProgress();
            }
        }

        SetDone(count >= target);
    }

    /// <summary>One rewarded video watched from this popup.</summary>
    public void WatchADSSuccess()
    {
        if (FirebaseAnalystManager.HasInstance)
        {
            FirebaseAnalystManager.Instance.LogEvent("ads_session_show");
        }

        var gm = GameManager.Instance;
        gm.session_remove_ads_count++;
        var count = gm.session_remove_ads_count;
        // The dot's index is one less than the count, so the third video lights dot 2. A count
        // beyond the list lights nothing but still counts towards the target.
        if (count - 1 >= 0 && count - 1 < listProgressNode.Count && listProgressNode[count - 1].IsAlive())
        {
            listProgressNode[count - 1].SetActiveProgress();
            listProgressNode[count - 1].ShowAnimActive();
        }

        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayCorrectSound(0, 1f);
        }

        if (count < target)
        {
            SetDone(false);
        }
        else
        {
            if (FirebaseAnalystManager.HasInstance)
            {
                FirebaseAnalystManager.Instance.LogEvent("ads_session_complete");
            }

            SetDone(true);
        }
    }

    /// <summary>
    /// Exactly one view shows: button, description and dots while the offer runs, the success node
    /// once it is done.
    /// </summary>
    private void SetDone(bool done)
    {
        if (btnAds.IsAlive())
        {
            btnAds.GameObject.SetActive(!done);
        }

        if (description1.IsAlive())
        {
            description1.GameObject.SetActive(!done);
        }

        progressNode?.SetActive(!done);
        successNode?.SetActive(done);
    }
}

/// <summary>One progress dot of the ad-free-session offer.</summary>
public class ProgressNode : Behaviour
{
    public GameObject? activeNode;
    public Animator? anim;

    public void SetActiveProgress() => activeNode?.SetActive(true);

    public void SetUnActiveProgress() => activeNode?.SetActive(false);

    public void ShowAnimActive()
    {
        if (anim.IsAlive())
        {
            anim.SetTrigger("Active");
        }
    }
}
