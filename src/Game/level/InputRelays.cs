using System.Numerics;
using Engine2D;

namespace Game;

/// <summary>The hit test of the tap, double-tap, hold and swipe relays: a 0.2-unit circle at the pointer's world point.</summary>
internal static class RelayHitTest
{
    public const float Radius = 0.2f;

    private static readonly List<RaycastHit2D> Hits = new();

    public static bool IsOn(GameObject target)
    {
        Physics2D.CircleCast(PointerWorld.Point(), Radius, Vector2.Zero, 0f, Hits);
        var found = false;
        foreach (var hit in Hits)
        {
            if (hit.Collider != null && ReferenceEquals(hit.Collider.GameObject, target))
            {
                found = true;
                break;
            }
        }

        Hits.Clear();
        return found;
    }

    public static bool HudBlocks() => GameUIPindleController.HasInstance && GameUIPindleController.Instance.CheckIsShowingUI();

    public static bool GateClosed() => LevelController.HasInstance && !LevelController.Instance.CheckCanHandleAction();
}

/// <summary>A tap relay: a press on the object raises its event (once, unless told otherwise).</summary>
public abstract class TapRelay : Behaviour
{
    public PersistentEvent handleClick = new();
    public bool isOneTimeClick = true;
    public bool isClicked;

    protected override void Update()
    {
        base.Update();
        if (RelayHitTest.HudBlocks() || !Input.GetMouseButtonDown(0))
        {
            return;
        }

        if (!isClicked && CheckClickCorrect())
        {
            Click();
        }
    }

    public void Click()
    {
        if (!MayFire())
        {
            return;
        }

        handleClick.Invoke();
        if (isOneTimeClick)
        {
            isClicked = true;
        }
    }

    public bool CheckClickCorrect() => RelayHitTest.IsOn(GameObject);

    /// <summary>Whether a tap on the object may raise the event now.</summary>
    protected abstract bool MayFire();
}

/// <summary>A tap on the object raises its event; it ignores the level's gate (it answers while a step runs and after the end).</summary>
public class BTNGameClick : TapRelay
{
    protected override bool MayFire() => true;
}

/// <summary>A tap on the object raises its event while the level's gate is open.</summary>
public class ObjectClickAble : TapRelay
{
    protected override bool MayFire() => !RelayHitTest.GateClosed();
}

/// <summary>Two taps on the object within the threshold (scaled time) raise its event; the gate is asked only when it fires.</summary>
public class DetectDoubleClick : Behaviour
{
    public PersistentEvent handleClick = new();
    public float doubleClickThreshold = 0.3f;
    public float lastClickTime = -1f;
    public bool isClicked;
    public bool isOneTimeCheck = true;

    // The press before this one was on the object: a press elsewhere in between breaks the pair.
    private bool lastPressOnObject;

    protected override void Update()
    {
        base.Update();
        if (!Input.GetMouseButtonDown(0) || RelayHitTest.HudBlocks() || isClicked)
        {
            return;
        }

        var t = Time.TimeSinceStart;
        var onObject = CheckClickCorrect();
        var pair = onObject && lastPressOnObject;
        lastPressOnObject = onObject;
        if (pair && lastClickTime > 0 && t - lastClickTime < doubleClickThreshold)
        {
            if (!RelayHitTest.GateClosed())
            {
                handleClick.Invoke();
                if (isOneTimeCheck)
                {
                    isClicked = true;
                }

                Log.Info("Double click");
            }
        }

        lastClickTime = t;
    }

    public bool CheckClickCorrect() => RelayHitTest.IsOn(GameObject);
}

/// <summary>A press on the object held for at least the hold time (decided at the release, anywhere) raises its event.</summary>
public class DetectHold : Behaviour
{
    public PersistentEvent CallBackDetected = new();
    public bool isOnTimeCheck = true;
    public bool isHandle;
    public float holdTime;
    public bool isHolding;
    public float holdTimeCheck = 0.5f;

    protected override void Update()
    {
        base.Update();
        if (RelayHitTest.HudBlocks() || RelayHitTest.GateClosed() || isHandle)
        {
            // A finger lifted while input is blocked ends the hold, so a later tap elsewhere is not taken for its release.
            if (isHolding && !Input.GetMouseButton(0))
            {
                isHolding = false;
                holdTime = 0;
            }

            return;
        }

        if (Input.GetMouseButtonDown(0) && CheckClickCorrect())
        {
            holdTime = 0;
            isHolding = true;
        }

        if (isHolding)
        {
            holdTime += Time.DeltaTime;
        }

        if (isHolding && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)))
        {
            var success = holdTime >= holdTimeCheck;
            holdTime = 0;
            isHolding = false;
            if (success)
            {
                HoldSuccess();
            }
        }
    }

    public bool CheckClickCorrect() => RelayHitTest.IsOn(GameObject);

    public void HoldSuccess()
    {
        if (isOnTimeCheck)
        {
            isHandle = true;
        }

        CallBackDetected.Invoke();
    }
}

