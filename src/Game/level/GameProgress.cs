using Engine2D;

namespace Game;

/// <summary>Kinds of HUD progress widget a level asks for.</summary>
public enum GameProgressUIType
{
    None = 0,
    NhietKe = 1,
    Mood = 2,
    ProgressTimingLevel13 = 3,
    FindThief = 4,
    Overload = 5,
    Sleepy = 6,
    ProgressHorizontal = 7,
    TemperatureDown = 8,
    FindHidden = 9,
    FindSwab = 10,
    Smile = 11,
    DecreaseSpeed = 12,
    WifeBackHome = 13,
    Overweights = 14,
    HeartLife = 15,
    FindHiddenObject = 16,
    Debt = 17,
}

/// <summary>Base of the HUD progress widgets: marks a HUD node to show for one widget kind.</summary>
public class GameProgress : Behaviour
{
    public GameProgressUIType progresssUIType;
}
