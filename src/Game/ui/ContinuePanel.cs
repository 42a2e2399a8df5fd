/*
 * Shows saved games as pages of buttons and continues the one chosen. Create builds the panel
 * hidden; Open reads the saves, goes back to page 0 and shows it. NewerPage and OlderPage move the
 * page and call ShowPage, which destroys the old rows and builds those of the current page.
 * Unplayable decides both how a row looks and whether Choose acts, so the two agree. The list is
 * read only in Open, so a save written while the panel is up appears at the next Open.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.Data.Saves;

namespace Game.UI;

/// <summary>
/// The menu's list of saved games, newest first, four to a page: each with its picture, map and
/// date. Choosing one continues it; a damaged file, or one whose map is not installed, is listed
/// with the reason and cannot be chosen.
/// </summary>
public class ContinuePanel : Behaviour
{
    public const int RowsPerPage = 4;
    /// <summary>
    /// The step from one row to the next; the button takes 92 of it, which leaves a gap of 12.
    /// </summary>
    private const float RowHeight = 104;
    private const float FirstRowY = 84;

    /// <summary>Where the saves are read; none means the game's data folder.</summary>
    public string? saveFolder;
    /// <summary>The rows' parent inside the panel.</summary>
    public Transform? list;
    public Text? empty;
    public Text? pageLabel;
    public Button? newer;
    public Button? older;
    /// <summary>Run when the panel closes (the menu shows itself again).</summary>
    public Action? onClose;

    public List<SaveSlot> slots { get; private set; } = new();
    public int page { get; private set; }
    private readonly List<SceneObject> _rows = new();

    /// <summary>Reads the folder anew and shows the newest saves.</summary>
    public void Open()
    {
        // Rows keep the order SaveList.Read returns; nothing here sorts them.
        slots = SaveList.Read(saveFolder ?? SaveManager.DataFolder());
        page = 0;
        SceneObject.SetActive(true);
        ShowPage();
    }

    public void Close()
    {
        // A second Close does nothing, so onClose runs once per opening.
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        onClose?.Invoke();
    }

    public void NewerPage()
    {
        if (page == 0) return;
        page--;
        ShowPage();
    }

    public void OlderPage()
    {
        // With 8 saves, page 1 is the last, since (1 + 1) * 4 >= 8; a ninth save allows page 2.
        if ((page + 1) * RowsPerPage >= slots.Count) return;
        page++;
        ShowPage();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>Why a slot cannot be continued, or none when it can.</summary>
    public string? Unplayable(SaveSlot slot)
    {
        // Tested first, because the check below needs a loaded game.
        if (slot.game == null) return "Damaged: " + slot.damage;
        return SavedGameLoader.CannotContinue(World, slot.game);
    }

    /// <summary>Continues the slot's game; does nothing for one that cannot be played.</summary>
    public void Choose(SaveSlot slot)
    {
        // A null result also means slot.game is not null, which the next line relies on.
        if (Unplayable(slot) != null) return;
        SavedGameLoader.Continue(slot.game!);
    }

    private void ShowPage()
    {
        foreach (var row in _rows) World.Destroy(row);
        _rows.Clear();
        if (list == null) return;
        int first = page * RowsPerPage;
        // With 6 saves, page 1 runs i from 4 to 5 and puts the rows at y 84 and 188.
        for (int i = first; i < Math.Min(slots.Count, first + RowsPerPage); i++)
            _rows.Add(World.Construct(() => Row(list, slots[i], FirstRowY + (i - first) * RowHeight)));
        if (empty != null) empty.SceneObject.SetActive(slots.Count == 0);
        // Division rounded up: 9 saves give (9 + 3) / 4 = 3 pages. No saves still count as one, so
        // both paging buttons stay hidden.
        int pages = Math.Max(1, (slots.Count + RowsPerPage - 1) / RowsPerPage);
        if (pageLabel != null) pageLabel.text = slots.Count <= RowsPerPage ? "" : string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}", page + 1, pages);
        newer?.SceneObject.SetActive(page > 0);
        older?.SceneObject.SetActive(page + 1 < pages);
    }

    private SceneObject Row(Transform parent, SaveSlot slot, float y)
    {
        string? problem = Unplayable(slot);
        // RowHeight / 2 - 6 is 46, half the button's height. The caption is empty because the
        // labels added below carry the text.
        var button = MenuStyle.Button(parent, "Save " + slot.fileName, "", () => Choose(slot), 0, y + RowHeight / 2 - 6, new Vector2(800, RowHeight - 12),
            problem == null ? MenuStyle.Option : MenuStyle.Quiet);
        button.interactable = problem == null;
        var b = button.Transform;
        var picture = UIBuilder.CreateRect(b, "Picture").SceneObject.AddComponent<RawImage>();
        picture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(160, 90), new Vector2(0, 0.5f));
        picture.texture = Picture(slot);
        // White leaves the picture's own colours; without a texture the image becomes a plain dark
        // box.
        picture.color = picture.texture != null ? Color.White : new Color(0.1f, 0.1f, 0.12f);

        // A damaged save has no map name to show, so its file name stands in.
        string title = slot.game?.mapName ?? slot.fileName;
        Left(b, "Map", title, 180, -22, 22, UIBuilder.LabelColor, bold: true);
        Left(b, "Date", "Saved " + slot.savedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), 180, 4, 16, MenuStyle.Subtle);
        string detail = problem ?? string.Format(CultureInfo.InvariantCulture, "{0} · {1} objects · {2} gold", slot.game!.difficulty, slot.game.actors.Count, slot.game.gold);
        Left(b, "Detail", detail, 180, 28, 15, problem == null ? MenuStyle.Subtle : MenuStyle.Failed);
        return button.SceneObject;
    }

    private static Texture2D? Picture(SaveSlot slot)
    {
        // A missing game and a null or empty picture all end here. Picture data that fails to
        // decode with InvalidDataException is logged, and the row is still built without it.
        if (slot.game is not { picture.Length: > 0 } game) return null;
        try { return PngDecoder.Decode(game.picture); }
        catch (InvalidDataException e)
        {
            Log.Warning("The picture of " + slot.fileName + " cannot be shown: " + e.Message);
            return null;
        }
    }

    private static Text Left(Transform row, string name, string text, float x, float y, float size, Color color, bool bold = false)
    {
        var t = UIBuilder.CreateText(row, name, text, size, color, TextAnchor.MiddleLeft);
        t.bold = bold;
        t.wrap = false;
        // y is negated so that callers count downwards from the row's middle: -22 puts the map
        // name above it, 28 the detail line below.
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, -y), new Vector2(600, size * 1.5f), new Vector2(0, 0.5f));
        return t;
    }

    /// <summary>Builds the panel, hidden, over the whole of <paramref name="canvas"/>.</summary>
    public static ContinuePanel Create(Transform canvas)
    {
        var world = canvas.SceneObject.World;
        return world.Construct(() =>
        {
            var shade = UIBuilder.CreateImage(canvas, "Continue", MenuStyle.Dim);
            shade.rectTransform.Stretch();
            // The component sits on the shade, so Open and Close switch the dimmed background and
            // the box together.
            var panel = shade.SceneObject.AddComponent<ContinuePanel>();
            var box = UIBuilder.CreatePanel(shade.Transform, "Panel");
            box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 580));
            var p = box.Transform;
            MenuStyle.Label(p, "Title", "Continue a saved game", 20, 30, MenuStyle.Title, bold: true);
            var rows = UIBuilder.CreateRect(p, "Rows");
            // Stretched over the whole box, so row positions are measured in the box's own area.
            rows.Stretch();
            panel.list = rows.Transform;
            panel.empty = MenuStyle.Label(p, "Empty", "No saved games yet. In an offline game, press Escape and choose Save game.", 200, 18, MenuStyle.Subtle);
            panel.newer = MenuStyle.Button(p, "Newer", "Newer", panel.NewerPage, -300, 540, new Vector2(120, 36), MenuStyle.Quiet, 16);
            panel.older = MenuStyle.Button(p, "Older", "Older", panel.OlderPage, 300, 540, new Vector2(120, 36), MenuStyle.Quiet, 16);
            panel.pageLabel = MenuStyle.Label(p, "Page", "", 492, 15, MenuStyle.Subtle);
            MenuStyle.Button(p, "Back", "Back", panel.Close, 0, 540, new Vector2(180, 40), MenuStyle.Option, 18);
            shade.SceneObject.SetActive(false);
            return panel;
        });
    }
}
