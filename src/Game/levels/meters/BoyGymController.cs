/*
 * Each call to AddMoreDumbell adds weight and slows the animator, then switches on the face and
 * shirt for the weight reached; nothing here switches them off again.
 */
using Engine2D;

namespace Game;

/// <summary>A boy lifting more and more: each dumbbell slows his animation; at 50 and at 100 he changes shirt and face.</summary>
public class BoyGymController : Behaviour
{
    private const int DumbbellWeight = 10;
    private const float SpeedStep = 0.06f;

    public Animator? anim;
    public int currentWeight;
    public GameObject? shirt2;
    public GameObject? shirt3;
    public GameObject? emotion1;
    public GameObject? emotion2;

    private float currentSpeed = 1f;

    public void AddMoreDumbell()
    {
        currentWeight += DumbbellWeight;
        // From a starting weight of 0, the fifth call gives weight 50 at speed 0.7, and the tenth
        // gives 100 at 0.4.
        currentSpeed -= SpeedStep;
        if (anim.IsAlive())
        {
            anim.Speed = currentSpeed;
        }

        if (currentWeight >= 50)
        {
            Show(emotion1);
            Show(shirt2);
        }

        if (currentWeight >= 100)
        {
            Show(emotion2);
            Show(shirt3);
        }
    }

    private static void Show(GameObject? node)
    {
        if (node.IsAlive())
        {
            node.SetActive(true);
        }
    }
}
