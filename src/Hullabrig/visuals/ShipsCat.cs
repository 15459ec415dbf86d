/*
 * Turns cat incidents into scripted paw movements. The level session's event picks an incident,
 * which stores a target and an offscreen point on a paw and then fills that paw's list of moves,
 * waits and calls; the cat's Advance counts down its own timers and plays the lists, one frame at
 * a time. Strikes, taps and scrabbles end with a queued call that reports back to the session,
 * while a paw that strikes and holds has no such call and ends through RetractPaw. The target and
 * offscreen point must be set before a movement method runs, and the creeping flag tells that
 * method whether the paw is already in place.
 */
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.UI;

namespace Hullabrig.Visuals;

/// <summary>
/// The ship's cat: two paws that reach into the game screen from beyond its edges now and then, strike,
/// tap, scrabble, play with the ship or sit on the instructions until a player touches them. Each device
/// has its own cat; the level session decides when an incident starts and hears when it ends. Positions
/// are the paws' anchored positions, in the frame of the screen rectangle (lower-left origin, y up).
/// </summary>
public sealed class ShipsCat : Component
{
    /// <summary>
    /// A creeping paw stops where its path crosses a rectangle this far inside the screen's edges,
    /// so only its tip has come in before it strikes.
    /// </summary>
    public const float CAT_CREEP_MARGIN = 30f;
    public const float CAT_CREEP_DURATION = 2.0f;
    public const float CAT_STRIKE_DURATION = 0.3f;
    public const float CAT_CREEP_MIN_DELAY = 0.0f, CAT_CREEP_MAX_DELAY = 1.0f;
    public const float PAWS_DISTANCE = 100f;
    public const float SCRABBLE_DURATION = 0.1f;
    public const float CREEP_CHANCE = 0.5f;
    /// <summary>
    /// Side of the square around the target in which taps land, so a tap is at most 150 from the
    /// target along either axis.
    /// </summary>
    public const float TAPS_RECT_SIZE = 300f;
    /// <summary>
    /// Seconds between readings of the ship's position while a paw plays with it; the paw follows
    /// the ship in steps of this length, not continuously.
    /// </summary>
    public const float CAT_UPDATE_INTERVAL = 3.0f;
    /// <summary>
    /// OffscreenReach is the length of the ray cast from the centre to find the screen's edge, so
    /// it must exceed the distance from the centre to a corner. OffscreenBeyond is how far past
    /// that edge a paw then hides.
    /// </summary>
    const float TargetInset = 50f, OffscreenReach = 4000f, OffscreenBeyond = 200f;

    public bool isAlienPet;
    public ShipsCatPaw? paw1, paw2;
    public AudioSource[] catSounds = Array.Empty<AudioSource>();
    public AudioSource[] alienSounds = Array.Empty<AudioSource>();
    public AudioSource[] slurpSounds = Array.Empty<AudioSource>();
    /// <summary>
    /// Set when paw1 already stands where its next movement should begin. The strike, tap and
    /// scrabble methods then skip placing it at its offscreen point, and clear the flag as they do
    /// so.
    /// </summary>
    public bool creeping;
    public Vector2 scrabbleTargetLeftNear, scrabbleTargetLeftFar, scrabbleTargetRightNear, scrabbleTargetRightFar;
    public Vector2 scrabbleOffscreenLeft, scrabbleOffscreenRight;
    public float playWithShipTimer, coverInstructionsTimer;
    public Vector2 playWithShipTarget, shipPosition, threatPosition;
    public Rect instructionTapRect;
    public Vector2 instructionTarget;
    public Rect screenRect;

    /// <summary>Where the ship and the threat are shown; without a viewscreen, the middle of its area.</summary>
    public Viewscreen? viewscreen;
    public RectTransform? viewscreenArea;
    /// <summary>The instruction display a paw sits on.</summary>
    public RectTransform? instructionArea;

    LevelSession? session;
    /// <summary>
    /// Runs only while a paw plays with the ship; zero means idle.
    /// </summary>
    float shipRefreshTimer;
    /// <summary>
    /// Keeps Advance from moving anything before Start has measured the screen and hidden the paws.
    /// </summary>
    bool begun;

