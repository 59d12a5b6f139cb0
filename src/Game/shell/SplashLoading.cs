using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The splash screen's progress bar and start-up sequence: on the first launch "Home" loads after 2 s; on later
/// launches after 3 s, once an app-open ad has been asked for when one may show.
/// </summary>
public class SplashLoading : Behaviour
{
    public const string FirstTimePlayKey = "FirstTimePlay";

    public Image? processImg;

    protected override void Start()
    {
        base.Start();
        if (!Preferences.HasKey(FirstTimePlayKey))
        {
            LoadSceneFirstTime();
        }
        else
        {
            LoadSceneFromSecondTime();
        }
    }

    public void LoadSceneFirstTime()
    {
        // Written before anything loads, so a first launch cut short still counts as the first.
        Preferences.SetInt(FirstTimePlayKey, 1);
        StartCoroutine(FirstTime());
    }

    public void LoadSceneFromSecondTime() => StartCoroutine(FromSecondTime());

    /// <summary>Loads "Home" with the later-launch bar rule.</summary>
    public void ShowOpenAdsSuccess() => StartCoroutine(LoadHome(0.72f));

    private IEnumerator FirstTime()
    {
        FillTo(0.7f, 2f);
        yield return WaitForSecondCache.GetWFSCache(2f);
        yield return LoadHome(0.7f);
    }

    private IEnumerator FromSecondTime()
    {
        FillTo(0.7f, 3f);
        yield return WaitForSecondCache.GetWFSCache(3f);
        if (AdmobManager.HasInstance && AdmobManager.Instance.CheckCanShowAOA())
        {
            GameAnalytics.SetAppOpenPlacement("app_open");
            AdmobManager.Instance.ShowNativeAOA();
            yield return WaitForSecondCache.GetWFSCache(1f);
        }

        yield return LoadHome(0.72f);
    }

    /// <summary>Loads "Home"; the bar follows the load only once it is past the tweened fill.</summary>
    private IEnumerator LoadHome(float followFrom)
    {
        var operation = SceneManager.LoadSceneAsync("Home");
        while (!operation.IsDone)
        {
            if (processImg.IsAlive())
            {
                processImg.FillAmount = BarFill(processImg.FillAmount, operation.Progress, followFrom);
            }

            yield return null;
        }
    }

    /// <summary>The bar's fill for a load progress (0..0.9 while loading): the scaled progress once it reaches the threshold.</summary>
    public static float BarFill(float current, float loadProgress, float followFrom)
    {
        var progress = Math.Clamp(loadProgress / 0.9f, 0f, 1f);
        return progress >= followFrom ? progress : current;
    }

    private void FillTo(float fill, float duration)
    {
        if (processImg.IsAlive())
        {
            var image = processImg;
            Tweens.To(() => image.FillAmount, v => image.FillAmount = v, fill, duration).SetTarget(image);
        }
    }
}

/// <summary>Shows one of the splash screen's dancers, picked at random.</summary>
public class SplashDance : Behaviour
{
    public List<GameObject> listDancer = new();

    protected override void Start()
    {
        base.Start();
        foreach (var dancer in listDancer)
        {
            dancer?.SetActive(false);
        }

        if (listDancer.Count > 0)
        {
            listDancer[GameRandom.Range(0, listDancer.Count)]?.SetActive(true);
        }
    }
}
