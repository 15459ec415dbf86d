using System.Numerics;
using Hullabrig.Platform.UI;
using Raylib_cs;

namespace Hullabrig.Desktop;

/// <summary>The mouse and keyboard as the interface's pointer and keys, in the portrait view's pixels (y up).</summary>
public sealed class RaylibUiInput : IUiInputSource
{
    readonly IKeyboardFrame keyboard;
    readonly Func<bool> escapeIsBackKey;
    Vector2? last;
    bool down;

    /// <param name="escapeIsBackKey">While true, Escape belongs to the game's back key and the interface does not see it.</param>
    public RaylibUiInput(IKeyboardFrame keyboard, Func<bool>? escapeIsBackKey = null)
    {
        this.keyboard = keyboard;
        this.escapeIsBackKey = escapeIsBackKey ?? (() => false);
    }

    public void Collect(List<PointerInput> pointer, List<KeyInput> keys)
    {
        var view = new PortraitView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X - view.Origin.X, view.Height - (m.Y - view.Origin.Y));
        if (last != p) { pointer.Add(new PointerInput(PointerAction.Move, p)); last = p; }
        bool now = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (now && !down) pointer.Add(new PointerInput(PointerAction.Down, p));
        if (!now && down) pointer.Add(new PointerInput(PointerAction.Up, p));
        down = now;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) pointer.Add(new PointerInput(PointerAction.Scroll, p, wheel));

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) keys.Add(new KeyInput((char)c, null));
        if (keyboard.Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keys.Add(new KeyInput('\0', EditKey.Backspace));
        if (keyboard.Pressed(KeyboardKey.Enter) || keyboard.Pressed(KeyboardKey.KpEnter)) keys.Add(new KeyInput('\0', EditKey.Enter));
        // One press, one meaning: were a dialog also to close on the back key's Escape, the back key could
        // never answer the dialog it finds open.
        if (keyboard.Pressed(KeyboardKey.Escape) && !escapeIsBackKey()) keys.Add(new KeyInput('\0', EditKey.Escape));
    }
}
