/*
 * Checks which key presses and mouse buttons DesktopHost takes for the back key, using a keyboard
 * stub that reports at most one pressed key.
 */
using Hullabrig.Desktop;
using Raylib_cs;

namespace Hullabrig.Tests.Desktop;

public class BackKeyTests
{
    sealed class Keys : IKeyboardFrame
    {
        /// <summary>
        /// Null stands for no key, since it compares unequal to any key asked for.
        /// </summary>
        public KeyboardKey? pressed;
        public bool Pressed(KeyboardKey key) => key == pressed;
        public bool Down(KeyboardKey key) => false;
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, null, true)]
    [InlineData(null, MouseButton.Side, true)]     // the thumb button, X11's button 8
    [InlineData(null, MouseButton.Back, true)]
    [InlineData(KeyboardKey.Backspace, null, false)]
    [InlineData(null, MouseButton.Left, false)]
    [InlineData(null, MouseButton.Forward, false)]
    [InlineData(null, null, false)]
    public void EscapeAndTheMousesBackButtonAreTheBackKey(KeyboardKey? key, MouseButton? button, bool back)
    {
        var keys = new Keys { pressed = key };
        // A null button matches none, so such rows test the key alone.
        Assert.Equal(back, DesktopHost.BackKeyPressed(keys, b => b == button));
    }
}
