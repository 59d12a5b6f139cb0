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

    protected override void OnEnable()
    {
        base.OnEnable();
    }

    protected override void Start()
    {
        base.Start();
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
    }
}

/// <summary>Opens, closes or closes all the popups beneath it, by name. Scene-local.</summary>
public class PopupController : Singleton<PopupController>
{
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
