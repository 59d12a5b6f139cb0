using Engine2D;

namespace Game;

/// <summary>One debt: it adds itself to the total when it starts, and paying it takes it off.</summary>
public class Debt : Behaviour
{
    public int debt = 100;

    protected override void Start()
    {
        base.Start();
        if (DebtController.HasInstance)
        {
            DebtController.Instance.RegisterDebt(debt);
        }
    }

    public void RemoveDebt() => DebtController.Instance.RemoveDebt(debt);
}