    // made once: an incident every few seconds must not build strings or delegates
    static readonly string[] IncidentLines = { "ship's cat: incident 0", "ship's cat: incident 1", "ship's cat: incident 2", "ship's cat: incident 3", "ship's cat: incident 4" };
    Action? onCatFinished, catStrike, catTaps, catScrabble;
    Action OnCatFinishedCall => onCatFinished ??= OnCatFinished;

    /// <summary>Whether an incident is running (from its start until the cat reports its end).</summary>
    public bool IncidentRunning { get; private set; }

    public static bool IsAlienPetActive() => false;

    protected internal override void Start()
    {
        begun = true;
        // Must come first: the ship's fallback position and the paws' hiding place both derive
        // from the screen rectangle's centre.
        TakeScreenRect();
        shipPosition = ShipInFrame();
        // The fallback to white belongs to the second branch and covers a missing game instance.
        var colour = isAlienPet ? PickRandomTentacleColour() : Game.instance?.localPlayerInfo.personalSettings.shipsCatColour ?? Color.white;
        paw1?.SetColour(colour);
        paw2?.SetColour(colour);
        paw1?.Hide(this);
        paw2?.Hide(this);
    }

    void TakeScreenRect()
    {
        var rt = GetComponent<RectTransform>();
        // The origin is set to zero whatever the element's pivot, to match the lower-left frame
        // CanvasToFrame produces. Without a RectTransform the previous rectangle stays.
        if (rt != null) screenRect = new Rect(0f, 0f, rt.rect.width, rt.rect.height);
    }

    protected internal override void Update()
    {
        // each game brings its own level session; the cat follows it
        var ls = GameSession.instance?.levelSession;
        if (ls != session)
        {
            // Leaving the old session before joining the new one keeps exactly one subscription,
            // so one event starts one incident.
            if (session != null) session.OnTriggerCatIncidentEvent -= TriggerCatIncident;
            session = ls;
            if (session != null) session.OnTriggerCatIncidentEvent += TriggerCatIncident;
        }
        Advance(world.Clock.deltaTime);
    }

    protected internal override void OnDestroy()
    {
        // The session's event holds a reference to this cat; left subscribed, a destroyed cat
        // would go on being asked for incidents.
        if (session != null) session.OnTriggerCatIncidentEvent -= TriggerCatIncident;
        session = null;
    }

    /// <summary>One frame of the cat's timers and its paws' movements.</summary>
    public void Advance(float dt)
    {
        if (!begun) return;
        if (shipRefreshTimer > 0f)
        {
            shipRefreshTimer -= dt;
            if (shipRefreshTimer <= 0f)
            {
                shipPosition = ShipInFrame();
                // Adding the interval instead of assigning it carries the overshoot over: a timer
                // that falls to -0.04 restarts at 2.96, so the readings keep their pace.
                shipRefreshTimer += CAT_UPDATE_INTERVAL;
            }
        }
        if (playWithShipTimer > 0f)
        {
            playWithShipTimer -= dt;
            // RetractPaw also zeroes this timer and queues the call that ends the incident, so
            // play stops by itself once the drawn time is up.
            if (playWithShipTimer < 0f) { if (paw1 != null) RetractPaw(paw1); }
            else if (playWithShipTarget != shipPosition)
            {
                // The paw is already out over the ship, so the flag makes the next strike start
                // from where it stands instead of from offscreen. CatStrikeAtShip then sets
                // playWithShipTarget equal to shipPosition, so this branch rests until a later
                // reading differs.
                creeping = true;
                CatStrikeAtShip();
            }
        }
        if (coverInstructionsTimer > 0f)
        {
            coverInstructionsTimer -= dt;
            if (coverInstructionsTimer < 0f && paw1 != null)
            {
                // Each tap goes to a new point in the instructions and arms the timer again, so
                // this incident has no time limit of its own; it lasts until RetractPaw zeroes the
                // timer, as a touch does.
                paw1.currentTarget = RandomPointInRect(instructionTapRect);
                paw1.currentOffscreenPos = new Vector2(instructionTapRect.x - OffscreenBeyond, instructionTarget.Y);
                creeping = true;
                CatStrikeAndHold();
                coverInstructionsTimer = RNG.RandomFloat(0.5f, 1.5f, RNGType.Cat);
            }
        }
        // The paws move after the timers, so a list filled above starts playing in the same frame.
        paw1?.Advance(dt);
        paw2?.Advance(dt);
    }

    // --- incidents ---

