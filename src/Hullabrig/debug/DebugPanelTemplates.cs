/*
 * Builds the debug panel's objects and connects them to DebugPanel, which holds the behaviour.
 * Build registers the two cell templates if needed, creates the canvas, the open button and the
 * body with its buttons, then gives the body and the status text to the DebugPanel it returns.
 * That component's Start hides the body and instantiates the templates under it, so toggles and
 * drop-downs take the grid cells after the buttons. CellCentre repeats the grid's arithmetic, so
 * the layout constants must suit both.
 */
using System.Numerics;
using Hullabrig.Core;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;
using Hullabrig.UI;

namespace Hullabrig.DebugTools;

/// <summary>
/// The debug panel's canvas, painted in code: a "DEBUG" button in the top-left corner that shows and hides
/// the body, and the body with a grid of buttons, the switches' toggles and drop-downs (from the templates
/// registered here) and the status text below them. Positions are reference units from the top-left corner.
/// </summary>
public static class DebugPanelTemplates
{
    public const string TOGGLE_PATH = "Debug/Toggle";
    public const string DROPDOWN_PATH = "Debug/Dropdown";
    public const string OBJECT_NAME = "DebugPanel";
    /// <summary>Above the dialogs: the panel must stay usable whatever the game shows.</summary>
    public const int CanvasOrder = 200;

    public const string OpenButtonText = "DEBUG";
    /// <summary>
    /// With the 120 by 50 box made in Build, the button spans 8 to 128 across and 8 to 58 down, so
    /// it ends above the body's top at 70 and is not covered when the body opens.
    /// </summary>
    public static readonly Vector2 OpenButtonCentre = new(68, 33);
    public static readonly Rect Body = new(20, 70, 680, 1180);
    /// <summary>
    /// The width is tied to Body: two cells of 322 and three gaps of 12 make exactly its 680.
    /// </summary>
    public static readonly Vector2 Cell = new(322, 58);
    public const float Spacing = 12, GridTop = 12;
    /// <summary>The grid's columns; its cells fill rows left to right, the buttons first.</summary>
    public const int Columns = 2;

    /// <summary>The buttons in grid order, each with the panel's operation it runs.</summary>
    public static readonly (string text, Action<DebugPanel> run)[] Buttons =
    {
        ("Win level", p => p.WinLevel()), ("Lose level", p => p.LoseLevel()),
        ("Success", p => p.Success()), ("Fail", p => p.Fail()),
        ("Shake", p => p.Shake()), ("Flip", p => p.Flip()),
        ("Abort", p => p.Abort()), ("Show console", p => p.ShowConsole()),
        ("Clean everything", p => p.CleanEverything()), ("Close", p => p.Toggle()),
    };

    static readonly Color BodyColour = new(0.05f, 0.06f, 0.1f, 0.97f);
    static readonly Color ButtonColour = new(0.55f, 0.2f, 0.25f, 1f);
    static readonly Color CellColour = new(0.16f, 0.19f, 0.28f, 1f);
    static readonly Color Ink = new(0.95f, 0.95f, 1f, 1f);
    static readonly Color Yellow = new(1f, 0.85f, 0.25f, 1f);

    /// <summary>Centre of the body's grid cell of that index (buttons, then toggles, then drop-downs).</summary>
    public static Vector2 CellCentre(int index) => new(
        Body.x + Spacing + (index % Columns) * (Cell.X + Spacing) + Cell.X / 2,
        Body.y + GridTop + (index / Columns) * (Cell.Y + Spacing) + Cell.Y / 2);

