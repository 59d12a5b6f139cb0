using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A stair built piece by piece: each piece fills the next slot and the boy climbs onto its stand point; counts of
/// 5, 6 and 7 and the last slot each raise an event of their own.
/// </summary>
public class BuildStair : Behaviour
{
    public const string MoveTrigger = "Move";
    public const float ClimbTime = 0.5f;

    public List<SpriteRenderer?> listStep = new();
    public List<GameObject?> listStepPos = new();
    public GameObject? boy;
    public Animator? boyAnim;
    public PersistentEvent doneEvent = new();
    public PersistentEvent step5Event = new();
    public PersistentEvent step6Event = new();
    public PersistentEvent step7Event = new();
    public AudioClip? stepCorrectClip;
    public StepHandle? stepShose;

    /// <summary>The stand point the authoring aids work on.</summary>
    public int testStep;

    private int currentStep;

    public void AddNewStep(StairStep? piece)
    {
        if (currentStep >= listStep.Count)
        {
            return;
        }

        Slots.Fill(listStep, currentStep, piece?.spriteStep);
        boyAnim?.SetTrigger(MoveTrigger);
        if (boy != null && Slots.At(listStepPos, currentStep) is { } stand)
        {
            boy.Transform.TweenMove(stand.Transform.Position, ClimbTime);
        }

        currentStep++;
        Slots.Play(stepCorrectClip);
        if (currentStep == listStep.Count)
        {
            doneEvent.Invoke();
        }

        if (currentStep == 5)
        {
            step5Event.Invoke();
        }

        if (currentStep == 6 && stepShose != null && !stepShose.CheckIsInvoke())
        {
            step6Event.Invoke();
        }

        if (currentStep == 7)
        {
            step7Event.Invoke();
        }
    }

    /// <summary>Authoring aid: puts the boy on the next stand point.</summary>
    public void TestPostitionPlayer()
    {
        if (boy != null && Slots.At(listStepPos, testStep) is { } stand)
        {
            boy.Transform.Position = stand.Transform.Position;
        }

        testStep++;
    }

    /// <summary>Authoring aid: makes the boy's place the last tested stand point.</summary>
    public void SavePostitionPlayer()
    {
        if (boy != null && Slots.At(listStepPos, testStep - 1) is { } stand)
        {
            stand.Transform.Position = boy.Transform.Position;
        }
    }
}

/// <summary>A wall built piece by piece while the girl walks along it.</summary>
public class BuildWall : Behaviour
{
    public List<SpriteRenderer?> listStep = new();
    public GirlMove114? girl;

    private int currentStep;

    public void AddNewStep(StairStep? piece) => Add(piece, lose: false);

    public void AddNewStepLose(StairStep? piece) => Add(piece, lose: true);

    public void Move() => girl?.Move();

    public void MoveLose() => girl?.MoveLose();

    private void Add(StairStep? piece, bool lose)
    {
        if (currentStep >= listStep.Count)
        {
            return;
        }

        Slots.Fill(listStep, currentStep, piece?.spriteStep);
        if (lose)
        {
            MoveLose();
        }
        else
        {
            Move();
        }

        currentStep++;
    }
}

/// <summary>A character that walks left in its parent's space, in its walking pose while it moves.</summary>
public class GirlMove114 : Behaviour
{
    public const float StepLength = 1.5f;
    public const float LoseLength = 2.5f;
    public const float ExitLength = 10f;

    public GameObject? girlIdle;
    public GameObject? girlMove;

    public void Move() => Walk(StepLength, 0.6f, stopAfter: true);

    public void MoveLose() => Walk(LoseLength, 0.6f, stopAfter: true);

    public void MoveEndGame() => Walk(ExitLength, 3f, stopAfter: false);

    private void Walk(float length, float time, bool stopAfter)
    {
        girlIdle?.SetActive(false);
        girlMove?.SetActive(true);
        var walk = Transform.TweenLocalMoveX(Transform.LocalPosition.X - length, time);
        if (stopAfter)
        {
            walk.OnComplete(() =>
            {
                girlIdle?.SetActive(true);
                girlMove?.SetActive(false);
            });
        }
    }
}