    public void TriggerCatIncident()
    {
        if (isAlienPet || paw1 == null || paw2 == null) return;
        StartIncident(RNG.RandomInt(0, 5, RNGType.Cat));
    }

    /// <summary>Starts incident <paramref name="k"/> (0 to 4, as drawn by <see cref="TriggerCatIncident"/>).</summary>
    public void StartIncident(int k)
    {
        if (paw1 == null || paw2 == null) return;
        // Measured again for each incident, as the element may have changed size since Start.
        TakeScreenRect();
        IncidentRunning = true;
        // The cast turns a negative k into a huge number, so one comparison guards both ends of
        // the array; only an index outside it builds a new string.
        Log.Info((uint)k < IncidentLines.Length ? IncidentLines[k] : "ship's cat: incident " + k);
        switch (k)
        {
            case 0: RandomCatStrikeWithPossibleCreep(); break;
            case 1: RandomCatTapsWithPossibleCreep(); break;
            case 2: RandomCatScrabbleWithPossibleCreep(); break;
            case 3:
                // the single-precision progress is compared as a double, as the threat reports it
                if ((double)(session?.ThreatProgress() ?? 0f) > 0.3 && RNG.RandomFloat(0f, 1f, RNGType.Cat) < 0.5f) CatAttackThreat();
                else CatPlayWithShip();
                break;
            default: CatCoverInstructions(); break;
        }
    }

    public void RandomCatStrikeWithPossibleCreep()
    {
        var t = GetRandomCatTarget();
        CatStrikeWithPossibleCreep(t, GetCatOffscreenPos(t));
    }

    public void CatStrikeWithPossibleCreep(Vector2 strikeTarget, Vector2 offscreenPos)
    {
        paw1!.currentTarget = strikeTarget;
        paw1.currentOffscreenPos = offscreenPos;
        if (RNG.RandomFloat(0f, 1f, RNGType.Cat) < CREEP_CHANCE) CatCreep(catStrike ??= CatStrike);
        else CatStrike();
    }

    public void RandomCatTapsWithPossibleCreep()
    {
        var t = GetRandomCatTarget();
        paw1!.currentTarget = t;
        paw1.currentOffscreenPos = GetCatOffscreenPos(t);
        if (RNG.RandomFloat(0f, 1f, RNGType.Cat) < CREEP_CHANCE) CatCreep(catTaps ??= CatTaps);
        else CatTaps();
    }

    public void RandomCatScrabbleWithPossibleCreep()
    {
        // This roll is taken before the target's two rolls, unlike in the strike and the taps,
        // where the target is drawn first; swapping them would change which draw decides what.
        float c = RNG.RandomFloat(0f, 1f, RNGType.Cat);
        CatScrabble(GetRandomCatTarget(), c < CREEP_CHANCE);
    }

    public void CatAttackThreat()
    {
        threatPosition = ThreatInFrame();
        CatScrabble(threatPosition, false);
    }

    public void CatPlayWithShip()
    {
        CatStrikeAtShip();
        shipPosition = ShipInFrame();
        // The first reading after the strike comes a full interval later, giving the paw time to
        // arrive before it can be sent after the ship again.
        shipRefreshTimer = CAT_UPDATE_INTERVAL;
        playWithShipTimer = RNG.RandomFloat(5f, 15f, RNGType.Cat);
        // Set after the strike, which has just cleared it: from here on the paw is out, and later
        // strikes must continue from its position. RetractPaw clears it at the end.
        creeping = true;
    }

    public void CatStrikeAtShip()
    {
        shipPosition = ShipInFrame();
        playWithShipTarget = shipPosition;
        paw1!.currentTarget = shipPosition;
        // The paw comes from above the middle of the top edge wherever the ship is, and goes back
        // there when it retracts.
        paw1.currentOffscreenPos = new Vector2(0.5f * screenRect.width, screenRect.height + OffscreenBeyond);
        CatStrikeAndHold();
    }

    public void CatCoverInstructions()
    {
        // The inset keeps taps away from the border of the instructions. The timer's later taps
        // reuse this rectangle and its centre, so the area is measured once per incident.
        instructionTapRect = Inset(InstructionRectInFrame(), TargetInset);
        instructionTarget = instructionTapRect.center;
        paw1!.currentTarget = instructionTarget;
        paw1.currentOffscreenPos = new Vector2(instructionTarget.X - OffscreenBeyond, instructionTarget.Y);
        CatStrikeAndHold();
        coverInstructionsTimer = RNG.RandomFloat(0.5f, 1.5f, RNGType.Cat);
    }

