using Corvane;

namespace Game;

/// <summary>The debt still to pay: the sum of the registered debts less what was paid; each change refreshes the widget.</summary>
public class DebtController : Singleton<DebtController>
{
    public int totalDebt;

    public void RegisterDebt(int debt)
    {
        totalDebt += debt;
        EventManager.CallEvent(GameEvent.ChangeGameProgress);
    }

    public void RemoveDebt(int debt)
    {
        totalDebt -= debt;
        EventManager.CallEvent(GameEvent.ChangeGameProgress);
    }
}
