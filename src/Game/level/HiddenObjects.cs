using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A tray of found things at the bottom of the HUD: one slot per findable that registered, filled in the order
/// things are found, the tray gliding to each new one. A find past the last slot is ignored.
/// </summary>
public abstract class HiddenTrayController<T, TSlot> : Singleton<T>
    where T : HiddenTrayController<T, TSlot>
    where TSlot : HiddenSlotUI
{
    public GameObject? hiddenPartUITemplate;
    public Transform? content;
    public List<TSlot>? listHiddenPartUI;
    public ScrollToTarget? scrollToTarget;
    public GameObject? popup;

    private int currentIndex;

    /// <summary>The next slot to fill.</summary>
    public int CurrentIndex => currentIndex;

    protected override void Start()
    {
        base.Start();
        SetToolPosition();
    }

    /// <summary>Adds an empty slot at the end of the tray (the content's layout places it).</summary>
    protected void AddSlot()
    {
        if (!hiddenPartUITemplate.IsAlive() || !content.IsAlive())
        {
            return;
        }

        var made = Instantiate(hiddenPartUITemplate, content);
        made.SetActive(true);
        made.Transform.LocalScale = Vector3.One;
        made.Transform.LocalPosition = Vector3.One;
        if (made.GetComponent<TSlot>() is { } slot)
        {
            (listHiddenPartUI ??= new List<TSlot>()).Add(slot);
        }
    }

    /// <summary>Fills the next slot through the set-up given, glides the tray to it and moves on; false when no slot is left.</summary>
    protected bool FillNext(Action<TSlot> setUp)
    {
        if (listHiddenPartUI == null || currentIndex >= listHiddenPartUI.Count)
        {
            Log.Info("[Hidden] no slot left for a find");
            return false;
        }

        var slot = listHiddenPartUI[currentIndex];
        setUp(slot);
        if (scrollToTarget.IsAlive() && slot.Transform is RectTransform rect)
        {
            scrollToTarget.SnapToHorizontal(rect);
        }

        currentIndex++;
        return true;
    }

    /// <summary>Wide screens (width / height at least 0.55) get a smaller tray set lower.</summary>
    public void SetToolPosition()
    {
        if (GetScreenRatio() >= SelectHandleDag.WideScreenRatio)
        {
            if (popup.IsAlive())
            {
                popup.Transform.LocalScale = new Vector3(SelectHandleDag.WideScale, SelectHandleDag.WideScale, SelectHandleDag.WideScale);
            }

            SetY(SelectHandleDag.WideY);
        }
        else
        {
            SetY(SelectHandleDag.TallY);
        }
    }

    public void SetY(float y)
    {
        if (popup.IsAlive() && popup.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        }
    }

    public float GetScreenRatio() => Screen.Height <= 0 ? 0f : (float)Screen.Width / Screen.Height;

    public void GetRatio() => Log.Info("Screen ratio: " + GetScreenRatio());
}

/// <summary>The tray of the hidden-object mode.</summary>
public class FindHiddenObjectController : HiddenTrayController<FindHiddenObjectController, HiddenObjectUI>
{
    public void RegisterObject() => AddSlot();

    public void FindHidden(HiddenObject found, float scale) =>
        FillNext(slot => slot.SetUp(found.hiddenSpriteDisplay, found.GameObject, scale));
}

/// <summary>The tray of the hidden-part finder.</summary>
public class FindHiddenController : HiddenTrayController<FindHiddenController, HiddenPartUI>
{
    public void RegisterPart(HiddenPart part) => AddSlot();

    public void FindHidden(HiddenPart found) => FillNext(slot => slot.SetUp(found.partSprite, found.GameObject));
}

/// <summary>A tray slot: its icon starts over the found thing and then flies in.</summary>
public abstract class HiddenSlotUI : Behaviour
{
    public Image? icon;

    /// <summary>Shows the icon with the sprite, over the found object's place on screen.</summary>
    protected bool PlaceOver(Sprite? sprite, GameObject found)
    {
        if (!icon.IsAlive() || icon.Transform.Parent is not RectTransform parent)
        {
            return false;
        }

        icon.GameObject.SetActive(true);
        var p = found.Transform.Position;
        var screen = PointerWorld.WorldToScreen(new Vector3(p.X, p.Y, 0));
        var canvasCamera = RectTransformUtility.CameraOf(icon.GetComponentInParent<Canvas>(true));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, canvasCamera, out var local);
        icon.Transform.LocalPosition = new Vector3(local, 0);
        icon.Sprite = sprite;
        return true;
    }
}

