/*
 * Turns presses on a level object into selection and keeps track of whether its work is done.
 * Update finds presses that land on the object and passes them to Click, which toggles between
 * Select and UnSeletect. Select hands the current stage's steps to SelectHandlePindleChoise, and
 * the steps report back through OnStepDone, registered in TakeSteps. Objects also depend on one
 * another: CheckHasRequireHandle asks each listed object whether it still has a progress step not
 * yet invoked, and the first that does blocks selection.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A tappable (or droppable) level object carrying steps. A tap selects it and opens the choice bar with the steps
/// of its current stage; once one of its steps is done it goes to stage 1 and stops answering (unless yoyo).
/// </summary>
public class HandleObject : Behaviour
{
    /// <summary>
    /// One buffer shared by all instances, so Update empties it straight after reading and no
    /// collider reference lingers there.
    /// </summary>
    private static readonly List<RaycastHit2D> Hits = new();

    public bool canClick;
    public GameObject? selectedFxNode;
    public GameObject? hintPositionNode;
    public List<RequireHandle> listRequireHandle = new();
    public bool isYoyoHandle;

    [NonSerialized]
    public StepHandle[] listStepHandle = Array.Empty<StepHandle>();

    private bool isSeleted;
    private int currentStep;
    private Collider2D? myCollider;
    private Collider2D[] listCollider = Array.Empty<Collider2D>();

    public bool IsSelected => isSeleted;

    public int CurrentStep => currentStep;

    private bool stepsTaken;

    protected override void Awake()
    {
        base.Awake();
        TakeSteps();
        myCollider = GetComponent<Collider2D>();
        listCollider = GetComponents<Collider2D>();
    }

    // Also asked before the object was ever active (another object's requirement may name it), so done on demand.
    private void TakeSteps()
    {
        // HasPendingProgressStep comes through here on each call; without this guard OnStepDone
        // would be registered again every time.
        if (stepsTaken)
        {
            return;
        }

        stepsTaken = true;
        listStepHandle = GetComponents<StepHandle>();
        foreach (var step in listStepHandle)
        {
            step.RegisterHandleDoneEvent(OnStepDone);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!Input.GetMouseButtonDown(0) || PointerWorld.IsOverUI())
        {
            return;
        }

        // A zero-length ray tests just the point under the pointer. Only the first hit counts, so
        // an object whose collider comes second gets no click.
        Physics2D.Raycast(PointerWorld.Point(), Vector2.Zero, 0f, Hits);
        var first = Hits.Count > 0 ? Hits[0].Collider : null;
        Hits.Clear();
        if (first != null && ReferenceEquals(first.GameObject, GameObject))
        {
            Click();
        }
    }

    public void Click()
    {
        if (!canClick)
        {
            return;
        }

        if (LevelController.HasInstance && !LevelController.Instance.CheckCanHandleAction())
        {
            return;
        }

        // Played before Select runs its checks, so a tap that a requirement then refuses is still
        // heard.
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlaySound(SoundManager.Instance.clickGameClip, 1f);
        }

        if (isSeleted)
        {
            UnSeletect();
        }
        else
        {
            Select();
        }
    }

    private void Select()
    {
        // CheckCanSelect goes first and may show a requirement's bubble, even when this object has
        // no pending step of its own.
        if (!CheckCanSelect() || !CheckHasStepAvailable())
        {
            return;
        }

        isSeleted = true;
        selectedFxNode?.SetActive(true);
        SelectHandlePindleChoise.Instance.ShowHandle(this, GetListStepHandleAvailable());
    }

    public void UnSeletect()
    {
        isSeleted = false;
        selectedFxNode?.SetActive(false);
        if (LevelController.HasInstance)
        {
            LevelController.Instance.Unhandle();
        }

        SelectHandlePindleChoise.Instance.UnSelectHandle();
    }

    private void OnStepDone()
    {
        if (isYoyoHandle)
        {
            return;
        }

        // Set before UnSeletect, so code reached from there already reads stage 1. It is assigned,
        // not incremented: a second finished step leaves it at 1.
        currentStep = 1;
        if (isSeleted)
        {
            UnSeletect();
        }

        if (myCollider != null)
        {
            myCollider.Enabled = false;
        }

        foreach (var c in listCollider)
        {
            c.Enabled = false;
        }
    }

    public List<StepHandle> GetListStepHandle() => new(listStepHandle);

    public List<StepHandle> GetListStepHandleAvailable()
    {
        var list = new List<StepHandle>();
        foreach (var step in listStepHandle)
        {
            if (step.handleIndex == currentStep)
            {
                list.Add(step);
            }
        }

        return list;
    }

    /// <summary>
    /// First match in component order, or null. With handleIndex values 0, 0, 1, stage 0 gives the
    /// first step, while GetListStepHandleAvailable gives the first two.
    /// </summary>
    public StepHandle? GetStepHandle()
    {
        foreach (var step in listStepHandle)
        {
            if (step.handleIndex == currentStep)
            {
                return step;
            }
        }

        return null;
    }

    public bool CheckHasMainHandle() => HasPendingProgressStep();

    public bool CheckHasStepAvailable() => HasPendingProgressStep();

    public bool CheckIsDone() => !HasPendingProgressStep();

    /// <summary>
    /// Looks at steps of every stage, not just the current one. An object without IncreaseProgress
    /// steps counts as done: it cannot be selected and never blocks another.
    /// </summary>
    private bool HasPendingProgressStep()
    {
        TakeSteps();
        foreach (var step in listStepHandle)
        {
            if (step.type == StepHandleType.IncreaseProgress && !step.CheckIsInvoke())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True (after showing its bubble and raising its event) when a required object still has progress to make.</summary>
    public bool CheckHasRequireHandle()
    {
        // List order decides: only the first pending requirement shows its hint and raises its
        // event.
        foreach (var require in listRequireHandle)
        {
            if (require.requireHandle == null || !require.requireHandle.HasPendingProgressStep())
            {
                continue;
            }

            if (!string.IsNullOrEmpty(require.localizeKey) && HandleShowHint.HasInstance)
            {
                HandleShowHint.Instance.ShowHintRequire(hintPositionNode ?? GameObject, require.localizeKey);
            }

            require.requireHandleEvent?.Invoke();
            return true;
        }

        return false;
    }

    public void ShowRequireHandle() => CheckHasRequireHandle();

    /// <summary>
    /// The requirement check runs first, so its bubble and event can fire even for a step of
    /// another stage.
    /// </summary>
    public bool CheckcanHandle(StepHandle step) => !CheckHasRequireHandle() && step.handleIndex == currentStep;

    private LevelType LevelTypeOfOwnLevel() => GetComponentInParent<LevelBase>(true) is { } level ? level.levelType : LevelType.PindleChoise;

    public bool CheckCanSelect()
    {
        // Without a controller (a level previewed outside the game scene) the object only knows its own level.
        var type = LevelController.HasInstance ? LevelController.Instance.GetLevelType() : LevelTypeOfOwnLevel();
        // Returns before the requirement check, so a tap in a drag level raises no bubble.
        if (type == LevelType.PindleDrag)
        {
            return false;
        }

        return !CheckHasRequireHandle();
    }
}