    // --- building blocks ---

    public void CatCreep(Action then)
    {
        // Brings paw1 to the screen's margin, waits a moment, then runs the given movement. The
        // target and offscreen point must already be set on the paw, and the movement must honour
        // the creeping flag or the paw would jump back offscreen.
        var p = paw1!;
        var t = p.currentTarget;
        var o = p.currentOffscreenPos;
        creeping = true;
        p.Place(o, Angle(o - t));
        p.Clear();
        // The line runs from target to offscreen point, so a target inside the margin gives one
        // crossing. With no crossing there is nowhere to peek from, and the movement starts at
        // once from the offscreen point where the paw was just placed.
        if (!FirstCrossing(t, o, Inset(screenRect, CAT_CREEP_MARGIN), out var crossing)) { then(); return; }
        p.MoveTo(crossing, CAT_CREEP_DURATION);
        p.Wait(RNG.RandomFloat(CAT_CREEP_MIN_DELAY, CAT_CREEP_MAX_DELAY, RNGType.Cat));
        p.Call(then);
    }

    public void CatStrike()
    {
        var p = paw1!;
        var t = p.currentTarget;
        var o = p.currentOffscreenPos;
        // For targets whose offscreen point came from GetCatOffscreenPos, both lie on one ray from
        // the centre, so this equals the angle from target to offscreen point.
        float a = AnglePointingToScreenCentre(t);
        if (creeping) creeping = false;
        else p.Place(o, a);
        float h = RNG.RandomFloat(0.1f, 0.3f, RNGType.Cat);
        p.Clear();
        // The whole strike lasts 0.1 + 0.3 + h + 0.3 seconds, which is 0.8 to 1.0 with h between
        // 0.1 and 0.3.
        p.Wait(0.1f);
        p.MoveTo(t, CAT_STRIKE_DURATION);
        p.Wait(h);
        p.MoveTo(o, CAT_STRIKE_DURATION);
        p.Call(OnCatFinishedCall);
    }

    public void CatStrikeAndHold()
    {
        // Queues no finishing call, so the paw stays on its target and the incident stays open
        // until RetractPaw ends it.
        var p = paw1!;
        if (creeping) creeping = false;
        else p.Place(p.currentOffscreenPos, Angle(p.currentOffscreenPos - p.currentTarget));
        p.Clear();
        p.MoveTo(p.currentTarget, CAT_STRIKE_DURATION);
    }

    public void CatStrikeAtTarget(Vector2 targetPosition)
    {
        paw1!.currentTarget = targetPosition;
        paw1.currentOffscreenPos = GetCatOffscreenPos(targetPosition);
        CatStrike();
    }

    public void CatTaps()
    {
        var p = paw1!;
        var t = p.currentTarget;
        var o = p.currentOffscreenPos;
        var area = new Rect(t.X - TAPS_RECT_SIZE / 2f, t.Y - TAPS_RECT_SIZE / 2f, TAPS_RECT_SIZE, TAPS_RECT_SIZE);
        int n = RNG.RandomInt(3, 6, RNGType.Cat);
        if (creeping) creeping = false;
        else p.Place(o, Angle(o - t));
        p.Clear();
        for (int i = 0; i < n; i++)
        {
            var point = RandomPointInRect(area);
            // Turning the paw for each point keeps its arm in line with the offscreen point it
            // reaches in from.
            float b = Angle(o - point);
            float w = RNG.RandomFloat(0f, 0.2f, RNGType.Cat);
            // The first move covers the way in from the edge and gets the longer time; later ones
            // are short hops within the square.
            p.MoveTo(point, i == 0 ? CAT_STRIKE_DURATION : SCRABBLE_DURATION, b);
            p.Wait(w);
        }
        p.MoveTo(o, CAT_STRIKE_DURATION);
        p.Call(OnCatFinishedCall);
    }

