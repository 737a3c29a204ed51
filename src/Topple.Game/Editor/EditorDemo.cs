using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The attract mode in the editor: a few edits of the template half a second apart in game time, two undone and
/// one redone, then a proof and, once it is won, a share code written to the log.
/// </summary>
public sealed class EditorDemo : Component
{
    public const double StepSeconds = 0.5;

    public LevelEditorView? View;

    private int step;
    private double next = StepSeconds;
    private bool shared;

    protected override void Update()
    {
        if (View?.Draft is not { } d || Engine.GetService<LevelEditing>() is not { } editing)
            return;
        if (step >= Steps.Length)
        {
            if (!shared && d.Proof != null)
            {
                shared = true;
                View.Share();
            }

            return;
        }

        if (Engine.Clock.Time < next)
            return;
        next = Engine.Clock.Time + StepSeconds;
        Func<LevelDraft, bool> edit = Steps[step++];
        if (edit == Prove)
            editing.Prove();
        else
            View.Run(() => edit(d));
    }

    private static readonly Func<LevelDraft, bool> Prove = _ => true;

    private static readonly Func<LevelDraft, bool>[] Steps =
    [
        d => d.ResizeFloor(0, 1),
        d => d.NextMaterial(),
        d => d.AddProp("tree"),
        d => d.ToggleDummy(),
        d => d.Undo(),
        d => d.Undo(),
        d => d.Redo(),
        Prove,
    ];
}
