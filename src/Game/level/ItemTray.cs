using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The item tray of drag levels: one card per distinct item icon over every step of the level, in a horizontal
/// scroll view that stops scrolling while an item is dragged.
/// </summary>
public class SelectHandleDag : Singleton<SelectHandleDag>
{
    public const float ShuffleDelay = 0.3f;
    public const float WideScreenRatio = 0.55f;
    public const float WideScale = 0.8f;
    public const float WideY = 375f;
    public const float TallY = 415f;

    /// <summary>The level id whose cards keep their authored order, as the first level of the catalogue does.</summary>
    public const int FixedOrderLevelId = 7;

    public List<DragObjectUI> listDragObjectUI = new();
    public List<StepHandle>? listStepHandle;
    public GameObject? popup;
    public GameObject? contentNode;
    public GameObject? dragObjectUITemplate;
    public ScrollRect? scollRect;
    public CanvasGroup? canvasGroup;

    protected override void Start()
    {
        base.Start();
        if (DragObjectController.HasInstance)
        {
            DragObjectController.Instance.RegisterDragEvent(() => SetScrollInput(false));
            DragObjectController.Instance.RegisterReleaseEvent(() => SetScrollInput(true));
        }

        SetToolPosition();
    }

    private void SetScrollInput(bool on)
    {
        if (scollRect.IsAlive())
        {
            scollRect.Enabled = on;
        }
    }

    public void ShowSelectItemNode() => popup?.SetActive(true);

    /// <summary>Gives a step to the card of its icon, making the card (and a combine step's combine cards) when there is none.</summary>
    public void CreateItem(StepHandle step)
    {
        var card = CheckHasSameHandle(step);
        if (card != null)
        {
            card.SetUp(step, scollRect);
            if (step.displayType is DisplayItemType.DisplayWhenEnabled or DisplayItemType.Hidden)
            {
                card.GameObject.SetActive(false);
            }
        }
        else if (NewCard() is { } made)
        {
            made.SetUp(step, scollRect);
            listDragObjectUI.Add(made);
            made.GameObject.SetActive(step.displayType == DisplayItemType.DiplayWhenGameStart);
            if (step.displayType == DisplayItemType.DisplayByCombineTwoItem)
            {
                foreach (var sprite in step.listCombineSpriteNeed)
                {
                    if (NewCard() is not { } combine)
                    {
                        break;
                    }

                    combine.SetUpCombie(step, sprite, scollRect, made);
                    listDragObjectUI.Add(combine);
                    combine.GameObject.SetActive(true);
                }
            }
        }

        (listStepHandle ??= new List<StepHandle>()).Add(step);
    }

    private DragObjectUI? NewCard()
    {
        if (dragObjectUITemplate == null || contentNode == null)
        {
            Log.Warning("[Tray] no card template or content node; the step gets no card.");
            return null;
        }

        var copy = Instantiate(dragObjectUITemplate, contentNode.Transform);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        var card = copy.GetComponent<DragObjectUI>();
        if (card == null)
        {
            Log.Warning("[Tray] the card template has no DragObjectUI.");
            Destroy(copy);
        }

        return card;
    }

    /// <summary>Shuffles the cards 0.3 s later (after the scroll view is back at its start).</summary>
    public void SwapSorting() => this.StartDelayAction(Shuffle, ShuffleDelay);

    private void Shuffle()
    {
        if (scollRect.IsAlive())
        {
            scollRect.NormalizedPosition = Vector2.Zero;
            if (contentNode != null && contentNode.Transform is RectTransform content)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            }
        }

        if (GameManager.HasInstance && GameManager.Instance.currentLevel == 0)
        {
            return;
        }

        if (LevelController.HasInstance && LevelController.Instance.GetLevel() is { } level && level.levelID == FixedOrderLevelId)
        {
            return;
        }

