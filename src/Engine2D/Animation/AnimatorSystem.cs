/*
 * Keeps animators in a list that Run walks by index; Unregister only blanks a slot and Run
 * compacts the list after its loop, so animators may come and go mid-walk.
 */
namespace Engine2D;

/// <summary>Advances every enabled animator of a world once per frame, in enabling order.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator?> animators = new();
    private bool hasHoles;

    internal AnimatorSystem()
    {
    }

    /// <summary>
    /// Counts slots blanked by Unregister too, until Run compacts the list.
    /// </summary>
    public int Count => animators.Count;

    public void Run(World world)
    {
        var scaled = world.Time.DeltaTime;
        var unscaled = world.Time.UnscaledDeltaTime;
        // Fixed before the loop, so an animator registered during an Advance call waits for the
        // next Run.
        var n = animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                a.Advance(scaled, unscaled);
            }
            catch (Exception e)
            {
                world.ReportException(e, a, "Animator");
            }
        }

        if (hasHoles)
        {
            animators.RemoveAll(static a => a == null);
            hasHoles = false;
        }
    }

    internal void Register(Animator a)
    {
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Unregister(Animator a)
    {
        var i = animators.IndexOf(a);
        if (i >= 0)
        {
            // Removing the slot here would shift later ones under a running loop, which could skip
            // an animator and index past the end.
            animators[i] = null;
            hasHoles = true;
        }
    }
}