    public void CatScrabble(Vector2 target, bool creepFirst)
    {
        var c = screenRect.center;
        var d = c - target;
        // A target exactly on the centre has no direction, so up is used; this agrees with
        // GetCatOffscreenPos, which then answers with a point below the screen.
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : new Vector2(0f, 1f);
        // d points from the target to the centre and s is d turned a quarter left. With target
        // (500,100) and centre (500,400), d is (0,1) and s is (-1,0), so the left paw works
        // between (400,200) and (400,0), the right between (600,200) and (600,0).
        var s = new Vector2(-d.Y, d.X);
        var l = target + PAWS_DISTANCE * s;
        var r = target - PAWS_DISTANCE * s;
        scrabbleTargetLeftFar = l + PAWS_DISTANCE * d;
        scrabbleTargetLeftNear = l - PAWS_DISTANCE * d;
        scrabbleTargetRightFar = r + PAWS_DISTANCE * d;
        scrabbleTargetRightNear = r - PAWS_DISTANCE * d;
        var o = GetCatOffscreenPos(target, c);
        scrabbleOffscreenLeft = o + PAWS_DISTANCE * s;
        scrabbleOffscreenRight = o - PAWS_DISTANCE * s;
        paw1!.currentTarget = scrabbleTargetLeftFar;
        paw1.currentOffscreenPos = scrabbleOffscreenLeft;
        paw2!.currentTarget = scrabbleTargetRightFar;
        paw2.currentOffscreenPos = scrabbleOffscreenRight;
        // Only paw1 creeps; paw2 stays where it is until the scrabble itself places it.
        if (creepFirst) CatCreep(catScrabble ??= CatScrabble);
        else CatScrabble();
    }

    public void CatScrabble()
    {
        var left = paw1!;
        var right = paw2!;
        // One angle serves both paws: their far targets and offscreen points are shifted sideways
        // by the same amount, so the two directions are equal.
        float a = Angle(scrabbleOffscreenLeft - scrabbleTargetLeftFar);
        int n = RNG.RandomInt(2, 5, RNGType.Cat);
        if (creeping) creeping = false;
        else left.Place(scrabbleOffscreenLeft, a);
        right.Place(scrabbleOffscreenRight, a);
        left.Clear();
        right.Clear();
        // The paws start at opposite ends and swap ends in the loop, so one pulls while the other
        // reaches. Sharing w1 and w2 keeps them in step, since both lists have equal durations.
        left.MoveTo(scrabbleTargetLeftNear, CAT_STRIKE_DURATION);
        right.MoveTo(scrabbleTargetRightFar, CAT_STRIKE_DURATION);
        for (int i = 0; i < n; i++)
        {
            float w1 = RNG.RandomFloat(0f, 0.2f, RNGType.Cat), w2 = RNG.RandomFloat(0f, 0.2f, RNGType.Cat);
            left.MoveTo(scrabbleTargetLeftNear, SCRABBLE_DURATION); left.Wait(w1);
            left.MoveTo(scrabbleTargetLeftFar, SCRABBLE_DURATION); left.Wait(w2);
            right.MoveTo(scrabbleTargetRightFar, SCRABBLE_DURATION); right.Wait(w1);
            right.MoveTo(scrabbleTargetRightNear, SCRABBLE_DURATION); right.Wait(w2);
        }
        left.MoveTo(scrabbleOffscreenLeft, CAT_STRIKE_DURATION);
        right.MoveTo(scrabbleOffscreenRight, CAT_STRIKE_DURATION);
        // Only one paw carries the call, so a scrabble that plays out untouched reports its end
        // once. The right one can carry it because both lists last equally long.
        right.Call(OnCatFinishedCall);
    }

    public void OnCatFinished()
    {
        if (IncidentRunning) Log.Info("ship's cat: incident finished");
        IncidentRunning = false;
        // The session is told even when no incident was marked as running, as after a strike
        // started directly; the flag only decides whether a line is logged.
        session?.OnCatIncidentFinished();
    }

    // --- touching ---

    public void Touch(ShipsCatPaw paw)
    {
        RetractPaw(paw);
        PlayRandomMeowSound();
    }

    public void RetractPaw(ShipsCatPaw paw)
    {
        shipRefreshTimer = 0f;
        // Dropping the list first makes the paw leave now and not after its pending moves. The
        // incident's end is reported only once the paw is out, 0.1 seconds later.
        paw.Clear();
        paw.MoveTo(paw.currentOffscreenPos, SCRABBLE_DURATION);
        paw.Call(OnCatFinishedCall);
        creeping = false;
        // Zeroing both timers stops Advance from sending the paw out again while it withdraws.
        playWithShipTimer = 0f;
        coverInstructionsTimer = 0f;
    }

