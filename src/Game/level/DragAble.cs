using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// One draggable item: a tray card's item or a scene object. It knows the steps it serves, where it came from and
/// how it goes back; the drag controller moves it and calls <see cref="Release"/> when the finger lifts.
/// </summary>
public class DragAble : Behaviour
{
    public const float PickRadius = 0.1f;
    public const float DropRadius = 0.2f;
    public const float SpecialDropRadius = 0.1f;
    public const float PressScale = 1.1f;
    public const string DragSortingLayer = "VFX";
    public const int DragSortingOrder = 100;

    private static readonly List<RaycastHit2D> Hits = new();
    private static readonly List<StepHandle> StepsOnHit = new();

    public PersistentEvent releaseEvent = new();
    public PersistentEvent startDragEvent = new();
    public PersistentEvent completeEvent = new();
    public PersistentEvent faildEvent = new();
    public List<StepHandle> listStepHandle = new();
    public bool isCombine;
    public bool specialHandleObject;
    public List<StepHandle> listSpecialHandleObject = new();
    public SpriteRenderer? spriteRenderer;
    public bool canHandleAll;
    public bool scaleWhenDetected = true;
    public bool resetPositionAfterComplete = true;
    public bool isOneTime = true;
    public bool keepParentOnDrag;
    public bool limitBorder;
    public float limitBoderBot = -1f;
    public float limitBoderTop = -1f;
    public float limitBoderRight = -1f;
    public float limitBoderLeft = -1f;
    public bool keepLayer;

    [NonSerialized]
    public bool isDraging;

    [NonSerialized]
    public Vector3 initLocalPosition;

    [NonSerialized]
    public Vector3 initScale = Vector3.One;

    [NonSerialized]
    public Vector3 initRotation;

    [NonSerialized]
    public Sprite? iconHandle;

    [NonSerialized]
    public GameObject? objectAfterCombine;

    [NonSerialized]
    public DragObjectUI? dragObjectUI;

    [NonSerialized]
    public int initSortingLayer;

    [NonSerialized]
    public int initSortingIndex;

    [NonSerialized]
    public Transform? initParent;

    [NonSerialized]
    public bool isComplete;

    private string initSortingLayerName = "Default";

    protected override void Awake()
    {
        base.Awake();
        initLocalPosition = Transform.LocalPosition;
        initScale = Transform.LocalScale;
        initRotation = Transform.LocalEulerAngles;
        initParent = Transform.Parent;
        if (spriteRenderer != null)
        {
            initSortingLayerName = spriteRenderer.SortingLayerName;
            initSortingLayer = spriteRenderer.SortingLayerIndex;
            initSortingIndex = spriteRenderer.SortingOrder;
        }
    }

    /// <summary>Keeps the item, in local units, within its border around the start position (upper bounds first).</summary>
    public virtual void CheckOverLimitBorder()
    {
        var p = Transform.LocalPosition;
        var x = MathF.Max(MathF.Min(p.X, initLocalPosition.X + limitBoderRight), initLocalPosition.X - limitBoderLeft);
        var y = MathF.Max(MathF.Min(p.Y, initLocalPosition.Y + limitBoderTop), initLocalPosition.Y - limitBoderBot);
        Transform.LocalPosition = new Vector3(x, y, 0);
    }

    public virtual void StartDrag()
    {
        isDraging = true;
        startDragEvent.Invoke();
        if (!specialHandleObject)
        {
            return;
        }

        if (!keepParentOnDrag)
        {
            Transform.SetParent(null, true);
        }

        if (!keepLayer && spriteRenderer != null)
        {
            spriteRenderer.SortingLayerName = DragSortingLayer;
            spriteRenderer.SortingOrder = DragSortingOrder;
        }
    }

