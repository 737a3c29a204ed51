/*
 * Exercises LevelDraft as a model without a scene: edits that are kept, edits that are refused,
 * the undo history and the winnability proof. Two data tables pair an edit with its expected
 * effect or its refusal, and each row runs on a fresh draft of the template. Kept edits are parsed
 * again by LevelFileLoader, so the draft is held to the same rules as a level file. The history
 * tests compare whole level texts, and the proof tests use a solution made up by Proof.
 */
using Topple.Testing;

namespace Topple.Game.Tests.Editor;

/// <summary>The editor's model: every edit is checked as a level file is, a refused one leaves the level as it was
/// and names its control and reason, and undo and redo walk the steps back and forth.</summary>
public sealed class LevelDraftTests
{
    /// <summary>
    /// Rows give a name, the edit, how to read its effect and the expected value, counted from the
    /// template: 3 floors, 2 bombs, 2 props, and a ground floor 5 wide with 30 fragments, of which
    /// 20 must stand. Shrinking it by 4 leaves 1 wide and 6 fragments, so its target drops to 6.
    /// The casts to int? matter: values are compared as boxed tuples, and a tuple of int does not
    /// equal a tuple of int?.
    /// </summary>
    public static TheoryData<string, Func<LevelDraft, bool>, Func<LevelFile, object?>, object?> KeptEdits() => new()
    {
        { "add floor", d => d.AddFloor(), l => l.Buildings![0].Floors!.Count, 4 },
        { "remove floor", d => d.RemoveFloor(), l => l.Buildings![0].Floors!.Count, 2 },
        { "wider", d => d.ResizeFloor(0, 1), l => (l.Buildings![0].Floors![0].Size![0], l.Buildings[0].Floors![0].Grid![0]), (6f, 6) },
        { "shrunk floor keeps its target within its count", d => d.ResizeFloor(0, -4), l => (l.Buildings![0].Floors![0].Target, l.Buildings[0].TargetDestroy), ((int?)6, (int?)12) },
        { "moved", d => d.MoveFloor(1, -2), l => string.Join(",", l.Buildings![0].Floors![0].Offset!), "0.5,-1" },
        { "material", d => d.NextMaterial(), l => FloorMaterial.Of(l.Buildings![0].Floors![0].Color!), 1 },
        { "timber is named, for no colour says it", d => d.NextMaterial() && d.NextMaterial() && d.NextMaterial(), l => (l.Buildings![0].Floors![0].Material, l.Buildings[0].Floors![0].Color), ((string?)"timber", (string?)"#9C6B3F") },
        { "past timber round to brick by colour", d => d.NextMaterial() && d.NextMaterial() && d.NextMaterial() && d.NextMaterial(), l => (l.Buildings![0].Floors![0].Material, l.Buildings[0].Floors![0].Color), ((string?)null, (string?)"#C8553D") },
        { "colour", d => d.NextColor(), l => l.Buildings![0].Floors![0].Color, "#B8472F" },
        { "stands with fewer", d => d.FloorTarget(-5), l => l.Buildings![0].Floors![0].Target, 15 },
        { "target count", d => d.TargetCount(3), l => l.Buildings![0].TargetDestroy, 15 },
        { "bombs", d => d.ChangeBombs(2), l => $"{l.Bombs!.Count} {l.Bombs.Max(b => b.Slot)}", "4 3" },
        { "dummy", d => d.ToggleDummy(), l => $"{l.DummyBuildings!.Count} {l.DummyBuildings[0].Guards}", "1 0" },
        { "removing floors lowers the count it falls at", d => d.RemoveFloor() && d.RemoveFloor(), l => l.Buildings![0].TargetDestroy, 11 },
        { "damage limit", d => d.ToggleDummy() && d.DamageLimit(-4), l => l.DummyBuildings![0].MaxDamageCount, 6 },
        { "prop", d => d.AddProp("cloud"), l => $"{l.Props!.Count} {l.Props[^1].Kind}", "3 cloud" },
        { "camera follows a taller building", d => d.AddFloor() && d.AddFloor(), l => l.Viewpoints![0].Target![1] > 3f, true },
    };

