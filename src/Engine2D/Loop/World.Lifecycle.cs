/*
 * Drives each behaviour through its hooks and keeps the flags that stop a hook from running twice.
 * Activation marks objects active in the hierarchy, then calls Awake and OnEnable; enabling queues
 * the behaviour in pendingStart, and RunStarts moves it from there into updateList, which
 * RunUpdates walks for both updates. Destroy requests gather in destroyQueue until ProcessDestroys
 * hands them to DestroyNow. Step fixes the order: starts, updates, late updates, then due and
 * queued destroys, and last the compaction of updateList. Hooks can re-enter these methods, so
 * flags are set before a hook is called and conditions are checked again after it.
 */
namespace Engine2D;

/// <summary>The lifecycle of objects and components: creation, activation, start, update, destruction.</summary>
public sealed partial class World
{
    // Lists of objects waiting for their creation hooks; a stack because a hook may activate another tree.
    private readonly Stack<List<GameObject>> wakeLists = new();

    /// <summary>
    /// Runs no hooks: the object only takes its active state from the scene, and behaviours added
    /// to it afterwards get Awake and OnEnable through OnComponentAdded.
    /// </summary>
    internal void AttachNewRoot(GameObject go)
    {
        var scene = Scenes.SceneForNewObjects;
        go.Scene = scene;
        scene.AddRoot(go);
        go.ActiveInHierarchy = scene.IsLoaded || scene.IsPopulating;
    }

    /// <summary>Places a detached tree in a scene (at its root unless it already has a live parent) and activates it.</summary>
    internal void ActivateTree(GameObject root, Scene scene)
    {
        // Borrows a pooled list just to pass one root; ActivateTrees takes a second list for the
        // objects it wakes.
        var one = TakeWakeList();
        one.Add(root);
        ActivateTrees(one, scene);
        ReturnWakeList(one);
    }

    /// <summary>Adds a detached tree to a scene as a root and runs its creation hooks in hierarchy order.</summary>
    public void AddToScene(GameObject detachedRoot, Scene scene) => AddToScene(new[] { detachedRoot }, scene);

    /// <summary>
    /// Adds detached trees to a scene as roots, all of them before any creation hook runs, then runs the hooks in
    /// hierarchy order (root by root), so a search from a hook finds every object of the scene.
    /// </summary>
    public void AddToScene(IReadOnlyList<GameObject> detachedRoots, Scene scene)
    {
        // Checks every root before any is attached, so one bad root throws while the scene and the
        // other trees are still unchanged.
        foreach (var root in detachedRoots)
        {
            if (!root.IsTemplate || root.Transform.Parent != null)
            {
                throw new InvalidOperationException($"{root.Name} is not a detached template root.");
            }
        }

        ActivateTrees(detachedRoots, scene);
    }

    /// <summary>
    /// Attaches the trees, marks every object that becomes active, and only then wakes them in hierarchy order.
    /// An object deactivated or destroyed by an earlier hook is skipped.
    /// </summary>
    private void ActivateTrees(IReadOnlyList<GameObject> roots, Scene scene)
    {
        // SetSceneRecursive also clears the template flag, which has to happen before the marking
        // below because MarkActive skips templates.
        foreach (var root in roots)
        {
            SetSceneRecursive(root, scene, template: false);
            if (root.Transform.Parent == null)
            {
                scene.AddRoot(root);
            }
        }

        var waking = TakeWakeList();
        foreach (var root in roots)
        {
            MarkActive(root, ParentActive(root), waking);
        }

        // Hooks may activate further trees during this loop. Such a nested call takes its own list
        // from the stack, so the one enumerated here is not modified.
        foreach (var go in waking)
        {
            WakeComponents(go);
        }

        ReturnWakeList(waking);
    }

