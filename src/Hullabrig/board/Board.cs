using System.Collections;
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.DebugTools;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using Hullabrig.Platform.Tweening;
using Hullabrig.Platform.UI;

namespace Hullabrig.Board;

/// <summary>How the board's layout is mirrored.</summary>
public enum ScrambleState { None = 0, ScrambleX = 1, ScrambleY = 2, ScrambleXY = 3, Scramble_Max = 4 }

/// <summary>
/// The local player's board: one panel per record of the player's board, laid out on a grid that fills
/// the board's rectangle (cell row 0 at the bottom), slid in at a level's start and out at its end. It routes
/// the level's panel disasters to its panels and plays the two that move them all: turning the board over
/// and mirroring its layout.
/// </summary>
public class Board : Component
{
    public BoardData? boardData;
    public RectTransform? panelRoot;
    public Image? background;
    public AudioSource? scrambleSound, reflectSound, invertSound;
    public readonly Dictionary<int, Panel> panels = new();
    readonly List<Panel> panelOrder = new();
    public ScrambleState scrambleState;
    /// <summary>The last animation that turned the board over; sliders and dials hold still while it plays.</summary>
    public Tween? reversePanelsTween;

    RectTransform Root => panelRoot ?? sceneObject.rectTransform!;

    protected internal override void OnDisable() => ClearBoard();

    // --- building ---

    public void ConstructBoard(BoardData data, PanelConstructor constructor, int mods, float modAmount)
    {
        // the last level's panels may still be sliding out; their end would clear the new board
        StopAllRoutines();
        ClearBoard();
        boardData = data;
        scrambleState = ScrambleState.None;
        int count = 0;
        if ((mods & (int)PanelModifiers.TranslatorMalfunction) != 0 && data.panels.Length > 0)
            count = Math.Clamp((int)(data.panels.Length * modAmount), 1, data.panels.Length);
        var unit = UnitSize();
        for (int i = 0; i < data.panels.Length; i++)
        {
            var specs = data.panels[i];
            var panel = constructor.ConstructPanel(specs, mods, modAmount);
            if (panel == null) continue;
            panel.sceneObject.SetParent(Root.sceneObject);
            panel.specs = specs;
            var rt = panel.rectTransform ?? panel.sceneObject.rectTransform!;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            panel.defaultPosition = rt.anchoredPosition = GridPositionFromSpecs(specs, ScrambleState.None);
            rt.sizeDelta = unit * specs.size;
            panels[specs.globalControlId] = panel;
            panelOrder.Add(panel);
            // only the first count panels get garbled names
            if (i + 1 >= count) mods &= ~(int)PanelModifiers.TranslatorMalfunction;
        }
        // the names say which lexicon the level was dealt from, which is what a teacher trying one wants to know
        Log.Info("Board: " + string.Join(" | ", data.panels.Select(p => p.name)));
    }

