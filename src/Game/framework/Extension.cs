using System.Collections;
using System.Numerics;
using Engine2D;

namespace Corvane;

/// <summary>Delayed callbacks run as routines of a component, and small velocity helpers.</summary>
public static class Extension
{
    /// <summary>
    /// Calls back once after the given seconds of scaled game time, from a routine of the component; never inside
    /// this call, even for 0 seconds. The callback is lost when the component's object is deactivated or destroyed first.
    /// </summary>
    public static void StartDelayAction(this Behaviour component, Action callback, float seconds) =>
        component.StartCoroutine(Delay(callback, new WaitForSeconds(seconds)));

    /// <summary>The same in real (unscaled) time.</summary>
    public static void StartDelayActionRealTime(this Behaviour component, Action callback, float seconds) =>
        component.StartCoroutine(Delay(callback, new WaitForSecondsRealtime(seconds)));

    /// <summary>Turns the body's velocity toward a direction, keeping its speed.</summary>
    public static void ChangeDirection(this Rigidbody body, Vector3 direction)
    {
        if (direction.Length() <= 0.00001f)
        {
            body.Velocity = Vector3.Zero;
            return;
        }

        body.Velocity = Vector3.Normalize(direction) * body.Velocity.Length();
    }

    /// <summary>Keeps the direction of the body's velocity and sets its speed.</summary>
    public static void NormalizeVelocity(this Rigidbody body, float magnitude)
    {
        var speed = body.Velocity.Length();
        body.Velocity = speed <= 0.00001f ? Vector3.Zero : body.Velocity / speed * magnitude;
    }

    private static IEnumerator Delay(Action callback, YieldInstruction wait)
    {
        yield return wait;
        callback();
    }
}

/// <summary>One shared wait object per delay, for routines that repeat the same wait.</summary>
public static class WaitForSecondCache
{
    public static Dictionary<float, WaitForSeconds> dictionaryWPS = new();

    /// <summary>The wait for exactly <paramref name="key"/> seconds, created on first request.</summary>
    public static WaitForSeconds GetWFSCache(float key)
    {
        if (!dictionaryWPS.TryGetValue(key, out var wait))
        {
            wait = new WaitForSeconds(key);
            dictionaryWPS[key] = wait;
        }

        return wait;
    }
}
