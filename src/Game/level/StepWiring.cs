using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

// The small components that wire a level template together: branches on whether a step has started (a running
// step counts as done), delayed and on-enable calls, level-wide listeners, object toggles, the input-gate holder,
// the time freeze and the scene colour. Absent objects and steps are skipped; without the controllers they need
// the automatic ones do nothing.

/// <summary>Which way <see cref="CheckStepToggleObject"/> reads its step.</summary>
public enum CheckStepToggleType
{
    ShowIfHandleDone = 0,
    HiddenIfHandleDone = 1,
    ShowIfHandleNotDone = 2,
    HiddenIfHandleNotDone = 3,
}

internal static class Wiring
{
    public static bool Started(StepHandle? step) => step.IsAlive() && step.CheckIsInvoke();

    public static void SetActive(GameObject? go, bool value)
    {
        if (go.IsAlive())
        {
            go.SetActive(value);
        }
    }

    public static void SetActive(List<GameObject?> objects, bool value)
    {
        foreach (var go in objects)
        {
            SetActive(go, value);
        }
    }

    /// <summary>True when every listed step has started (absent entries skipped; an empty list counts as all).</summary>
    public static bool AllStarted(List<StepHandle?> steps)
    {
        foreach (var step in steps)
        {
            if (step.IsAlive() && !step.CheckIsInvoke())
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Invokes one step or another, by whether the tested step has started.</summary>
public class BrachStep : Behaviour
{
    public StepHandle? stepHandleToCheck;
    public StepHandle? stepHandleCheckTrue;
    public StepHandle? stepHandleCheckFalse;

    public void Check()
    {
        if (Wiring.Started(stepHandleToCheck))
        {
            Log.Info("debug_1");
            if (stepHandleCheckTrue.IsAlive())
            {
                stepHandleCheckTrue.InvokeHandle();
            }
        }
        else if (stepHandleCheckFalse.IsAlive())
        {
            stepHandleCheckFalse.InvokeHandle();
        }
    }
}

/// <summary>Shows one object and hides the other, by whether the tested step has started.</summary>
public class BranchStepActiveObject : Behaviour
{
    public StepHandle? stepHandleToCheck;
    public GameObject? objectIfCheckTrue;
    public GameObject? objectIfCheckFalse;
    public bool CheckWhenEnabled;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (CheckWhenEnabled)
        {
            Check();
        }
    }

    public void Check()
    {
        var started = Wiring.Started(stepHandleToCheck);
        Wiring.SetActive(objectIfCheckTrue, started);
        Wiring.SetActive(objectIfCheckFalse, !started);
    }
}

/// <summary>Raises one event or the other, by whether the tested step has started.</summary>
public class BrandStepEvent : Behaviour
{
    public StepHandle? stepHandleToCheck;
    public PersistentEvent eventIfCheckTrue = new();
    public PersistentEvent eventIfCheckFalse = new();

    public void Check() => (Wiring.Started(stepHandleToCheck) ? eventIfCheckTrue : eventIfCheckFalse).Invoke();
}

/// <summary>Raises its true event when every listed step has started, else its false event.</summary>
public class BrandStepMultiple : Behaviour
{
    public List<StepHandle?> listStepHandleToCheck = new();
    public PersistentEvent eventIfCheckTrue = new();
    public PersistentEvent eventIfCheckFalse = new();

    public void Check() => (Wiring.AllStarted(listStepHandleToCheck) ? eventIfCheckTrue : eventIfCheckFalse).Invoke();
}

/// <summary>Tests that every listed step has started, and raises its success or failed event.</summary>
public class CheckCompleteHandle : Behaviour
{
    public List<StepHandle?> listHandleToCheck = new();
    public PersistentEvent eventCheckSuccess = new();
    public PersistentEvent eventCheckFailed = new();

    public bool CheckHandle() => Wiring.AllStarted(listHandleToCheck);

    public void Check() => (CheckHandle() ? eventCheckSuccess : eventCheckFailed).Invoke();
}

/// <summary>
/// While enabled, hears the done event of every listed step; at each one, when all of them have started, raises its
/// event (again at later done events, so a repeatable listed step fires it each time it is done).
/// </summary>
public class CheckCompleteLevelAuto : Behaviour
{
    public List<StepHandle?> listStepListen = new();
    public PersistentEvent callBackEvent = new();

    private readonly List<StepHandle> listened = new();
    private Action? onDone;

    protected override void OnEnable()
    {
        base.OnEnable();
        onDone ??= OnStepDone;
        foreach (var step in listStepListen)
        {
            if (step.IsAlive())
            {
                step.handleDoneEvent.AddListener(onDone);
                listened.Add(step);
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var step in listened)
        {
            step.handleDoneEvent.RemoveListener(onDone!);
        }

        listened.Clear();
    }

    private void OnStepDone()
    {
        if (Wiring.AllStarted(listStepListen))
        {
            callBackEvent.Invoke();
        }
    }
}

/// <summary>Shows or hides its objects a delay after each check, by the step's state at that moment and its mode.</summary>
public class CheckStepToggleObject : Behaviour
{
    public StepHandle? stepHandleToCheck;
    public List<GameObject?> listObjects = new();
    public CheckStepToggleType checkStepToggleType = CheckStepToggleType.ShowIfHandleDone;
    public bool checkWhenEnabled = true;
    public float delay;

    private Action? apply;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (checkWhenEnabled)
        {
            Check();
        }
    }

    public void Check()
    {
        apply ??= Apply;
        this.StartDelayAction(apply, delay);
    }

    private void Apply()
    {
        var done = Wiring.Started(stepHandleToCheck);
        switch (checkStepToggleType)
        {
            case CheckStepToggleType.ShowIfHandleDone when done:
                Wiring.SetActive(listObjects, true);
                break;
            case CheckStepToggleType.HiddenIfHandleDone when done:
                Wiring.SetActive(listObjects, false);
                break;
            case CheckStepToggleType.ShowIfHandleNotDone when !done:
                Wiring.SetActive(listObjects, true);
                break;
            case CheckStepToggleType.HiddenIfHandleNotDone when !done:
                Wiring.SetActive(listObjects, false);
                break;
        }
    }
}

/// <summary>Holds the level's input gate shut while its object is active: no step may start meanwhile.</summary>
public class HandlingTwoStep : Behaviour
{
    private LevelController? holding;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (LevelController.HasInstance)
        {
            holding = LevelController.Instance;
            holding.RegisterHandlingBetweenTwoStep(GameObject);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (holding.IsAlive())
        {
            holding.RemoveHandlingBetweenTwoStep(GameObject);
        }

        holding = null;
    }
}

/// <summary>Raises its event a delay (scaled game time) after each <see cref="InvokeEvent"/>.</summary>
public class CallEvent : Behaviour
{
    public PersistentEvent eventCall = new();
    public float delay;

    private Action? call;

    public void InvokeEvent()
    {
        call ??= Call;
        this.StartDelayAction(call, delay);
    }

    public void Call() => eventCall.Invoke();
}

/// <summary>Raises its event once per enabling, when its delay of scaled frame time has gone by (the first frame for 0).</summary>
public class CallEventEnable : Behaviour
{
    public PersistentEvent eventEnabel = new();
    public float delay;
    public float count;
    public bool isCalled;

    protected override void OnEnable()
    {
        base.OnEnable();
        count = 0;
        isCalled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (isCalled)
        {
            return;
        }

        count += Time.DeltaTime;
        if (count >= delay)
        {
            isCalled = true;
            eventEnabel.Invoke();
        }
    }
}

/// <summary>Base of the components that raise an authored event on a level-wide event while enabled.</summary>
public abstract class GameEventListener : Behaviour
{
    private Action? listener;

    protected abstract GameEvent Heard { get; }

    protected abstract void Raise();

    protected override void OnEnable()
    {
        base.OnEnable();
        listener ??= Raise;
        EventManager.AddListener(Heard, listener);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listener != null)
        {
            EventManager.RemoveListener(Heard, listener);
        }
    }
}

/// <summary>Raises its event at every win while enabled.</summary>
public class ListenWinGame : GameEventListener
{
    public PersistentEvent callBackEvent = new();

