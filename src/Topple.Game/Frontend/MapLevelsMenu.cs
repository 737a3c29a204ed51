/*
 * Adds up to three buttons along the bottom of the map canvas, each only when the engine has the
 * service behind it, and builds the hidden panel that the third one toggles. AddTo is the way in;
 * it calls BuildPanel, which stacks its content downwards and hands the running height to AddList
 * for each list. Ratings, streak and list entries are read while the map is being built, so they
 * stay as they were until the scene is built again. The class holds no changing state: the click
 * handlers capture the engine, services and entries they act on.
 */
using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The map's row of levels outside the run ("Today's level", "Make a level", "More levels") and the panel behind
/// "More levels": the box to paste a share code into ("Play a shared level"), the levels opened before ("Shared
/// levels") and the levels made here ("My levels"), each with its title, par and best stars.
/// </summary>
public static class MapLevelsMenu
{
    /// <summary>Entries shown in each list of the panel.</summary>
    public const int ListedPerKind = 4;

    private static readonly Color RowColor = new(0.25f, 0.45f, 0.75f);
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.16f, 0.96f);
    private static readonly Color EntryColor = new(0.2f, 0.24f, 0.36f);

    public static void AddTo(Scene scene, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameEngine engine = scene.Engine;
        // The buttons are 330 wide with centres 350 apart, which leaves gaps of 20. Each has a
        // fixed slot, so a missing service leaves its place empty instead of moving the others.
        var size = new Vector2(330, 110);
        // Needs both the service and a level for today. The click handler keeps this same value,
        // so it opens the level whose stars the button shows.
        if (engine.GetService<DailyLevels>() is { Today: { } today } daily)
        {
            int streak = daily.Streak(engine.Prefs);
            // The saved number is forced into 0 to MaxStars because Stars hands it to a string
            // constructor, which throws on a negative count and would draw too many marks for a
            // large one.
            int stars = Math.Clamp(engine.Prefs.GetInt(DailyLevels.StarsKey(today), 0), 0, StarRating.MaxStars);
            string label = stars > 0 ? $"Today's level {Stars(stars)}" : "Today's level";
            Button today1 = UiBuilder.Button(scene, canvas, "TodaysLevel", label, UiBuilder.Bottom, new Vector2(-350, 95), size, RowColor, 40f);
            today1.AddListener(() => engine.GetService<Openings>()?.Open(engine, daily.OpeningFor(today)));
            if (streak > 0)
            {
                UiBuilder.Label(scene, canvas, "Streak", streak == 1 ? "1 day in a row" : $"{streak.ToString(CultureInfo.InvariantCulture)} days in a row",
                    UiBuilder.Bottom, new Vector2(-350, 175), new Vector2(330, 50), 30f, new Color(1f, 0.85f, 0.4f));
            }
        }

        if (engine.GetService<LevelEditing>() is { } editing)
        {
            Button make = UiBuilder.Button(scene, canvas, "MakeALevel", "Make a level", UiBuilder.Bottom, new Vector2(0, 95), size, RowColor, 40f);
            make.AddListener(() => editing.OpenTemplate(engine));
        }

        // Without this service the method ends here, so neither the panel nor its button is made,
        // and the "My levels" list inside the panel goes with them.
        if (engine.GetService<SharedLevelService>() is not { } shared)
            return;
        SceneObject panel = BuildPanel(scene, canvas, engine, shared, engine.GetService<LevelEditing>());
        Button more = UiBuilder.Button(scene, canvas, "MoreLevels", "More levels", UiBuilder.Bottom, new Vector2(350, 95), size, RowColor, 40f);
        more.AddListener(() => panel.SetActive(!panel.ActiveSelf));
    }

    /// <summary>
    /// Lays the panel out from the top with y measured from its centre: the title at 600, the code
    /// box at 500, the first list from 310. The editing service may be null, which only leaves out
    /// the second list. Returns the panel already hidden.
    /// </summary>
    private static SceneObject BuildPanel(Scene scene, SceneObject canvas, GameEngine engine, SharedLevelService shared, LevelEditing? editing)
    {
        SceneObject panel = UiBuilder.Rect(scene, canvas, "LevelsPanel", UiBuilder.Center, new Vector2(0, 60), new Vector2(980, 1380));
        UiBuilder.Image(panel, PanelColor, 40f);
        float y = 600;
        UiBuilder.Label(scene, panel, "PasteTitle", "Play a shared level", UiBuilder.Center, new Vector2(0, y), new Vector2(900, 80), 56f);
        y -= 100;
        SceneObject box = UiBuilder.Rect(scene, panel, "CodeBox", UiBuilder.Center, new Vector2(-90, y), new Vector2(700, 90));
        UiBuilder.Image(box, new Color(0.92f, 0.93f, 0.97f), 20f);
        Text boxText = UiBuilder.Label(scene, box, "CodeText", "", UiBuilder.Center, Vector2.Zero, new Vector2(680, 90), 30f, new Color(0.1f, 0.1f, 0.15f));
        Text problem = UiBuilder.Label(scene, panel, "CodeProblem", "", UiBuilder.Center, new Vector2(0, y - 85), new Vector2(920, 70), 28f, new Color(1f, 0.55f, 0.45f));
        TextBox code = box.AddComponent<TextBox>(t =>
        {
            t.Label = boxText;
            t.Placeholder = "Paste a code here (Ctrl+V)";
            t.MaxChars = LevelSharing.MaxCodeChars;
            // Any edit clears the last refusal, so a message never stands beside a code it was not
            // about.
            t.Changed = _ => problem.Value = "";
        });
        // Both ways of submitting, the box's own and the "Open" button, come through here, so they
        // refuse a code alike.
        void Open(string value)
        {
            // A code that cannot be read is refused here, beside the box; anything readable goes on to be proven.
            if (value.Trim().Length == 0)
            {
                problem.Value = "Paste a share code first";
                return;
            }

            // The block covers decoding, making the opening and starting it. Only a
            // SharedLevelException becomes a message under the box; any other exception goes on to
            // the caller.
            try
            {
                engine.GetService<Openings>()?.Open(engine, shared.OpeningFor(LevelSharing.FromCode(value)));
            }
            catch (SharedLevelException e)
            {
                problem.Value = e.Message;
            }
        }

        code.Submitted = Open;
        UiBuilder.Button(scene, panel, "OpenCode", "Open", UiBuilder.Center, new Vector2(370, y), new Vector2(180, 90), new Color(0.2f, 0.7f, 0.3f), 44f)
            .AddListener(() => Open(code.Value));

        y -= 190;
        // AddList returns the height below its last row, so the second list starts beneath the
        // first however many entries that one has.
        y = AddList(scene, panel, "Shared levels", y, shared.Library.List(), engine,
            entry => engine.GetService<Openings>()?.Open(engine, shared.OpeningFor(entry.Level)));
        if (editing != null)
            AddList(scene, panel, "My levels", y - 30, editing.Library.List(), engine, entry => editing.Open(engine, entry));

        UiBuilder.Button(scene, panel, "CloseLevels", "Close", UiBuilder.Bottom, new Vector2(0, 80), new Vector2(300, 100), new Color(0.35f, 0.4f, 0.55f), 44f)
            .AddListener(() => panel.SetActive(false));
        // Hidden only after everything is built; the first click on "More levels" then shows it.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Draws a heading and up to ListedPerKind rows, and returns the y for whatever comes next.
    /// From 310 with two entries, the rows stand at 225 and 130 and 35 is returned; with none,
    /// "None yet" stands at 225 and 155 is returned.
    /// </summary>
    private static float AddList(Scene scene, SceneObject panel, string title, float y, IReadOnlyList<LibraryEntry> entries, GameEngine engine, Action<LibraryEntry> open)
    {
        UiBuilder.Label(scene, panel, title, title, UiBuilder.Center, new Vector2(0, y), new Vector2(900, 70), 48f);
        y -= 85;
        if (entries.Count == 0)
        {
            UiBuilder.Label(scene, panel, title + " none", "None yet", UiBuilder.Center, new Vector2(0, y), new Vector2(900, 60), 32f, new Color(0.7f, 0.72f, 0.8f));
            return y - 70;
        }

        foreach (LibraryEntry entry in entries.Take(ListedPerKind))
        {
            // The rating is looked up by the level's hash, not its title, so renaming the key's
            // source here would lose sight of saved stars.
            int stars = Math.Clamp(engine.Prefs.GetInt(LevelLibrary.StarsKey(entry.Level.Hash), 0), 0, StarRating.MaxStars);
            string par = entry.IsProven ? $"par {entry.Level.Par.ToString(CultureInfo.InvariantCulture)}" : "not proven";
            string label = $"{Cut(entry.Level.Title, 26)}   {par}   {Stars(stars)}";
            // The foreach variable is new in each round, so each button's handler opens its own
            // entry.
            UiBuilder.Button(scene, panel, title + " entry", label, UiBuilder.Center, new Vector2(0, y), new Vector2(900, 80), EntryColor, 34f)
                .AddListener(() => open(entry));
            y -= 95;
        }

        return y;
    }

    /// <summary>Best stars as three marks, won ones filled.</summary>
    public static string Stars(int stars) => new string('*', stars) + new string('-', StarRating.MaxStars - Math.Clamp(stars, 0, StarRating.MaxStars));

    /// <summary>
    /// The three dots count towards the limit: with 26, a title of 27 characters keeps its first
    /// 23. The limit must be at least 3, or the range end turns negative and throws.
    /// </summary>
    private static string Cut(string text, int most) => text.Length <= most ? text : text[..(most - 3)] + "...";
}
