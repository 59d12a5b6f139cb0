using Engine2D;

namespace Game;

/// <summary>The helicopter's load; once light enough the helicopter rises out of the scene and stops idling.</summary>
public class HelicopterWeightControl : LoadControl<HelicopterWeightControl>
{
    public GameObject? helliCopter;
    public AuthoredTween? idleTween;

    protected override void OnComplete()
    {
        if (helliCopter.IsAlive())
        {
            helliCopter.Transform.TweenMoveY(2f, 4f).SetEase(Ease.Linear);
        }

        if (idleTween.IsAlive())
        {
            idleTween.Kill();
        }
    }
}
