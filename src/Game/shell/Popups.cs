using Corvane;
using Engine2D;

namespace Game;

/// <summary>The popups' keys.</summary>
public enum PopupName
{
    Setting = 0,
    Language = 1,
    ReceiveHint = 3,
    ComingSoon = 4,
    NoInternet = 5,
    PopupRemoveAds = 6,
}

/// <summary>Base of every popup: open exactly while its object is active; closing waits 0.15 s for the "Close" animation.</summary>
public class Popup : Behaviour
{
    public PopupName popupName;
    public Text? popupTitleTxt;
    public List<Button> listCloseButton = new();
    public Animator? animPopup;

    /// <summary>Runs each time the popup opens; subclasses refresh their contents here.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
    }

    /// <summary>Wires the close buttons.</summary>
    protected override void Start()
    {
        base.Start();
        foreach (var button in listCloseButton)
        {
            if (button.IsAlive())
            {
                button.OnClick.AddListener(ClosePopup);
            }
        }
    }

    /// <summary>Plays the closing animation (when there is one) and hides the popup 0.15 s of game time later.</summary>
    public virtual void ClosePopup()
    {
        PlayCloseAnimation();
        this.StartDelayAction(
            () =>
            {
                if (PopupController.HasInstance)
                {
                    PopupController.Instance.ClosePopup(popupName);
                }
            },
            0.15f);
    }

    protected virtual void PlayCloseAnimation()
    {
        if (animPopup.IsAlive())
        {
            animPopup.SetTrigger("Close");
        }
    }
}

/// <summary>Opens, closes or closes all the popups beneath it, by name. Scene-local.</summary>
public class PopupController : Singleton<PopupController>
{
    public GameObject? popupTemplate;
    public Popup[] listPopups = Array.Empty<Popup>();
    public Dictionary<PopupName, Popup> dicPopups = new();

    protected override void Start()
    {
        base.Start();
        listPopups = GetComponentsInChildren<Popup>(includeInactive: true);
        foreach (var p in listPopups)
        {
            dicPopups.TryAdd(p.popupName, p);
        }
    }

    public GameObject? OpenPopup(PopupName name, bool isCloseOtherPopup)
    {
        if (isCloseOtherPopup)
        {
            CloseAllPopup();
        }

        if (!dicPopups.TryGetValue(name, out var popup) || !popup.IsAlive())
        {
            return null;
        }

        popup.GameObject.SetActive(true);
        return popup.GameObject;
    }

    public void ClosePopup(PopupName name)
    {
        if (dicPopups.TryGetValue(name, out var popup) && popup.IsAlive())
        {
            popup.GameObject.SetActive(false);
        }
    }

    /// <summary>Makes a new popup from the template under the controller, named and titled (an authoring aid).</summary>
    public GameObject? CreateNewPopup(string name)
    {
        if (!popupTemplate.IsAlive())
        {
            return null;
        }

        var created = Instantiate(popupTemplate, Transform);
        created.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        created.Name = name;
        var popup = created.GetComponent<Popup>();
        if (popup?.popupTitleTxt != null)
        {
            popup.popupTitleTxt.Value = name;
        }

        return created;
    }

    public void CloseAllPopup()
    {
        foreach (var p in listPopups)
        {
            if (p.IsAlive() && p.GameObject.ActiveSelf)
            {
                p.GameObject.SetActive(false);
            }
        }
    }
}

/// <summary>The settings popup: its in-game part shows only in the game scene.</summary>
public class SettingPopup : Popup
{
    public GameObject? gameUINode;

    protected override void OnEnable()
    {
        base.OnEnable();
        gameUINode?.SetActive(LevelController.HasInstance);
    }
}

/// <summary>The no-connection popup with its Wi-Fi shortcut.</summary>
public class PopupNoInternet : Popup
{
    public GameObject? btnOpenWifi;
    public GameObject? btnOK;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (btnOpenWifi.IsAlive())
        {
            btnOpenWifi.SetActive(true);
        }

        if (btnOK.IsAlive())
        {
            btnOK.SetActive(false);
        }
    }

    public void OpenSetting() => NetworkChecking.OpenWifiSettingsScreen();

    public void OpenWifiSettings() => NetworkChecking.OpenWifiSettingsScreen();
}

/// <summary>A button that opens a popup by name.</summary>
public class OpenPopupBTN : Behaviour
{
    public PopupName popupName;

    protected override void Start()
    {
        base.Start();
        GetComponent<Button>()?.OnClick.AddListener(OnClickOpen);
    }

    public void OnClickOpen()
    {
        GameAnalytics.ButtonClick(popupName.ToString(), null);
        if (PopupController.HasInstance)
        {
            PopupController.Instance.OpenPopup(popupName, false);
        }
    }
}
