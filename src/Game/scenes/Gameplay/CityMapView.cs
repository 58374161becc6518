/*
 * Lays out the city map window over the gameplay scene and wires the ways into it. Build creates
 * the canvas and window, then Paint turns the tile grid into flat rectangles and Places turns the
 * layout's places into markers, both adding to the lists of one UiPlan in world coordinates, with
 * X across and world Z as the vector's Y. Build then hands the window, plan and marker objects to
 * CityMapScreen and CityMapRoute on the controller, so these two work on the same instances the
 * plan holds. The HUD must exist first, because the minimap receives the opening button and its
 * goal line is passed on.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using static CityCab.Engine.Ui.UiBuild;
using static CityCab.Game.Scenes.Gameplay.HudKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// Builds the full-screen city map: the streets and blocks painted from the city's tile map, a marker for
/// every place the player can use with a legend beside it, and the button on the minimap that opens it.
/// </summary>
public static class CityMapView
{
    /// <summary>The kinds of place on the map, with their marker's look; the legend lists them in this order.</summary>
    public static readonly (string Name, string Icon, Color Color)[] PlaceKinds =
    [
        ("Fuel station", "fuel", Color.Hex(CityPalette.Canopy)),
        ("ATM", "atm", Color.Hex(CityPalette.AtmBody)),
        ("Charity point", "heart", Color.Hex(CityPalette.CharityBody)),
        ("Service station", "wrench", Color.Hex(0x1E9E92)),
        ("Showroom stand", "car", Color.Hex(0x8338EC)),
    ];

    /// <summary>
    /// Shared by the player's marker and its legend row, so the two stay alike when this changes.
    /// </summary>
    public static readonly Color PlayerColor = Color.Hex(0xFFD23F);
    /// <summary>
    /// Colours the goal marker, the route line, the goal text in the title bar and the Goal and
    /// Route rows of the legend.
    /// </summary>
    public static readonly Color GoalColor = Color.Hex(CityPalette.Route);
    public static readonly Color FinishColor = Color.Hex(CityPalette.FlagDark);
    private const float StreetHalfWidth = CityMap.TileSize / 2 - StreetTiles.PavementWidth;

    /// <summary>
    /// Meant for one call per scene: each call adds another canvas, another CityMapRoute on the
    /// controller and another button on the minimap. The hw argument is half the width of the UI,
    /// from which the horizontal layout is measured.
    /// </summary>
    public static CityMapScreen Build(Runtime rt, Entity controller, GameplayHud hud, CityLayout layout, float hw)
    {
        // GameplayHud.Build has already put this component on the controller, since the pause
        // panel's Map button names its OpenFromPause operation. Reusing it keeps that button and
        // the minimap on one screen object; adding a second would split them.
        var screen = controller.GetComponent<CityMapScreen>() ?? controller.AddComponent<CityMapScreen>();
        var canvas = new Entity(rt, "CityMap");
        // Above the popups, so the pause panel it may be opened from stays hidden under it; below the fade and ad cards.
        canvas.AddComponent<UiCanvas>().SortOrder = 20;
        var window = Node(canvas, "CityMapWindow", Vector2.Zero);
        window.AddComponent<UiWindow>().OwnArrows = true;

        var backdrop = Node(window, "MapBackdrop", Vector2.Zero);
        var blocker = backdrop.AddComponent<UiButton>();
        // Covers the screen's full width with 0.1 to spare on each side. No operation is bound
        // here; the button is handed to the screen as its Backdrop.
        blocker.Size = new Vector2(hw * 2f + 0.2f, 5.2f);
        Flat(backdrop, blocker.Size, NavyDeep, 0);

        const float legendWidth = 2.5f;
        // Leaves room for the legend on the right. The legend is 2.5 wide and centred 1.4 from the
        // right edge, so it starts at hw - 2.65, while the map ends at hw - 2.85: a gap of 0.2.
        float left = -hw + 0.2f, right = hw - legendWidth - 0.35f, top = 1.8f, bottom = -1.9f;
        var centre = new Vector2((left + right) / 2, (top + bottom) / 2);
        var size = new Vector2(right - left, top - bottom);
        // The water fill lies behind the plan, one depth below it.
        var frame = Frame(rt, "MapFrame", window, centre, size, Color.Hex(CityPalette.Water));
        var planEntity = Node(frame, "MapPlan", Vector2.Zero);
        var plan = planEntity.AddComponent<UiPlan>();
        plan.Size = size;
        plan.Depth = 2;
        plan.LineColor = GoalColor;
        plan.LineWidth = 0.07f;

        // The title bar: what the map is and what to do next.
        // A left-aligned label starts at the left edge of its box, which is centred on its place.
        Label(window, "MapTitle", new Vector2(left + 1.0f, 2.2f), 2.0f, "CITY MAP", 0.3f, Ink, align: TextAlign.Left, bold: true, outline: NavyDeep, depth: 3);
        // The title's box runs from left to left + 2.0, so the goal text starts at left + 2.3 and
        // takes what remains up to the map's right edge. Its text starts empty and is handed to
        // CityMapRoute below.
        float goalWidth = right - left - 2.3f;
        var goalText = Label(window, "MapGoal", new Vector2(left + 2.3f + goalWidth / 2, 2.2f), goalWidth, "", 0.22f, Ink, align: TextAlign.Left, bold: true, outline: NavyDeep, depth: 3);
        goalText.Color = GoalColor;
        var close = HudButton(window, "BtnCloseMap", new Vector2(hw - 0.45f, 2.22f), new Vector2(0.5f, 0.5f), "close", null, Slate, target: controller, operation: nameof(CityMapScreen.Close), key: Key.Escape, shape: SpriteShape.Circle).Entity;
        var closeButton = close.GetComponent<UiButton>()!;
        closeButton.Depth = 4;
        closeButton.FirstFocus = true;

        var city = layout.Map;
        // A layout may come without a tile map. Then no ground is painted and the bounds fall back
        // to a square of 200 by 200 around the world's origin, while the places and markers are
        // still added.
        if (city is not null)
        {
            Paint(plan, city);
            // Rows count towards smaller Z, so row 0 is the top edge at OriginZ and the last row
            // gives the minimum.
            screen.CityMin = new Vector2(CityMap.OriginX, CityMap.OriginZ - city.Rows * CityMap.TileSize);
            screen.CityMax = new Vector2(CityMap.OriginX + city.Cols * CityMap.TileSize, CityMap.OriginZ);
        }
        else
        {
            screen.CityMin = new Vector2(-100, -100);
            screen.CityMax = new Vector2(100, 100);
        }
        Places(plan, layout);
        // These three markers belong to the screen component and are only coloured and listed
        // here. They go in after the places, with the player last.
        screen.FinishMarker.Color = FinishColor;
        screen.FinishMarker.Ring = Ink;
        plan.Markers.Add(screen.FinishMarker);
        screen.GoalMarker.Color = GoalColor;
        screen.GoalMarker.Ring = NavyDeep;
        plan.Markers.Add(screen.GoalMarker);
        screen.Player.Color = PlayerColor;
        screen.Player.Ring = NavyDeep;
        plan.Markers.Add(screen.Player);

        Legend(rt, window, hw - legendWidth / 2 - 0.15f, legendWidth);
        // How to work the map, under it.
        Label(window, "MapHelp", new Vector2(centre.X, -2.22f), size.X, "Zoom: wheel, + -, LB RB     Move: drag, arrow keys, WASD, stick     Close: M, Esc, B", 0.16f, Ink, outline: NavyDeep, depth: 3);

        screen.Window = window;
        screen.Plan = plan;
        screen.Backdrop = blocker;
        // Gets the very markers the plan lists, not new ones, so a position set through either
        // component shows on the same map.
        var moving = controller.AddComponent<CityMapRoute>();
        moving.Window = window;
        moving.Plan = plan;
        moving.Player = screen.Player;
        moving.GoalMarker = screen.GoalMarker;
        moving.FinishMarker = screen.FinishMarker;
        moving.GoalText = goalText;
        moving.HudGoalLine = hud.Guidance.GoalLine;
        // The window starts hidden, once all its parts are in place; the minimap button and the
        // pause panel open it through the screen's operations.
        window.SetActive(false);

        // A tap on the minimap, or the map's key (M), opens the map; the minimap hides with the HUD, and so does its key.
        var open = hud.Map.AddComponent<UiButton>();
        // The tap area follows the minimap picture's size, so resizing the picture keeps the two
        // matched.
        open.Size = hud.MapImage.Size;
        open.Action = InputAction.Map;
        open.Bind(controller, nameof(CityMapScreen.OpenFromPlay));
        var cap = Node(hud.Map, "Keycap", new Vector2(0.62f, -0.62f));
        var capSprite = UiBuild.Face(cap, new Vector2(0.3f, 0.3f), CapFrame("M"), 4);
        PadCap(cap, capSprite, Key.M);
        // The cap is first drawn with M; this callback swaps in a new frame whenever it is given
        // the label of the key bound to Map.
        BoundKey.Attach(cap, "{Map}", label => capSprite.Collection = new SpriteSheet("keycap", CapFrame(label)));
        return screen;
    }

    /// <summary>The ground of every tile, then the pavements along the streets' edges, in runs of one colour.</summary>
    private static void Paint(UiPlan plan, CityMap city)
    {
        // Merges neighbouring tiles of equal ground colour into one rectangle per run, which keeps
        // the list short. The column loop goes one past the end to flush the last run, and the
        // bounds test comes first so that column is never read. With three columns coloured A, A,
        // B, column 2 emits 0 to 2 and column 3 emits 2 to 3.
        for (int row = 0; row < city.Rows; row++)
        {
            int start = 0;
            for (int col = 1; col <= city.Cols; col++)
            {
                if (col < city.Cols && GroundOf(city.Tiles[row, col]) == GroundOf(city.Tiles[row, start])) continue;
                Tiles(plan, start, col, row, GroundOf(city.Tiles[row, start]));
                start = col;
            }
        }
        // Each block tile is a building seen from above, in its block's facade colours, with a gap to the next.
        for (int row = 0; row < city.Rows; row++)
        {
            for (int col = 0; col < city.Cols; col++)
            {
                var tile = city.Tiles[row, col];
                if (tile.Kind != TileKind.Block) continue;
                var c = CityMap.Centre(col, row);
                // Drawing each building 1.6 short of its tile's edges leaves 3.2 of the block's
                // ground colour between neighbours.
                float h = CityMap.TileSize / 2 - 1.6f;
                // The hash of column and row picks the facade, so a tile depends only on its place
                // and palette. The colour is then moved 22 percent towards grey.
                var facade = Color.Hex(CityPalette.Facade(tile.Palette, CitySite.Hash(col, row)));
                plan.Rects.Add(new PlanRect(new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y + h), Color.Lerp(facade, Color.Hex(0x6A707C), 0.22f)));
            }
        }
        var pavement = Color.Hex(CityPalette.Pavement);
        var mark = Color.Hex(CityPalette.LaneMark);
        float w = StreetTiles.PavementWidth;
        for (int row = 0; row < city.Rows; row++)
        {
            for (int col = 0; col < city.Cols; col++)
            {
                var kind = city.KindAt(col, row);
                if (!CityMap.IsRoad(kind)) continue;
                var c = CityMap.Centre(col, row);
                float h = CityMap.TileSize / 2;
                // A strip of pavement goes inside the tile along each side that does not open onto
                // a street or forecourt. Row - 1 is the neighbour on the larger Z side, hence the
                // strip at c.Y + h.
                if (!Opens(city, col, row - 1)) plan.Rects.Add(new PlanRect(new Vector2(c.X - h, c.Y + h - w), new Vector2(c.X + h, c.Y + h), pavement));
                if (!Opens(city, col, row + 1)) plan.Rects.Add(new PlanRect(new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y - h + w), pavement));
                if (!Opens(city, col - 1, row)) plan.Rects.Add(new PlanRect(new Vector2(c.X - h, c.Y - h), new Vector2(c.X - h + w, c.Y + h), pavement));
                if (!Opens(city, col + 1, row)) plan.Rects.Add(new PlanRect(new Vector2(c.X + h - w, c.Y - h), new Vector2(c.X + h, c.Y + h), pavement));
                // Zebra crossings, three stripes across the street.
                if (kind is TileKind.CrossingEw or TileKind.CrossingNs)
                {
                    for (int i = -1; i <= 1; i++)
                    {
                        // The stripes are centred at -4.5, 0 and 4.5 and are 2.6 long in that
                        // direction, so 1.9 of asphalt shows between them. CrossingEw spaces them
                        // along Z, CrossingNs along X.
                        float o = i * 4.5f;
                        plan.Rects.Add(kind == TileKind.CrossingEw
                            ? new PlanRect(new Vector2(c.X - 1.2f, c.Y + o - 1.3f), new Vector2(c.X + 1.2f, c.Y + o + 1.3f), mark)
                            : new PlanRect(new Vector2(c.X + o - 1.3f, c.Y - 1.2f), new Vector2(c.X + o + 1.3f, c.Y + 1.2f), mark));
                    }
                }
            }
        }
    }

    /// <summary>A flat panel with a thin accent edge (a large rounded panel's corners and border would swallow the map's).</summary>
    private static Entity Frame(Runtime rt, string name, Entity parent, Vector2 at, Vector2 size, Color fill)
    {
        var edge = Node(parent, name, new Vector2(at.X, at.Y));
        // The edge is 0.08 larger in all, so 0.04 of it shows on each side of the fill. The
        // returned entity is centred on the panel, and children are placed from that centre.
        Flat(edge, size + new Vector2(0.08f, 0.08f), Taxi.WithAlpha(0.85f), 1);
        Flat(Node(edge, name + "Fill", Vector2.Zero), size, fill, 1);
        return edge;
    }

    /// <summary>
    /// A plain rectangle drawn as it stands each frame: the screen-sized parts of the map would crowd the
    /// painter's atlas of pictures, which suits small labels and icons.
    /// </summary>
    private static void Flat(Entity e, Vector2 size, Color colour, int depth)
    {
        var image = e.AddComponent<UiImage>();
        image.Size = size;
        image.Color = colour;
        image.Background = Color.Clear;
        image.Depth = depth;
    }

    /// <summary>
    /// Tells whether a street tile runs on into this neighbour without a kerb. The bounds test must
    /// come first, as it keeps KindAt from being asked about tiles outside the grid; outside counts
    /// as closed, so streets at the city's rim get a pavement.
    /// </summary>
    private static bool Opens(CityMap city, int col, int row)
        => city.InBounds(col, row) && city.KindAt(col, row) is var k && (CityMap.IsRoad(k) || k is TileKind.Fuel or TileKind.Service or TileKind.Showroom);

    /// <summary>
    /// Adds one rectangle a single row high. The end column is exclusive: from 2 to 5 covers
    /// columns 2, 3 and 4.
    /// </summary>
    private static void Tiles(UiPlan plan, int fromCol, int toCol, int row, Color colour)
    {
        float z1 = CityMap.OriginZ - row * CityMap.TileSize;
        plan.Rects.Add(new PlanRect(
            new Vector2(CityMap.OriginX + fromCol * CityMap.TileSize, z1 - CityMap.TileSize),
            new Vector2(CityMap.OriginX + toCol * CityMap.TileSize, z1), colour));
    }

    /// <summary>How a tile reads from above: asphalt, a block's roofs, green, paving or water.</summary>
    private static Color GroundOf(TileType tile) => tile.Kind switch
    {
        TileKind.Block => Color.Hex(CityPalette.BlockWall),
        TileKind.Park => Color.Hex(CityPalette.Grass),
        TileKind.Plaza => Color.Hex(CityPalette.Plaza),
        TileKind.Water => Color.Hex(CityPalette.Water),
        TileKind.Fuel or TileKind.Service or TileKind.Showroom => Color.Hex(CityPalette.Concrete),
        TileKind.RampN or TileKind.RampE or TileKind.RampS or TileKind.RampW => Color.Hex(0x55595F),
        _ => Color.Hex(CityPalette.Asphalt),
    };

    /// <summary>
    /// The numbers passed to Add are indexes into PlaceKinds, so reordering that table means
    /// changing them here too. Positions are read once, while building, and height is dropped. The
    /// service station is optional and is skipped when the layout has none.
    /// </summary>
    private static void Places(UiPlan plan, CityLayout layout)
    {
        void Add(Entity place, int kind)
        {
            var p = place.Transform.Position;
            var (_, icon, colour) = PlaceKinds[kind];
            plan.Markers.Add(new PlanMarker { Position = new Vector2(p.X, p.Z), Icon = icon, Color = colour, Ring = Ink, Size = 0.26f });
        }
        foreach (var e in layout.FuelStations) Add(e, 0);
        foreach (var e in layout.Atms) Add(e, 1);
        foreach (var e in layout.CharityPoints) Add(e, 2);
        if (layout.ServiceStation is { } service) Add(service, 3);
        foreach (var e in layout.ShowroomStands) Add(e, 4);
    }

    private static void Legend(Runtime rt, Entity window, float x, float width)
    {
        // The row named Route is recognised by its text further down, where it gets a thin bar in
        // place of a round swatch; renaming it here alone would lose that.
        var rows = new List<(string Text, SpriteFrame Frame)>
        {
            ("You", new SpriteFrame("legend-you", PlayerColor, SpriteShape.Circle, "up", Accent: NavyDeep, Border: NavyDeep)),
            ("Goal", new SpriteFrame("legend-goal", GoalColor, SpriteShape.Circle, "star", Accent: Ink, Border: NavyDeep)),
            ("Route", new SpriteFrame("legend-route", GoalColor, SpriteShape.RoundedRect)),
            ("Finish", new SpriteFrame("legend-finish", FinishColor, SpriteShape.Circle, "check", Accent: Ink, Border: Ink)),
        };
        foreach (var (name, icon, colour) in PlaceKinds)
            rows.Add((name, new SpriteFrame("legend-" + icon, colour, SpriteShape.Circle, icon, Accent: Ink, Border: Ink)));
        const float step = 0.36f;
        // Four fixed rows and five kinds of place make nine, so the panel is 0.7 + 9 * 0.36 = 3.94
        // high and reaches from 1.8 down to -2.14. Another kind of place lengthens it by 0.36.
        float height = 0.7f + step * rows.Count;
        // Matches the top of the map frame in Build, so the two panels line up.
        float top = 1.8f;
        var panel = Frame(rt, "MapLegend", window, new Vector2(x, top - height / 2), new Vector2(width, height), Navy);
        Label(panel, "LegendTitle", new Vector2(0, height / 2 - 0.28f), width - 0.3f, "LEGEND", 0.2f, Ink, bold: true, outline: NavyDeep, depth: 3);
        for (int i = 0; i < rows.Count; i++)
        {
            // Measured from the panel's centre. With nine rows the first stands at 1.29 and the
            // last at -1.59, which leaves 0.38 above the lower edge.
            float y = height / 2 - 0.68f - i * step;
            var (text, f) = rows[i];
            var swatch = Node(panel, "Legend" + i, new Vector2(-width / 2 + 0.35f, y));
            UiBuild.Face(swatch, text == "Route" ? new Vector2(0.34f, 0.09f) : new Vector2(0.28f, 0.28f), f, 3);
            Label(panel, "LegendText" + i, new Vector2(0.22f, y), width - 0.8f, text, 0.17f, Ink, align: TextAlign.Left, outline: NavyDeep, depth: 3);
        }

    }
}