    // --- geometry ---

    public static float Angle(Vector2 v)
    {
        // Gives degrees from up, growing anticlockwise, from 0 to 360: (-1,0) gives 90 and (1,0)
        // gives 270. A zero vector has no direction and counts as up.
        if (v.LengthSquared() == 0f) return 0f;
        // Rounding can push the product of two unit vectors just past 1, where Acos would return
        // NaN; the clamp prevents that.
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(v), new Vector2(0f, 1f)), -1f, 1f);
        float degrees = MathF.Acos(cos) * (180f / MathF.PI);
        return Vector2.Dot(v, new Vector2(-1f, 0f)) < 0f ? 360f - degrees : degrees;
    }

    public float AnglePointingToScreenCentre(Vector2 p) => Angle(p - screenRect.center);

    public Vector2 GetRandomCatTarget() => RandomPointInRect(Inset(screenRect, TargetInset));

    public static Vector2 RandomPointInRect(Rect r)
    {
        float u = RNG.RandomFloat(0f, 1f, RNGType.Cat);
        float v = RNG.RandomFloat(0f, 1f, RNGType.Cat);
        return new Vector2(r.x + u * r.width, r.y + v * r.height);
    }

    public Vector2 GetCatOffscreenPos(Vector2 p) => GetCatOffscreenPos(p, screenRect.center);

    public Vector2 GetCatOffscreenPos(Vector2 p, Vector2 centre)
    {
        // Casts a ray from the centre through p to the screen's edge and goes 200 further. On a
        // 1000 by 800 screen with centre (500,400), p (700,400) meets the edge at (1000,400) and
        // gives (1200,400). A point on the centre gives no ray and takes the fallback.
        var d = p - centre;
        if (d.LengthSquared() > 0f)
        {
            d = Vector2.Normalize(d);
            if (FirstCrossing(centre, centre + OffscreenReach * d, screenRect, out var crossing))
                return crossing + OffscreenBeyond * d;
        }
        Log.Error("Unexpected intersections!");
        // below the screen's middle, where a paw can always come from
        return new Vector2(screenRect.center.X, screenRect.yMin - OffscreenBeyond);
    }

    /// <summary>The first crossing of the segment from a to b with the rectangle's edges: left, right, bottom, top.</summary>
    public static bool FirstCrossing(Vector2 a, Vector2 b, Rect r, out Vector2 crossing)
    {
        // First means first in this order of edges, not nearest to a: a segment crossing the whole
        // rectangle from right to left reports the left edge. One that starts inside and ends
        // outside has a single crossing, so the order does not matter there. On failure the point
        // is (0,0).
        return CrossX(a, b, r.xMin, r.yMin, r.yMax, out crossing) || CrossX(a, b, r.xMax, r.yMin, r.yMax, out crossing)
            || CrossY(a, b, r.yMin, r.xMin, r.xMax, out crossing) || CrossY(a, b, r.yMax, r.xMin, r.xMax, out crossing);
    }

    static bool CrossX(Vector2 a, Vector2 b, float x, float yMin, float yMax, out Vector2 p)
    {
        p = default;
        float dx = b.X - a.X;
        // A segment parallel to the edge counts as not crossing, even when it lies on it; this
        // also avoids dividing by zero. The tests below include both ends, so touching a corner
        // counts.
        if (dx == 0f) return false;
        float t = (x - a.X) / dx;
        if (t < 0f || t > 1f) return false;
        float y = a.Y + t * (b.Y - a.Y);
        if (y < yMin || y > yMax) return false;
        p = new Vector2(x, y);
        return true;
    }

    static bool CrossY(Vector2 a, Vector2 b, float y, float xMin, float xMax, out Vector2 p)
    {
        // Swapping x and y turns a horizontal edge into a vertical one, so CrossX does the work
        // and the result is swapped back.
        var swapped = CrossX(new Vector2(a.Y, a.X), new Vector2(b.Y, b.X), y, xMin, xMax, out var q);
        p = new Vector2(q.Y, q.X);
        return swapped;
    }

    /// <summary>
    /// Each side moves in, so the size shrinks by twice the distance: 300 by 150 inset by 50
    /// becomes 200 by 50. The rectangle must be larger than that in both directions.
    /// </summary>
    static Rect Inset(Rect r, float by) => new(r.x + by, r.y + by, r.width - 2f * by, r.height - 2f * by);

    // --- where things are, in the cat's frame ---

    Vector2 ShipInFrame()
    {
        if (viewscreen != null && viewscreen.IsAlive) return CanvasToFrame(viewscreen.GetShipPosition());
        return AreaCentre(viewscreenArea);
    }

    Vector2 ThreatInFrame()
    {
        if (viewscreen != null && viewscreen.IsAlive) return CanvasToFrame(viewscreen.GetThreatPosition());
        return AreaCentre(viewscreenArea);
    }

    Rect InstructionRectInFrame()
    {
        // Without an instruction display the whole screen serves as the area to tap.
        if (instructionArea == null) return screenRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        instructionArea.GetWorldCorners(corners);
        var min = CanvasToFrame(corners[0]);
        var max = CanvasToFrame(corners[2]);
        // Sorting the two corners keeps width and height from turning negative if the conversion
        // swaps their order.
        return Rect.MinMax(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Max(min.X, max.X), MathF.Max(min.Y, max.Y));
    }

    Vector2 AreaCentre(RectTransform? area)
    {
        if (area == null) return screenRect.center;
        var r = area.rect;
        return CanvasToFrame(area.TransformPoint(r.center));
    }

    /// <summary>A canvas point in the frame the paws are placed in (the cat's own rectangle, lower-left origin).</summary>
    Vector2 CanvasToFrame(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        // With no rectangle, or a transform that cannot be inverted, the point is passed on
        // unconverted.
        if (rt == null || !rt.InverseTransformPoint(canvasPoint, out var local)) return canvasPoint;
        var r = rt.rect;
        // Local points are measured from the pivot; taking away the rectangle's minimum moves the
        // origin to the lower-left corner. For a centred 1000 by 800 rectangle the minimum is
        // (-500,-400), so local (0,0) becomes (500,400).
        return local - r.min;
    }

    // --- sounds and colours ---

    public void PlayRandomMeowSound() => PlayRandom(catSounds);
    public void PlayRandomAlienSound() => PlayRandom(alienSounds);
    public void PlayRandomSlurpSound() => PlayRandom(slurpSounds);

    static void PlayRandom(AudioSource[] sounds)
    {
        if (sounds.Length == 0) return;
        // Sounds draw from a separate kind of random number, so playing one takes no draw of the
        // Cat kind that decides targets and timing.
        var s = RNG.RandomFromArray(sounds, RNGType.Unimportant);
        if (s == null) return;
        s.pitch = RNG.RandomFloat(0.7f, 1.3f, RNGType.Unimportant);
        s.Play();
    }

    public static Color PickRandomTentacleColour() => ColorUtility.HSVToRGB(Random.Shared.NextSingle(), 0.5f, 1f);
}

