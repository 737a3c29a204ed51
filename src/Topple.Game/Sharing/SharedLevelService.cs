using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Opens shared levels: reads a code or a <c>.topple</c> file without trusting it, proves the level on this machine
/// unless it was proven here before, corrects the par it claims to the one found, and keeps it under "Shared
/// levels" with its stars.
/// </summary>
public sealed class SharedLevelService(string contentDirectory, string dataDirectory, LevelProofs proofs, Log log)
{
    public LevelLibrary Library { get; } = new(Path.Combine(dataDirectory, "levels", "shared"));

    public LevelProofs Proofs { get; } = proofs;

    /// <summary>The opening of a pasted code, or of a file the player named or dropped.</summary>
    public Opening OpeningFor(string codeOrFile)
    {
        ArgumentNullException.ThrowIfNull(codeOrFile);
        string given = codeOrFile.Trim();
        try
        {
            SharedLevel level = LevelSharing.LooksLikeCode(given) && !given.EndsWith(LevelSharing.FileExtension, StringComparison.OrdinalIgnoreCase)
                ? LevelSharing.FromCode(given)
                : LevelSharing.LoadFile(given);
            return OpeningFor(level);
        }
        catch (SharedLevelException e)
        {
            return new Opening("A shared level", GameSetup.MapSceneName) { Problem = e.Message };
        }
    }

    /// <summary>The opening of <paramref name="level"/>: at once when this machine proved it before.</summary>
    public Opening OpeningFor(SharedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (Library.TryLoad(level.Hash, out _) is { Solution: { } proof } kept && kept.Level.Tier == level.Tier)
            return new Opening(kept.Level.Title, GameSetup.MapSceneName) { Ready = Side(kept.Level, proof) };
        return new Opening(level.Title, GameSetup.MapSceneName)
        {
            Start = () => Proofs.Prove(level.Title, level.Level, level.Tier, contentDirectory),
            Proven = job => Keep(level, job.Solution!),
        };
    }

    /// <summary>Opens the first <c>.topple</c> file dropped on the window in this frame, wherever the game is.</summary>
    public static void OpenDropped(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Input.DroppedFiles.FirstOrDefault(f => f.EndsWith(LevelSharing.FileExtension, StringComparison.OrdinalIgnoreCase)) is not { } file
            || engine.GetService<SharedLevelService>() is not { } shared || engine.GetService<Openings>() is not { } openings)
            return;
        engine.Log.Info($"Opening the dropped file {Path.GetFileName(file)}");
        openings.Open(engine, shared.OpeningFor(file));
    }

    /// <summary>The side level of a kept entry, or null while it is not proven here.</summary>
    public static SideLevel? Playable(LibraryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Solution is { } proof ? Side(entry.Level, proof) : null;
    }

    private SideLevel? Keep(SharedLevel claimed, SolutionFile proof)
    {
        SharedLevel level = claimed with { Par = proof.Par };
        if (level.Par != claimed.Par)
            log.Info($"\"{claimed.Title}\" claimed par {claimed.Par}; this machine found par {level.Par}, which counts");
        try
        {
            Library.Save(level, proof);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Played all the same; it is proven again when it is next opened.
            log.Warning($"\"{level.Title}\" could not be kept in {Library.Folder}: {e.Message}");
        }

        return Side(level, proof);
    }

    private static SideLevel Side(SharedLevel level, SolutionFile proof) =>
        new(level.Title, level.Level, proof, LevelLibrary.StarsKey(level.Hash), GameSetup.MapSceneName);
}
