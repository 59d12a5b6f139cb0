using System.Collections;
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>The win panel: the level's win text, its stars and its win art.</summary>
public class WinUIControl : Behaviour
{
    public Image? previewImg;
    public Text? description;
    public List<GameObject?> listStar = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        var controller = LevelController.Instance;
        var level = controller.GetLevel();
        var id = level != null ? level.levelID : 0;
        if (description.IsAlive())
        {
            description.Value = LocalizationManager.Localize("Win_lv" + id);
        }

        foreach (var star in listStar)
        {
            star?.SetActive(false);
        }

        var stars = controller.GetStar();
        for (var i = 0; i < stars && i < listStar.Count; i++)
        {
            listStar[i]?.SetActive(true);
        }

        if (previewImg.IsAlive() && LevelDataManager.Instance.GetLevelWinIcon(id) is { } art)
        {
            previewImg.Sprite = art;
        }
    }

    protected override void Start()
    {
        base.Start();
        if (HandleShowHint.HasInstance)
        {
            HandleShowHint.Instance.HiddenAllhint();
        }

        GameUIPindleController.Instance.HiddenOtherPopup();
    }
}

/// <summary>The lose panel: the reason, and a band of the screen around the level's content as it was lost.</summary>
public class LoseUIControl : Behaviour
{
    public Image? screenShotImage;
    public Text? description;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (description.IsAlive())
        {
            description.Value = LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(LevelController.Instance.GetFaildReason());
        }
    }

    protected override void Start()
    {
        base.Start();
        if (HandleShowHint.HasInstance)
        {
            HandleShowHint.Instance.HiddenAllhint();
        }

        GameUIPindleController.Instance.HiddenOtherPopup();
    }

    /// <summary>
    /// Takes the band of the level, as high as the screen is wide, around the level's content. Called when the
    /// level is lost: the frame it reads is the one last drawn, so neither the lose effect nor this panel is in it.
    /// </summary>
    public void TakeBand()
    {
        var c = LevelController.Instance.GetContentLevelCenter();
        var y = PointerWorld.WorldToScreen(new Vector3(0, c.Y, c.Z)).Y;
        ScreenBand.Capture(screenShotImage, (int)y, Screen.Width, "lose screenshot");
    }
}

/// <summary>Captures a horizontal band of the screen into an image.</summary>
internal static class ScreenBand
{
    /// <summary>
    /// Captures the band of the given height centred on a screen height, kept inside the screen; a band higher
    /// than the screen (the lose band on a screen wider than tall) is cut to the screen's height. A capture error
    /// is logged and the image is left as it is.
    /// </summary>
    public static void Capture(Image? target, int centreY, int bandHeight, string what)
    {
        try
        {
            var w = Screen.Width;
            var screenHeight = Screen.Height;
            var h = Math.Min(bandHeight, screenHeight);
            if (w <= 0 || h <= 0)
            {
                return;
            }

            var bottom = Math.Clamp(centreY - (h / 2), 0, screenHeight - h);
            var texture = ScreenCapture.ReadPixels(new RectInt(0, bottom, w, h), withAlpha: false);
            if (target.IsAlive())
            {
                target.Sprite = ScreenCapture.ToSprite(texture);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Capture of the " + what + " skipped: " + e.Message);
        }
    }
}

/// <summary>Captures a band of the middle of the screen into an image (for authored events).</summary>
public class TakeScreenShot : Behaviour
{
    public Image? screenShotImage;
    public int height = 700;
    public CanvasGroup? screenShotCanvasGroup;
    public GameObject? fxCapture;

    public void Take() => StartCoroutine(TakeAtEndOfFrame());

    private IEnumerator TakeAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        ScreenBand.Capture(screenShotImage, Screen.Height / 2, height, "screenshot");
        fxCapture?.SetActive(true);
        if (screenShotCanvasGroup.IsAlive())
        {
            screenShotCanvasGroup.Alpha = 1f;
        }
    }
}

/// <summary>Puts the level's icon on the loading cover.</summary>
public class LoadingCache : Behaviour
{
    public Image? levelIcon;

    protected override void Start()
    {
        base.Start();
        if (LevelDataManager.HasInstance && levelIcon.IsAlive())
        {
            var index = GameManager.HasInstance ? GameManager.Instance.currentLevel : 0;
            var icon = LevelDataManager.Instance.GetLevelIconByID(LevelDataManager.Instance.GetLevelID(index));
            if (icon != null)
            {
                levelIcon.Sprite = icon;
            }
        }
    }
}

/// <summary>The skip popup: its reward skips the level.</summary>
public class SkipLevelPopup : Behaviour
{
    public void SkipLevelSuccess()
    {
        if (LevelController.HasInstance)
        {
            LevelController.Instance.SkipLevel();
        }

        GameObject.SetActive(false);
    }
}

/// <summary>A marker component with no behaviour.</summary>
public class EndGameUI : Behaviour
{
}

/// <summary>The hint hand's text.</summary>
public class HintHandle : Behaviour
{
    public Text? hintTxt;

    public void SetUp(string? text)
    {
        if (hintTxt.IsAlive())
        {
            hintTxt.Value = text ?? string.Empty;
        }
    }
}
