/*
 * Runs the rate-us popup from its creation to the store review. VeskRate makes a copy and calls
 * ShowPopup, while the copy's Start requests review info ahead of time. OnStarClick then leads
 * either to the feedback panel or to RateAndReview, which launches the review while the popup
 * slides out. Showing and hiding share showSequence, and the review coroutines share
 * playReviewInfo, which is null until a request succeeds and again after a launch.
 */
using System.Collections;
using System.Numerics;
using Engine2D;
using Game;
using Sdk.Review;

namespace Vesk.Rate;

/// <summary>Makes the rate-us popup from its template under a canvas and shows it.</summary>
public class VeskRate : Behaviour
{
    public GameObject? ratePopupTemplate;
    public Transform? canvasTransform;

    public void CallRatePopup()
    {
        if (ratePopupTemplate == null)
        {
            return;
        }

        var popup = Instantiate(ratePopupTemplate, canvasTransform);
        // Activated before ShowPopup, so the copy runs even when its template is kept inactive.
        popup.SetActive(true);
        popup.GetComponent<RateManager>()?.ShowPopup();
    }
}

/// <summary>
/// The rate-us popup: five stars; five send the player to the store's in-app review, fewer open the feedback
/// panel. A failed review opens the store page instead.
/// </summary>
public class RateManager : Behaviour
{
    public List<GameObject> listStarActive = new();
    public RectTransform? starRow;
    public GameObject? feedbackPanel;
    public GameObject? titleNode;
    public RectTransform? feedbackPoint;
    public RectTransform? panelRect;
    public CanvasGroup? fadeGroup;
    public Button? backdropButton;
    public GameObject? submitGrey;
    public GameObject? submitGreen;
    public GameObject? display;
    public float effectTime = 0.2f;
    public float slideDistance = 852f;

    /// <summary>
    /// Holds the slide and fade of both showing and hiding, so that starting one can kill the
    /// other.
    /// </summary>
    private Tween showSequence;
    private Tween feedbackSequence;
    private bool isShowFeedback;
    private ReviewManager? reviewManager;
    private PlayReviewInfo? playReviewInfo;
    /// <summary>
    /// The early request begun in Start, kept so that LaunchReview can stop it.
    /// </summary>
    private Coroutine? coroutine;

    protected override void Start()
    {
        base.Start();
        // Requested early so that the review can open without a wait; with force false a failure
        // here stays silent, as the player has not asked for anything yet.
        coroutine = StartCoroutine(InitReview(false));
    }

    public void ShowPopup()
    {
        submitGrey?.SetActive(true);
        submitGreen?.SetActive(false);
        foreach (var star in listStarActive)
        {
            star?.SetActive(false);
        }

        isShowFeedback = false;
        display?.SetActive(true);
        // A hide still under way is killed first, because its tweens would drive the same position
        // and alpha as the new ones.
        showSequence.Kill();
        showSequence = Tweens.Sequence();
        if (panelRect.IsAlive())
        {
            var rect = panelRect;
            // The panel starts slideDistance below its resting place and slides up to Y 0, keeping
            // its X.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -slideDistance);
            showSequence.Join(SlideTo(rect, 0f));
        }

        if (fadeGroup.IsAlive())
        {
            fadeGroup.Alpha = 0f;
            showSequence.Join(FadeTo(fadeGroup, 1f).SetEase(Ease.Linear));
        }

        showSequence.OnComplete(() =>
        {
            if (backdropButton.IsAlive())
            {
                // The backdrop starts to close the popup only once the slide-in has finished, so a
                // tap during the animation does nothing. HidePopup removes the listener again.
                backdropButton.OnClick.AddListener(HidePopup);
            }
        });
    }

    /// <summary>A star button (0 to 4) was pressed.</summary>
    public void OnStarClick(int index)
    {
        GameAnalytics.RateSubmit(index + 1);
        submitGrey?.SetActive(false);
        submitGreen?.SetActive(true);
        for (var i = 0; i < listStarActive.Count; i++)
        {
            // Lights the pressed star and those before it: index 2 lights stars 0 to 2 and clears
            // the rest, so a changed choice also shows correctly.
            listStarActive[i]?.SetActive(i <= index);
        }

        // Index 4, the fifth star, is the one that goes to the review.
        if (index > 3)
        {
            RateAndReview();
        }
        else
        {
            ShowFeedback();
        }
    }