/// <summary>A swipe that starts on the object raises the event of its direction, when that direction is checked.</summary>
public class ObjectSwipeAble : Behaviour
{
    public Vector2 swipeStart;
    public Vector2 swipeEnd;
    public bool isSwiping;
    public float swipeThreshold = 0.3f;
    public bool checkUp;
    public bool checkDown;
    public bool checkRight;
    public bool checkLeft;
    public bool isOneTimeCheck = true;
    public PersistentEvent upEventCallBack = new();
    public PersistentEvent downEventCallBack = new();
    public PersistentEvent rightEventCallBack = new();
    public PersistentEvent leftEventCallBack = new();
    public bool isHandle;

    protected override void Update()
    {
        base.Update();
        if (RelayHitTest.HudBlocks() || RelayHitTest.GateClosed() || isHandle)
        {
            // A finger lifted while input is blocked ends the swipe, so it cannot fire later from a stale start.
            if (isSwiping && !Input.GetMouseButton(0))
            {
                isSwiping = false;
                SetCameraDrag(false);
            }

            return;
        }

        if (Input.GetMouseButtonDown(0) && CheckClickCorrect())
        {
            swipeStart = PointerWorld.Point();
            isSwiping = true;
            SetCameraDrag(true);
        }

        if (isSwiping && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)))
        {
            swipeEnd = PointerWorld.Point();
            Classify(swipeEnd - swipeStart);
            isSwiping = false;
            SetCameraDrag(false);
        }
    }

    public bool CheckClickCorrect() => RelayHitTest.IsOn(GameObject);

    public void CallBackAfterDetect()
    {
        if (isOneTimeCheck)
        {
            isHandle = true;
        }
    }

    /// <summary>Fires the direction of a swipe of the given world displacement.</summary>
    public void Classify(Vector2 d)
    {
        var length = d.Length();
        if (length < swipeThreshold)
        {
            return;
        }

        var u = length <= 0.00001f ? Vector2.Zero : d / length;
        if (MathF.Abs(u.X) > MathF.Abs(u.Y))
        {
            if (u.X > 0)
            {
                Fire(checkRight, rightEventCallBack, "Swipe right");
            }
            else
            {
                Fire(checkLeft, leftEventCallBack, "Swipe left");
            }
        }
        else if (u.Y > 0)
        {
            Fire(checkUp, upEventCallBack, "Swipe up");
        }
        else
        {
            Fire(checkDown, downEventCallBack, "Swipe down");
        }
    }

    private void Fire(bool check, PersistentEvent callback, string message)
    {
        if (!check)
        {
            return;
        }

        callback.Invoke();
        CallBackAfterDetect();
        Log.Info(message);
    }

    private static void SetCameraDrag(bool value)
    {
        if (GameCameraController.HasInstance)
        {
            GameCameraController.Instance.SetDragObject(value);
        }
    }
}

/// <summary>The same swipe relay under its other name.</summary>
public class DetectSwipe : ObjectSwipeAble
{
}

/// <summary>A diagnostic aid: logs its object's name on every press.</summary>
public class SelectAbleObject : Behaviour
{
    protected override void Update()
    {
        base.Update();
        if (Input.GetMouseButtonDown(0))
        {
            Log.Info("Click Object: " + GameObject.Name);
        }
    }
}

/// <summary>A trigger contact with the target object raises its event (no HUD or gate check).</summary>
public class TriggerAble : Behaviour
{
    public GameObject? targetTrigger;
    public PersistentEvent triggerEventCallback = new();
    public bool isTrigerOneTime = true;
    public bool isHandle;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        base.OnTriggerEnter2D(other);
        if (targetTrigger != null && ReferenceEquals(other.GameObject, targetTrigger))
        {
            HandleTrigger();
        }
    }

    public void HandleTrigger()
    {
        if (isHandle)
        {
            return;
        }

        if (isTrigerOneTime)
        {
            isHandle = true;
        }

        triggerEventCallback.Invoke();
    }
}

/// <summary>A choice-bar button: invokes its step, then closes the bar.</summary>
public class BTNSelectHandle : Behaviour
{
    public Image? icon;
    public StepHandle? currentHandle;

    public void SetUp(StepHandle step)
    {
        currentHandle = step;
        if (icon.IsAlive())
        {
            icon.Sprite = step.iconHandle;
        }
    }

    public void Click()
    {
        currentHandle?.InvokeHandle();
        SelectHandlePindleChoise.Instance.HidenHandle();
    }
}