    /// <summary>Resolves the drop (special item, combine card or plain item), then the item goes back.</summary>
    public virtual void Release()
    {
        isComplete = false;
        if (specialHandleObject)
        {
            ReleaseSpecial();
        }
        else if (isCombine)
        {
            ReleaseCombine();
        }
        else
        {
            ReleaseItem();
        }

        if (specialHandleObject && !keepLayer && spriteRenderer != null)
        {
            spriteRenderer.SortingLayerName = initSortingLayerName;
            spriteRenderer.SortingOrder = initSortingIndex;
        }

        ResetPosition();
        releaseEvent.Invoke();
        isDraging = false;
    }

    private void ReleaseSpecial()
    {
        var step = CheckColliderSpecialHandleObject();
        if (step == null || step.CheckIsInvoke())
        {
            return;
        }

        step.InvokeHandle();
        CompleteEvent();
        if (step.CheckIsOneTime())
        {
            listSpecialHandleObject.Remove(step);
        }

        if ((listSpecialHandleObject.Count == 0 || isOneTime) && step.completeType == CompleteType.HiddenItem)
        {
            GameObject.SetActive(false);
        }

        if (step.completeType == CompleteType.ForceHidden)
        {
            GameObject.SetActive(false);
        }
    }

    private void ReleaseCombine()
    {
        var partner = CheckCanCombie();
        if (partner == null)
        {
            return;
        }

        objectAfterCombine!.SetActive(true);
        CombineSuccess();
        partner.CombineSuccess();
    }

    private void ReleaseItem()
    {
        var step = CheckColliderStepHandle();
        if (step == null)
        {
            return;
        }

        if (step.CheckIsOneTime() && step.CheckIsInvoke())
        {
            return;
        }

        step.InvokeHandle();
        listStepHandle.Remove(step);
        CompleteEvent();
        var emptied = listStepHandle.Count == 0;
        if (step.CheckIsOneTime())
        {
            if (emptied && step.completeType == CompleteType.HiddenItem)
            {
                HideCard();
                GameObject.SetActive(false);
            }

            if (step.completeType == CompleteType.ForceHidden)
            {
                HideCard();
            }
        }
        else if (emptied)
        {
            if (step.completeType == CompleteType.HiddenItem)
            {
                HideCard();
                GameObject.SetActive(false);
            }
            else if (step.completeType == CompleteType.ForceHidden)
            {
                HideCard();
            }
        }
    }

    private void HideCard()
    {
        if (dragObjectUI != null)
        {
            dragObjectUI.GameObject.SetActive(false);
        }
    }

    /// <summary>Back under the start parent with the start scale and rotation, and (unless kept after a completed drop) the start position.</summary>
    public void ResetPosition()
    {
        if (initParent == null || initParent.IsAlive())
        {
            Transform.SetParent(initParent, true);
        }

        Transform.LocalScale = initScale;
        if (!isComplete || resetPositionAfterComplete)
        {
            Transform.LocalPosition = initLocalPosition;
        }

        Transform.LocalEulerAngles = initRotation;
        if (!isComplete)
        {
            FaileEvent();
        }
    }

    /// <summary>The first step under the item that it matches and that its object can take now, or none.</summary>
    public StepHandle? CheckColliderStepHandle() => FirstStepUnder(DropRadius, special: false);

    /// <summary>The first of the special item's targets under it whose object has no unmet requirement, or none.</summary>
    public StepHandle? CheckColliderSpecialHandleObject() => FirstStepUnder(SpecialDropRadius, special: true);

    /// <summary>
    /// Walks the steps on the objects within <paramref name="radius"/> of the item, in hit order, for the first one
    /// a drop here would take: a special item's listed targets on an object with no unmet requirement, otherwise a
    /// step matching the item's icon (or listed) that its object can handle now.
    /// </summary>
    private StepHandle? FirstStepUnder(float radius, bool special)
    {
        var position = Transform.Position;
        Physics2D.CircleCast(new Vector2(position.X, position.Y), radius, Vector2.Zero, 0f, Hits);
        StepHandle? found = null;
        foreach (var hit in Hits)
        {
            if (hit.Collider == null || hit.Collider.GameObject.GetComponent<HandleObject>() is not { } target)
            {
                continue;
            }

            hit.Collider.GameObject.GetComponents(StepsOnHit);
            foreach (var step in StepsOnHit)
            {
                var takes = special
                    ? (canHandleAll || listSpecialHandleObject.Contains(step)) && !target.CheckHasRequireHandle()
                    : ((iconHandle != null && ReferenceEquals(step.iconHandle, iconHandle)) || canHandleAll || listStepHandle.Contains(step)) && target.CheckcanHandle(step);
                if (takes)
                {
                    found = step;
                    break;
                }
            }

            if (found != null)
            {
                break;
            }
        }

        StepsOnHit.Clear();
        Hits.Clear();
        return found;
    }

