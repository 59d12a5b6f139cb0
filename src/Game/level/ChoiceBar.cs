using Corvane;
using Engine2D;

namespace Game;

/// <summary>The choice bar of choice levels: one button per step of the tapped object's current stage.</summary>
public class SelectHandlePindleChoise : Singleton<SelectHandlePindleChoise>
{
    public List<BTNSelectHandle> listBtnSelectHandle = new();
    public GameObject? selectHandleNode;

    private HandleObject? currentSelectObject;

    public HandleObject? CurrentSelectObject => currentSelectObject;

    public void ShowHandle(HandleObject handleObject, List<StepHandle> steps)
    {
        HidenHandle();
        currentSelectObject = handleObject;
        for (var i = 0; i < listBtnSelectHandle.Count; i++)
        {
            var button = listBtnSelectHandle[i];
            if (!button.IsAlive())
            {
                continue;
            }

            if (i < steps.Count)
            {
                button.SetUp(steps[i]);
                button.GameObject.SetActive(true);
            }
            else
            {
                button.GameObject.SetActive(false);
            }
        }

        selectHandleNode?.SetActive(true);
    }

    /// <summary>Deselects the current object, then hides the bar.</summary>
    public void HidenHandle()
    {
        if (currentSelectObject.IsAlive())
        {
            // Deselecting calls back into UnSelectHandle, which forgets the object.
            currentSelectObject.UnSeletect();
        }

        currentSelectObject = null;
        selectHandleNode?.SetActive(false);
    }

    /// <summary>Forgets the current object and hides the bar.</summary>
    public void UnSelectHandle()
    {
        currentSelectObject = null;
        selectHandleNode?.SetActive(false);
    }
}
