using Hullabrig.Core;
using Hullabrig.Platform;

namespace Hullabrig.Online;

/// <summary>
/// Reports game start, abort and finish events with team statistics to the hosted back-end while an
/// event code is set. Made by the game singleton at start-up.
/// </summary>
public sealed class HullabrigBackendAnalytics
{
    Game? game;

    /// <summary>Attaches the reporter to the game singleton whose events it reports.</summary>
    public void Start(Game g)
    {
        game = g;
    }

    public bool IsStarted => game != null;

    public void Test() { }

    /// <summary>Whether events are reported: switched by the options' event code.</summary>
    public bool IsBackendEnabled { get; private set; }

    public void EnableBackend() => IsBackendEnabled = true;

    public void DisableBackend() => IsBackendEnabled = false;
}
