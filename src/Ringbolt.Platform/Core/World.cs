using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// Owns every live object and carries out the structural changes (creation, activation, destruction) at the
/// points of the frame that <see cref="Engine"/> documents.
/// </summary>
public sealed class World
{
    private readonly Engine _engine;
    private readonly List<GameObject> _objects = new(1024);
    private readonly List<Behaviour?> _behaviours = new(1024);
    // The behaviours of _behaviours whose type has an update (a late update), in the same order: the frame's update
    // phases visit only these. Holes and compaction follow _behaviours'.
    private readonly List<Behaviour?> _updaters = new(256);
    private readonly List<Behaviour?> _lateUpdaters = new(64);
    private List<Behaviour> _pendingStart = new(128);
    private List<Behaviour> _startBatch = new(128);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<GameObject> _deferredRegistration = new(256);
    private readonly Stack<List<GameObject>> _tempLists = new();
    private int _nullBehaviours;
    // While a whole scene is destroyed, its objects leave _objects in one pass at the end instead of one by one.
    private bool _destroyingScene;
    private int _definingTemplate;

    internal World(Engine engine) { _engine = engine; }

    /// <summary>Live objects in creation order (including those kept across scene loads).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Awake behaviours in the order the frame phases visit them (holes where one was removed this frame).</summary>
    internal IReadOnlyList<Behaviour?> Behaviours => _behaviours;

    internal Scene? BuildingScene { get; set; }
    internal bool DefiningTemplate => _definingTemplate > 0;

    internal void BeginTemplate() => _definingTemplate++;
    internal void EndTemplate() => _definingTemplate--;

    // ---- Creation ----

    internal void Adopt(GameObject go)
    {
        if (_definingTemplate > 0) { go.IsTemplate = true; return; }
        go.scene = BuildingScene ?? _engine.Scenes.ActiveScene;
        _objects.Add(go);
        if (BuildingScene is not null) _deferredRegistration.Add(go);
        else go.registered = true;
    }