    protected override GameEvent Heard => GameEvent.WinGame;

    protected override void Raise() => callBackEvent.Invoke();
}

/// <summary>Raises its event at every time-up while enabled.</summary>
public class ListenTimeUp : GameEventListener
{
    public PersistentEvent timeUpAction = new();

    protected override GameEvent Heard => GameEvent.TimeUp;

    public void TimeUp() => timeUpAction.Invoke();

    protected override void Raise() => TimeUp();
}

/// <summary>Makes its object the level's content root (the lose screenshot centres on it).</summary>
public class LevelContent : Behaviour
{
    protected override void Start()
    {
        base.Start();
        if (LevelController.HasInstance)
        {
            LevelController.Instance.RegisterContentLevelNode(GameObject);
        }
    }
}

/// <summary>Puts the level's long title ("Title.level" + id) into a text.</summary>
public class GetLevelTitle : Behaviour
{
    public Text? levelTitleTxt;

    protected override void Start()
    {
        base.Start();
        if (GameManager.HasInstance)
        {
            SetUp(GameManager.Instance.GetLevelID());
        }
    }

    public void SetUp(int levelId)
    {
        if (levelTitleTxt.IsAlive())
        {
            levelTitleTxt.Value = GetTitle(levelId);
        }
    }

    public string GetTitle(int levelId)
    {
        var key = "Title.level" + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return LocalizationController.HasInstance ? LocalizationController.Instance.GetLocalizeString(key, string.Empty) : LocalizationManager.Localize(key);
    }

