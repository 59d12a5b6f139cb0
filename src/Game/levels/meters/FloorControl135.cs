using System.Globalization;
using Engine2D;

namespace Game;

/// <summary>A lift's floor number, one floor down at a time.</summary>
public class FloorControl135 : Behaviour
{
    public Text? floorTXT;

    private int currentFloor = 8;

    public void DecreaseFloor()
    {
        currentFloor--;
        if (floorTXT.IsAlive())
        {
            floorTXT.Value = currentFloor.ToString(CultureInfo.InvariantCulture);
        }
    }
}