    [Theory]
    [MemberData(nameof(KeptEdits))]
    public void An_edit_that_makes_a_valid_level_is_kept(string what, Func<LevelDraft, bool> edit, Func<LevelFile, object?> read, object? expected)
    {
        var draft = new LevelDraft(LevelDraft.Template(), "Test");

        Assert.True(edit(draft), $"{what}: {draft.Refusal?.Reason}");

        Assert.Equal(expected, read(draft.Level));
        Assert.Null(draft.Refusal);
        Assert.True(draft.CanUndo);
        // Parse throws on an invalid level, so the call itself is the check.
        LevelFileLoader.Parse(draft.Text, "draft.json");
    }

    /// <summary>
    /// Rows add a preparing step before the edit, then the control to be blamed and a fragment of
    /// the reason. Limits are crossed from known counts: 2 bombs plus 4 need slots up to 5, one
    /// above the highest; the dummy's limit of 10 less 11 is -1; and 98 props on top of the
    /// template's 2 fill the 100 allowed.
    /// </summary>
    public static TheoryData<string, Func<LevelDraft, bool>, Func<LevelDraft, bool>, string, string> RefusedEdits()
    {
        // Stands in where no preparation is needed; it returns true because the test asserts that
        // the set-up succeeded.
        static bool None(LevelDraft d) => true;
        return new()
        {
            { "the last floor", d => d.RemoveFloor() && d.RemoveFloor(), d => d.RemoveFloor(), "floors", "floors needs at least one floor" },
            { "no width left", None, d => d.ResizeFloor(0, -5), "width", "floor 1 size needs three sizes above 0" },
            { "wider than a floor may be", None, d => d.ResizeFloor(0, 300), "width", "floor 1 size needs three sizes from 0.05 to 100" },
            { "stands with more than it has", None, d => d.FloorTarget(1000), "stand", "floor 1 target must lie between 0 and 30" },
            { "target below nothing", None, d => d.TargetCount(-100), "target", "targetDestroy must lie between" },
            { "no bombs", None, d => d.ChangeBombs(-2), "bombs", "bombs needs at least one bomb" },
            { "more bombs than the tray", None, d => d.ChangeBombs(4), "bombs", "slot must lie between 0 and 4" },
            { "the ground floor beside nothing", None, d => d.ToggleBeside(), "beside", "cannot hold for the ground floor" },
            { "beside inside the floor below", d => { d.SelectFloor(1); return true; }, d => d.ToggleBeside(), "beside", "puts the floor inside the one before it" },
            { "off the ground's edge", None, d => d.MoveFloor(400, 0), "move", "must lie within 150 units" },
            { "a damage limit without a dummy", None, d => d.DamageLimit(1), "damage", "there is no dummy building" },
            { "a dummy damage limit below zero", d => d.ToggleDummy(), d => d.DamageLimit(-11), "damage", "maxDamageCount must be 0 or more" },
            { "a prop too many", d => Enumerable.Range(0, 98).All(_ => d.AddProp("tree")), d => d.AddProp("tree"), "props", "props holds 101 pieces" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedEdits))]
    public void An_edit_that_would_make_an_invalid_level_is_refused_with_its_reason_and_changes_nothing(
        string what, Func<LevelDraft, bool> setUp, Func<LevelDraft, bool> edit, string control, string reason)
    {
        var draft = new LevelDraft(LevelDraft.Template(), "Test");
        Assert.True(setUp(draft), what);
        // Taken after the set-up, whose own edits add undo steps, so the comparison below covers
        // the refused edit alone.
        string before = draft.Text;
        int steps = draft.UndoSteps;

        Assert.False(edit(draft), what);

        // The expected record borrows the actual reason, so this line tests only the control; the
        // reason is checked by fragment on the next.
        Assert.Equal(new EditRefusal(control, draft.Refusal!.Reason), draft.Refusal);
        Assert.Contains(reason, draft.Refusal.Reason, StringComparison.Ordinal);
        Assert.Equal((before, steps), (draft.Text, draft.UndoSteps));
    }

