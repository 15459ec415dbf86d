namespace Hullabrig.Platform;

/// <summary>
/// What a host plugs into a world to draw it. The world calls <see cref="Render"/> once per frame in the
/// layout/draw/GUI step; a world without a renderer (headless) skips that step entirely.
/// </summary>
public interface IRenderer
{
    /// <summary>Lays out and draws the world's interface, then runs the GUI pass.</summary>
    void Render(World world);
}
