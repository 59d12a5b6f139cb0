/*
 * Each frame the installed systems process UI events, then size root canvases and run queued
 * layout, then rebuild the draw list. DrawListBuilder.Run asks CanvasOrder for the sorted
 * canvases, gives each camera its renderers and matching canvases, and adds the overlays last.
 * CanvasDraw.Walk turns a canvas into draw calls by recursing through its hierarchy. They share
 * the world's RenderContext, which holds the cameras, canvases, renderers, layout queue and draw
 * list, so Install has to run first. One draw index runs through the whole frame and is passed by
 * reference.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// Installs the rendering and UI systems into a world: the UI event system in the UI-events phase, canvas
/// sizing and layout in the layout phase, and the draw-list builder in the draw phase. Hosts call
/// <see cref="Install"/> once after creating the world; the draw list is then in <see cref="RenderContext.DrawList"/>.
/// </summary>
public static class UiSystems
{
    /// <summary>Adds the render context and its systems (once; a second call changes nothing) and returns the context.</summary>
    public static RenderContext Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.RenderOrNull is { } installed)
        {
            return installed;
        }

        var context = new RenderContext(world);
        world.RenderOrNull = context;
        world.AddSystem(FramePhase.UiEvents, new UiEventsSystem());
        world.AddSystem(FramePhase.Layout, new UiLayoutSystem());
        world.AddSystem(FramePhase.Draw, new DrawListBuilder());
        return context;
    }

    /// <summary>Sizes root canvases for the screen and lays out what changed since the last pass.</summary>
    public static void UpdateCanvases(World world)
    {
        var ctx = RenderContext.For(world);
        var canvases = ctx.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas)
            {
                continue;
            }

            // Sizing comes before RunQueued, so rectangles it marks dirty are laid out in the same
            // pass instead of a frame later.
            c.ApplyRoot();
        }

        UiLayout.RunQueued(ctx);
    }

    private sealed class UiEventsSystem : IFrameSystem
    {
        public void Run(World world) => EventSystem.CurrentOf(world)?.Process(world);
    }

    private sealed class UiLayoutSystem : IFrameSystem
    {
        public void Run(World world) => UpdateCanvases(world);
    }
}

/// <summary>Orders the canvases that draw on their own: camera canvases (by layer and order), then overlays by sort order.</summary>
internal static class CanvasOrder
{
    private static readonly Comparison<Canvas> ByOrder = Compare;

    public static void Collect(RenderContext ctx, List<Canvas> results)
    {
        results.Clear();
        var all = ctx.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && c.SortsOnItsOwn)
            {
                results.Add(c);
            }
        }

        results.Sort(ByOrder);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        // Overlay ranks 1 and every other mode 0, so an overlay with order -5 still comes after a
        // camera canvas with order 10. Sorting layers are compared only between non-overlay
        // canvases.
        var ma = a.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        var mb = b.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ma != mb)
        {
            return ma.CompareTo(mb);
        }

        if (ma == 0)
        {
            var la = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
            if (la != 0)
            {
                return la;
            }
        }

        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is not stable, so the enable sequence is what keeps canvases of equal order
        // from swapping places between frames.
        return o != 0 ? o : a.EnableSequence.CompareTo(b.EnableSequence);
    }
}

/// <summary>Draws one canvas: its objects in hierarchy order, with canvas-group alpha and mask clipping.</summary>
internal static class CanvasDraw
{
    public static void Draw(Canvas canvas, DrawList list, ref int drawIndex)
    {
        var toScreen = canvas.WorldToScreen;
        Walk(canvas, canvas.Transform, list, toScreen, 1f, ref drawIndex);
    }

    /// <summary>The screen box around a rectangle (<paramref name="local"/>: the matrix already maps its own space).</summary>
    public static Rect ScreenRectOf(RectTransform rt, in Matrix3x2 worldToScreen, bool local = false)
    {
        var r = rt.Rect;
        var m = local ? worldToScreen : UiUtility.Affine(rt.LocalToWorldMatrix) * worldToScreen;
        // All four corners are needed once the matrix rotates. A 2 by 2 square centred on the
        // origin and turned 45 degrees has its min and max corners at (0, -1.41) and (0, 1.41), a
        // box of no width; the other two corners widen it to 2.83.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Visits a parent before its children, so children come later in the list. Alpha is passed by
    /// value, so a group's factor reaches its descendants but not its siblings.
    /// </summary>
    private static void Walk(Canvas canvas, Transform t, DrawList list, in Matrix3x2 toScreen, float alpha, ref int drawIndex)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var comps = go.ComponentList;
        Component? mask = null;
        var showMaskGraphic = true;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // Leaves out the nested canvas with its whole subtree. The reference check lets
                // the canvas being drawn pass when it overrides sorting itself; otherwise its walk
                // would end at its first object.
                case Canvas nested when !ReferenceEquals(nested, canvas) && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // With 0.5 inherited and a group alpha of 0.5, the result is 0.25, or 0.5 when
                    // the group ignores its parents.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    showMaskGraphic = m.ShowMaskGraphic;
                    break;
            }
        }

        var m2 = UiUtility.Affine(t.LocalToWorldMatrix) * toScreen;

        // Inside a mask, graphics wholly outside the clip are culled (a long scroll list draws what shows).
        var culled = list.HasClip && t is RectTransform own && !list.CurrentClip.Overlaps(ScreenRectOf(own, m2, local: true));
        // Culling skips only this object's own graphics. The children are still walked, since they
        // may lie outside their parent's rectangle and inside the clip.
        for (var i = 0; i < comps.Count && !culled; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && (showMaskGraphic || mask is not Mask))
            {
                try
                {
                    // The index is taken before drawing, so a graphic that throws still uses up
                    // its number. The exception is reported and the walk goes on.
                    g.LastDrawIndex = drawIndex++;
                    g.Draw(list, m2, alpha);
                }
                catch (Exception e)
                {
                    go.World.ReportException(e, g, "Draw");
                }
            }
        }

        // Pushed after the object's own graphics, so the mask clips its children and not itself.
        // One clip is pushed per object, for the last active mask component found.
        if (mask != null && t is RectTransform rt)
        {
            list.PushClip(ScreenRectOf(rt, toScreen), mask);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(canvas, t.GetChild(i), list, toScreen, alpha, ref drawIndex);
        }

        // Has to test the same condition as the push above, or the clip stack would lose its
        // balance for the rest of the frame.
        if (mask != null && t is RectTransform)
        {
            list.PopClip(mask);
        }
    }
}

/// <summary>
/// Builds the frame's draw list: each camera in depth order clears its viewport and draws the world's renderers
/// and its camera canvases sorted by sorting layer, order and enable order; then overlay canvases by sort order.
/// </summary>
internal sealed class DrawListBuilder : IFrameSystem
{
    private static readonly Comparison<Camera> ByDepth = static (a, b) =>
    {
        var d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private static readonly Comparison<SortItem> ByLayerOrder = static (a, b) =>
    {
        var l = a.Layer.CompareTo(b.Layer);
        if (l != 0)
        {
            return l;
        }

        var o = a.Order.CompareTo(b.Order);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>
    /// These lists are reused between frames. Run fills the canvas list before any DrawCamera call,
    /// which only reads it.
    /// </summary>
    private readonly List<Camera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<SortItem> items = new();

    public void Run(World world)
    {
        var ctx = RenderContext.For(world);
        var list = ctx.DrawList;
        list.Clear(world.ScreenWidth, world.ScreenHeight);
        list.Frame = world.Time.FrameCount;
        var drawIndex = 0;
        CanvasOrder.Collect(ctx, canvases);
        cameras.Clear();
        // Copied so that sorting by depth leaves the context's own camera list in its order.
        for (var i = 0; i < ctx.Cameras.Count; i++)
        {
            cameras.Add(ctx.Cameras[i]);
        }

        cameras.Sort(ByDepth);
        // With no camera nothing else would clear the screen, so it is cleared to black and the
        // overlays are still drawn over it.
        if (cameras.Count == 0)
        {
            list.AddClear(new Rect(0, 0, world.ScreenWidth, world.ScreenHeight), Color.Black, null);
        }

        for (var ci = 0; ci < cameras.Count; ci++)
        {
            DrawCamera(world, ctx, cameras[ci], list, ref drawIndex);
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
            {
                CanvasDraw.Draw(canvases[i], list, ref drawIndex);
            }
        }
    }

    private void DrawCamera(World world, RenderContext ctx, Camera cam, DrawList list, ref int drawIndex)
    {
        // With other clear flags no clear is added, so what earlier cameras drew in this viewport
        // stays beneath.
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            list.AddClear(cam.PixelRect, cam.BackgroundColor, cam);
        }

        items.Clear();
        var renderers = ctx.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled && cam.Draws(r.GameObject))
            {
                items.Add(new SortItem(r.SortingLayerIndex, r.SortingOrder, r.EnableSequence, r, null));
            }
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // The camera is taken from the root canvas, so a nested canvas that sorts on its own
            // follows its root's camera.
            if (c.EffectiveRenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.RootCanvas.WorldCamera, cam))
            {
                items.Add(new SortItem(c.SortingLayerIndex, c.SortingOrder, c.EnableSequence, null, c));
            }
        }

        // Renderers and canvases are sorted together, so they can interleave: a renderer on layer
        // 0 with order 5 comes before a canvas on layer 1 with order 0.
        items.Sort(ByLayerOrder);
        var frame = new RenderFrame(list, cam, world.Time.DeltaTime);
        var viewport = cam.PixelRect;
        // A camera that fills the screen needs no clip. For a smaller viewport the clip also makes
        // CanvasDraw.Walk cull graphics outside it.
        var partial = viewport != new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        if (partial)
        {
            list.PushClip(viewport, cam);
        }

        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Canvas != null)
            {
                CanvasDraw.Draw(item.Canvas, list, ref drawIndex);
                continue;
            }

            // Caught per renderer, so one failure neither stops the remaining items nor skips the
            // PopClip below.
            try
            {
                item.Renderer!.Render(frame);
            }
            catch (Exception e)
            {
                world.ReportException(e, item.Renderer, "Render");
            }
        }

        if (partial)
        {
            list.PopClip(cam);
        }
    }

    /// <summary>
    /// Exactly one of Renderer and Canvas is set, which is why DrawCamera can use Renderer without
    /// a null check once Canvas is null.
    /// </summary>
    private readonly record struct SortItem(int Layer, int Order, int Sequence, Renderer? Renderer, Canvas? Canvas);
}