/// <summary>Steps laid one by one; the girl steps onto each.</summary>
public class BuildStep : Behaviour
{
    public List<SpriteRenderer?> listStep = new();
    public AudioClip? stepCorrectClip;
    public GameObject? girl;
    public Animator? girlAnim;

    private int currentStep;

    public void BuildNewStep(StairStep? piece)
    {
        if (currentStep >= listStep.Count)
        {
            return;
        }

        if (Slots.Fill(listStep, currentStep, piece?.spriteStep) && girl != null)
        {
            girl.Transform.TweenMove(listStep[currentStep]!.Transform.Position, 0.4f);
        }

        girlAnim?.SetTrigger(BuildStair.MoveTrigger);
        currentStep++;
        Slots.Play(stepCorrectClip);
    }
}

/// <summary>What the two stairs with a fall share: the person steps onto each new slot until the fall, then no more.</summary>
public abstract class FallingStair : Behaviour
{
    public List<SpriteRenderer?> listStep = new();
    public GameObject? personNode;
    public Animator? personAnim;

    protected int currentStep;
    protected bool isFaild;

    protected void Climb(StairStep? piece, float time, float delay)
    {
        if (isFaild || currentStep >= listStep.Count)
        {
            return;
        }

        if (Slots.Fill(listStep, currentStep, piece?.spriteStep))
        {
            personAnim?.SetTrigger(BuildStair.MoveTrigger);
            personNode?.Transform.TweenMove(listStep[currentStep]!.Transform.Position, time).SetDelay(delay);
        }

        currentStep++;
    }

    protected void Fall(GameObject? to)
    {
        isFaild = true;
        if (personNode != null && to != null)
        {
            personNode.Transform.TweenMove(to.Transform.Position, 0.5f).SetDelay(0.2f);
        }
    }
}

/// <summary>A stair going down: the person steps onto each new slot; a failure breaks the last one and drops them.</summary>
public class BuildStairDown : FallingStair
{
    public GameObject? lastPosition;
    public Sprite? paperBreak;

    public void AddNewStep(StairStep? piece) => Climb(piece, 0.6f, 0f);

    public void MoveFaild()
    {
        if (currentStep > 0 && Slots.At(listStep, currentStep - 1) is { } last)
        {
            last.Sprite = paperBreak;
        }

        Fall(lastPosition);
    }
}

/// <summary>A stair going up, whose last step can be swapped for a broken one before a fall.</summary>
public class BuildStepUpLv68 : FallingStair
{
    public GameObject? failPosition;

    public void AddNewStep(StairStep? piece) => Climb(piece, 0.5f, 0.2f);

    /// <summary>Gives the last filled step the piece's look, while the stair is begun and not finished.</summary>
    public void ChangeStepFail(StairStep? piece)
    {
        if (currentStep >= 1 && currentStep < listStep.Count && listStep[currentStep - 1] is { } last)
        {
            last.Sprite = piece?.spriteStep;
        }
    }

    public void MoveFaild() => Fall(failPosition);
}

/// <summary>A door assembled from pieces.</summary>
public class BuildDoorControl : Behaviour
{
    public List<SpriteRenderer?> listDoor = new();

    private int currentDoor;

    public void BuildDoor(DoorStep? piece)
    {
        if (currentDoor >= listDoor.Count)
        {
            return;
        }

        Slots.Fill(listDoor, currentDoor, piece?.spriteStep);
        currentDoor++;
    }
}

/// <summary>A door frame assembled from stair pieces.</summary>
public class BuildDoorStep : Behaviour
{
    public List<SpriteRenderer?> listStep = new();

    private int currentStep;

    public void AddNewStep(StairStep? piece)
    {
        if (currentStep >= listStep.Count)
        {
            return;
        }

        Slots.Fill(listStep, currentStep, piece?.spriteStep);
        currentStep++;
    }
}
