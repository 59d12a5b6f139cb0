using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The scene-local loading overlay: fills its bar in real time, then switches scenes. It is destroyed with the
/// old scene, so its loading flag never needs resetting.
/// </summary>
public class LoadingPopup : Singleton<LoadingPopup>
{
    public GameObject? popup;
    public GameObject? levelUINode;
    public GameObject? girlNode;

    private bool isLoading;
    private float loadingTime;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float FillAmount { get; private set; }

    /// <summary>The percent text: never 100%, the scene switches first.</summary>
    public string PercentText { get; private set; } = "0%";

    public bool IsLoading => isLoading;

    /// <summary>Shows the overlay and switches to the scene when the bar is full.</summary>
    public void Loading(string sceneName)
    {
        var toGame = sceneName == "Game";
        girlNode?.SetActive(!toGame);
        levelUINode?.SetActive(toGame);
        if (toGame)
        {
            ShowLevelIcon();
        }

        if (isLoading)
        {
            return;
        }

        popup?.SetActive(true);
        isLoading = true;
        SetFill(0);
        loadingTime = sceneName == "Home" ? 1f
            : FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance.time_loading_popup
            : 3f;
        StartCoroutine(FillBar(sceneName));
    }

    /// <summary>Shows the current level's icon; the icon image binds once the UI is in place.</summary>
    protected virtual void ShowLevelIcon()
    {
    }

    protected virtual void SetFill(float fill)
    {
        FillAmount = fill;
        PercentText = Math.Min((int)MathF.Floor(fill * 100f), 99) + "%";
    }

    private IEnumerator FillBar(string sceneName)
    {
        var start = Time.RealtimeSinceStartupAsDouble;
        while (true)
        {
            var t = loadingTime <= 0 ? 1f : (float)((Time.RealtimeSinceStartupAsDouble - start) / loadingTime);
            SetFill(Math.Clamp(t, 0f, 1f));
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        SceneManager.LoadScene(sceneName);
    }
}
