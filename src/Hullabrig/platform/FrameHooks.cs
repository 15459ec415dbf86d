namespace Hullabrig.Platform;

/// <summary>Delivers pointer, keys and simulated sensors to a world's interface (frame step 2).</summary>
public interface IInputSource
{
    void Deliver(World world);
}

/// <summary>A network endpoint that the world polls once per frame (frame step 3).</summary>
public interface INetworkEndpoint
{
    void Poll();
}

/// <summary>Something evaluated once per frame in the state-machine step (frame step 6).</summary>
public interface IStateMachineTick
{
    void Evaluate();
}

/// <summary>Tweens, animation players and physics, advanced after the late-frame calls (frame step 8).</summary>
public interface ILateAdvance
{
    void Advance(float deltaTime);
}
