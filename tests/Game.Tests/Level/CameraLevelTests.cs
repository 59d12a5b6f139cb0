using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>
/// The camera levels of content/ in the real game scene, by pointer only: the wide scene panned by a drag to find
/// its answer, the hidden-object room whose finds fill the tray, and the hidden-part kitchen with its prompt marker.
/// </summary>
public sealed class CameraLevelTests : IDisposable
{
    public const int WideId = 36;
    public const int ObjectsId = 37;
    public const int PartsId = 38;

    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    /// <summary>The catalogue index of a level id.</summary>
    public static int IndexOf(int levelId) =>
        Resources.Load<LevelDataSO>("LevelDataSO")!.listLevelData.FindIndex(d => d.levelID == levelId);

    private LevelBase Play(int levelId) => h.Play(IndexOf(levelId));

    private Transform Camera => Engine2D.Camera.Main!.Transform;

    /// <summary>The thing to find drawn with the named sprite.</summary>
    private GameObject Drawn(string sprite) =>
        h.Controller.GetLevel()!.GetComponentsInChildren<HiddenFindable>(true)
            .First(f => f.GetComponent<SpriteRenderer>()?.Sprite?.Name == sprite).GameObject;

    /// <summary>The screen point of the level object drawn with the named sprite.</summary>
    private static Vector2 At(GameObject drawn) => ContentLevelHost.ScreenOf(drawn.Transform.Position);

    /// <summary>Presses on empty sky, holds past the pan's 0.1 s, drags left by the given pixels and lets go.</summary>
    private void PanLeft(float pixels)
    {
        var from = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.72f);
        h.Host.PointerDown(from);
        h.Host.Step();
        h.Host.RunSeconds(0.2f);
        h.Host.PointerMove(from - new Vector2(pixels, 0));
        h.Host.RunSeconds(1f);
        h.Host.PointerUp(from - new Vector2(pixels, 0));
        h.Host.Step();
    }

    [Fact]
    public void The_wide_scene_pans_with_a_drag_to_the_campfire_that_warms_him_up()
    {
        Play(WideId);
        var cameraController = GameCameraController.Instance;
        Assert.True(cameraController.CanMove);
        Assert.Equal(0f, Camera.Position.X);
        var fire = h.Find("Fire").Transform.Position;
        Assert.True(fire.X - cameraController.HalfViewWidth() > 0, "the fire starts out of view");

        // A tap on the sky moves nothing; drags pan, never past the scene's right end.
        h.Host.Tap(new Vector2(Screen.Width * 0.8f, Screen.Height * 0.72f));
        h.Host.RunSeconds(0.5f);
        Assert.Equal(0f, Camera.Position.X);
        for (var i = 0; i < 4; i++)
        {
            PanLeft(Screen.Width * 0.7f);
        }

        Assert.Equal(cameraController.GetMaxX(), Camera.Position.X, 2);
        Assert.InRange(fire.X, Camera.Position.X - cameraController.HalfViewWidth(), Camera.Position.X + cameraController.HalfViewWidth());

        h.Host.Tap(h.ScreenOf("Fire"));
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Hud.winNode!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(h.Find("Man").Transform.Position, fire) < 1.8f, "he came over to the fire");
    }

    [Fact]
    public void The_fan_loses_and_the_man_only_shakes_his_head()
    {
        Play(WideId);
        h.Host.Tap(h.ScreenOf("Man"));
        h.Host.RunSeconds(1f);
        Assert.False(h.Controller.IsEndGame);

        h.Host.Tap(h.ScreenOf("Fan"));
        h.WaitForEnd();
        Assert.False(h.Controller.CheckIsWin());
        Assert.True(h.Hud.loseNode!.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize("lose_lv" + WideId + "_fan"),
            h.Hud.loseNode.GetComponent<LoseUIControl>()!.description!.Value);
    }

    private static string?[] TraySprites<TSlot>(List<TSlot>? slots)
        where TSlot : HiddenSlotUI =>
        (slots ?? new List<TSlot>()).Select(s => s.icon!.IsActiveAndEnabled ? s.icon.Sprite?.Name : null).ToArray();

    [Fact]
    public void Grandma_s_five_things_fill_the_tray_in_the_order_found_and_the_key_waits_under_the_cat()
    {
        Play(ObjectsId);
        var tray = FindHiddenObjectController.Instance;
        Assert.True(tray.popup!.ActiveInHierarchy);
        Assert.Equal(new string?[] { null, null, null, null, null }, TraySprites(tray.listHiddenPartUI));

        // Under the sleeping cat the key takes no tap; a decoy only wiggles.
        h.Host.Tap(At(Drawn("key")));
        h.Host.Tap(h.ScreenOf("TV"));
        h.Host.RunSeconds(1f);
        Assert.Equal(0, tray.CurrentIndex);

        foreach (var thing in new[] { "coin", "book" })
        {
            h.Host.Tap(At(Drawn(thing)));
            h.Host.RunSeconds(0.6f);
        }

        Assert.Equal(new[] { "coin", "book", null, null, null }, TraySprites(tray.listHiddenPartUI));
        Assert.False(h.Controller.IsEndGame);

        h.Host.Tap(h.ScreenOf("Cat"));
        h.Host.RunSeconds(0.8f);
        foreach (var thing in new[] { "key", "phone", "scissors" })
        {
            h.Host.Tap(At(Drawn(thing)));
            h.Host.RunSeconds(0.6f);
        }

        Assert.Equal(new[] { "coin", "book", "key", "phone", "scissors" }, TraySprites(tray.listHiddenPartUI));
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void A_prompt_marks_the_next_hidden_part_and_the_three_parts_make_the_burger()
    {
        Play(PartsId);
        var tray = FindHiddenController.Instance;
        Assert.Equal(3, tray.listHiddenPartUI!.Count);

        h.Host.Tap(h.ScreenOf("Mouse"));
        h.Host.RunSeconds(0.8f);
        h.Host.Tap(At(Drawn("cheese")));
        h.Host.RunSeconds(0.8f);
        Assert.True(h.Find("PlateCheese").ActiveSelf);

        // The first hint left is the bun's: the prompt marks the cupboard's part, and finding it clears the mark.
        EventManager.CallEvent(GameEvent.ShowPrompt);
        var bunMarker = h.Find("Hint_bread");
        Assert.True(bunMarker.ActiveSelf);
        Assert.False(h.Find("Hint_egg").ActiveSelf);
        h.Host.Tap(h.ScreenOf("CupboardDoor"));
        h.Host.RunSeconds(0.5f);
        h.Host.Tap(At(Drawn("bread")));
        h.Host.RunSeconds(0.8f);
        Assert.False(bunMarker.ActiveSelf);

        h.Host.Tap(h.ScreenOf("Hen"));
        h.Host.RunSeconds(0.8f);
        h.Host.Tap(At(Drawn("egg")));
        Assert.Equal(new[] { "cheese", "bread", "egg" }, TraySprites(tray.listHiddenPartUI));
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Find("PlateEgg").ActiveSelf);
    }
}
