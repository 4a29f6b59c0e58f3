namespace Kiln.Widgets;

/// <summary>One entry of a widget event list: a callback, optionally removed after its first run.</summary>
public sealed class EventDelegate
{
    public delegate void Callback();

    public Callback? callback;

    /// <summary>Removed from its list after it has run once.</summary>
    public bool oneShot;

    public EventDelegate() { }

    public EventDelegate(Callback call) { callback = call; }

    public bool isValid => callback != null;

    public bool Execute()
    {
        if (callback == null) return false;
        callback();
        return true;
    }

    /// <summary>Runs every entry in order; one-shot entries leave the list. A failing entry is logged and the rest still run.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count;)
        {
            var d = list[i];
            if (d == null) { list.RemoveAt(i); continue; }
            try { d.Execute(); }
            catch (Exception e) { Debug.LogException(e); }
            if (i < list.Count && ReferenceEquals(list[i], d) && d.oneShot) list.RemoveAt(i);
            else i++;
        }
    }

    public static EventDelegate Add(List<EventDelegate> list, Callback callback, bool oneShot = false)
    {
        foreach (var d in list)
            if (d != null && d.callback == callback) return d;
        var e = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(e);
        return e;
    }

    public static void Add(List<EventDelegate> list, EventDelegate ev)
    {
        if (!list.Contains(ev)) list.Add(ev);
    }

    public static bool Remove(List<EventDelegate> list, Callback callback)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i].callback == callback) { list.RemoveAt(i); return true; }
        }
        return false;
    }

    public static void Set(List<EventDelegate> list, Callback callback)
    {
        list.Clear();
        list.Add(new EventDelegate(callback));
    }
}
