using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The scene-local loading overlay: fills its bar in real time (it runs while the game is paused), then switches
/// scenes. It is destroyed with the old scene, so its loading flag never needs resetting.
/// </summary>
public class LoadingPopup : Singleton<LoadingPopup>
{
    public GameObject? popup;
    public Image? progress;
    public GameObject? levelUINode;
    public GameObject? girlNode;
    public Image? levelIcon;
    public Text? percentTxt;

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
        if (toGame && levelIcon != null && LevelDataManager.HasInstance && GameManager.HasInstance)
        {
            levelIcon.Sprite = LevelDataManager.Instance.GetLevelIconByID(LevelDataManager.Instance.GetLevelID(GameManager.Instance.currentLevel));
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
        Tweens.To(() => FillAmount, SetFill, 1f, loadingTime)
            .SetEase(Ease.Linear)
            .SetUnscaledTime()
            .SetTarget(this)
            .OnComplete(() => SceneManager.LoadScene(sceneName));
    }

    private void SetFill(float fill)
    {
        FillAmount = fill;
        PercentText = Math.Min((int)MathF.Floor(fill * 100f), 99) + "%";
        if (progress != null)
        {
            progress.FillAmount = fill;
        }

        if (percentTxt != null)
        {
            percentTxt.Value = PercentText;
        }
    }
}
