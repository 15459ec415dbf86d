/*
 * Keeps lists of delegates and calls them synchronously on the thread that calls Invoke; the
 * generic class differs only in passing a value along.
 */
namespace Hullabrig.Platform.UI;

/// <summary>A widget's event: listeners are called in the order they were added; one failing does not stop the rest.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice needs removing twice; an unknown one
    /// is ignored.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        // The copy lets listeners add or remove during the loop; such changes count from the next
        // Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Logger.Current.Error($"interface event listener failed: {e}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Logger.Current.Error($"interface event listener failed: {e}"); }
        }
    }
}
