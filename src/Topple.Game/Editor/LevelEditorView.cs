using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The editor scene's controller: shows the draft (the building, its dummy and props), the values of the selected
/// floor and the level, the proof's bar, and the reason an edit was refused beside its control. The buttons and
/// keys only call the draft's edits; dragging on empty space orbits the camera as in play.
/// </summary>
public sealed class LevelEditorView : Component
{
    public SceneObject? Pivot;
    public SceneObject? CameraObject;
    public Text? Title;
    public Text? Status;
    public Image? Bar;
    public Text? Code;

    /// <summary>Values shown on the controls, by name ("floor", "width", ...).</summary>
    public Dictionary<string, Text> Values = [];

    /// <summary>The reason labels of the control rows, by the controls each row holds.</summary>
    public Dictionary<string, Text> Reasons = [];

    /// <summary>Degrees of orbit per pixel dragged.</summary>
    public float RotSpeed = 0.3f;

    private readonly List<SceneObject> shown = [];
    private LevelEditing? editing;
    private string? shownText;
    private bool dragging;

    public LevelDraft? Draft => editing?.Draft;

    protected override void Start()
    {
        editing = Engine.GetService<LevelEditing>();
        Refresh();
    }

    protected override void Update()
    {
        if (editing == null)
            return;
        InputState input = Engine.Input;
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.Z))
            Run(() => Draft?.Undo() ?? false);
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.Y))
            Run(() => Draft?.Redo() ?? false);
        if (input.PointerDown)
            dragging = !Engine.IsPointerOverUi;
        else if (!input.PointerHeld)
            dragging = false;
        if (dragging && input.PointerHeld && Pivot != null)
            Pivot.Rotate(Vector3.UnitY, input.PointerDelta.X * RotSpeed, worldSpace: true);

        editing.Poll();
        ShowProof();
        if (Draft?.Text != shownText)
            Refresh();
    }

    /// <summary>Runs one edit (or undo, redo) and shows the result; a refused edit shows its reason.</summary>
    public void Run(Func<bool> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        if (Draft == null)
            return;
        edit();
        Refresh();
    }

    public void Prove() => editing?.Prove();

    public void Try()
    {
        if (editing != null)
            editing.Try(Engine);
    }

    public void Share()
    {
        if (editing == null || Code == null)
            return;
        string? code = editing.Share(out string reason);
        if (code == null)
        {
            Code.Value = "Not shared: " + reason;
            return;
        }

        bool copied = Engine.GetService<Clipboard>()?.Write(code) == true;
        Code.Value = $"{code.Length.ToString(CultureInfo.InvariantCulture)}-character code {(copied ? "copied" : "made")}; "
            + $"also saved as {editing.Name}{LevelSharing.FileExtension}: {code[..Math.Min(code.Length, 40)]}...";
        Log.Info($"Share code of \"{Draft!.Title}\": {code}");
    }

    public void Back()
    {
        editing?.Save();
        Engine.Scenes.LoadScene(GameSetup.MapSceneName);
    }

    /// <summary>Shows the draft as it stands: the preview rebuilt, every value and the refusal, if any.</summary>
    public void Refresh()
    {
        if (Draft is not { } d)
            return;
        shownText = d.Text;
        ShowPreview(d);
        FloorData f = d.Floor;
        Set("title", d.Title);
        Set("floor", $"Floor {d.SelectedFloor + 1} of {d.FloorCount}");
        Set("width", $"Width {Units(f.Size![0])}");
        Set("height", $"Height {Units(f.Size[1])}");
        Set("depth", $"Depth {Units(f.Size[2])}");
        float[] o = f.Offset ?? [0f, 0f];
        Set("move", $"At {Units(o[0])}, {Units(o[1])}");
        Set("beside", f.Beside == true ? "Beside: on" : "Beside: off");
        Set("material", FloorMaterial.Names[d.Material]);
        Set("stand", $"Stands with {f.Target} of {LevelFileLoader.FragmentCount(f)}");
        Set("target", $"Down at {d.Building.TargetDestroy} left");
        Set("bombs", $"Bombs {d.Bombs}");
        Set("dummy", d.Dummy is { } dummy ? $"Dummy at {Units(dummy.Position![0])}" : "No dummy");
        Set("damage", d.Dummy is { } g ? $"Damage limit {g.MaxDamageCount}" : "Damage limit -");
        Set("props", $"Props {d.Props}");
        Set("undo", $"Undo {d.UndoSteps}");
        Set("redo", $"Redo {d.RedoSteps}");
        foreach ((string control, Text reason) in Reasons)
            reason.Value = d.Refusal is { } r && control.Split(' ').Contains(r.Control) ? r.Reason : "";
        if (Title != null)
            Title.Value = d.Title;
        ShowProof();
    }

    private void ShowProof()
    {
        if (Status == null || editing == null || Draft is not { } d)
            return;
        ProofJob? job = editing.Job;
        if (job is { IsDone: false })
        {
            ProofProgress p = job.Progress;
            Status.Value = $"Proving: {p.Tried.ToString(CultureInfo.InvariantCulture)} placements tried";
            if (Bar != null)
                Bar.FillAmount = p.Done;
            return;
        }

        if (Bar != null)
            Bar.FillAmount = d.Proof != null ? 1f : 0f;
        Status.Value = d.Proof != null ? editing.ProofReport
            : editing.ProofReport.Length > 0 && editing.ProofReport.StartsWith("Not", StringComparison.Ordinal) ? editing.ProofReport
            : "Not proven: press Prove to find out whether it can be won";
    }

    private void ShowPreview(LevelDraft d)
    {
        foreach (SceneObject o in shown)
            Engine.Destroy(o);
        shown.Clear();
        LevelFile level = d.Level;
        BuildingManager building = BuildingBuilder.Build(SceneObject.Scene, level.Buildings![0], 0);
        // A picture of the building, not one in play: nothing counts its fragments or pays its coin here.
        building.Enabled = false;
        building.CoinCollector?.SetActive(false);
        shown.Add(building.SceneObject);
        float height = BuildingBuilder.HeightOf(level.Buildings[0]);
        if (d.Dummy is { } dummy)
            shown.Add(Box("Dummy preview", ToVector(dummy.Position!), ToVector(dummy.Size!), LevelFileLoader.ParseColor(dummy.Color ?? "#B7C0CC")));
        foreach (PropData p in level.Props ?? [])
        {
            Color c = p.Color is { } pc ? LevelFileLoader.ParseColor(pc) : p.Kind switch
            {
                "tree" => new Color(0.25f, 0.55f, 0.25f),
                "cloud" => new Color(0.97f, 0.97f, 1f),
                _ => new Color(0.7f, 0.72f, 0.76f),
            };
            shown.Add(Box("Prop preview", ToVector(p.Position!), ToVector(p.Size!), c));
        }

        if (Pivot != null && CameraObject != null)
        {
            float[] at = level.Buildings[0].Position!;
            float distance = level.CameraDistance ?? 20f;
            // The camera looks below the building's middle, so the building stands in the top half, over the controls.
            Pivot.Position = new Vector3(at[0], height / 2, at[2]);
            CameraObject.LocalPosition = new Vector3(0f, (level.CameraHeight ?? 4f) * 0.5f, -distance);
            CameraObject.LookAt(Pivot.Position - new Vector3(0f, 0.2f * distance, 0f), Vector3.UnitY);
        }
    }

    private SceneObject Box(string name, Vector3 foot, Vector3 size, Color color)
    {
        SceneObject o = SceneObject.Scene.CreateObject(name);
        o.Position = foot + new Vector3(0, size.Y / 2, 0);
        o.LocalScale = size;
        var material = new Material(name, color);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return o;
    }

    private void Set(string name, string value)
    {
        if (Values.TryGetValue(name, out Text? t))
            t.Value = value;
    }

    private static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);

    private static string Units(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