    /// <summary>Registers the objects made while a scene was built, in creation order: each active behaviour gets
    /// its awake and enable notifications now.</summary>
    internal void FlushDeferredRegistration()
    {
        var list = RentList();
        list.AddRange(_deferredRegistration);
        _deferredRegistration.Clear();
        for (int i = 0; i < list.Count; i++) list[i].registered = true;
        for (int i = 0; i < list.Count; i++) ActivateObjectComponents(list[i]);
        ReturnList(list);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.traits = BehaviourTraits.For(b.GetType());
            if (b.gameObject.activeInHierarchy) Activate(b);
        }
    }

    private void ActivateObjectComponents(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count && !go.IsDestroyed; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                b.traits ??= BehaviourTraits.For(b.GetType());
                Activate(b);
            }
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            b.worldIndex = _behaviours.Count;
            _behaviours.Add(b);
            if (b.traits.HasUpdate)
            {
                b.updateIndex = _updaters.Count;
                _updaters.Add(b);
            }
            if (b.traits.HasLateUpdate)
            {
                b.lateUpdateIndex = _lateUpdaters.Count;
                _lateUpdaters.Add(b);
            }
            b.EngineAwake();
            b.Awake();
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            b.EngineEnable();
            b.OnEnable();
            if (!b.started && !b.startQueued && !b.IsDestroyed)
            {
                b.startQueued = true;
                _pendingStart.Add(b);
            }
        }
    }

    private void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            b.OnDisable();
            b.EngineDisable();
        }
        if (stopRoutines) _engine.Scheduler.StopAll(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Activate(b);
        else Deactivate(b, stopRoutines: false);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool isActive)
    {
        var list = RentList();
        CollectSubtree(go, list, onlyActiveSelf: true);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.registered) continue;
            if (o.activeInHierarchy != isActive) continue; // changed again meanwhile
            var comps = o.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Behaviour b || b.IsDestroyed) continue;
                b.traits ??= BehaviourTraits.For(b.GetType());
                if (isActive) Activate(b);
                else Deactivate(b, stopRoutines: true);
            }
        }
        ReturnList(list);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into, bool onlyActiveSelf)
    {
        into.Add(go);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].gameObject;
            if (onlyActiveSelf && !c.activeSelf) continue;
            CollectSubtree(c, into, onlyActiveSelf);
        }
    }

    // ---- Frame phases ----

    /// <summary>Start phase: every behaviour that became enabled and active since the last start phase gets its
    /// start notification (also those created by another start in this phase).</summary>
    internal void RunStarts()
    {
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.startQueued = false;
                if (b.IsDestroyed || b.started) continue;
                if (!b.enabledCalled) continue; // queued again on its next enable
                b.started = true;
                b.Start();
            }
            _startBatch.Clear();
        }
    }

    internal void RunUpdates()
    {
        // Those that wake during the phase are not started yet: the count is taken once, as it always was.
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (b is null || !b.started || !b.enabledCalled) continue;
            b.Update();
        }
    }

    internal void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b is null || !b.started || !b.enabledCalled) continue;
            b.LateUpdate();
        }
    }

    internal void BroadcastFocus(bool focus)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b.enabledCalled || !b.traits.HasFocus) continue;
            b.OnApplicationFocus(focus);
        }
    }

    internal void BroadcastQuit()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b.awoken || !b.traits.HasQuit) continue;
            b.OnApplicationQuit();
        }
    }

    /// <summary>Tells the behaviours of the collider's object (and of the object holding its rigid body, when that
    /// is another one) that a trigger contact with <paramref name="other"/> began.</summary>
    internal void SendTriggerEnter(Collider self, Collider other)
    {
        SendTriggerTo(self.gameObject, other);
        var rb = self.attachedRigidbody;
        if (rb is not null && rb.gameObject != self.gameObject) SendTriggerTo(rb.gameObject, other);
    }

    private static void SendTriggerTo(GameObject go, Collider other)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enabledCalled && b.traits.HasTrigger && !b.IsDestroyed)
                b.OnTriggerEnter(other);
        }
    }

    // ---- Destruction ----

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>End-of-frame removal of everything destroyed during the frame.</summary>
    internal void FlushDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
        CompactBehaviours();
        KeepRetiredCopies();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go) DestroyObject(go);
        else if (obj is Transform t) DestroyObject(t.gameObject);
        else if (obj is Component c) DestroyComponent(c);
    }

    private void DestroyObject(GameObject go)
    {
        var list = RentList();
        CollectSubtree(go, list, onlyActiveSelf: false);
        // Disable notifications first (parents before children), then destroy notifications.
        for (int i = 0; i < list.Count; i++)
        {
            var comps = list[i].components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour b && !b.IsDestroyed) { Deactivate(b, stopRoutines: true); _engine.Scheduler.ForgetOwner(b); }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var comps = list[i].components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Behaviour b && b.awoken && !b.IsDestroyed)
                {
                    b.IsDestroyed = true;
                    b.OnDestroy();
                    b.EngineDestroy();
                    RemoveBehaviour(b);
                }
                comps[c].IsDestroyed = true;
            }
        }
        go.transform.parent?.DetachChildForDestroy(go.transform);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            o.IsDestroyed = true;
            if (!_destroyingScene) _objects.Remove(o);
            if (_deferredRegistration.Count > 0) _deferredRegistration.Remove(o);
        }
        ReturnList(list);
        if (go.freshCopy is { } fresh && ReferenceEquals(fresh.Objects[0], go)) _retired.Add(fresh);
    }

    // Copies of reusable templates destroyed since the last time they were put aside; they become spares once nothing
    // queued for destruction can still name a part of them.
    private readonly List<FreshCopy> _retired = new(16);

    private void KeepRetiredCopies()
    {
        if (_retired.Count == 0 || _destroyQueue.Count > 0) return;
        for (int i = 0; i < _retired.Count; i++)
        {
            var fresh = _retired[i];
            // Not if a part of it moved out and lives on elsewhere, or a destroyed behaviour of it is still in the
            // start list (a copy made again would meet its old entry there).
            if (!fresh.Template.reuseCopies || !fresh.AllDestroyed() || fresh.StartPending()) continue;
            (fresh.Template.spares ??= new Stack<FreshCopy>(8)).Push(fresh);
        }
        _retired.Clear();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Deactivate(b, stopRoutines: true);
            _engine.Scheduler.ForgetOwner(b);
            if (b.awoken)
            {
                b.IsDestroyed = true;
                b.OnDestroy();
                b.EngineDestroy();
                RemoveBehaviour(b);
            }
        }
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
    }

    private void RemoveBehaviour(Behaviour b)
    {
        if (b.worldIndex >= 0 && b.worldIndex < _behaviours.Count && _behaviours[b.worldIndex] == b)
        {
            _behaviours[b.worldIndex] = null;
            _nullBehaviours++;
            if (b.updateIndex >= 0) _updaters[b.updateIndex] = null;
            if (b.lateUpdateIndex >= 0) _lateUpdaters[b.lateUpdateIndex] = null;
        }
        b.worldIndex = -1;
        b.updateIndex = -1;
        b.lateUpdateIndex = -1;
    }

    private void CompactBehaviours()
    {
        if (_nullBehaviours == 0) return;
        int w = 0;
        for (int r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (b is null) continue;
            b.worldIndex = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
        _nullBehaviours = 0;
        w = 0;
        for (int r = 0; r < _updaters.Count; r++)
        {
            var b = _updaters[r];
            if (b is null) continue;
            b.updateIndex = w;
            _updaters[w++] = b;
        }
        _updaters.RemoveRange(w, _updaters.Count - w);
        w = 0;
        for (int r = 0; r < _lateUpdaters.Count; r++)
        {
            var b = _lateUpdaters[r];
            if (b is null) continue;
            b.lateUpdateIndex = w;
            _lateUpdaters[w++] = b;
        }
        _lateUpdaters.RemoveRange(w, _lateUpdaters.Count - w);
    }

    // ---- Instantiation ----

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed object {original.name}.");
        var made = RentList();
        bool reusable = _definingTemplate == 0 && original.IsTemplate && original.reuseCopies;
        GameObject root;
        if (reusable && original.spares is { Count: > 0 } spares)
        {
            // A copy destroyed as a whole, set back to the state it was made in: from here on it goes the way of a
            // new copy.
            var fresh = spares.Pop();
            fresh.Restore();
            made.AddRange(fresh.Objects);
            root = fresh.Objects[0];
        }
        else
        {
            var map = new CloneMap();
            var pairs = new List<(Component src, Component dst)>(16);
            root = CloneTree(original, map, pairs, made);
            for (int i = 0; i < pairs.Count; i++) pairs[i].dst.CopyFrom(pairs[i].src, map);
            if (reusable)
            {
                var fresh = FreshCopy.Take(original, made, map.OriginalOf, out string why);
                if (fresh is not null) root.freshCopy = fresh;
                else
                {
                    original.reuseCopies = false;
                    _engine.Log.Warning($"Copies of {original.name} are made anew each time: {why}, which a reset cannot restore");
                }
            }
        }

        if (parent is not null)
        {
            root.transform.SetParentRaw(parent);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
        }
        else
        {
            root.transform.localPosition = position ?? original.transform.position;
            root.transform.localRotation = rotation ?? original.transform.rotation;
        }

        if (_definingTemplate > 0)
        {
            // A copy made while a template is being defined is part of that template: it never runs.
            for (int i = 0; i < made.Count; i++) made[i].IsTemplate = true;
            ReturnList(made);
            return root;
        }

        var scene = parent?.gameObject.scene ?? BuildingScene ?? _engine.Scenes.ActiveScene;
        for (int i = 0; i < made.Count; i++)
        {
            var go = made[i];
            go.scene = scene;
            _objects.Add(go);
            if (BuildingScene is not null) _deferredRegistration.Add(go);
        }
        if (BuildingScene is null)
        {
            for (int i = 0; i < made.Count; i++) made[i].registered = true;
            for (int i = 0; i < made.Count; i++) ActivateObjectComponents(made[i]);
        }
        ReturnList(made);
        return root;
    }

    /// <summary>Makes copies of <paramref name="template"/> (one with <see cref="GameObject.reuseCopies"/>) until
    /// <paramref name="count"/> wait to be handed out: they are made as Instantiate makes a copy, and put aside
    /// before they join the world.</summary>
    internal void MakeSpares(GameObject template, int count)
    {
        if (_definingTemplate > 0) return;
        while (template.IsTemplate && template.reuseCopies && template.spareCopies < count)
        {
            var made = RentList();
            var map = new CloneMap();
            var pairs = new List<(Component src, Component dst)>(16);
            var root = CloneTree(template, map, pairs, made);
            for (int i = 0; i < pairs.Count; i++) pairs[i].dst.CopyFrom(pairs[i].src, map);
            var fresh = FreshCopy.Take(template, made, map.OriginalOf, out string why);
            ReturnList(made);
            if (fresh is null)
            {
                template.reuseCopies = false;
                _engine.Log.Warning($"Copies of {template.name} are made anew each time: {why}, which a reset cannot restore");
                return;
            }
            root.freshCopy = fresh;
            (template.spares ??= new Stack<FreshCopy>(8)).Push(fresh);
        }
    }

    private GameObject CloneTree(GameObject src, CloneMap map, List<(Component, Component)> pairs, List<GameObject> made)
    {
        var copy = new GameObject(src.name, null)
        {
            tag = src.tag,
            layer = src.layer,
            isStatic = src.isStatic,
        };
        copy.SetActiveSilently(src.activeSelf);
        map.Add(src, copy);
        map.Add(src.transform, copy.transform);
        pairs.Add((src.transform, copy.transform));
        made.Add(copy);
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var dst = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachTo(copy);
            copy.components.Add(dst);
            if (c is Behaviour sb && dst is Behaviour db) db.SetEnabledSilently(sb.enabled);
            map.Add(c, dst);
            pairs.Add((c, dst));
        }
        var ch = src.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var childCopy = CloneTree(ch[i].gameObject, map, pairs, made);
            childCopy.transform.SetParentRaw(copy.transform);
        }
        return copy;
    }

    // ---- Scenes ----

    internal void MarkPersistent(GameObject root)
    {
        var list = RentList();
        CollectSubtree(root, list, onlyActiveSelf: false);
        var persistent = _engine.Scenes.PersistentScene;
        for (int i = 0; i < list.Count; i++) list[i].scene = persistent;
        ReturnList(list);
    }

    /// <summary>Destroys every root object of <paramref name="scene"/> (or, when null, of every scene but the
    /// persistent one) at once.</summary>
    internal void DestroyScene(Scene? scene)
    {
        var list = RentList();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.transform.parent is not null) continue;
            if (scene is null ? o.scene != _engine.Scenes.PersistentScene : o.scene == scene) list.Add(o);
        }
        bool outer = !_destroyingScene;
        _destroyingScene = true;
        try
        {
            for (int i = 0; i < list.Count; i++) if (!list[i].IsDestroyed) DestroyObject(list[i]);
        }
        finally
        {
            if (outer)
            {
                _destroyingScene = false;
                // The destroyed objects leave in one pass, the others keep their order.
                int w = 0;
                for (int r = 0; r < _objects.Count; r++)
                {
                    var o = _objects[r];
                    if (!o.IsDestroyed) _objects[w++] = o;
                }
                _objects.RemoveRange(w, _objects.Count - w);
            }
        }
        ReturnList(list);
        CompactBehaviours();
        ForgetDestroyedStarts();
        KeepRetiredCopies();
    }

    /// <summary>The state of the scene just built (its objects are those waiting for registration), or null (and
    /// <paramref name="why"/>) when it holds state a reset could not restore. Copies of templates among its objects
    /// become its own: they no longer go back to their template when destroyed.</summary>
    internal SceneCopy? TakeSceneCopy(Scene scene, out string why)
    {
        var made = new List<GameObject>(_deferredRegistration);
        foreach (var go in made) go.freshCopy = null;
        return SceneCopy.Take(scene, made, _engine, out why);
    }

    /// <summary>Puts the objects of a scene set back to its build (<see cref="SceneCopy.Restore"/>) into the world
    /// as its builder put them: in the order made, waiting for registration.</summary>
    internal void Readopt(GameObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            _objects.Add(objects[i]);
            _deferredRegistration.Add(objects[i]);
        }
    }

    /// <summary>Drops destroyed behaviours from the start list (the start phase would pass over them), so that no
    /// entry of an object destroyed with its scene is there when the object is handed out again.</summary>
    private void ForgetDestroyedStarts()
    {
        int w = 0;
        for (int r = 0; r < _pendingStart.Count; r++)
        {
            var b = _pendingStart[r];
            if (!b.IsDestroyed) _pendingStart[w++] = b;
            else b.startQueued = false;
        }
        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    // ---- Queries ----

    internal T? FindFirst<T>(bool includeInactive) where T : Component
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is null) continue;
            if (!includeInactive && c is Behaviour b && !b.enabled) continue;
            return c;
        }
        return null;
    }

    /// <summary>Adds every component of type T on live objects (active ones unless <paramref name="includeInactive"/>).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : Component
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            o.GetComponents(into);
        }
    }

    /// <summary>As <see cref="FindAll{T}(List{T}, bool)"/> for two types at once, in one walk over the objects: each
    /// list gets what its own search would give, in the same order.</summary>
    public void FindAll<T1, T2>(List<T1> first, List<T2> second, bool includeInactive = false)
        where T1 : Component where T2 : Component
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            var comps = o.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed) continue;
                if (c is T1 a) first.Add(a);
                if (c is T2 b) second.Add(b);
            }
        }
    }

    internal GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].tag == tag && _objects[i].activeInHierarchy) return _objects[i];
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].tag == tag && _objects[i].activeInHierarchy) list.Add(_objects[i]);
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].name == name && _objects[i].activeInHierarchy) return _objects[i];
        return null;
    }

    private List<GameObject> RentList() => _tempLists.Count > 0 ? _tempLists.Pop() : new List<GameObject>(64);

    private void ReturnList(List<GameObject> l)
    {
        l.Clear();
        _tempLists.Push(l);
    }
}
