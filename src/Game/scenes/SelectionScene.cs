/*
 * Builds the selection screen as a step-by-step iterator: first the backdrop, then the mode panel,
 * the level panel and a loading overlay. `world_selection` and `LevelsScript` do the reacting; the
 * code here creates their entities, names their methods as button targets and fills their public
 * fields with the entities they switch on and off. Those arrays are the shared state, and the
 * order within them carries meaning. The screen is fully wired only after the last step has run.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.FrontEnd;
using CityCab.Game.Services;
using CityCab.Game.State;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes;

/// <summary>
/// "2_GamePlay" and "2_Levels": the mode panel (levels or free drive) and the level panel with ten levels.
/// Each panel has its own "Select" and "Back"; only one panel is shown at a time, so the names stay unique on screen.
/// </summary>
public static class SelectionScene
{
    /// <summary>
    /// Sizes the three level arrays and drives the button loop. The grid has two rows of five, so
    /// an eleventh level (i = 10) would get column 0 of the second row, exactly where level 6
    /// already sits.
    /// </summary>
    public const int LevelCount = 10;

    /// <summary>
    /// Being an iterator, it does nothing until enumerated, and each yield hands control back
    /// between chunks of work. The values rise to 1. A caller that stops early leaves `loadingMenu`
    /// and `filling` unset, because they are assigned after the 0.6 step.
    /// </summary>
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var env = runtime.Scenes.TargetScene.Environment;
        env.Sky = Color.Hex(0x1D2540);
        MusicKeeper(runtime);
        new Entity(runtime, "RewardedVideo").AddComponent<RewardedVideo>().activeScene = ActiveScene.Level;
        BuildBackdrop(runtime);
        yield return 0.3f;

        // Both scripts must exist before the panels: the buttons bind to their entities, and the
        // panel methods write into their arrays.
        var modes = new Entity(runtime, "WorldSelection").AddComponent<world_selection>();
        var levels = new Entity(runtime, "LevelSelection").AddComponent<LevelsScript>();

        var canvas = MenuCanvas(runtime, "SelectionCanvas");
        var modePanel = ModePanel(runtime, canvas, modes);
        yield return 0.6f;
        var levelPanel = LevelPanel(runtime, canvas, levels);
        // Index 0 is the mode panel, which starts visible, and index 1 the level panel, which
        // starts hidden.
        modes.selection = [modePanel, levelPanel];

        var overlay = MenuCanvas(runtime, "SelectionOverlay", 10);
        var (loading, filling) = LoadingPanel(overlay, "LoadingMenu");
        // Both scripts drive the same loading panel and filling, so a change made through one
        // shows for the other.
        modes.loadingMenu = levels.loadingMenu = loading;
        modes.filling = levels.filling = filling;
        yield return 1f;
    }

    private static void BuildBackdrop(Runtime runtime)
    {
        var set = new Entity(runtime, "Backdrop");
        Backdrop.Block(runtime, set, "Ground", new Vector3(0, -0.05f, 20), new Vector3(80, 0.1f, 60), Color.Hex(0x2B2D33));
        for (int i = 0; i < 9; i++)
        {
            // Nine towers stand 4 apart, from x = -16 to x = 16.
            float x = -16 + i * 4;
            // The remainder varies the heights without a random source, so the skyline is the same
            // on every visit: i = 0 to 4 gives 5, 9, 13, 7, 11, and then the pattern repeats.
            float h = 5 + (i * 7 % 5) * 2;
            Backdrop.Block(runtime, set, "Tower", new Vector3(x, 0, 30), new Vector3(3.4f, h, 3.4f), Color.Hex(i % 2 == 0 ? 0x34405Eu : 0x4A3F5Eu));
            // The lit strip follows the height (a tower of 5 has it at 3) and lies at z 28.2,
            // nearer the camera than the tower's 30.
            Backdrop.Lamp(runtime, set, "Windows", new Vector3(x, h * 0.6f, 28.2f), new Vector3(2.4f, 0.25f, 0.1f), Color.Hex(0xF6D77A));
        }
        Backdrop.Camera(runtime, ObjectNames.Camera, new Vector3(0, 3f, 0), new Vector3(4, 0, 0), Color.Hex(0x1D2540));
    }

    /// <summary>
    /// Each outline shares its card's position and size, so the two must be moved together. The
    /// panel is returned active, since it is the one the player sees first.
    /// </summary>
    private static Entity ModePanel(Runtime runtime, Entity canvas, world_selection modes)
    {
        var panel = Node(canvas, "ModePanel", Vector2.Zero);
        var target = modes.Entity;
        Label(panel, "ModeTitle", new Vector2(0, 1.72f), 0, "Choose a mode", HeadingSize, Text, bold: true);
        var size = new Vector2(3.0f, 2.0f);
        var levelsOutline = OutlineRing(panel, "ModeLevelsOutline", new Vector2(-1.8f, 0.3f), size);
        var freeOutline = OutlineRing(panel, "ModeFreeOutline", new Vector2(1.8f, 0.3f), size);
        ModeCard(runtime, panel, "ModeLevels", new Vector2(-1.8f, 0.3f), size, "Levels", "Ten levels to unlock", "star", target, 1);
        ModeCard(runtime, panel, "ModeFree", new Vector2(1.8f, 0.3f), size, "Free drive", "Endless fares", "car", target, 2);
        // Free drive is the mode chosen until the player picks another.
        freeOutline.SetActive(true);
        // The order follows the numbers the cards send to `btnWorld`: mode 1 has its outline at
        // index 0, mode 2 at index 1.
        modes.outlines = [levelsOutline, freeOutline];
        MenuButton(panel, ObjectNames.Back, Vector2.Zero, BackSize, "Garage", "menu", target, nameof(world_selection.btnMenu), style: ButtonStyle.Secondary, shortcut: Key.Escape)
            .Entity.Anchored(Anchor.BottomLeft, BackAt);
        MenuButton(panel, ObjectNames.Select, Vector2.Zero, ForwardSize, "Select", "play", target, nameof(world_selection.World), shortcut: Key.Enter)
            .Entity.Anchored(Anchor.BottomRight, ForwardAt);
        return panel;
    }

    /// <summary>A large choice card: the button's caption would scale with the card's height, so the icon and the name are drawn over a plain card.</summary>
    /// <summary>A mode's card: its picture, name and a line about it, all inside the card, so the highlight round the card frames them all.</summary>
    private static void ModeCard(Runtime runtime, Entity panel, string name, Vector2 position, Vector2 size, string caption, string hint, string icon, Entity target, int mode)
    {
        // Caption and icon are null because both are drawn below as children of the card, which
        // therefore move and hide with it.
        var card = MenuButton(panel, name, position, size, null, null, target, nameof(world_selection.btnWorld), argument: mode, style: ButtonStyle.Secondary);
        var art = Node(card.Entity, name + "Icon", new Vector2(0, 0.42f));
        var sprite = art.AddComponent<UiSprite>();
        sprite.Collection = new SpriteSheet(name + "Icon", new SpriteFrame(icon, Text, SpriteShape.None, icon, Accent: Text));
        sprite.Size = new Vector2(1.1f, 1.1f);
        sprite.Depth = 2;
        // Inside the card's border: a longer line is set smaller rather than run over it.
        Label(card.Entity, name + "Caption", new Vector2(0, -0.3f), size.X - 0.3f, caption, HeadingSize, Text, bold: true);
        Label(card.Entity, name + "Hint", new Vector2(0, -0.72f), size.X - 0.3f, hint, BodySize, Muted);
    }

    private static Entity LevelPanel(Runtime runtime, Entity canvas, LevelsScript levels)
    {
        var panel = Node(canvas, "LevelPanel", Vector2.Zero);
        var target = levels.Entity;
        Label(panel, "LevelTitle", new Vector2(0, 1.72f), 0, "Choose a level", HeadingSize, Text, bold: true);
        // The three arrays run in parallel, with level n at index n - 1 in each. They are
        // allocated before the loop that fills them.
        levels.levelActive = new Entity[LevelCount];
        levels.locks = new Entity[LevelCount];
        levels.outlines = new Entity[LevelCount];
        var size = new Vector2(1.1f, 1.1f);
        for (int i = 0; i < LevelCount; i++)
        {
            int n = i + 1;
            // Columns are 1.4 apart and centred on 0. Level 1 lands at (-2.8, 0.85), level 5 at
            // (2.8, 0.85), and level 8 (i = 7, column 2) at (0, -0.55).
            var at = new Vector2(-2.8f + (i % 5) * 1.4f, i < 5 ? 0.85f : -0.55f);
            levels.outlines[i] = OutlineRing(panel, "Level" + n + "Outline", at, size);
            var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            levels.levelActive[i] = MenuButton(panel, "Level" + n, at, size, text, null, target, nameof(LevelsScript.btnLevel), argument: n, style: ButtonStyle.Secondary).Entity;
            levels.locks[i] = Badge(panel, "Level" + n + "Lock", at + new Vector2(0.38f, 0.38f), 0.4f, "lock", Danger);
        }
        levels.outlines[0].SetActive(true);
        MenuButton(panel, ObjectNames.Back, Vector2.Zero, BackSize, "Back", "back", target, nameof(LevelsScript.btnBack), style: ButtonStyle.Secondary, shortcut: Key.Escape)
            .Entity.Anchored(Anchor.BottomLeft, BackAt);
        MenuButton(panel, ObjectNames.Select, Vector2.Zero, ForwardSize, "Play", "play", target, nameof(LevelsScript.btnPlay), shortcut: Key.Enter)
            .Entity.Anchored(Anchor.BottomRight, ForwardAt);
        // Hidden from the start, because its Back and Select buttons reuse the names and shortcut
        // keys of the mode panel's.
        panel.SetActive(false);
        return panel;
    }
}