    public void ShowFeedback()
    {
        // A second low rating still changes the stars but does not restart the panel's animation;
        // ShowPopup clears the flag.
        if (isShowFeedback)
        {
            return;
        }

        isShowFeedback = true;
        if (feedbackPanel.IsAlive())
        {
            feedbackPanel.SetActive(true);
            // Starts at zero so that the tween below can grow the panel to full size while the
            // star row moves to feedbackPoint.
            feedbackPanel.Transform.LocalScale = Vector3.Zero;
        }

        titleNode?.SetActive(false);
        feedbackSequence.Kill();
        feedbackSequence = Tweens.Sequence();
        if (starRow.IsAlive() && feedbackPoint.IsAlive())
        {
            feedbackSequence.Join(starRow.TweenMove(feedbackPoint.Position, effectTime).SetEase(Ease.Linear));
        }

        if (feedbackPanel.IsAlive())
        {
            feedbackSequence.Join(feedbackPanel.Transform.TweenScale(1f, effectTime).SetEase(Ease.Linear));
        }
    }

    public void RateAndReview()
    {
        // The review runs as a coroutine, so the popup slides away without waiting for the store's
        // answer.
        StartCoroutine(LaunchReview());
        HidePopup();
    }

    public void HidePopup()
    {
        if (backdropButton.IsAlive())
        {
            // Clears every listener added to the backdrop from code, so further taps during the
            // slide-out do not start it again.
            backdropButton.OnClick.RemoveAllListeners();
        }

        showSequence.Kill();
        showSequence = Tweens.Sequence();
        if (panelRect.IsAlive())
        {
            showSequence.Join(SlideTo(panelRect, -slideDistance));
        }

        if (fadeGroup.IsAlive())
        {
            showSequence.Join(FadeTo(fadeGroup, 0f).SetEase(Ease.Linear));
        }

        // The display is switched off only after the slide and fade end; doing it earlier would
        // cut them short.
        showSequence.OnComplete(() => display?.SetActive(false));
    }

    /// <summary>Opens the store's details page of the game.</summary>
    public void DirectlyOpen() => ThankyouBanner.OpenStorePage();

    public IEnumerator InitReview(bool force)
    {
        reviewManager ??= new ReviewManager();
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            // With force true the player has already chosen to review, so a failed request leads
            // to the store page instead of nothing.
            if (force)
            {
                DirectlyOpen();
            }

            yield break;
        }

        playReviewInfo = request.GetResult();
    }

    public IEnumerator LaunchReview()
    {
        if (playReviewInfo == null)
        {
            // The early request has failed or is still waiting. Stopping it leaves a single
            // request to fill playReviewInfo, and the forced one is then awaited here.
            StopCoroutine(coroutine);
            yield return InitReview(true);
            if (playReviewInfo == null)
            {
                // The forced request failed and has already opened the store page.
                yield break;
            }
        }

        var launch = reviewManager!.LaunchReviewFlow(playReviewInfo);
        yield return launch;
        // Review info serves one launch. It is cleared whatever the outcome, so a later launch
        // requests a new one.
        playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            if (MaxManager.HasInstance)
            {
                MaxManager.Instance.ShowBannerAdsIfAble();
                MaxManager.Instance.ShowMRECAdsIfAble();
            }

            DirectlyOpen();
        }
    }

    private Tween FadeTo(CanvasGroup group, float alpha) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, effectTime).SetTarget(group);

    /// <summary>
    /// X is read again at each step and only Y is driven, so a change of X during the slide is
    /// kept.
    /// </summary>
    private Tween SlideTo(RectTransform rect, float y) =>
        Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), y, effectTime)
            .SetEase(Ease.Linear).SetTarget(rect);
}
