using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A rope let down piece by piece (slot 0 is the end already tied); the girl climbs down each piece and every
/// second piece the whole rope rises to show the next floor.
/// </summary>
public class RopeControl : Behaviour
{
    public const float ClimbDown = 5f;
    public const float LastClimbDown = 3f;
    public const float FloorRise = 9f;
    public const float LastFloorRise = 12f;
    public const float MoveTime = 0.5f;

    public List<SpriteRenderer?> listRope = new();
    public List<GameObject?> listRopePoint = new();
    public GameObject? girl;
    public GameObject? sausageNode;

    private int currentRope = 1;

    public void AddNewRope(RopeStep? piece)
    {
        if (currentRope >= listRope.Count)
        {
            return;
        }

        Slots.Fill(listRope, currentRope, piece?.spriteRope, show: false);
        Added();
    }

    /// <summary>A sausage tied on in place of a piece of rope.</summary>
    public void AddSausage()
    {
        if (currentRope >= listRope.Count)
        {
            return;
        }

        if (sausageNode != null && listRope[currentRope] is { } slot)
        {
            sausageNode.Transform.Position = slot.Transform.Position;
            sausageNode.SetActive(true);
        }

        Added();
    }

    public void MoveToNewFloor() =>
        Transform.TweenLocalMoveY(Transform.LocalPosition.Y + (currentRope < listRope.Count ? FloorRise : LastFloorRise), MoveTime);

    private void Added()
    {
        currentRope++;
        if (girl != null)
        {
            var down = currentRope == listRope.Count ? LastClimbDown : ClimbDown;
            girl.Transform.TweenLocalMoveY(girl.Transform.LocalPosition.Y - down, MoveTime);
        }

        if (currentRope % 2 == 0)
        {
            MoveToNewFloor();
        }
    }
}

/// <summary>A pile of blankets: each one drops onto its slot from above.</summary>
public class BlanketStack : Behaviour
{
    public const float DropHeight = 5f;
    public const float DropTime = 0.5f;
    public const int SortingBase = 20;

    public List<SpriteRenderer?> listBlank = new();
    public AudioClip? stepCorrectClip;

    private int currentStep;

    public void AddNewBlank(BlankStep? piece)
    {
        if (currentStep >= listBlank.Count)
        {
            return;
        }

        if (Slots.Fill(listBlank, currentStep, piece?.spriteStep))
        {
            var slot = listBlank[currentStep]!.Transform;
            slot.LocalPosition = new Vector3(0, DropHeight, 0);
            slot.TweenLocalMoveY(0f, DropTime).OnComplete(() => Slots.Play(stepCorrectClip));
        }

        currentStep++;
    }

    /// <summary>Hides every blanket and gives slot i the sorting order 20 + i.</summary>
    public void ChangeOrder()
    {
        for (var i = 0; i < listBlank.Count; i++)
        {
            if (listBlank[i] is { } slot)
            {
                slot.GameObject.SetActive(false);
                slot.SortingOrder = SortingBase + i;
            }
        }
    }
}

/// <summary>
/// Noodles eaten one by one: each piece dresses the next noodle, which flies to the mouth and goes, and the one
/// after it comes forward. The noodle is taken when the piece is given, so two quick pieces dress two noodles.
/// </summary>
public class NoodleController : Behaviour
{
    public const string EatTrigger = "Eat";

    public List<Noodle?> listNoodle = new();
    public GameObject? targetMovePostion;
    public Animator? girlAnim;

    private int currentNoodle;

    public void Setup(NoodleStep? piece)
    {
        if (currentNoodle >= listNoodle.Count)
        {
            return;
        }

        var index = currentNoodle++;
        var noodle = listNoodle[index];
        noodle?.SetUp(piece);
        this.StartDelayAction(() => Eat(index), 0.2f);
    }

    private void Eat(int index)
    {
        girlAnim?.SetTrigger(EatTrigger);
        var noodle = listNoodle[index];
        if (noodle == null || targetMovePostion == null)
        {
            return;
        }

        noodle.Transform.TweenMove(targetMovePostion.Transform.Position, 0.2f).SetDelay(0.4f).OnComplete(() =>
        {
            noodle.GameObject.SetActive(false);

            // The next noodle comes forward unless a piece has already sent it to the mouth.
            if (index + 1 >= currentNoodle && Slots.At(listNoodle, index + 1) is { } next)
            {
                next.Transform.TweenLocalMove(Vector3.Zero, 0.5f);
            }
        });
    }
}

/// <summary>One noodle of a <see cref="NoodleController"/>, showing its piece's sprite.</summary>
public class Noodle : Behaviour
{
    public SpriteRenderer? stepIcon;

    public void SetUp(NoodleStep? piece)
    {
        if (stepIcon != null)
        {
            stepIcon.Sprite = piece?.stepSpirte;
        }
    }
}
