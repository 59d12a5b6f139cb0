using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A timer of game time that starts on each enabling and, once due (its count has reached <see cref="delay"/>),
/// does its gadget's work. A gadget that acts once per enabling says so by returning true from <see cref="Due"/>.
/// </summary>
public abstract class DelayTimer : Behaviour
{
    public float delay;

    protected float countingTime;

    private bool spent;

    protected override void OnEnable()
    {
        base.OnEnable();
        countingTime = 0;
        spent = false;
        Armed();
    }

    protected override void Update()
    {
        base.Update();
        if (spent)
        {
            return;
        }

        countingTime += Time.DeltaTime;
        if (countingTime >= delay)
        {
            spent = Due();
        }
    }

    /// <summary>What the gadget does at its enabling, before the count starts.</summary>
    protected virtual void Armed()
    {
    }

    /// <summary>The gadget's work when due; true when it is done until the next enabling.</summary>
    protected abstract bool Due();
}

/// <summary>Hides its target when enabled and shows it once the delay has passed.</summary>
public class ShowObjectWithDelay : DelayTimer
{
    public GameObject? target;

    protected override void Armed() => target?.SetActive(false);

    protected override bool Due()
    {
        target?.SetActive(true);
        return true;
    }
}

/// <summary>Shows its targets once the delay has passed, hiding them first when enabled unless told not to.</summary>
public class ShowObjectsWithDelay : DelayTimer
{
    public List<GameObject?> targets = new();
    public bool disapearWhenEnabled = true;

    protected override void Armed()
    {
        if (!disapearWhenEnabled)
        {
            return;
        }

        foreach (var t in targets)
        {
            t?.SetActive(false);
        }
    }

    protected override bool Due()
    {
        foreach (var t in targets)
        {
            if (t == null)
            {
                Log.Info("Null Object at : " + GameObject.Name);
                continue;
            }

            t.SetActive(true);
        }

        return true;
    }
}

/// <summary>Hides its target once the delay has passed.</summary>
public class HiddenObjectWithDelay : DelayTimer
{
    public GameObject? target;

    protected override bool Due()
    {
        target?.SetActive(false);
        return true;
    }
}

/// <summary>Hides its targets once the delay has passed.</summary>
public class HiddenObjectsWithDelay : DelayTimer
{
    public List<GameObject?> targets = new();

    protected override bool Due()
    {
        foreach (var t in targets)
        {
            t?.SetActive(false);
        }

        return true;
    }
}

/// <summary>Deactivates its own object a set time of game time after each enabling (loading covers, overlays).</summary>
public class AutoDisable : DelayTimer
{
    protected override bool Due()
    {
        countingTime = 0;
        GameObject.SetActive(false);
        return false;
    }
}

/// <summary>Gives its own object back to the scene's pool a while after it is enabled (pooled effects, toasts).</summary>
public class AutoRelease : DelayTimer
{
    protected override bool Due()
    {
        if (!PoolController.HasInstance)
        {
            return false;
        }

        PoolController.Instance.ReleasePooledObject(GameObject, false);
        return true;
    }
}

/// <summary>Stops the game (the pause registry's countdown and the timers that ask it) while its object is active.</summary>
public class StopTimeScale : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (TimeManager.HasInstance)
        {
            TimeManager.Instance.RegisterPopupStopGame(GameObject);
        }
    }

    protected override void OnDisable()
    {
        if (TimeManager.HasInstance)
        {
            TimeManager.Instance.RemovePopupStopGame(GameObject);
        }

        base.OnDisable();
    }
}

/// <summary>Stops the music whenever its object becomes active.</summary>
public class StopMusicComponent : Behaviour
{
    protected override void OnEnable()
    {
        base.OnEnable();
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.StopMusic();
        }
    }
}
