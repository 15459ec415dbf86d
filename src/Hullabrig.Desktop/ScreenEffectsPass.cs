using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Visuals;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Hullabrig.Desktop;

/// <summary>
/// The colour inversion and the wormhole distortions: while one is on, the frame is drawn into a render
/// texture and then onto the window through our screen-effects shader. Without them the frame goes to the
/// window directly and costs nothing extra. A shader that does not compile leaves the picture plain (logged
/// once), as a device without image effects would.
/// </summary>
public sealed class ScreenEffectsPass : IDisposable
{
    public const string ShaderPath = "Shaders/ScreenEffects.fs";

    readonly World world;
    Shader shader;
    bool shaderTried, shaderOk;
    RenderTexture2D target;
    bool hasTarget;
    int amountLoc, modeLoc, settingLoc, timeLoc, sizeLoc;
    ScreenEffectState state;

    public ScreenEffectsPass(World world) { this.world = world; }

    /// <summary>Starts the frame: into the effects' texture when an effect is on and can run; true then.</summary>
    public bool Begin()
    {
        state = ScreenEffectState.Read(world);
        if (!state.Active || !CheckResources()) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends a frame <see cref="Begin"/> redirected: the texture onto the window through the shader.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        int mode = (int)state.distortion;
        float amount = state.invert;
        Vector2 size = new(target.Texture.Width, target.Texture.Height);
        Raylib.SetShaderValue(shader, amountLoc, amount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, modeLoc, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, settingLoc, state.setting, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, timeLoc, state.time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, sizeLoc, size, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // render textures are upside down: read them with a negative height
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, size.X, -size.Y), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    bool CheckResources()
    {
        if (shaderTried) return shaderOk;
        shaderTried = true;
        var source = world.Resources.LoadText(ShaderPath);
        if (source == null)
        {
            world.Log.Error($"Screen effects: no shader at {ShaderPath}; inversion and distortions are switched off");
            return false;
        }
        shader = Raylib.LoadShaderFromMemory(null, source);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            world.Log.Error("Screen effects: the shader did not compile on this device; inversion and distortions are switched off");
            return false;
        }
        amountLoc = Raylib.GetShaderLocation(shader, "amount");
        modeLoc = Raylib.GetShaderLocation(shader, "mode");
        settingLoc = Raylib.GetShaderLocation(shader, "setting");
        timeLoc = Raylib.GetShaderLocation(shader, "time");
        sizeLoc = Raylib.GetShaderLocation(shader, "size");
        shaderOk = true;
        return true;
    }

    public void Dispose()
    {
        // both live in the window's GL context: this runs before the window closes
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        if (shaderOk) Raylib.UnloadShader(shader);
        shaderOk = false;
    }
}
