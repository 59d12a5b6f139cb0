/*
 * Supplies behaviours that leave a trace for tests to compare. Recorder writes each lifecycle hook
 * to CallLog as it happens, so one list shows the order across objects, and its optional actions
 * let a test run code inside Awake or Update. Ticker instead counts how often its routine was
 * advanced.
 */
using System.Collections;
using Engine2D;

namespace Engine2D.Tests.Core;

/// <summary>A shared log of lifecycle calls for one test thread.</summary>
public static class CallLog
{
    /// <summary>
    /// Each thread has its own list, made on first use because an initializer on a thread-static
    /// field runs on one thread only.
    /// </summary>
    [ThreadStatic]
    private static List<string>? entries;

    public static List<string> Entries => entries ??= new List<string>();

    public static void Reset() => Entries.Clear();

    public static void Add(string entry) => Entries.Add(entry);
}

/// <summary>Records every hook it receives as "Name.Hook".</summary>
public class Recorder : Behaviour
{
    public string Label = "";

    public Action<Recorder>? OnAwakeAction;

    public Action<Recorder>? OnUpdateAction;

    protected string Id => string.IsNullOrEmpty(Label) ? Name : Label;

    protected override void Awake()
    {
        base.Awake();
        CallLog.Add($"{Id}.Awake");
        OnAwakeAction?.Invoke(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CallLog.Add($"{Id}.OnEnable");
    }

    protected override void Start()
    {
        base.Start();
        CallLog.Add($"{Id}.Start");
    }

    protected override void Update()
    {
        base.Update();
        CallLog.Add($"{Id}.Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        CallLog.Add($"{Id}.LateUpdate");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CallLog.Add($"{Id}.OnDisable");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CallLog.Add($"{Id}.OnDestroy");
    }
}

/// <summary>Runs a routine that counts its steps.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;

    /// <summary>
    /// The count rises before the first yield, so starting the routine already gives 1 and each
    /// resume adds one.
    /// </summary>
    public IEnumerator Count(object? wait)
    {
        while (true)
        {
            Ticks++;
            yield return wait;
        }
    }
}
