using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The editor's state across scenes: the draft being made, its proof running in the background, and the levels
/// made here, kept in the data folder's <c>levels/made</c>. Trying a level and coming back loses nothing, since the
/// draft lives here rather than in the editor scene.
/// </summary>
public sealed class LevelEditing(string contentDirectory, string dataDirectory, LevelProofs proofs, Log log)
{
    public const string SceneName = "Editor";

    /// <summary>The bomb tier a made level is proven at: the one a new player has.</summary>
    public const int Tier = 0;

    public LevelLibrary Library { get; } = new(Path.Combine(dataDirectory, "levels", "made"));

    public LevelDraft? Draft { get; private set; }

    /// <summary>The draft's name in <see cref="Library"/>.</summary>
    public string? Name { get; private set; }

    /// <summary>The proof running or last run; its result counts only for the text it was started on.</summary>
    public ProofJob? Job { get; private set; }

    /// <summary>What the last proof found, in words (winnable, the par and the win share, or why not).</summary>
    public string ProofReport { get; private set; } = "";

    /// <summary>The last share code made; empty until the level is shared.</summary>
    public string LastCode { get; private set; } = "";

    /// <summary>The maker's name written into shared levels. A new level takes the name of the last level made
    /// here, so it is typed once.</summary>
    public string Author
    {
        get => author;
        set => author = new string((value ?? "").Where(c => !char.IsControl(c)).Take(LevelSharing.MaxAuthorChars).ToArray());
    }

    private string author = "";

    private string? provingText;

    /// <summary>A new level from the template (one house).</summary>
    public void OpenTemplate(GameEngine engine) => Begin(engine, new LevelDraft(LevelDraft.Template(), "My level"), null, null);

    /// <summary>A copy of <paramref name="level"/>, a designed or generated one, to change as the player likes.</summary>
    public void OpenCopy(GameEngine engine, LevelFile level, string title) =>
        Begin(engine, new LevelDraft(level, "Copy of " + title), null, null);

    /// <summary>A level made here before, with its proof when it has one.</summary>
    public void Open(GameEngine engine, LibraryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var draft = new LevelDraft(entry.Level.Level, entry.Level.Title);
        Author = entry.Level.Author;
        Begin(engine, draft, entry.Name, entry.Solution);
    }

    /// <summary>Plays the draft at once with its bombs; the next-level button comes back here.</summary>
    public void Try(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Draft is not { } d || engine.GetService<SideLevels>() is not { } side)
            return;
        Save();
        side.Play(engine, new SideLevel(d.Title, d.Level, d.Proof, LevelLibrary.StarsKey(SharedLevel.HashOf(d.Level)), SceneName));
    }

    /// <summary>Starts proving the draft as it stands in the background.</summary>
    public void Prove()
    {
        if (Draft is not { } d)
            return;
        Job?.Cancel();
        provingText = d.Text;
        ProofReport = "";
        Job = proofs.Prove(d.Title, d.Level, Tier, contentDirectory, winShares: true);
        // A run of fixed frames waits for the proof here, so the same run always shares at the same frame.
        if (proofs.WaitInFrame)
            proofs.WaitUntilIdle(TimeSpan.FromMinutes(30));
    }

    /// <summary>Takes a finished proof into the draft when the draft is still what was proven; the editor calls it
    /// every frame.</summary>
    public void Poll()
    {
        if (Job is not { IsDone: true } job || Draft is not { } d || provingText == null)
            return;
        string proven = provingText;
        provingText = null;
        if (job.State == ProofState.Winnable && job.Solution is { } s)
        {
            if (proven != d.Text)
            {
                ProofReport = "Changed while it was proven: prove it again";
                return;
            }

            d.Proven(s, proven);
            int tried = s.Buildings.Sum(b => b.Tried), wins = s.Buildings.Sum(b => b.Wins);
            string share = (100.0 * s.Buildings.Average(b => b.WinShare)).ToString("0.#", CultureInfo.InvariantCulture);
            ProofReport = $"Winnable: par {s.Par} of {d.Bombs} bombs; win share {share}% ({tried} placements tried)";
            Save();
            log.Info($"\"{d.Title}\" proven: par {s.Par}, {wins} of {tried} placements win");
        }
        else if (job.State == ProofState.Refused)
        {
            ProofReport = "Not winnable: " + job.Reason;
        }
    }

    /// <summary>The draft's share code, or null and why: only a proven level is shared.</summary>
    public string? Share(out string reason)
    {
        if (Draft is not { } d)
        {
            reason = "there is no level to share";
            return null;
        }

        if (d.Proof is not { } proof)
        {
            reason = ProofReport.StartsWith("Not winnable", StringComparison.Ordinal)
                ? "it cannot be shared: " + ProofReport
                : "prove it first: only a level proven winnable can be shared";
            return null;
        }

        Save();
        LastCode = LevelSharing.ToCode(Shared(d, proof));
        reason = "";
        return LastCode;
    }

    /// <summary>Keeps the draft in <see cref="Library"/>, with its proof when it has one.</summary>
    public void Save()
    {
        if (Draft is not { } d)
            return;
        Name ??= NextName();
        try
        {
            Library.Save(Shared(d, d.Proof), d.Proof, Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"\"{d.Title}\" could not be saved in {Library.Folder}: {e.Message}");
        }
    }

    private SharedLevel Shared(LevelDraft d, SolutionFile? proof) => new(d.Title, Author, proof?.Par ?? d.Bombs, Tier, d.Level);

    /// <summary>Makes a new draft from the template the one the editor scene shows when it is next built.</summary>
    public void HoldTemplate() => Hold(new LevelDraft(LevelDraft.Template(), "My level"), null, null);

    /// <summary>The attract mode's edits play in the editor: a few changes, an undo and a redo, a proof and a share.</summary>
    public bool Demo { get; init; }

    private void Begin(GameEngine engine, LevelDraft draft, string? name, SolutionFile? proof)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Hold(draft, name, proof);
        engine.Scenes.LoadScene(SceneName);
    }

    private void Hold(LevelDraft draft, string? name, SolutionFile? proof)
    {
        if (Author.Length == 0 && Library.List() is { Count: > 0 } made)
            Author = made[0].Level.Author;
        Job?.Cancel();
        Job = null;
        provingText = null;
        ProofReport = "";
        LastCode = "";
        Draft = draft;
        Name = name;
        if (proof != null)
            draft.Proven(proof, draft.Text);
    }

    private string NextName()
    {
        for (int i = 1; ; i++)
        {
            string name = "level-" + i.ToString("000", CultureInfo.InvariantCulture);
            if (!File.Exists(Path.Combine(Library.Folder, name + LevelSharing.FileExtension)))
                return name;
        }
    }
}
