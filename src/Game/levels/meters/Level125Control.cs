using System.Globalization;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A lift carrying too much: its load is the authored base plus every item inside it; items taken out lighten it.
/// Once light enough it still needs repairing, and repaired it hides its text and closes its door 1 s later.
/// </summary>
public class Level125Control : Singleton<Level125Control>
{
    public int overload;
    public Text? overloadTxt;
    public bool isFixed;
    public GameObject? closeDoor;

    private readonly List<Item125> items = new();

    protected override void Start()
    {
        base.Start();
        GetComponentsInChildren(true, items);
        foreach (var item in items)
        {
            overload += item.weight;
        }

        if (overloadTxt.IsAlive())
        {
            overloadTxt.Value = LocalizationManager.Localize("hint_overload_125");
        }
    }

    public void ReduceWeight(Item125 item)
    {
        overload -= item.weight;
        UpdateUI();
    }

    public void FixLift()
    {
        isFixed = true;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (!overloadTxt.IsAlive())
        {
            return;
        }

        if (overload > 0)
        {
            overloadTxt.Value = LocalizationManager.Localize("hint_overload_125") + " " + overload.ToString(CultureInfo.InvariantCulture) + "KG / 1000KG";
        }
        else if (isFixed)
        {
            overloadTxt.GameObject.SetActive(false);
            this.StartDelayAction(ShowCloseDoor, 1f);
        }
        else
        {
            overloadTxt.Value = LocalizationManager.Localize("hint_problem_need_repair");
        }
    }

    private void ShowCloseDoor()
    {
        if (closeDoor.IsAlive())
        {
            closeDoor.SetActive(true);
        }
    }
}
