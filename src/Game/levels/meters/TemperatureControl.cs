using Engine2D;

namespace Game;

/// <summary>A heat that cools by steps: each step fades the heat sprite; ten steps from 0 leave it invisible.</summary>
public class TemperatureControl : Behaviour
{
    private const int Step = 26;
    private const int Max = 255;

    public int currentTemperature;
    public SpriteRenderer? spriteHot;

    public void DecreaseTemperature()
    {
        currentTemperature = Math.Min(currentTemperature + Step, Max);
        if (spriteHot.IsAlive())
        {
            var color = spriteHot.Color;
            color.A = (Max - currentTemperature) / (float)Max;
            spriteHot.Color = color;
        }
    }
}
