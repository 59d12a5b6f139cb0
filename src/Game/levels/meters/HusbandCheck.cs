using Engine2D;

namespace Game;

/// <summary>
/// The husband comes to check after his time: happy when every listed step was started, angry otherwise. Steps
/// that finish the job early make him happy at once. Either way he checks once.
/// </summary>
public class HusbandCheck : Behaviour
{
    public List<StepHandle?> listHandleToCheck = new();
    public PersistentEvent eventCheckSuccess = new();
    public PersistentEvent eventCheckFailed = new();
    public float timeRemaing = 60f;
    public GameObject? angryHusband;
    public GameObject? happyHusband;

    private float elapsed;
    private bool isChecked;

    protected override void Update()
    {
        base.Update();
        if (isChecked)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (elapsed >= timeRemaing)
        {
            Check();
        }
    }

    public void Check()
    {
        isChecked = true;
        if (CheckHandle())
        {
            Succeed();
        }
        else
        {
            Show(angryHusband);
            eventCheckFailed.Invoke();
        }
    }

    /// <summary>The early success, bound to steps; nothing once the check was made, or while a step is still to start.</summary>
    public void CheckDone()
    {
        if (isChecked || !CheckHandle())
        {
            return;
        }

        isChecked = true;
        Succeed();
    }

    public bool CheckHandle() => StepChecks.AllInvoked(listHandleToCheck);

    private void Succeed()
    {
        Show(happyHusband);
        eventCheckSuccess.Invoke();
    }

    private static void Show(GameObject? node)
    {
        if (node.IsAlive())
        {
            node.SetActive(true);
        }
    }
}