/// <summary>
/// One paw of the ship's cat: its arm picture, where it strikes and where it hides. It runs its own list
/// of moves, waits and calls, so the cat's timing is exact on any clock; a touch stops the list at once.
/// </summary>
public sealed class ShipsCatPaw : Component, IPointerDownHandler
{
    /// <summary>
    /// Seconds a pressed paw stands still before it withdraws.
    /// </summary>
    public const float TouchDelay = 0.1f;

    public RawImage? arm;
    public RawImage? suckers;
    public Vector2 currentTarget;
    public Vector2 currentOffscreenPos;

    enum StepKind : byte { Move, Wait, Call }

    /// <summary>
    /// One entry of the paw's list. Only a move reads the target, and it reads the angle only when
    /// turn is set; only a call reads the action.
    /// </summary>
    struct Step
    {
        public StepKind kind;
        public Vector2 to;
        public float duration;
        public float angle;
        public bool turn;
        public Action? call;
    }

    readonly List<Step> steps = new();
    int current;
    /// <summary>
    /// Time already spent in the current step; zero also marks a step that has not begun, which is
    /// when its starting position and angle are taken.
    /// </summary>
    float elapsed;
    Vector2 from;
    float fromAngle;
    /// <summary>
    /// Counts down after a press; a negative value means no press is pending.
    /// </summary>
    float touchTimer = -1f;

