using Hullabrig.Platform;
using Raylib_cs;

namespace Hullabrig.Desktop;

/// <summary>What the game reads of the keyboard in one frame: the keys pressed since the last frame and the keys held.</summary>
public interface IKeyboardFrame
{
    bool Pressed(KeyboardKey key);
    bool Down(KeyboardKey key);
}

/// <summary>
/// The window's keyboard, one frame at a time. Presses come from the window's key queue: comparing the key's
/// state between two frames misses a key tapped and released within one frame, the queue keeps it.
/// </summary>
public sealed class DesktopKeyboard : IKeyboardFrame
{
    readonly HashSet<KeyboardKey> pressed = new();
    readonly Func<int> nextQueuedKey;
    readonly Func<KeyboardKey, bool> isDown;

    public DesktopKeyboard(Func<int> nextQueuedKey, Func<KeyboardKey, bool> isDown)
    {
        this.nextQueuedKey = nextQueuedKey;
        this.isDown = isDown;
    }

    /// <summary>The keyboard of the world's window (made on first use).</summary>
    public static DesktopKeyboard Of(World world)
    {
        var k = world.Get<DesktopKeyboard>();
        if (k == null) { k = new DesktopKeyboard(Raylib.GetKeyPressed, key => Raylib.IsKeyDown(key)); world.Set(k); }
        return k;
    }

    /// <summary>Takes the presses queued since the last frame; called once per frame, before the world steps.</summary>
    public void NextFrame()
    {
        pressed.Clear();
        // the queue is bounded by the window; the limit only guards against a source that never empties
        for (int i = 0, key = nextQueuedKey(); key != 0 && i < 1024; i++, key = nextQueuedKey())
            pressed.Add((KeyboardKey)key);
    }

    public bool Pressed(KeyboardKey key) => pressed.Contains(key);

    public bool Down(KeyboardKey key) => isDown(key);
}