        ShuffleSiblings(listDragObjectUI);
    }

    /// <summary>
    /// Deals the cards' sibling indices out again: each position in turn swaps with one drawn from the whole list
    /// (the world's random source), then card i takes the i-th index.
    /// </summary>
    public static void ShuffleSiblings(List<DragObjectUI> cards)
    {
        var n = cards.Count;
        var indices = new int[n];
        for (var i = 0; i < n; i++)
        {
            indices[i] = cards[i].Transform.GetSiblingIndex();
        }

        var slots = (int[])indices.Clone();
        for (var i = 0; i < n; i++)
        {
            var j = GameRandom.Range(0, n);
            (indices[i], indices[j]) = (indices[j], indices[i]);
        }

        // Placing the cards by ascending target index leaves each one at its own index.
        Array.Sort(slots);
        foreach (var slot in slots)
        {
            var card = Array.IndexOf(indices, slot);
            cards[card].Transform.SetSiblingIndex(slot);
        }
    }

    /// <summary>The first card whose icon is the step's icon, or none.</summary>
    public DragObjectUI? CheckHasSameHandle(StepHandle step)
    {
        foreach (var card in listDragObjectUI)
        {
            if (card.CheckHasObject(step.iconHandle))
            {
                return card;
            }
        }

        return null;
    }

    /// <summary>Shows the first card holding the step; with a show point, its item flies in from there.</summary>
    public void ShowItem(StepHandle step)
    {
        foreach (var card in listDragObjectUI)
        {
            if (!card.CheckHasStepHandle(step))
            {
                continue;
            }

            card.GameObject.SetActive(true);
            if (step.positionShowItemNode is { } from)
            {
                this.StartDelayAction(() => card.ShowFxCreateItem(from), 0.01f);
            }

            return;
        }
    }

    /// <summary>Scrolls the content so that the target sits at the scroll view's origin.</summary>
    public void SnapTo(RectTransform target)
    {
        if (!scollRect.IsAlive() || contentNode == null || contentNode.Transform is not RectTransform content)
        {
            return;
        }

        Canvas.ForceUpdateCanvases();
        var view = scollRect.Transform;
        var c = view.InverseTransformPoint(content.Position);
        var t = view.InverseTransformPoint(target.Position);
        content.AnchoredPosition = new Vector2(c.X - t.X, c.Y - t.Y);
    }

    public void HiddenSelectDrag() => SetAlpha(0f);

    public void ShowSelectDrag() => SetAlpha(1f);

    private void SetAlpha(float alpha)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = alpha;
        }
    }

    /// <summary>Wide screens (width / height at least 0.55) get a smaller tray set lower.</summary>
    public void SetToolPosition()
    {
        if (GetScreenRatio() >= WideScreenRatio)
        {
            if (popup != null)
            {
                popup.Transform.LocalScale = new Vector3(WideScale, WideScale, WideScale);
            }

            SetY(WideY);
        }
        else
        {
            SetY(TallY);
        }
    }

    public void SetY(float y)
    {
        if (popup != null && popup.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        }
    }

    public float GetScreenRatio() => Screen.Height <= 0 ? 0f : (float)Screen.Width / Screen.Height;

    public void GetRatio() => Log.Info("Screen ratio: " + GetScreenRatio());
}

/// <summary>One tray card: its item and icon, and the steps the item serves.</summary>
public class DragObjectUI : Behaviour
{
    public const float FlyInSeconds = 0.5f;

    public DragAble? dragObject;
    public Image? imageIcon;

    [NonSerialized]
    public ScrollRect? scrollRect;

    [NonSerialized]
    public List<StepHandle> listStepHandle = new();

    protected override void Start()
    {
        base.Start();
        dragObject?.RegisterDragObjectUI(this);
    }

    public void SetUp(StepHandle step, ScrollRect? scroll)
    {
        dragObject?.SetUp(step);
        scrollRect = scroll;
        if (imageIcon != null)
        {
            imageIcon.Sprite = step.iconHandle;
        }

        listStepHandle.Add(step);
    }

    /// <summary>Makes this a combine card of the main card: it shows the given sprite and turns into the main card when combined.</summary>
    public void SetUpCombie(StepHandle step, Sprite? sprite, ScrollRect? scroll, DragObjectUI mainCard)
    {
        dragObject?.SetUp(step);
        scrollRect = scroll;
        if (imageIcon != null)
        {
            imageIcon.Sprite = sprite;
        }

        listStepHandle.Add(step);
        dragObject?.SetIsCombineObject(mainCard.GameObject);
    }

    /// <summary>The tray scrolls to this card, and its item flies from the scene object into it.</summary>
    public void ShowFxCreateItem(GameObject from)
    {
        if (SelectHandleDag.HasInstance && Transform is RectTransform rect)
        {
            SelectHandleDag.Instance.SnapTo(rect);
        }

        this.StartDelayAction(() => FlyIn(from), 0.01f);
    }

    private void FlyIn(GameObject from)
    {
        if (dragObject == null || !from.IsAlive() || dragObject.Transform.Parent is not RectTransform parent)
        {
            return;
        }

        var screen = PointerWorld.WorldToScreen(from.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, Camera.Main, out var local);
        var item = dragObject.Transform;
        item.LocalPosition = new Vector3(local, item.LocalPosition.Z);
        item.TweenLocalMove(Vector3.Zero, FlyInSeconds);
    }

    public bool CheckHasStepHandle(StepHandle step) => listStepHandle.Contains(step);

    public bool CheckHasObject(Sprite? sprite) => imageIcon != null && ReferenceEquals(imageIcon.Sprite, sprite);
}

/// <summary>Fades the tray out when it starts (a template uses it to clear the screen).</summary>
public class HiddenSelectDrag : Behaviour
{
    protected override void Start()
    {
        base.Start();
        if (SelectHandleDag.HasInstance)
        {
            SelectHandleDag.Instance.HiddenSelectDrag();
        }
    }
}

/// <summary>Brings the tray back when it starts.</summary>
public class ShowSelectDrag : Behaviour
{
    protected override void Start()
    {
        base.Start();
        if (SelectHandleDag.HasInstance)
        {
            SelectHandleDag.Instance.ShowSelectDrag();
        }
    }
}
