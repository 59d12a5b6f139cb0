namespace Corvane;

/// <summary>The game's events. The values key the bus and are fixed.</summary>
public enum GameEvent
{
    ChangeSoundStatus = 0,
    ChangeMusicStatus = 1,
    ChangeVibrateStatus = 2,
    ChangeGameProgress = 3,
    ChangeGameColor = 4,
    ChangeLanguage = 5,
    WinGame = 6,
    LoseGame = 7,
    TimeUp = 8,
    ChangeHint = 9,
    ShowPrompt = 10,
    ShowAnswer = 11,
    UnlockLevel = 12,
    FindSwab = 16,
    ChangeBikeSpeed = 17,
}

/// <summary>
/// A static bus of parameterless callbacks keyed by <see cref="GameEvent"/>. Components add their listener when
/// enabled and remove the same callback when disabled. Main thread only.
/// </summary>
public static class EventManager
{
    public static Dictionary<GameEvent, List<Action>> EventDictionary = new();

    // While an event is being dispatched, removals leave a hole (a null) instead of shifting the list, so the
    // listener after a removed one is not skipped; the holes are closed when the outermost dispatch ends.
    private static readonly Dictionary<GameEvent, int> Dispatching = new();

    /// <summary>Appends a listener; the same callback added twice is called twice.</summary>
    public static Action AddListener(GameEvent gameEvent, Action callback)
    {
        if (!EventDictionary.TryGetValue(gameEvent, out var list))
        {
            list = new List<Action>();
            EventDictionary[gameEvent] = list;
        }

        list.Add(callback);
        return callback;
    }

    /// <summary>Removes the first registration equal to the callback (same target and method).</summary>
    public static void RemoveListener(GameEvent gameEvent, Action callback)
    {
        if (!EventDictionary.TryGetValue(gameEvent, out var list))
        {
            return;
        }

        if (!Dispatching.ContainsKey(gameEvent))
        {
            list.Remove(callback);
            return;
        }

        var i = list.IndexOf(callback);
        if (i >= 0)
        {
            list[i] = null!;
        }
    }

    /// <summary>
    /// Calls the event's listeners in order of registration, re-reading the list's length before each step, so a
    /// listener added during the call is called in it. An exception ends the dispatch.
    /// </summary>
    public static void CallEvent(GameEvent gameEvent)
    {
        if (!EventDictionary.TryGetValue(gameEvent, out var list))
        {
            return;
        }

        Dispatching[gameEvent] = Dispatching.GetValueOrDefault(gameEvent) + 1;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                list[i]?.Invoke();
            }
        }
        finally
        {
            var depth = Dispatching[gameEvent] - 1;
            if (depth == 0)
            {
                Dispatching.Remove(gameEvent);
                list.RemoveAll(static a => a == null);
            }
            else
            {
                Dispatching[gameEvent] = depth;
            }
        }
    }

    public static void Clear()
    {
        EventDictionary.Clear();
        Dispatching.Clear();
    }
}
