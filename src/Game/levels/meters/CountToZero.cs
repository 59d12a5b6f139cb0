/*
 * Writes the starting number into the text on Start, then leaves it until StartDecrease tweens it
 * down at an even pace.
 */
using System.Globalization;
using Engine2D;

namespace Game;

/// <summary>A number shown in a text that counts down to 0 when asked.</summary>
public class CountToZero : Behaviour
{
    public Text? numberTxt;
    public float duration = 3f;

    private int currentNumber = 100;
    private readonly int targetNumber = 0;

    protected override void Start()
    {
        base.Start();
        if (numberTxt.IsAlive())
        {
            numberTxt.Value = currentNumber.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void StartDecrease()
    {
        if (numberTxt.IsAlive())
        {
            // The tween leaves currentNumber as it is, so another call counts from 100 again.
            numberTxt.TweenCounter(currentNumber, targetNumber, duration).SetEase(Ease.Linear);
        }
    }
}
