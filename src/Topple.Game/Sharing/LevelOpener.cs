/*
 * Takes the pending Opening from the Openings service and either hands a level to SideLevels or
 * leaves a status line saying why not. Start settles the cases that need no proof and otherwise
 * stores the job; Update polls that job and acts on its result once. Start, Update and Back share
 * the finished flag, which stops Update from acting after a level was played, refused or left.
 */
using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The opening scene's controller: starts the pending level's proof, shows its bar and the placements tried while
/// it runs, then plays the level, or says why it cannot be played. The back button gives up and goes back.
/// </summary>
public sealed class LevelOpener : Component
{
    public Text? Title;
    public Text? Status;
    public Image? Bar;

    private Opening? opening;
    private ProofJob? job;
    private bool finished;

    protected override void Start()
    {
        opening = Engine.GetService<Openings>()?.Pending;
        if (opening == null)
        {
            Show("Nothing to open", "There is no level waiting to be opened.");
            return;
        }

        if (Title != null)
            Title.Value = opening.Title;
        if (opening.Problem is { } problem)
        {
            Show(null, "This level cannot be played: " + problem);
            return;
        }

        // An already proven level skips the job; without a SideLevels service this falls through
        // to the proof path.
        if (opening.Ready is { } ready && Engine.GetService<SideLevels>() is { } side)
        {
            finished = true;
            side.Play(Engine, ready);
            return;
        }

        if (opening.Start == null)
        {
            Show(null, "This level cannot be played: there is nothing to prove it with");
            return;
        }

        job = opening.Start();
        if (Engine.GetService<LevelProofs>() is { WaitInFrame: true } proofs)
            proofs.WaitUntilIdle(TimeSpan.FromMinutes(30));
    }

    protected override void Update()
    {
        // A null job means Start ended early, so the message it showed stays up.
        if (job == null || finished || opening == null)
            return;
        if (!job.IsDone)
        {
            ProofProgress p = job.Progress;
            Show(null, p.Tried == 0
                ? "Making sure it can be won..."
                : string.Create(CultureInfo.InvariantCulture, $"Making sure it can be won: {p.Tried} placements tried"));
            // Keeps the highest share seen: if progress goes from 0.6 back to 0.2, the bar stays
            // at 0.6.
            if (Bar != null)
                Bar.FillAmount = Math.Max(Bar.FillAmount, p.Done);
            return;
        }

        // Set before the outcome is handled, so later frames neither play the level twice nor
        // repeat the warning.
        finished = true;
        if (job.State != ProofState.Winnable)
        {
            Show(null, "This level cannot be played: " + job.Reason);
            Log.Warning($"\"{opening.Title}\" is refused: {job.Reason}");
            return;
        }

        if (Bar != null)
            Bar.FillAmount = 1f;
        // Proven may give null even after a won proof, as when the kept level cannot be loaded
        // again.
        SideLevel? level = opening.Proven?.Invoke(job);
        if (level == null || Engine.GetService<SideLevels>() is not { } side)
        {
            Show(null, "This level cannot be played: it could not be kept");
            return;
        }

        side.Play(Engine, level);
    }

    /// <summary>Bound to the back button.</summary>
    public void Back()
    {
        // The job is null when no proof was started.
        job?.Cancel();
        finished = true;
        Engine.Scenes.LoadScene(opening?.ReturnScene ?? GameSetup.MapSceneName);
    }

    /// <summary>
    /// A null title leaves the shown one in place.
    /// </summary>
    private void Show(string? title, string status)
    {
        if (title != null && Title != null)
            Title.Value = title;
        if (Status != null)
            Status.Value = status;
    }
}
