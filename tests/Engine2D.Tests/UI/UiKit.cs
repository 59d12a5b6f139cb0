using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

/// <summary>Builds small UI trees in a headless world with the UI systems installed (screen 540x960, canvas scale 1).</summary>
internal sealed class UiKit : IDisposable
{
    public UiKit(bool eventSystem = true)
    {
        Host = new HeadlessHost();
        Context = UiSystems.Install(Host.World);
        if (eventSystem)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
    }

    public HeadlessHost Host { get; }

    public RenderContext Context { get; }

    public DrawList Drawn => Context.DrawList;

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child rect under a parent, anchored at the parent's centre, of a given size at a given offset.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static T With<T>(RectTransform rt)
        where T : Component, new() => rt.GameObject.AddComponent<T>();

    public void Dispose() => Host.Dispose();
}