    /// <summary>Whether a move, wait or call is still to come.</summary>
    public bool Busy => current < steps.Count;

    RectTransform? Rt => GetComponent<RectTransform>();

    public Vector2 Position => Rt?.anchoredPosition ?? Vector2.Zero;
    public float Rotation => Rt?.rotation ?? 0f;

    public void Place(Vector2 p, float angle)
    {
        if (Rt is not { } rt) return;
        rt.anchoredPosition = p;
        rt.rotation = angle;
    }

    /// <summary>Out of sight beyond the bottom edge, where a new paw waits.</summary>
    internal void Hide(ShipsCat cat) => Place(new Vector2(cat.screenRect.center.X, -2000f), 0f);

    /// <summary>Stops every running and pending movement where it is.</summary>
    public void Clear()
    {
        // The touch timer is left running, so a press still leads to a retreat even if the cat
        // queues new moves during the delay.
        steps.Clear();
        current = 0;
        elapsed = 0f;
    }

    public void MoveTo(Vector2 to, float duration) => steps.Add(new Step { kind = StepKind.Move, to = to, duration = duration });

    public void MoveTo(Vector2 to, float duration, float angle) =>
        steps.Add(new Step { kind = StepKind.Move, to = to, duration = duration, angle = angle, turn = true });

    public void Wait(float seconds) => steps.Add(new Step { kind = StepKind.Wait, duration = seconds });

    public void Call(Action a) => steps.Add(new Step { kind = StepKind.Call, call = a });

    public void Advance(float dt)
    {
        // Checked before the list is played, so the retreat queued by Touch begins in this same
        // frame.
        if (touchTimer >= 0f)
        {
            touchTimer -= dt;
            if (touchTimer < 0f) Touch();
        }
        // The frame's time is spent across as many steps as it covers: with 0.05 to spend and 0.02
        // left in a move, the next step gets 0.03. Sequences thus last equally long at any frame
        // rate.
        float left = dt;
        while (current < steps.Count)
        {
            var s = steps[current];
            // Taken when the step begins, not when it was queued, so a new list continues from
            // wherever the paw was stopped.
            if (elapsed == 0f) { from = Position; fromAngle = Rotation; }
            if (s.kind == StepKind.Call)
            {
                // Moving on before the call is essential: the call may clear the list and fill it
                // anew, and raising the index afterwards would skip the new list's first step.
                current++;
                elapsed = 0f;
                // a call may start a new list (it clears this one); its first step begins now
                s.call?.Invoke();
                continue;
            }
            float need = s.duration - elapsed;
            // True only while some of the step's time remains, so the division below never meets a
            // zero duration; a step of no length completes at once.
            if (left < need)
            {
                elapsed += left;
                if (s.kind == StepKind.Move) Apply(s, elapsed / s.duration);
                return;
            }
            left -= MathF.Max(need, 0f);
            // A last update at exactly 1 puts the paw on its target even when the frame overshoots
            // the step.
            if (s.kind == StepKind.Move) Apply(s, 1f);
            current++;
            elapsed = 0f;
        }
        // Played steps stay in the list until it is done; emptying it here keeps it from growing
        // with later movements.
        if (current >= steps.Count && steps.Count > 0) Clear();
    }

    void Apply(in Step s, float t)
    {
        if (Rt is not { } rt) return;
        rt.anchoredPosition = Vector2.Lerp(from, s.to, t);
        if (!s.turn) return;
        // the short way round
        float d = ((s.angle - fromAngle) % 360f + 540f) % 360f - 180f;
        // From 350 to 10 degrees, d works out as 20, not -340, so the paw turns on to 370, which
        // is the same direction as 10.
        rt.rotation = fromAngle + d * t;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // This also drops a pending finishing call; the retreat after the delay queues its own, so
        // the incident still ends.
        Clear();
        touchTimer = TouchDelay;
    }

    public void Touch()
    {
        // Cancelling the countdown first means a direct call cannot be followed by a second
        // retreat from the same press.
        touchTimer = -1f;
        GetComponentInParent<ShipsCat>()?.Touch(this);
    }

    public void SetColour(Color c)
    {
        if (arm != null) arm.color = c;
        // The suckers take a companion colour derived from the arm's, so the two pictures stay
        // distinct.
        if (suckers != null) suckers.color = Outfit.TetradFromColour(c).colours[1];
    }
}
