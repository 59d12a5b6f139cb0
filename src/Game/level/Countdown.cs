using System.Collections;
using System.Globalization;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The countdown of a timed level, in whole seconds of scaled game time, shown as a number and a fill. A second
/// counts only while the pause registry exists and holds no stopper and the level has not ended; a second that does
/// not count is lost. At 0 the time-up popup offers a revive (+60 s) or giving up.
/// </summary>
public class RemainingTimeController : Singleton<RemainingTimeController>
{
    /// <summary>Seconds a revive adds.</summary>
    public const int ReviveSeconds = 60;

    public GameObject? timeNode;
    public Text? timeTxt;
    public int totalTime = 60;
    public int currentTime;
    public Image? progressImg;

    public void SetUp(int seconds)
    {
        StopAllCoroutines();
        totalTime = currentTime = seconds;
        ShowTime();
        if (timeNode.IsAlive())
        {
            timeNode.SetActive(true);
        }

        StartCoroutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        var second = WaitForSecondCache.GetWFSCache(1f);
        while (currentTime > 0)
        {
            yield return second;
            if (!TimeManager.HasInstance || TimeManager.Instance.GetTimeScale() == 0f
                || (LevelController.HasInstance && LevelController.Instance.IsEndGame))
            {
                continue;
            }

            currentTime--;
            ShowTime();
            if (currentTime <= 0)
            {
                ShowTimeUpUI();
            }
        }
    }

    private void ShowTime()
    {
        if (progressImg.IsAlive() && totalTime > 0)
        {
            progressImg.FillAmount = (float)currentTime / totalTime;
        }

        if (timeTxt.IsAlive())
        {
            timeTxt.Value = currentTime.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Reports the failed attempt (a revive may follow) and opens the HUD's time-up popup; the level goes on behind it.</summary>
    public void ShowTimeUpUI()
    {
        if (LevelController.HasInstance)
        {
            GameAnalytics.LevelFail("out_of_time", LevelController.Instance.GetProgressPercent(), false);
        }

        if (GameUIPindleController.HasInstance)
        {
            GameUIPindleController.Instance.ShowTimeUpUI();
        }
    }

    /// <summary>The revive: 60 s more (the fill may pass full), and the countdown runs again.</summary>
    public void SaveMe()
    {
        GameAnalytics.LevelRevive("ads");
        StopAllCoroutines();
        currentTime += ReviveSeconds;
        ShowTime();
        StartCoroutine(CountDown());
    }

    public void GiveUP() => TimeUp();

    /// <summary>Raises the time-up event: the level loses with the time-up reason (unless it has ended) and every listener hears it.</summary>
    public void TimeUp() => EventManager.CallEvent(GameEvent.TimeUp);

    public float GetCurrentTime() => currentTime;

    public float GetTotalTime() => totalTime;
}

/// <summary>The time-up popup's buttons: a revive for a video, or giving up. Without a countdown both do nothing.</summary>
public class PopupTimeUp : Behaviour
{
    /// <summary>The reward of the popup's video button: the countdown goes on with more time.</summary>
    public void SaveMe()
    {
        Log.Info("[PopupTimeUp] revived for a video");
        if (!RemainingTimeController.HasInstance)
        {
            return;
        }

        RemainingTimeController.Instance.SaveMe();
        GameObject.SetActive(false);
    }

    public void GiveUp()
    {
        if (!RemainingTimeController.HasInstance)
        {
            return;
        }

        RemainingTimeController.Instance.GiveUP();
        GameObject.SetActive(false);
    }
}