    public void SetLevelDes()
    {
    }
}

/// <summary>Each <see cref="Change"/> swaps which of two lists of objects is shown (the first call shows list two).</summary>
public class ToggleActiveObjects : Behaviour
{
    public List<GameObject?> listObjectOne = new();
    public List<GameObject?> listObjectTwo = new();
    public bool check;

    public void Change()
    {
        check = !check;
        Wiring.SetActive(listObjectOne, !check);
        Wiring.SetActive(listObjectTwo, check);
    }
}

/// <summary>Puts its object back where it was created, at once or with a move.</summary>
public class ResetInitPosition : Behaviour
{
    public Vector3 initPosition;
    public float timeMove = 0.5f;

    protected override void Awake()
    {
        base.Awake();
        initPosition = Transform.Position;
    }

    public void ResetPosition() => Transform.Position = initPosition;

    public void ResetPositionWithFx() => Transform.TweenMove(initPosition, timeMove);
}

/// <summary>
/// Stops all scaled time while enabled: the engine's time scale is 0 and comes back to 1 when the last enabled one
/// goes (two frozen moments that overlap do not thaw each other).
/// </summary>
public class StopWhenEnable : Behaviour
{
    private readonly List<StopWhenEnable> others = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        Time.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        FindObjectsOfType(others);
        foreach (var other in others)
        {
            if (!ReferenceEquals(other, this) && other.IsActiveAndEnabled)
            {
                others.Clear();
                return;
            }
        }

        others.Clear();
        Time.TimeScale = 1f;
    }
}

/// <summary>Sets the scene colour when enabled and again when it starts.</summary>
public class ChangeGameColor : Behaviour
{
    public Color color = Color.White;

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply();
    }

    protected override void Start()
    {
        base.Start();
        Apply();
    }

    private void Apply()
    {
        if (GameController.HasInstance)
        {
            GameController.Instance.ChangeGameColor(color);
        }
    }
}

/// <summary>Its sprite takes the scene colour when it starts, and again a delay after each change while enabled.</summary>
public class ReceiveGameColor : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public float delay;

    private Action? onChange;
    private Action? take;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        onChange ??= OnChangeColor;
        EventManager.AddListener(GameEvent.ChangeGameColor, onChange);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (onChange != null)
        {
            EventManager.RemoveListener(GameEvent.ChangeGameColor, onChange);
        }
    }

    protected override void Start()
    {
        base.Start();
        TakeColor();
    }

    private void OnChangeColor()
    {
        take ??= TakeColor;
        this.StartDelayAction(take, delay);
    }

    private void TakeColor()
    {
        if (GameController.HasInstance && spriteRenderer.IsAlive())
        {
            spriteRenderer.Color = GameController.Instance.GetGameColor();
        }
    }
}