    [Fact]
    public void Undo_and_redo_walk_sixty_steps_back_and_forth_and_a_new_edit_drops_the_redo()
    {
        var draft = new LevelDraft(LevelDraft.Template(), "Test");
        // Entry 0 is the untouched template and entry i the text after i edits, 61 in all, so an
        // undo or redo can be checked against the exact step.
        var texts = new List<string> { draft.Text };
        for (int i = 0; i < 60; i++)
        {
            // Rotates through three kinds of edit, so the history is not tested on one kind alone.
            Assert.True(i % 3 == 0 ? draft.AddProp("tree") : i % 3 == 1 ? draft.MoveFloor(1, 0) : draft.NextColor(), draft.Refusal?.Reason);
            texts.Add(draft.Text);
        }

        for (int i = 59; i >= 0; i--)
        {
            Assert.True(draft.Undo());
            Assert.Equal(texts[i], draft.Text);
        }

        // The template has been reached, so a further undo must report failure.
        Assert.False(draft.Undo());
        // Redoes only half of the steps: 30 remain available, without which the check that a new
        // edit drops them would prove nothing.
        for (int i = 1; i <= 30; i++)
        {
            Assert.True(draft.Redo());
            Assert.Equal(texts[i], draft.Text);
        }

        Assert.True(draft.ToggleDummy());
        Assert.False(draft.CanRedo);
    }

    [Fact]
    public void Undo_keeps_at_most_its_steps_and_the_oldest_go_first()
    {
        var draft = new LevelDraft(LevelDraft.Template(), "Test");
        for (int i = 0; i < LevelDraft.MaxUndo + 20; i++)
            Assert.True(i % 2 == 0 ? draft.MoveFloor(1, 0) : draft.MoveFloor(-1, 1), draft.Refusal?.Reason);

        int undone = 0;
        while (draft.Undo())
            undone++;

        Assert.Equal(LevelDraft.MaxUndo, undone);
        // The 20 oldest steps were dropped, so undoing everything stops at the state after 20
        // edits, 10 steps along the second direction, and not at the template.
        Assert.NotEqual(new LevelDraft(LevelDraft.Template(), "Test").Text, draft.Text);
    }

    [Fact]
    public void A_proof_holds_only_for_the_text_it_was_made_for_and_any_edit_or_undo_clears_it()
    {
        var draft = new LevelDraft(LevelDraft.Template(), "Test");
        SolutionFile proof = Proof(draft.Level, par: 1);
        // Keeps the text from before the next edit, as when a proof finishes after the level has
        // changed; handing it in then must leave the draft unproven.
        string proven = draft.Text;

        Assert.True(draft.MoveFloor(1, 0));
        draft.Proven(proof, proven);
        Assert.Null(draft.Proof);

        draft.Proven(proof, draft.Text);
        Assert.NotNull(draft.Proof);
        Assert.True(draft.NextColor());
        Assert.Null(draft.Proof);

        draft.Proven(proof, draft.Text);
        // Undo changes the text just as an edit does, so the proof given for the later text must
        // go too.
        Assert.True(draft.Undo());
        Assert.Null(draft.Proof);
    }

    [Fact]
    public void A_copy_of_a_three_building_level_keeps_its_first_building_and_is_a_valid_level()
    {
        LevelFile three = LevelFileLoader.Load(LevelFileLoader.PathOf(GameHost.ContentDirectory, 3));

        var draft = new LevelDraft(three, "Copy of a street");

        Assert.Single(draft.Level.Buildings!);
        Assert.Equal(three.Buildings![0].Floors!.Count, draft.FloorCount);
        // With one building left, viewpoint 0 is the only one a bomb may name. An empty bomb list
        // would pass here, but the parse below refuses it.
        Assert.All(draft.Level.Bombs!, b => Assert.Equal(0, b.Viewpoint));
        LevelFileLoader.Parse(draft.Text, "copy.json");
    }

    /// <summary>
    /// Makes up a solution without running a prover: every building gets the same par, its real
    /// fragment total and the suggested spots of the level's first bombs, as many as the par. The
    /// numbers of tries and wins are arbitrary.
    /// </summary>
    internal static SolutionFile Proof(LevelFile level, int par) => new()
    {
        Tier = 0,
        Buildings = [.. level.Buildings!.Select(b => new BuildingSolutionData
        {
            Par = par,
            Fragments = b.Floors!.Sum(LevelFileLoader.FragmentCount),
            Bombs = [.. level.Bombs!.Take(par).Select(x => x.Suggested!)],
            Tried = 20,
            Wins = 5,
        })],
    };
}
