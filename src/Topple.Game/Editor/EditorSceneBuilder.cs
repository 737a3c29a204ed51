/*
 * Lays out the level editor screen in one pass and wires its controls to the LevelEditorView it
 * creates. Build takes the draft from the LevelEditing service, makes the ground and camera, then
 * the view, and only then the controls, because their callbacks capture the view. The nested Rows
 * holds the current row and a horizontal cursor while that row is being filled. Labels whose text
 * changes after the build are handed to the view, many under a name in Values or Reasons, so those
 * strings are keys and not just captions.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Builds the editor: sky, ground and a camera on a pivot over the draft, a top bar (undo, redo, "Try it",
/// "Prove", share, back) with the proof's bar under it, and rows of controls for the selected floor, the level's
/// targets and bombs, the dummy building and the props, each row with a line for the reason an edit was refused.
/// </summary>
public static class EditorSceneBuilder
{
    private static readonly Color Bar = new(0.25f, 0.45f, 0.75f);
    private static readonly Color Small = new(0.22f, 0.26f, 0.4f);
    private static readonly Color Reason = new(1f, 0.55f, 0.45f);

    /// <summary>
    /// Needs a LevelEditing service that holds a draft. With either one absent it builds a message
    /// scene instead and returns before any editor object exists, so the code below can rely on
    /// both.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        LevelDraft? draft = scene.Engine.GetService<LevelEditing>()?.Draft;
        if (draft == null)
        {
            MessageSceneBuilder.Build(scene, "No level", "Open the editor from the map: \"Make a level\".");
            return;
        }

        // Read once for the ground, the sky and the camera settings. The button callbacks go
        // through view.Draft instead, so they act on whatever draft the view holds when clicked.
        LevelFile level = draft.Level;
        SceneObject ground = scene.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.LocalScale = new Vector3(400f, 1f, 400f);
        var groundMaterial = new Material("ground", LevelFileLoader.ParseColor(level.GroundColor!));
        ground.AddComponent<MeshRenderer>(r => r.SharedMaterial = groundMaterial);

        SceneObject pivot = scene.CreateObject("Editor Pivot");
        SceneObject cameraObject = scene.CreateObject("Main Camera", pivot);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>(c =>
        {
            c.Background = LevelFileLoader.ParseColor(level.SkyColor!);
            // The level must have at least one viewpoint; the first one sets the lens, and 58
            // stands in when it gives no field of view.
            c.FieldOfView = level.Viewpoints![0].FieldOfView ?? 58f;
        });

        SceneObject canvas = UiBuilder.Canvas(scene, "Canvas");
        LevelEditorView view = scene.CreateObject("LevelEditor").AddComponent<LevelEditorView>(v =>
        {
            v.Pivot = pivot;
            v.CameraObject = cameraObject;
            v.RotSpeed = level.RotSpeed ?? 0.3f;
        });

        view.Title = UiBuilder.Label(scene, canvas, "EditorTitle", draft.Title, UiBuilder.Top, new Vector2(0, -60), new Vector2(1000, 80), 54f);
        // Centre of the first button. Each is 164 wide and the step is 176, which leaves a gap of
        // 12; six buttons then sit at -440, -264, -88, 88, 264 and 440, symmetric about the
        // middle. Another button needs a new start or step to stay centred.
        float x = -440;
        foreach ((string name, string label, Action click) in new (string, string, Action)[]
        {
            ("undo", "Undo", () => view.Run(() => view.Draft!.Undo())),
            ("redo", "Redo", () => view.Run(() => view.Draft!.Redo())),
            ("try", "Try it", view.Try),
            ("prove", "Prove", view.Prove),
            ("share", "Share", view.Share),
            ("back", "Back", view.Back),
        })
        {
            Button b = UiBuilder.Button(scene, canvas, "Editor " + label, label, UiBuilder.Top, new Vector2(x, -160), new Vector2(164, 90), Bar, 30f);
            b.AddListener(click);
            // These two captions can change later, so the view gets their Text, which is the
            // button object's first child. The other four keep the label given here.
            if (name is "undo" or "redo")
                view.Values[name] = b.SceneObject.GetChild(0).GetComponent<Text>()!;
            x += 176;
        }

        view.Status = UiBuilder.Label(scene, canvas, "ProofStatus", "", UiBuilder.Top, new Vector2(0, -240), new Vector2(1040, 60), 30f, new Color(0.95f, 0.95f, 1f));
        SceneObject track = UiBuilder.Rect(scene, canvas, "ProofBar", UiBuilder.Top, new Vector2(0, -290), new Vector2(900, 24));
        UiBuilder.Image(track, new Color(0.2f, 0.22f, 0.3f, 0.8f), 12f, catchesPointer: false);
        view.Bar = UiBuilder.Image(UiBuilder.Stretch(scene, track, "Fill"), new Color(0.3f, 0.8f, 0.4f), 12f, catchesPointer: false);
        // Filled goes with FillAmount, which is the shown fraction of the bar: it starts at 0, an
        // empty track.
        view.Bar.Filled = true;
        view.Bar.FillAmount = 0f;
        view.Code = UiBuilder.Label(scene, canvas, "ShareCode", "", UiBuilder.Top, new Vector2(0, -335), new Vector2(1040, 50), 24f, new Color(1f, 0.9f, 0.6f));

        AddNameBoxes(scene, canvas, view, scene.Engine.GetService<LevelEditing>()!);

        // Rows are placed upwards from the bottom edge, 100 apart and 96 high, so 4 units separate
        // neighbours. A new row needs its own free multiple of that step.
        var rows = new Rows(scene, canvas, view);
        rows.Row("floor floors", 760, r =>
        {
            r.Value("floor", 200);
            // Run takes a function that returns a bool. Moving the selection answers true whatever
            // SelectFloor did, whereas the edits below pass on their own result.
            r.Button("<", 60, () => view.Run(() => { view.Draft!.SelectFloor(-1); return true; }));
            r.Button(">", 60, () => view.Run(() => { view.Draft!.SelectFloor(1); return true; }));
            r.Button("Add floor", 200, () => view.Run(view.Draft!.AddFloor));
            r.Button("Remove", 160, () => view.Run(view.Draft!.RemoveFloor));
        });
        rows.Row("width height depth", 660, r =>
        {
            // The axis number is what ResizeFloor receives: 0 for width, 1 for height, 2 for
            // depth. Each pass has its own copy of axis, so the callbacks keep the right one.
            // Three groups take 3 * (198 + 68 + 68) = 1002, which ends at 1016 in a row 1060 wide.
            foreach ((string name, int axis) in new[] { ("width", 0), ("height", 1), ("depth", 2) })
            {
                r.Value(name, 190);
                r.Button("-", 60, () => view.Run(() => view.Draft!.ResizeFloor(axis, -1)));
                r.Button("+", 60, () => view.Run(() => view.Draft!.ResizeFloor(axis, 1)));
            }
        });
        rows.Row("move beside", 560, r =>
        {
            r.Value("move", 170);
            r.Button("Left", 120, () => view.Run(() => view.Draft!.MoveFloor(-1, 0)));
            r.Button("Right", 120, () => view.Run(() => view.Draft!.MoveFloor(1, 0)));
            // The second argument is the depth direction: back is +1 and front is -1.
            r.Button("Back", 120, () => view.Run(() => view.Draft!.MoveFloor(0, 1)));
            r.Button("Front", 130, () => view.Run(() => view.Draft!.MoveFloor(0, -1)));
            // The button's own face shows the current value, so no separate label is needed beside
            // it.
            r.ValueButton("beside", 240, () => view.Run(view.Draft!.ToggleBeside));
        });
        rows.Row("material colour stand", 460, r =>
        {
            r.ValueButton("material", 200, () => view.Run(view.Draft!.NextMaterial));
            r.Button("Colour", 150, () => view.Run(view.Draft!.NextColor));
            r.Value("stand", 360);
            r.Button("-", 60, () => view.Run(() => view.Draft!.FloorTarget(-1)));
            r.Button("+", 60, () => view.Run(() => view.Draft!.FloorTarget(1)));
        });
        rows.Row("target bombs", 360, r =>
        {
            r.Value("target", 300);
            r.Button("-", 60, () => view.Run(() => view.Draft!.TargetCount(-1)));
            r.Button("+", 60, () => view.Run(() => view.Draft!.TargetCount(1)));
            r.Value("bombs", 180);
            r.Button("-", 60, () => view.Run(() => view.Draft!.ChangeBombs(-1)));
            r.Button("+", 60, () => view.Run(() => view.Draft!.ChangeBombs(1)));
        });
        rows.Row("dummy damage", 260, r =>
        {
            r.ValueButton("dummy", 240, () => view.Run(view.Draft!.ToggleDummy));
            r.Button("<", 60, () => view.Run(() => view.Draft!.MoveDummy(-1)));
            r.Button(">", 60, () => view.Run(() => view.Draft!.MoveDummy(1)));
            r.Value("damage", 280);
            r.Button("-", 60, () => view.Run(() => view.Draft!.DamageLimit(-1)));
            r.Button("+", 60, () => view.Run(() => view.Draft!.DamageLimit(1)));
        });
        rows.Row("props", 160, r =>
        {
            r.Value("props", 160);
            r.Button("Tree", 120, () => view.Run(() => view.Draft!.AddProp("tree")));
            r.Button("Block", 120, () => view.Run(() => view.Draft!.AddProp("block")));
            r.Button("Cloud", 120, () => view.Run(() => view.Draft!.AddProp("cloud")));
            r.Button("Remove", 150, () => view.Run(view.Draft!.RemoveProp));
        });
        // The demo component drives this same view, so it is added only when the service asks for
        // a demo.
        if (scene.Engine.GetService<LevelEditing>() is { Demo: true })
            view.SceneObject.AddComponent<EditorDemo>(d => d.View = view);
        UiBuilder.Label(scene, canvas, "EditorHint", "Drag to turn the camera. Ctrl+Z undoes, Ctrl+Y redoes.", UiBuilder.Bottom, new Vector2(0, 60),
            new Vector2(1040, 50), 28f, new Color(0.85f, 0.88f, 0.95f));
    }

    /// <summary>The title players see and the maker's name, each typed into its own box once it is clicked.</summary>
    private static void AddNameBoxes(Scene scene, SceneObject canvas, LevelEditorView view, LevelEditing editing)
    {
        // Shared by the click handlers of both boxes. They read it when clicked, so the first box
        // also knows the second, which is added after it.
        var boxes = new List<TextBox>();
        TextBox Box(string name, float x, float width, string placeholder, string value, int most, Action<string> changed)
        {
            SceneObject o = UiBuilder.Rect(scene, canvas, name, UiBuilder.Top, new Vector2(x, -400), new Vector2(width, 64));
            UiBuilder.Image(o, new Color(0.92f, 0.93f, 0.97f, 0.92f), 16f);
            Text label = UiBuilder.Label(scene, o, name + " Text", "", UiBuilder.Center, Vector2.Zero, new Vector2(width - 20, 64), 28f, new Color(0.1f, 0.1f, 0.15f));
            TextBox box = o.AddComponent<TextBox>(t =>
            {
                t.Label = label;
                t.Placeholder = placeholder;
                t.MaxChars = most;
                t.ShownChars = most;
                t.Focused = false;
            });
            box.SetValue(value);
            // Attached after SetValue, so filling in the starting text cannot reach the handler
            // and count as typing.
            box.Changed = changed;
            o.AddComponent<Button>().AddListener(() =>
            {
                // Gives focus to the clicked box and takes it from the other, so typed text goes
                // to one box at a time.
                foreach (TextBox other in boxes)
                    other.Focused = other == box;
            });
            boxes.Add(box);
            return box;
        }

        // The title belongs to the draft and is shown elsewhere on the screen, hence the refresh;
        // the author name below is stored on the editing service and needs none. The boxes span
        // -520 to 60 and 90 to 520, leaving 30 between them.
        Box("TitleBox", -230, 580, "Title", editing.Draft!.Title, LevelSharing.MaxTitleChars, v =>
        {
            editing.Draft!.Title = v;
            view.Refresh();
        });
        Box("AuthorBox", 305, 430, "Your name", editing.Author, LevelSharing.MaxAuthorChars, v => editing.Author = v);
    }

    /// <summary>Lays out one row of controls from the left, with its reason line under it.</summary>
    private sealed class Rows(Scene scene, SceneObject canvas, LevelEditorView view)
    {
        /// <summary>
        /// Null until Row has run; Value, Button and ValueButton need it as their parent, so they
        /// may be called only from within a fill callback.
        /// </summary>
        private SceneObject? row;
        /// <summary>
        /// Left edge of the next control, measured from the row's left side.
        /// </summary>
        private float x;

        /// <summary>
        /// Starts a row, resets the cursor and runs fill at once, while row and x still belong to
        /// it. The controls string names the row object and is also the key of its reason line in
        /// view.Reasons, so changing it changes both.
        /// </summary>
        public void Row(string controls, float y, Action<Rows> fill)
        {
            row = UiBuilder.Rect(scene, canvas, "Row " + controls, UiBuilder.Bottom, new Vector2(0, y), new Vector2(1060, 96));
            UiBuilder.Image(row, new Color(0.05f, 0.07f, 0.12f, 0.72f), 18f);
            x = 14;
            fill(this);
            view.Reasons[controls] = UiBuilder.Label(scene, row, "Reason " + controls, "", UiBuilder.Bottom, new Vector2(0, -2), new Vector2(1040, 30), 22f, Reason);
        }

        public void Value(string name, float width)
        {
            // Positions are centres, so half the width is added to the left edge. In the first row
            // a value 200 wide is centred at 14 + 100 = 114 and moves x to 222; the next button,
            // 60 wide, is centred at 252 and moves x to 290.
            view.Values[name] = UiBuilder.Label(scene, row!, "Value " + name, "", UiBuilder.Left, new Vector2(x + width / 2, 10), new Vector2(width, 60), 26f);
            x += width + 8;
        }

        public void Button(string label, float width, Action click)
        {
            // The object name comes from the label, so names such as "Edit -" occur several times
            // and do not identify one control.
            UiBuilder.Button(scene, row!, "Edit " + label, label, UiBuilder.Left, new Vector2(x + width / 2, 10), new Vector2(width, 62), Small, 26f).AddListener(click);
            x += width + 8;
        }

        /// <summary>
        /// A button whose caption is a value: its Text goes into view.Values under the given name,
        /// which must differ from the other names there or it would replace their entry.
        /// </summary>
        public void ValueButton(string name, float width, Action click)
        {
            Button b = UiBuilder.Button(scene, row!, "Edit " + name, " ", UiBuilder.Left, new Vector2(x + width / 2, 10), new Vector2(width, 62), Small, 26f);
            b.AddListener(click);
            view.Values[name] = b.SceneObject.GetChild(0).GetComponent<Text>()!;
            x += width + 8;
        }
    }
}
