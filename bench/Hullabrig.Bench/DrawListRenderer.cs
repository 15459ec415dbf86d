using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Bench;

/// <summary>
/// What a window's renderer does in the frame's drawing step, without the window: the interface's draw
/// list and the GUI pass. Measures the interface pass as a running game pays for it.
/// </summary>
public sealed class DrawListRenderer : IRenderer
{
    public readonly DrawList list = new();

    public void Render(World world)
    {
        UiSystem.Of(world).BuildDrawList(list);
        // a window takes the strokes of the pictures the game paints (and draws them on the GPU)
        foreach (var c in list.commands)
            if (c.texture?.paint is { } picture) picture.Taken();
        world.RunGuiPass();
    }
}
