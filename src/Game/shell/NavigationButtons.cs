/*
 * Turns button taps into scene changes, and gives buttons their click feedback. The level buttons
 * do their reporting, unloading and ad request first, then pass a scene name to
 * BTNLoadHome.LoadThrough, which uses the loading overlay if there is one and a direct load
 * otherwise. Each of these buttons holds its own isClick latch, so a second tap on the same
 * component cannot start a second load. BTNBackHome skips all this and calls the scene manager
 * itself.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>A button's click sound and press bounce.</summary>
public class BTNBase : Behaviour
{
    public bool hasSound = true;
    public bool hasAnim;

    private Button? button;

    protected override void Start()
    {
        base.Start();
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnClickBase);
    }

    private void OnClickBase()
    {
        if (hasSound)
        {
            if (SoundManager.HasInstance)
            {
                SoundManager.Instance.PlaySound(SoundManager.Instance.clickUIClip, 1f);
            }
        }

        if (hasAnim)
        {
            // The scale jumps to half and springs back to a fixed 1 within 0.1 s, so a button with
            // this flag should rest at scale 1. Unscaled time lets the bounce play while game time
            // is stopped.
            Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            Transform.TweenScale(1f, 0.1f).SetEase(Ease.OutBounce).SetUnscaledTime();
        }
    }
}

/// <summary>Leaves the level for the home screen, with the "back_home" interstitial.</summary>
public class BTNLoadHome : Behaviour
{
    public bool canShowAds = true;

    private bool isClick;

    public void ClickLoadHome()
    {
        if (isClick)
        {
            return;
        }

        var isWin = false;
        if (LevelController.HasInstance)
        {
            // Progress and the win state are read before UnloadLevel, so both describe the level
            // being left. Without a LevelController, isWin stays false.
            GameAnalytics.LevelQuit(LevelController.Instance.GetProgressPercent());
            isWin = LevelController.Instance.CheckIsWin();
            LevelController.Instance.UnloadLevel();
        }

        isClick = true;
        if (canShowAds && MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowInter(isWin, "back_home");
        }

        LoadThrough("Home");
        if (PopupController.HasInstance)
        {
            PopupController.Instance.CloseAllPopup();
        }
    }

    internal static void LoadThrough(string scene)
    {
        if (LoadingPopup.HasInstance)
        {
            LoadingPopup.Instance.Loading(scene);
        }
        else
        {
            SceneManager.LoadScene(scene);
        }
    }
}

/// <summary>Goes on to the next level (or home when it is locked), with the "next_level" interstitial.</summary>
public class BTNNextLevel : Behaviour
{
    private bool isClick;

    public void ClickNext()
    {
        if (isClick)
        {
            return;
        }

        isClick = true;
        if (!GameManager.HasInstance)
        {
            return;
        }

        if (LevelController.HasInstance)
        {
            LevelController.Instance.UnloadLevel();
        }

        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowInter(true, "next_level");
        }

        var gm = GameManager.Instance;
        if (!gm.CheckCanPlay())
        {
            // No scene load follows on this path, so the latch is released and the player can tap
            // again.
            isClick = false;
            return;
        }

        var next = GameManager.NextLevelIndex(gm.currentLevel);

        var target = "Home";
        if (PlayerDataManager.Instance.CheckUnlockLevel(next))
        {
            // Moved before the load is requested, and only to an unlocked level; for a locked one
            // currentLevel keeps its value and the target stays "Home".
            gm.currentLevel = next;
            target = "Game";
        }

        BTNLoadHome.LoadThrough(target);
    }

    /// <summary>Completes the level with one star and goes on; a second tap does nothing.</summary>
    public void SkipNextLevel()
    {
        if (isClick)
        {
            return;
        }

        isClick = true;
        var gm = GameManager.Instance;
        var player = PlayerDataManager.Instance;
        // Completion must come before the unlock check, because it can open the very level asked
        // about below. One star never lowers a better stored result.
        player.CompleteLevel(gm.currentLevel, 1);
        var next = GameManager.NextLevelIndex(gm.currentLevel);
        var target = "Home";
        if (player.CheckUnlockLevel(next))
        {
            gm.currentLevel = next;
            target = "Game";
        }

        BTNLoadHome.LoadThrough(target);
    }
}

/// <summary>Plays the level again, with the "replay" interstitial.</summary>
public class BTNReplay : Behaviour
{
    private bool isClick;

    public void ClickReplay()
    {
        if (isClick)
        {
            return;
        }

        GameAnalytics.LevelRestart();
        if (MaxManager.HasInstance)
        {
            MaxManager.Instance.ShowInter(false, "replay");
        }

        isClick = true;
        BTNLoadHome.LoadThrough("Game");
    }
}

/// <summary>Goes straight home: no overlay, no interstitial.</summary>
public class BTNBackHome : Behaviour
{
    protected override void Start()
    {
        base.Start();
        GetComponent<Button>()?.OnClick.AddListener(() => SceneManager.LoadScene("Home"));
    }
}
