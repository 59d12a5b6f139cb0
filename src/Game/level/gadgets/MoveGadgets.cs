using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>Moves its object by an offset from wherever it is (in its parent's space); each call adds on.</summary>
public class TweenPosition : Behaviour
{
    public Vector3 targetPosition;
    public float duration = 1f;
    public Ease easeType = Ease.OutQuad;
    public bool autoStart;

    protected override void Start()
    {
        base.Start();
        if (autoStart)
        {
            MoveObject();
        }
    }

    public void MoveObject() => MoveObjectByPosition(targetPosition);

    public void MoveObjectByPosition(Vector3 offset) =>
        Transform.TweenLocalMove(Transform.LocalPosition + offset, duration).SetEase(easeType);
}

/// <summary>Moves its object to another object's place.</summary>
public class ItemMove : Behaviour
{
    public GameObject? targetPosition;
    public float duration = 0.5f;

    public void Move()
    {
        if (targetPosition != null)
        {
            Transform.TweenMove(targetPosition.Transform.Position, duration);
        }
    }
}

/// <summary>A kite's dip: down 20 in a second, a pause of real time, then back up.</summary>
public class KiteAnimation : Behaviour
{
    public float delayBeforeReturn = 1f;
    public float speedAfter = 1f;

    public void PlayMoveSequence() =>
        Transform.TweenLocalMove(new Vector3(0, -20, 0), 1f).OnComplete(() =>
            this.StartDelayActionRealTime(() => Transform.TweenLocalMove(Vector3.Zero, speedAfter), delayBeforeReturn));
}

/// <summary>Speeds up or slows down its object's authored tween for a while.</summary>
public class Move : Behaviour
{
    public float timeChangeSpeed = 1f;

    private AuthoredTween? myTween;

    protected override void Start()
    {
        base.Start();
        myTween = GetComponent<AuthoredTween>();
    }

    public void ChangeSpeed(float multiplier)
    {
        if (myTween == null)
        {
            return;
        }

        myTween.TimeScale = multiplier;
        this.StartDelayAction(() => myTween.TimeScale = 1f, timeChangeSpeed);
    }
}

/// <summary>Raises its object step by step, or lays a list of objects out as a column going down.</summary>
public class AddPositionY : Behaviour
{
    public List<GameObject?> listStep = new();
    public float distance = 1f;

    public void Addposition() => Transform.LocalPosition += new Vector3(0, distance, 0);

    public void AutoPostion()
    {
        if (listStep.Count == 0 || listStep[0] == null)
        {
            return;
        }

        var p = listStep[0]!.Transform.LocalPosition;
        for (var i = 0; i < listStep.Count; i++)
        {
            if (listStep[i] is { } item)
            {
                item.Transform.LocalPosition = new Vector3(p.X, p.Y - i * distance, p.Z);
            }
        }
    }
}

/// <summary>Stays where its target is, every frame.</summary>
public class FollowPosition : Behaviour
{
    public GameObject? target;

    protected override void Update()
    {
        base.Update();
        if (target != null)
        {
            Transform.Position = target.Transform.Position;
        }
    }
}

/// <summary>A water surface that sinks by a step, or drains away altogether.</summary>
public class DecreaseWater : Behaviour
{
    public float delta;

    public void DeacreaseWater() => Transform.TweenLocalMoveY(Transform.LocalPosition.Y - delta, 1f);

    public void DeacreaseAllWater() => Transform.TweenLocalMoveY(-30f, 2f).OnComplete(() => GameObject.SetActive(false));
}

/// <summary>Water levels shown one after another, each call one lower; after the last, calls do nothing.</summary>
public class WaterDecrease : Behaviour
{
    public List<GameObject?> listWater = new();

    private int index;

    public void DecreaseWater()
    {
        if (index >= listWater.Count)
        {
            return;
        }

        listWater[index]?.SetActive(false);
        index++;
        if (index < listWater.Count)
        {
            listWater[index]?.SetActive(true);
        }
    }
}

/// <summary>
/// Falls while the game runs (it needs the pause registry, and stops while a game-stopping popup is open) and, on
/// its first contact with its target, says whether the target stood left or right of its parent's centre.
/// </summary>
public class StepMoving : Behaviour
{
    public const float CallBackDelay = 0.5f;

    public float speed = 10f;
    public GameObject? targetTrigger;
    public PersistentEvent leftTrigger = new();
    public PersistentEvent rightTrigger = new();
    public PersistentEvent callBackTrigger = new();

    private bool isTrigger;

    protected override void Update()
    {
        base.Update();
        if (TimeManager.HasInstance && !TimeManager.Instance.CheckHasPopupOpen())
        {
            Transform.LocalPosition -= new Vector3(0, speed * Time.DeltaTime, 0);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        base.OnTriggerEnter2D(other);
        if (isTrigger || targetTrigger == null || other.GameObject != targetTrigger)
        {
            return;
        }

        isTrigger = true;
        if (targetTrigger.Transform.LocalPosition.X < 0)
        {
            Log.Info("Left Trigger");
            leftTrigger.Invoke();
        }
        else
        {
            Log.Info("Right Trigger");
            rightTrigger.Invoke();
        }

        this.StartDelayAction(callBackTrigger.Invoke, CallBackDelay);
    }
}