    /// <summary>The combine card under this one that turns into the same main card, or none.</summary>
    public DragAble? CheckCanCombie()
    {
        if (objectAfterCombine == null)
        {
            return null;
        }

        var position = Transform.Position;
        Physics2D.CircleCast(new Vector2(position.X, position.Y), DropRadius, Vector2.Zero, 0f, Hits);
        DragAble? found = null;
        foreach (var hit in Hits)
        {
            if (hit.Collider == null || ReferenceEquals(hit.Collider.GameObject, GameObject))
            {
                continue;
            }

            if (hit.Collider.GameObject.GetComponent<DragAble>() is { } other && other.CheckIsSameCombine(objectAfterCombine))
            {
                found = other;
                break;
            }
        }

        Hits.Clear();
        return found;
    }

    /// <summary>Takes a step from the tray: the item serves it, and matches steps with its icon.</summary>
    public void SetUp(StepHandle step)
    {
        listStepHandle.Add(step);
        iconHandle = step.iconHandle;
    }

    public void SetIsCombineObject(GameObject mainCard)
    {
        objectAfterCombine = mainCard;
        isCombine = true;
    }

    public bool CheckIsSameCombine(GameObject? mainCard) => mainCard != null && ReferenceEquals(objectAfterCombine, mainCard);

    public GameObject? GetObjectCombie() => objectAfterCombine;

    /// <summary>The combine card has been used: its card (or the item, without one) hides.</summary>
    public void CombineSuccess()
    {
        if (dragObjectUI != null)
        {
            dragObjectUI.GameObject.SetActive(false);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void CompleteEvent()
    {
        isComplete = true;
        completeEvent.Invoke();
    }

    public void FaileEvent() => faildEvent.Invoke();

    public void DetectClick()
    {
        if (scaleWhenDetected)
        {
            Transform.LocalScale = initScale * PressScale;
        }
    }

    public void UnDetectClick() => Transform.LocalScale = initScale;

    public void RegisterReleaseEvent(Action callback) => releaseEvent.AddListener(callback);

    public void RegisterDragObjectUI(DragObjectUI card) => dragObjectUI = card;

    public bool CheckIsDrag() => isDraging;

    public bool CheckIsLimiteBorder() => limitBorder;

    public void ForceStopDrag()
    {
        if (DragObjectController.HasInstance)
        {
            DragObjectController.Instance.StopDrag();
        }
    }

    /// <summary>Authoring aid: marks the item special, takes its object's sprite renderer and gives it a box collider when it has no 2D collider.</summary>
    public void AutoSetUpSpecial()
    {
        specialHandleObject = true;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (GetComponent<Collider2D>() == null)
        {
            GameObject.AddComponent<BoxCollider2D>();
        }
    }
}

/// <summary>The draggable item under its other name.</summary>
public class DragObject : DragAble
{
}

/// <summary>Enlarges an item while it is dragged (bound to the item's drag and release events).</summary>
public class ChangeObjectScaleWhenDrag : Behaviour
{
    public float dragScale = 2f;

    [NonSerialized]
    public float initScale = 1f;

    protected override void Awake()
    {
        base.Awake();
        initScale = Transform.LocalScale.X;
    }

    public void ScaleOnDrag() => Transform.LocalScale = new Vector3(dragScale, dragScale, dragScale);

    public void ScaleOnRelase() => Transform.LocalScale = new Vector3(initScale, initScale, initScale);
}