/// <summary>A slot of the hidden-object tray: the found thing grows while flying to the middle of the scene, rests there, then shrinks into its slot.</summary>
public class HiddenObjectUI : HiddenSlotUI
{
    public const float GrowSeconds = 0.5f;
    public const float FlySeconds = 1f;
    public const float RestSeconds = 0.5f;
    public const float ReturnSeconds = 0.5f;

    public void SetUp(Sprite? sprite, GameObject found, float scale)
    {
        if (!PlaceOver(sprite, found))
        {
            return;
        }

        var t = icon!.Transform;
        t.TweenScale(scale, GrowSeconds);
        var background = GameCameraController.HasInstance ? GameCameraController.Instance.GetBackground() : null;
        var centre = background.IsAlive() ? background.Position : Vector3.Zero;
        t.TweenMove(new Vector3(centre.X, centre.Y, 0), FlySeconds).OnComplete(() =>
        {
            t.TweenLocalMove(Vector3.Zero, ReturnSeconds).SetDelay(RestSeconds);
            t.TweenScale(1f, ReturnSeconds).SetDelay(RestSeconds);
        });
    }
}

/// <summary>A slot of the hidden-part tray: the part's icon goes straight to its slot.</summary>
public class HiddenPartUI : HiddenSlotUI
{
    public const float FlySeconds = 0.5f;

    public void SetUp(Sprite? sprite, GameObject found)
    {
        if (PlaceOver(sprite, found))
        {
            icon!.Transform.TweenLocalMove(Vector3.Zero, FlySeconds);
        }
    }
}

/// <summary>A thing to find: it asks its tray for a slot 0.2 s after it starts, and is found once.</summary>
public abstract class HiddenFindable : Behaviour
{
    public const float RegisterDelay = 0.2f;

    private bool found;

    public bool IsFound => found;

    protected override void Start()
    {
        base.Start();
        this.StartDelayAction(Register, RegisterDelay);
    }

    protected abstract void Register();

    /// <summary>Found: fills the next slot of the tray; a second find of the same thing does nothing.</summary>
    public void Finded()
    {
        if (found)
        {
            return;
        }

        found = true;
        OnFound();
    }

    protected abstract void OnFound();

    public abstract void ShowHint();
}

/// <summary>A thing of the hidden-object mode; it flies at 2.5 times its size unless it has a scale of its own.</summary>
public class HiddenObject : HiddenFindable
{
    public const float DefaultScale = 2.5f;

    public Sprite? hiddenSpriteDisplay;
    public bool customScale;
    public float scale = DefaultScale;

    protected override void Register()
    {
        if (FindHiddenObjectController.HasInstance)
        {
            FindHiddenObjectController.Instance.RegisterObject();
        }
    }

    protected override void OnFound()
    {
        if (FindHiddenObjectController.HasInstance)
        {
            FindHiddenObjectController.Instance.FindHidden(this, customScale ? scale : DefaultScale);
        }
    }

    public override void ShowHint()
    {
    }
}

/// <summary>A part of the hidden-part finder, with the hint marker a bought prompt shows on it.</summary>
public class HiddenPart : HiddenFindable
{
    public Sprite? partSprite;
    public GameObject? hintNode;

    protected override void Register()
    {
        if (FindHiddenController.HasInstance)
        {
            FindHiddenController.Instance.RegisterPart(this);
        }
    }

    protected override void OnFound()
    {
        if (FindHiddenController.HasInstance)
        {
            FindHiddenController.Instance.FindHidden(this);
        }

        if (hintNode.IsAlive())
        {
            hintNode.SetActive(false);
        }
    }

    public override void ShowHint()
    {
        if (hintNode.IsAlive() && !IsFound)
        {
            hintNode.SetActive(true);
        }
    }
}

/// <summary>While enabled, a bought prompt shows the marker on the part of the level's next hint.</summary>
public class HiddenHintController : Behaviour
{
    private Action? onPrompt;

    protected override void OnEnable()
    {
        base.OnEnable();
        onPrompt ??= ShowHint;
        EventManager.AddListener(GameEvent.ShowPrompt, onPrompt);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (onPrompt != null)
        {
            EventManager.RemoveListener(GameEvent.ShowPrompt, onPrompt);
        }
    }

    public void ShowHint()
    {
        var level = LevelController.HasInstance ? LevelController.Instance.GetLevel() : null;
        if (level.IsAlive() && level.GetCurrentStepHint() is { } step && step.GetComponent<HiddenPart>() is { } part)
        {
            part.ShowHint();
        }
    }

    /// <summary>The same as a prompt; nothing raises it by itself.</summary>
    public void ShowAnswer() => ShowHint();
}
