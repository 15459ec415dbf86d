namespace Hullabrig.Platform;

/// <summary>
/// Named operations called after a delay, once or repeatedly, per component. Scheduling a name that is
/// still pending adds a second run; cancelling a name cancels every run of it.
/// </summary>
public sealed class NamedTimers
{
    sealed class Entry
    {
        public Component owner = null!;
        public string name = "";
        public Action action = null!;
        public float due;
        public float interval;
        public long order;
        public bool cancelled;
    }

    readonly World world;
    readonly List<Entry> entries = new();
    long nextOrder;
    bool dirty;

    internal NamedTimers(World world) { this.world = world; }

    internal void Schedule(Component owner, string name, Action action, float delay, float interval)
    {
        entries.Add(new Entry
        {
            owner = owner, name = name, action = action,
            due = world.Clock.time + MathF.Max(0f, delay),
            interval = interval, order = nextOrder++,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && e.name == name) { e.cancelled = true; dirty = true; }
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner) { e.cancelled = true; dirty = true; }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && e.name == name) return true;
        return false;
    }

    /// <summary>Calls every due timer once, earliest due first, then in the order scheduled.</summary>
    internal void Step()
    {
        float now = world.Clock.time;
        int n = entries.Count; // timers scheduled while these run wait for the next frame
        // Most frames nothing is due: find that out without sorting.
        bool any = false;
        for (int i = 0; i < n; i++)
            if (!entries[i].cancelled && entries[i].due <= now) { any = true; break; }
        if (any)
        {
            due.Clear();
            for (int i = 0; i < n; i++)
                if (!entries[i].cancelled && entries[i].due <= now) due.Add(entries[i]);
            due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
            foreach (var e in due)
            {
                if (e.cancelled) continue;
                if (!e.owner.IsAlive) { e.cancelled = true; dirty = true; continue; }
                if (e.interval > 0f) e.due += e.interval;
                else { e.cancelled = true; dirty = true; }
                try { e.action(); }
                catch (Exception ex) { world.Log.Error($"Timer '{e.name}' of {e.owner} failed: {ex}"); }
            }
            due.Clear();
        }
        if (dirty)
        {
            entries.RemoveAll(static e => e.cancelled);
            dirty = false;
        }
    }

    readonly List<Entry> due = new();

    internal void DropOwner(Component owner) => CancelAll(owner);
}
