using Engine2D;

namespace Game;

/// <summary>Shows one face of a list and hides the others.</summary>
public class ChangeEmotion : Behaviour
{
    public List<GameObject?> listEmotion = new();

    /// <summary>Shows the face at the index; an index outside the list leaves every face hidden.</summary>
    public void ChangeEmo(int index)
    {
        for (var i = 0; i < listEmotion.Count; i++)
        {
            listEmotion[i]?.SetActive(i == index);
        }
    }
}

/// <summary>Turns a character between its front and its back.</summary>
public class SwitchBoby : Behaviour
{
    public GameObject? back;
    public GameObject? front;

    private bool isFront = true;

    protected override void Start()
    {
        base.Start();
        isFront = true;
        front?.SetActive(true);
        back?.SetActive(false);
    }

    public void Change()
    {
        var wasFront = isFront;
        isFront = !isFront;
        back?.SetActive(wasFront);
        front?.SetActive(isFront);
    }
}

/// <summary>Sets a bool parameter of its own animator from an authored call.</summary>
public class AnimHandle : Behaviour
{
    private Animator? animator;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
    }

    public void SetBool(string parameter) => animator?.SetBool(parameter, true);
}

/// <summary>Puts the current level's icon into an image; without an icon the image keeps its authored sprite.</summary>
public class GetLevelIcon : Behaviour
{
    public Image? levelIcon;

    protected override void Awake()
    {
        base.Awake();
        if (!GameManager.HasInstance || !LevelDataManager.HasInstance)
        {
            return;
        }

        var icon = Resources.Load<Sprite>("LevelIcon/Level" + GameManager.Instance.GetLevelID());
        if (icon != null && levelIcon != null)
        {
            levelIcon.Sprite = icon;
        }
    }
}

/// <summary>A tutorial hook that levels may call; it shows nothing.</summary>
public class TutorialController : Behaviour
{
    public TutorialDrag? tutorialDrag;

    public void ShowTutorialDrag()
    {
    }
}

/// <summary>A tutorial hook that levels may call; it shows nothing.</summary>
public class TutorialDrag : Behaviour
{
    public void SetUp()
    {
    }
}