    public void ClearBoard()
    {
        var root = Root.sceneObject;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var c = root.GetChild(i);
            if (c.name != "Background") SceneObject.Destroy(c);
        }
        panels.Clear();
        panelOrder.Clear();
        boardData = null;
    }

    public IReadOnlyList<Panel> PanelsInOrder => panelOrder;

    public Panel? PanelById(int globalControlId) => panels.TryGetValue(globalControlId, out var p) && p.IsAlive ? p : null;

    public Panel? RandomPanel() => panelOrder.Count == 0 ? null : panelOrder[RNG.RandomInt(0, panelOrder.Count, RNGType.Disasters)];

    // --- grid geometry ---

    public Rect BoardRectPixels()
    {
        var r = Root.rect;
        return new Rect(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));
    }

    public Vector2 UnitSize()
    {
        var r = BoardRectPixels();
        var size = boardData?.size ?? Vector2.One;
        return new Vector2(size.X > 0 ? r.width / size.X : r.width, size.Y > 0 ? r.height / size.Y : r.height);
    }

    public Vector2 GridPositionFromSpecs(PanelSpecs specs, ScrambleState state)
    {
        var board = boardData?.size ?? Vector2.One;
        float x = specs.position.X, y = specs.position.Y;
        if (state is ScrambleState.ScrambleX or ScrambleState.ScrambleXY) x = board.X - x - specs.size.X;
        if (state is ScrambleState.ScrambleY or ScrambleState.ScrambleXY) y = board.Y - y - specs.size.Y;
        var unit = UnitSize();
        return new Vector2(unit.X * x, unit.Y * y);
    }

    // --- intro and outro ---

    public void AnimatePanelsIn()
    {
        if (DebugInfo.instance?.skipTransitions == true) return;
        StartRoutine(SlidePanelsIn());
    }

    IEnumerator SlidePanelsIn()
    {
        float width = BoardRectPixels().width;
        var list = Children();
        foreach (var rt in list) rt.anchoredPosition += new Vector2(width, 0);
        yield return new WaitForSeconds(0.3f);
        foreach (var rt in list)
        {
            if (!rt.IsAlive) continue;
            rt.GetComponent<Panel>()?.introSound?.Play();
            Tweens.Move(rt, rt.anchoredPosition - new Vector2(width, 0), 0.2f).SetEase(Ease.OutSine);
            yield return new WaitForSeconds(0.1f);
        }
    }

    public void AnimatePanelsOut() => StartRoutine(SlidePanelsOut());

    IEnumerator SlidePanelsOut()
    {
        float width = BoardRectPixels().width;
        foreach (var rt in Children())
        {
            if (!rt.IsAlive) continue;
            Tweens.Move(rt, rt.anchoredPosition - new Vector2(width, 0), 0.2f).SetEase(Ease.InSine);
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.2f);
        ClearBoard();
    }

    List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        var root = Root.sceneObject;
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).GetComponent<Panel>() != null && root.GetChild(i).rectTransform is { } rt) list.Add(rt);
        return list;
    }

    // --- disasters ---

    public void OnPanelDisaster(int globalControlId, int disasterType, float duration, int strength)
    {
        var panel = PanelById(globalControlId) ?? RandomPanel();
        if (panel == null)
        {
            Log.Warning("No panel found!");
            return;
        }
        switch ((DisasterType)disasterType)
        {
            case DisasterType.Shake: panel.Shake(duration, strength); break;
            case DisasterType.Spark: panel.Spark(RNG.RandomInt(0, (int)PanelEdge.MAX, RNGType.Disasters), duration, strength); break;
            case DisasterType.Smoke: panel.Smoke(duration, strength); break;
            case DisasterType.Dangle: panel.Dangle(PickCornerForDangling(panel.specs!)); break;
            case DisasterType.Shock: panel.Shock(duration, strength); break;
            case DisasterType.Slime: panel.Slime(duration, strength); break;
            case DisasterType.Flake: panel.Flake(strength); break;
            case DisasterType.ReversePanels: ReversePanels(); break;
            case DisasterType.ScramblePanels: ScramblePanels(); break;
        }
    }

    public void OnPanelSuccess(int globalControlId) => PanelById(globalControlId)?.Shine();

    /// <summary>How long the effects of <see cref="PlayEveryPanelEffect"/> last: longer than anyone looks.</summary>
    public const float LASTING_EFFECT = 600f;

    /// <summary>
    /// Every panel effect at once, one per panel in board order (sparks, smoke, three flake bursts,
    /// lightning, a slow shine, slime); a development aid. Returns the slimed panel, or null.
    /// </summary>
    public Panel? PlayEveryPanelEffect()
    {
        var order = panelOrder.Where(p => p.IsAlive).ToList();
        if (order.Count == 0) return null;
        // the slime takes the largest panel, so there is room to wipe it; the others share the rest
        var slimed = order.OrderByDescending(p => (p.specs?.size.X ?? 1) * (p.specs?.size.Y ?? 1)).First();
        var rest = order.Count > 1 ? order.Where(p => p != slimed).ToList() : order;
        Panel At(int i) => rest[i % rest.Count];
        At(0).Spark((int)PanelEdge.Top, LASTING_EFFECT, 1);
        At(1).Smoke(LASTING_EFFECT, 1);
        for (int k = 0; k < MAX_FLAKES_SHOWN; k++) At(2).Flake(1);
        // the sweeps are timed to be in the middle of their panels a few seconds on
        At(3).Shock(SWEEP_TIME, 2);
        At(4).Shine(10f * SWEEP_TIME, 1);
        slimed.Slime(LASTING_EFFECT, 2);
        return slimed;
    }

    const int MAX_FLAKES_SHOWN = Panel.MAX_FLAKE_AMOUNT;
    const float SWEEP_TIME = 6.5f;

    public PanelCorner PickCornerForDangling(PanelSpecs specs)
    {
        var board = boardData?.size ?? Vector2.One;
        bool left, top;
        if (specs.position.X == 0) left = false;
        else if (specs.position.X + specs.size.X == board.X) left = true;
        else left = RNG.RandomInt(0, 2, RNGType.Disasters) == 0;
        if (specs.position.Y == 0) top = true;
        else if (specs.position.Y + specs.size.Y == board.Y) top = false;
        else top = RNG.RandomInt(0, 2, RNGType.Disasters) == 1;
        return (left, top) switch
        {
            (true, true) => PanelCorner.TopLeft,
            (false, true) => PanelCorner.TopRight,
            (false, false) => PanelCorner.BottomRight,
            _ => PanelCorner.BottomLeft,
        };
    }

    public void ReversePanels()
    {
        var root = Root;
        float to = root.localEulerAngles.Y < 90f ? 180f : 0f;
        reversePanelsTween = Tweens.Value(() => root.localEulerAngles.Y, v => root.localEulerAngles.Y = v, to, 1f, root).SetEase(Ease.InOutExpo);
        reflectSound?.Play();
    }

    public bool ArePanelsReversing() => reversePanelsTween != null && reversePanelsTween.IsPlaying();

    public bool ArePanelsReversed() => Root.localEulerAngles.Y > 90f;

    public int NumDanglingPanels() => panelOrder.Count(p => p.IsAlive && p.isDangling);

    public void ClearEffects() => Root.localEulerAngles = Vector3.Zero;

    public void ScramblePanels()
    {
        var choices = new List<ScrambleState> { ScrambleState.None, ScrambleState.ScrambleX, ScrambleState.ScrambleY, ScrambleState.ScrambleXY };
        choices.Remove(scrambleState);
        ScramblePanelsTo(RNG.RandomFromList(choices, RNGType.Disasters));
    }

    public void ScramblePanelsTo(ScrambleState state)
    {
        scrambleState = state;
        foreach (var p in panelOrder)
        {
            if (!p.IsAlive) continue;
            p.StopDangling();
            p.StopShaking();
        }
        foreach (var p in panelOrder)
        {
            if (!p.IsAlive || p.specs == null || p.rectTransform == null) continue;
            p.defaultPosition = GridPositionFromSpecs(p.specs, state);
            Tweens.Move(p.rectTransform, p.defaultPosition, 1f).SetEase(Ease.InOutBack);
        }
        scrambleSound?.Play();
    }
}