    /// <summary>Sets active-in-hierarchy below an object that turns on, without hooks, listing what turned on.</summary>
    private static void MarkActive(GameObject go, bool parentActive, List<GameObject> turnedOn)
    {
        // Stopping here prunes the whole subtree: under an object that is switched off itself, no
        // child can be active. An object already active is not listed a second time.
        if (go.IsDestroyed || go.ActiveInHierarchy || !parentActive || !go.ActiveSelf || go.IsTemplate)
        {
            return;
        }

        go.ActiveInHierarchy = true;
        turnedOn.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkActive(children[i].GameObject, true, turnedOn);
        }
    }

    private List<GameObject> TakeWakeList() => wakeLists.Count > 0 ? wakeLists.Pop() : new List<GameObject>();

    /// <summary>
    /// Clearing before the push keeps the pool from holding on to objects and gives the next taker
    /// an empty list.
    /// </summary>
    private void ReturnWakeList(List<GameObject> list)
    {
        list.Clear();
        wakeLists.Push(list);
    }

    /// <summary>
    /// Ends the game: every object of every scene is destroyed at once, with its disable and destroy hooks, so
    /// nothing outlives the world (static instances held by game code read as gone afterwards).
    /// </summary>
    public void Shutdown()
    {
        // Destroy hooks may read the static facades, so this world must be current first. The
        // ProcessDestroys call then carries out destroys still queued after the unload, before the
        // platform services stop.
        MakeCurrent();
        Scenes.UnloadAllNow();
        ProcessDestroys();
        ShutdownPlatformServices();
    }

    /// <summary>
    /// A tree that loses its parent becomes a root of the scene it was in; one that gains a parent
    /// takes over that parent's scene and template flag. Activity is refreshed last because
    /// ParentActive reads both.
    /// </summary>
    internal void OnParentChanged(GameObject go, Transform? newParent)
    {
        if (newParent == null)
        {
            if (go.Scene != null)
            {
                go.Scene.AddRoot(go);
            }
        }
        else
        {
            var parentGo = newParent.GameObject;
            if (parentGo.Scene != go.Scene || parentGo.IsTemplate != go.IsTemplate)
            {
                SetSceneRecursive(go, parentGo.Scene, parentGo.IsTemplate);
            }
        }

        RefreshActive(go);
    }

    private static void SetSceneRecursive(GameObject go, Scene? scene, bool template)
    {
        go.Scene = scene;
        go.IsTemplate = template;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneRecursive(children[i].GameObject, scene, template);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs enable or disable hooks where it changed.</summary>
    internal void RefreshActive(GameObject go) => ApplyActive(go, ParentActive(go));

    /// <summary>
    /// A root has no parent to ask, so its scene decides. A scene still being populated counts as
    /// active, while a template or an object without a scene never does.
    /// </summary>
    private static bool ParentActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        return parent != null
            ? parent.GameObject.ActiveInHierarchy
            : !go.IsTemplate && go.Scene != null && (go.Scene.IsLoaded || go.Scene.IsPopulating);
    }

    /// <summary>
    /// Unlike ActivateTrees, this wakes an object before its children are marked active. An
    /// unchanged object ends the descent: if a parent turns on but its child has ActiveSelf false,
    /// the child stays inactive and nothing below it is visited.
    /// </summary>
    private void ApplyActive(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var now = parentActive && go.ActiveSelf && !go.IsTemplate;
        if (now == go.ActiveInHierarchy)
        {
            return;
        }

        go.ActiveInHierarchy = now;
        if (now)
        {
            WakeComponents(go);
        }
        else
        {
            var list = go.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not Behaviour b || b.IsDestroyed)
                {
                    continue;
                }

                if (b.IsEnableCalled)
                {
                    CallDisable(b);
                }

                // Runs even for a behaviour whose OnEnable was never called, since it may still
                // own routines.
                Routines.StopAll(b);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Passes the current flag, not the value computed above, because a hook may have
            // changed it. If Awake switches its own object off, the children receive false and
            // stay asleep.
            ApplyActive(children[i].GameObject, go.ActiveInHierarchy);
        }
    }

    /// <summary>Runs the creation and enable hooks of an active object's behaviours that have not had them yet.</summary>
    private void WakeComponents(GameObject go)
    {
        var list = go.ComponentList;
        // Count is read on each pass, so a component added by a hook is reached too; its flags
        // then show which hooks it has already had.
        for (var i = 0; i < list.Count; i++)
        {
            // An earlier hook may have switched the object off. The remaining behaviours keep
            // IsAwake false and are woken at the next activation.
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }

            if (list[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (!b.IsAwake)
            {
                CallAwake(b);
            }

            // Everything is tested again because Awake may have disabled or destroyed the
            // behaviour, switched off its object, or already caused OnEnable to run.
            if (b.Enabled && !b.IsEnableCalled && go.ActiveInHierarchy && !b.IsDestroyed)
            {
                CallEnable(b);
            }
        }
    }

    /// <summary>
    /// On an inactive object nothing runs yet; WakeComponents catches up when the object turns on.
    /// Awake is called without testing IsAwake, so the component must be newly added.
    /// </summary>
    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }

        var go = component.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        CallAwake(b);
        if (b.Enabled && !b.IsEnableCalled && go.ActiveInHierarchy && !b.IsDestroyed)
        {
            CallEnable(b);
        }
    }

    /// <summary>
    /// On an inactive object the Enabled value is simply left for WakeComponents to read later.
    /// IsEnableCalled keeps OnEnable and OnDisable alternating, so setting the same value twice has
    /// no effect.
    /// </summary>
    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.Owner;
        if (go == null || !go.ActiveInHierarchy || b.IsDestroyed)
        {
            return;
        }

        if (b.Enabled && !b.IsEnableCalled)
        {
            if (!b.IsAwake)
            {
                CallAwake(b);
            }

            CallEnable(b);
        }
        else if (!b.Enabled && b.IsEnableCalled)
        {
            CallDisable(b);
        }
    }

    private void CallAwake(Behaviour b)
    {
        // Set before the hook, so re-entry can't run Awake twice. A behaviour whose Awake throws
        // still counts as awake and later gets its destroy hook.
        b.IsAwake = true;
        try
        {
            b.RunAwake();
        }
        catch (Exception e)
        {
            ReportException(e, b, "Awake");
        }
    }

    private void CallEnable(Behaviour b)
    {
        b.IsEnableCalled = true;
        // Toggling a behaviour off and on before its first frame must not queue it twice, and one
        // that has started never starts again.
        if (!b.IsStarted && !b.IsStartQueued)
        {
            b.IsStartQueued = true;
            pendingStart.Add(b);
        }

        try
        {
            b.RunOnEnable();
        }
        catch (Exception e)
        {
            ReportException(e, b, "OnEnable");
        }
    }

    private void CallDisable(Behaviour b)
    {
        b.IsEnableCalled = false;
        try
        {
            b.RunOnDisable();
        }
        catch (Exception e)
        {
            ReportException(e, b, "OnDisable");
        }
    }

    private void CallDestroyHook(Behaviour b)
    {
        try
        {
            b.RunOnDestroy();
        }
        catch (Exception e)
        {
            ReportException(e, b, "OnDestroy");
        }
    }

    /// <summary>Starts what was enabled since the last frame. Starts queued by a start run in the same pass.</summary>
    private void RunStarts()
    {
        // The list may grow while it is walked, so Count is read each time and foreach would not
        // do.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared before the skip below: a behaviour disabled before its start drops out here,
            // and CallEnable can queue it again when it is next enabled.
            b.IsStartQueued = false;
            if (b.IsDestroyed || b.IsStarted || !b.IsActiveAndEnabled)
            {
                continue;
            }

            b.IsStarted = true;
            try
            {
                b.RunStart();
            }
            catch (Exception e)
            {
                ReportException(e, b, "Start");
            }

            // Reached after a failed Start as well, so that behaviour still gets updates. One
            // destroyed during Start must not enter the list, as its removal has already run.
            if (!b.IsDestroyed)
            {
                AddToUpdateList(b);
            }
        }

        pendingStart.Clear();
    }

    private void AddToUpdateList(Behaviour b)
    {
        b.StartSequence = ++startSequence;
        var order = b.TypeInfo.ExecutionOrder;

        // Most behaviours share order 0 and arrive in sequence, so the common case appends.
        var index = updateList.Count;
        // Steps back over higher orders and stops at an equal one, which keeps arrival order
        // within an order. In a list with orders -10, 0, 0, 100, a new 0 moves from index 4 to 3,
        // just before the 100.
        while (index > 0)
        {
            var prev = updateList[index - 1];
            if (prev == null || prev.TypeInfo.ExecutionOrder <= order)
            {
                break;
            }

            index--;
        }

        updateList.Insert(index, b);
        // The insert shifted everything behind it, and RemoveFromUpdateList finds its entry
        // through UpdateIndex.
        for (var i = index; i < updateList.Count; i++)
        {
            var item = updateList[i];
            if (item != null)
            {
                item.UpdateIndex = i;
            }
        }
    }

    private void RunUpdates(bool late)
    {
        var list = updateList;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            // Null marks a behaviour removed since the last compaction. Disabled ones keep their
            // place and are skipped, so they resume in the same order without being added again.
            if (b == null || !b.IsActiveAndEnabled)
            {
                continue;
            }

            var info = b.TypeInfo;
            try
            {
                if (late)
                {
                    if (info.HasLateUpdate)
                    {
                        b.RunLateUpdate();
                    }
                }
                else if (info.HasUpdate)
                {
                    b.RunUpdate();
                }
            }
            catch (Exception e)
            {
                ReportException(e, b, late ? "LateUpdate" : "Update");
            }
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0)
        {
            // Due in scaled game time: a delay of 2 requested at time 10 falls due at 12, and not
            // while the game is paused. The target isn't marked pending, so an immediate destroy
            // can still overtake it.
            delayedDestroys.Add((target, Time.Time + delay));
            return;
        }

        if (target.IsDestroyPending)
        {
            return;
        }

        target.IsDestroyPending = true;
        destroyQueue.Add(target);
    }

    private void RunDelayedDestroys()
    {
        // Walks backwards so that RemoveAt doesn't shift entries not yet visited.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (Time.Time >= due)
            {
                delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0);
            }
        }
    }

    /// <summary>Carries out every requested destroy, including those requested by destroy hooks.</summary>
    internal void ProcessDestroys()
    {
        var guard = 0;
        // Each round works on a copy, because destroy hooks may add to destroyQueue. After 64
        // rounds the loop gives up, so hooks that keep requesting destroys can't hang the frame;
        // what is left waits for the next call.
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var target in destroyBatch)
            {
                DestroyNow(target);
            }

            destroyBatch.Clear();
        }
    }

    /// <summary>Destroys at once: disable and destroy hooks, then detached and marked gone.</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            case GameObject go:
                // Goes over the whole tree once per stage, so every destroy hook runs while no
                // object of the tree is marked destroyed yet.
                DisableTree(go);
                DestroyHooksTree(go);
                var parent = go.Transform.Parent;
                if (parent != null)
                {
                    parent.RemoveChild(go.Transform);
                }
                else
                {
                    go.Scene?.RemoveRoot(go);
                }

                MarkDestroyedTree(go);
                break;

            case Transform t:
                // The request is refused, so the pending mark is taken back.
                t.IsDestroyPending = false;
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy the object instead.");
                break;

            case Component c:
                if (c is Behaviour b)
                {
                    if (b.IsEnableCalled)
                    {
                        CallDisable(b);
                    }

                    Routines.StopAll(b);
                    if (b.IsAwake)
                    {
                        CallDestroyHook(b);
                    }

                    RemoveFromUpdateList(b);
                }

                c.Owner?.RemoveComponent(c);
                c.IsDestroyed = true;
                c.OnFinalDestroy();
                break;

            default:
                target.IsDestroyed = true;
                target.OnFinalDestroy();
                break;
        }
    }

    private void DisableTree(GameObject go)
    {
        // The flag drops before the hooks run, so a hook that enables a behaviour on this object
        // finds it inactive and triggers no OnEnable. The saved value still tells whether
        // OnDisable is owed.
        var wasActive = go.ActiveInHierarchy;
        go.ActiveInHierarchy = false;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                if (wasActive && b.IsEnableCalled)
                {
                    CallDisable(b);
                }

                Routines.StopAll(b);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].GameObject);
        }
    }

    private void DestroyHooksTree(GameObject go)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { IsAwake: true } b)
            {
                // Cleared first so that a nested destroy from the hook can't run it again.
                // Routines are stopped once more afterwards because the hook may have started
                // some.
                b.IsAwake = false;
                CallDestroyHook(b);
                Routines.StopAll(b);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyHooksTree(children[i].GameObject);
        }
    }

    private void MarkDestroyedTree(GameObject go)
    {
        go.IsDestroyed = true;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                RemoveFromUpdateList(b);
            }

            c.OnFinalDestroy();
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyedTree(children[i].GameObject);
        }
    }

    /// <summary>
    /// Leaves a hole instead of removing the entry, since RunUpdates may be walking the list by
    /// index. The reference check keeps an index that doesn't point at this behaviour from blanking
    /// another one's slot.
    /// </summary>
    private void RemoveFromUpdateList(Behaviour b)
    {
        var i = b.UpdateIndex;
        if (i >= 0 && i < updateList.Count && ReferenceEquals(updateList[i], b))
        {
            updateList[i] = null;
            updateListHasHoles = true;
        }

        b.UpdateIndex = -1;
    }

    private void CompactUpdateList()
    {
        if (!updateListHasHoles)
        {
            return;
        }

        // Slides the live entries forward in order: A, null, B, null, C becomes A, B, C with
        // indexes 0 to 2, and the two leftover slots are cut off.
        var write = 0;
        for (var read = 0; read < updateList.Count; read++)
        {
            var b = updateList[read];
            if (b == null)
            {
                continue;
            }

            b.UpdateIndex = write;
            updateList[write++] = b;
        }

        updateList.RemoveRange(write, updateList.Count - write);
        updateListHasHoles = false;
    }
}
