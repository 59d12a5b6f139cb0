namespace Engine2D;

/// <summary>
/// Progress of something that finishes in a later frame (a scene load, an unload). A routine may yield it.
/// Scene loads report progress up to 0.9 while loading and wait there until activation is allowed.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; scene loads stop at 0.9 until <see cref="AllowSceneActivation"/> is true.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether a loaded scene may activate once ready. True by default.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try
            {
                h(this);
            }
            catch (Exception e)
            {
                World.CurrentOrNull?.ReportException(e, null, "AsyncOperation.Completed");
            }
        }
    }
}