    /// <summary>
    /// Build checks TOGGLE_PATH alone to decide whether to call this, so both templates must be
    /// registered together.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(TOGGLE_PATH, MakeToggle);
        world.Templates.Register(DROPDOWN_PATH, MakeDropdown);
    }

    /// <summary>The debug panel's own canvas with its panel (which removes itself outside development builds).</summary>
    public static DebugPanel Build(World world)
    {
        using var scope = world.Enter();
        if (!world.Templates.Has(TOGGLE_PATH)) Register(world);
        return world.Build(() =>
        {
            var canvas = world.CreateObject(OBJECT_NAME).AddComponent<Canvas>();
            canvas.sortingOrder = CanvasOrder;
            var root = canvas.rectTransform;
            // Sits on the canvas root, so when its Start destroys its own object, the open button
            // and the body go too.
            var debug = root.Add<DebugPanel>();

            var open = Box(root, "OpenButton", OpenButtonCentre.X - 60, OpenButtonCentre.Y - 25, 120, 50, new Color(0.1f, 0.1f, 0.1f, 0.75f));
            Labels.Add(Stretched(open.rectTransform, "Label"), OpenButtonText, 24, Yellow);
            open.sceneObject.AddComponent<Button>().onClick.AddListener(debug.Toggle);
            // DebugOnly's default limit is Debug, which would drop the button from Alpha builds
            // although DebugPanel stays there.
            open.sceneObject.AddComponent<DebugOnly>().maxBuildLevel = BuildDevelopmentLevel.Alpha;

            var body = Box(root, "Panel", Body.x, Body.y, Body.width, Body.height, BodyColour);
            var grid = body.sceneObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = Cell;
            grid.spacing = new Vector2(Spacing, Spacing);
            // The casts drop fractions while CellCentre uses the floats, so Spacing and GridTop
            // must stay whole numbers for the two to agree.
            grid.padding = new Padding((int)Spacing, (int)Spacing, (int)GridTop, 0);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = Columns;
            foreach (var (text, run) in Buttons)
            {
                var b = UiObjects.Create(text, body.rectTransform, Cell.X, Cell.Y);
                b.Add<Image>().color = ButtonColour;
                Labels.Add(Stretched(b, "Label"), text, 24, Ink);
                b.Add<Button>().onClick.AddListener(() => run(debug));
            }
            var statusHolder = Stretched(body.rectTransform, "Status");
            // Without this the grid would treat the status text as a cell, directly after the last
            // button.
            statusHolder.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
            // Adding Columns - 1 rounds the division up; the 2 stands for the drop-downs
            // DebugPanel.Start adds. Now (10 + 7 + 2 + 1) / 2 gives 10 rows, so the status text
            // begins 12 + 10 * 70 + 12 = 724 below the body's top.
            int rows = (Buttons.Length + DebugPanel.ToggleNames.Length + 2 + Columns - 1) / Columns;
            statusHolder.offsetMin = new Vector2(Spacing, Spacing);
            statusHolder.offsetMax = new Vector2(-Spacing, -(GridTop + rows * (Cell.Y + Spacing) + Spacing));
            var status = statusHolder.Add<Text>();
            status.fontSize = 16;
            status.color = Yellow;
            status.alignment = TextAnchor.UpperLeft;
            status.raycastTarget = false;

            // DebugPanel.Start returns early while panel is null and would add no toggles or
            // drop-downs, so this must be set before Start runs.
            debug.panel = body.sceneObject;
            debug.status = status;
            return debug;
        });
    }

    /// <summary>
    /// The label stays empty here; DebugPanel.AddToggle writes the switch's name into it and sets
    /// the toggle's state.
    /// </summary>
    static SceneObject MakeToggle(SceneObject? parent)
    {
        var rt = Cellular("Toggle", parent);
        rt.Add<Image>().color = CellColour;
        var box = Box(rt, "Box", 10, 9, 40, 40, new Color(0.02f, 0.03f, 0.06f, 1f));
        var check = Box(box.rectTransform, "Check", 6, 6, 28, 28, new Color(0.3f, 0.9f, 0.45f, 1f));
        // Neither the check nor its box takes pointer hits, which leaves them to the cell's own
        // image behind.
        check.raycastTarget = false;
        box.raycastTarget = false;
        var label = UiObjects.PlaceTopLeft(rt, "Label", 62, 0, Cell.X - 70, Cell.Y);
        var t = Labels.Add(label, "", 24, Ink);
        t.alignment = TextAnchor.MiddleLeft;
        t.wordWrap = false;
        var toggle = rt.Add<Toggle>();
        toggle.graphic = check;
        check.enabled = false;
        return rt.sceneObject;
    }

    static SceneObject MakeDropdown(SceneObject? parent)
    {
        var rt = Cellular("Dropdown", parent);
        rt.Add<Image>().color = CellColour;
        // The caption ends at 12 + 266 = 278, exactly where the arrow's 36 units begin.
        var caption = UiObjects.PlaceTopLeft(rt, "Caption", 12, 0, Cell.X - 56, Cell.Y);
        var c = Labels.Add(caption, "", 24, Ink);
        c.alignment = TextAnchor.MiddleLeft;
        c.wordWrap = false;
        Labels.Add(UiObjects.PlaceTopLeft(rt, "Arrow", Cell.X - 44, 0, 36, Cell.Y), "v", 24, Yellow);
        var dropdown = rt.Add<Dropdown>();
        dropdown.captionText = c;
        dropdown.itemHeight = 32;
        return rt.sceneObject;
    }

    static RectTransform Cellular(string name, SceneObject? parent)
    {
        var rt = UiObjects.Create(name, parent, Cell.X, Cell.Y);
        return rt;
    }

    /// <summary>
    /// The zero size is a placeholder, since Stretch ties the object to its parent's edges; the
    /// status text then insets itself through its offsets.
    /// </summary>
    static RectTransform Stretched(RectTransform parent, string name)
    {
        var rt = UiObjects.Create(name, parent, 0, 0);
        rt.Stretch();
        return rt;
    }

    static Image Box(RectTransform parent, string name, float x, float yTop, float w, float h, Color colour)
    {
        var img = UiObjects.PlaceTopLeft(parent, name, x, yTop, w, h).Add<Image>();
        img.color = colour;
        return img;
    }
}
