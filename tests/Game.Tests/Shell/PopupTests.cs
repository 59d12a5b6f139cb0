/*
 * Covers popups and toasts: opening and closing through PopupController, what the settings and
 * no-internet popups show, and toasts drawn from the object pool. The PopupTests constructor
 * builds a controller with two hidden popups as children, gives the settings popup a close button
 * and an animator, then runs one frame. Each test then opens popups by name and looks at the
 * active state of their objects. Toast tests go through MessageController, which needs a template
 * and a parent node before ShowMsg is called.
 */
using Corvane;
using System.Numerics;
using Engine2D;

namespace Game.Tests.Shell;

public sealed class PopupTests : IDisposable
{
    private readonly GameHost game = new();
    private readonly PopupController controller;
    private readonly Popup setting;
    private readonly Popup noInternet;
    private readonly Button closeSetting;

    /// <summary>
    /// The controller has to come first, because MakePopup parents each popup to it. The frame is
    /// run last, so whatever starts in it sees the whole hierarchy.
    /// </summary>
    public PopupTests()
    {
        controller = new GameObject("Popups").AddComponent<PopupController>();
        setting = MakePopup<SettingPopup>(PopupName.Setting);
        noInternet = MakePopup<PopupNoInternet>(PopupName.NoInternet);
        closeSetting = new GameObject("Close").AddComponent<Button>();
        closeSetting.Transform.SetParent(setting.Transform);
        setting.listCloseButton.Add(closeSetting);
        setting.animPopup = setting.GameObject.AddComponent<Animator>();
        // The "Close" trigger must be declared here for the close test to see it set. "Open" is
        // the single state, so no animation is needed to hide the popup.
        setting.animPopup.Controller = new AnimatorController
        {
            DefaultState = "Open",
            Parameters = { new AnimatorParameter { Name = "Close", Type = AnimatorParameterType.Trigger } },
            States = { new AnimatorState { Name = "Open" } },
        };
        game.Host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Needs the controller field to be set. The object is switched off last, so every popup begins
    /// closed.
    /// </summary>
    private T MakePopup<T>(PopupName name)
        where T : Popup, new()
    {
        var go = new GameObject(name.ToString());
        go.Transform.SetParent(controller.Transform);
        var p = go.AddComponent<T>();
        p.popupName = name;
        go.SetActive(false);
        return p;
    }

    [Fact]
    public void Opening_leaves_others_open_unless_asked_to_close_them()
    {
        controller.OpenPopup(PopupName.Setting, false);
        controller.OpenPopup(PopupName.NoInternet, false);
        Assert.True(setting.GameObject.ActiveSelf && noInternet.GameObject.ActiveSelf);

        // Setting is already open, and asking for it with true closes NoInternet but leaves
        // Setting itself visible.
        controller.OpenPopup(PopupName.Setting, true);
        Assert.True(setting.GameObject.ActiveSelf);
        Assert.False(noInternet.GameObject.ActiveSelf);
        // No popup was made for ComingSoon or Language, so opening gives null and closing must
        // pass without an exception.
        Assert.Null(controller.OpenPopup(PopupName.ComingSoon, false));
        controller.ClosePopup(PopupName.Language);
    }

    [Fact]
    public void A_close_button_fires_the_close_animation_and_hides_after_015_seconds()
    {
        controller.OpenPopup(PopupName.Setting, false);
        // The popup was inactive during the constructor's frame, so it gets one active frame
        // before its button is pressed.
        game.Host.Step();
        closeSetting.OnClick.Invoke();
        Assert.True(setting.animPopup!.IsTriggerSet("Close"));
        // At 0.1 seconds the 0.15 second delay is still running. The next call brings the total to
        // 0.2, and the popup is hidden.
        game.Host.RunSeconds(0.1f);
        Assert.True(setting.GameObject.ActiveSelf);
        game.Host.RunSeconds(0.1f);
        Assert.False(setting.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_popup_shows_its_in_game_part_only_in_the_game_scene()
    {
        var part = new GameObject("GameUI");
        ((SettingPopup)setting).gameUINode = part;
        controller.OpenPopup(PopupName.Setting, false);
        Assert.False(part.ActiveSelf);
        controller.ClosePopup(PopupName.Setting);
        // No scene is loaded in this test. Creating the LevelController is what makes the popup
        // treat the game as running, and it is opened again because the choice is made on opening.
        _ = LevelController.Instance;
        controller.OpenPopup(PopupName.Setting, false);
        Assert.True(part.ActiveSelf);
    }

    [Fact]
    public void The_no_internet_popup_offers_wifi_not_ok()
    {
        var wifi = new GameObject("Wifi");
        var ok = new GameObject("Ok");
        var p = (PopupNoInternet)noInternet;
        p.btnOpenWifi = wifi;
        p.btnOK = ok;
        // Wi-Fi starts hidden and OK starts visible, the reverse of the expected result, so both
        // checks depend on the popup switching them.
        wifi.SetActive(false);
        controller.OpenPopup(PopupName.NoInternet, false);
        Assert.True(wifi.ActiveSelf);
        Assert.False(ok.ActiveSelf);
    }

    [Fact]
    public void A_toast_comes_from_the_pool_with_its_text()
    {
        var template = GameObject.CreateTemplate("Toast");
        var text = GameObject.CreateTemplate("Label");
        text.Transform.SetParent(template.Transform);
        template.AddComponent<MessageUI>().msgTxt = text.AddComponent<Text>();
        // The template and node are assigned by hand before ShowMsg, which places the new toast
        // under msgNode as its first child.
        var messages = MessageController.Instance;
        messages.msgTemplate = template;
        messages.msgNode = new GameObject("Toasts").Transform;
        messages.ShowMsg("No video available");
        var shown = messages.msgNode.GetChild(0);
        Assert.Equal("No video available", shown.GetComponent<MessageUI>()!.msgTxt!.Value);
        Assert.Equal(Vector3.Zero, shown.LocalPosition);
    }
}

/// <summary>
/// Runs the authored toast prefab, not a hand-made template, through a full cycle from display back
/// to the pool.
/// </summary>
public sealed class ToastTemplateTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_authored_toast_shows_its_text_and_returns_to_the_pool()
    {
        var messages = MessageController.Instance;
        messages.msgTemplate = Resources.Load<GameObject>("Prefabs/Toast");
        Assert.NotNull(messages.msgTemplate);
        messages.msgNode = new GameObject("Toasts").Transform;
        messages.ShowMsg("Thanks!");
        // The reference is kept because the toast leaves msgNode when it returns to the pool and
        // could not be found there afterwards.
        var toast = messages.msgNode.GetChild(0).GameObject;
        Assert.Equal("Thanks!", toast.GetComponent<MessageUI>()!.msgTxt!.Value);
        // Just over two seconds is enough for the toast to finish. It is then inactive and
        // parented to the pool, ready to be used again.
        game.Host.RunSeconds(2.1f);
        Assert.False(toast.ActiveSelf);
        Assert.Same(PoolController.Instance.Transform, toast.Transform.Parent);
    }
}
