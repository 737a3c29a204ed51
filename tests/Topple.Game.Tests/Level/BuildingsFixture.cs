/*
 * Builds a small scene for tests of falling buildings: sub-levels stacked under one
 * BuildingManager, each with hidden fragments, plus a GameManager and a bar image. Create is the
 * way in, as the constructor is private; it fills the properties while the scene is built and then
 * runs one frame. Tests then damage the building with TearOut, let time pass with RunSeconds or
 * RunUntil, and read the state with IsShown, IsReleased and Lines.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Level;

/// <summary>One building of stacked sub-levels with inactive fragments, a level controller and its bar.</summary>
internal sealed class BuildingsFixture
{
    private BuildingsFixture(GameHost host) => Host = host;

    public GameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameManager Game { get; private set; } = null!;

    public BuildingManager Building { get; private set; } = null!;

    public List<SubLevels> Levels { get; } = [];

    public Image Filler { get; private set; } = null!;

    /// <summary>
    /// Counts exact matches, so a test can tell a message logged once from one repeated.
    /// </summary>
    public int Lines(string message) => Host.Log.Messages.Count(m => m == message);

    /// <summary>Builds the scene and runs the first frame, after which the watch has counted the building.</summary>
    public static BuildingsFixture Create(int[] fragments, int[] targets, int targetDestroy)
    {
        var f = new BuildingsFixture(new GameHost());
        f.Engine.Scenes.SwitchNow("buildings", scene =>
        {
            SceneObject ui = scene.CreateObject("Filler");
            f.Filler = ui.AddComponent<Image>(i => { i.Filled = true; i.FillAmount = 0; });

            SceneObject building = scene.CreateObject("Building");
            for (int i = 0; i < fragments.Length; i++)
            {
                SceneObject level = scene.CreateObject($"Level{i}", building);
                level.Layer = BuildingManager.BuildingLayer;
                // Centres at heights 1, 3, 5 and so on put the boxes, 2 high, directly on one
                // another with the lowest on the ground.
                level.LocalPosition = new Vector3(0, i * 2 + 1, 0);
                level.AddComponent<MeshRenderer>();
                level.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
                // Copied because a lambda captures the loop variable itself, which changes with
                // each pass.
                int target = targets[i];
                f.Levels.Add(level.AddComponent<SubLevels>(s => s.Target = target));
                for (int n = 0; n < fragments[i]; n++)
                {
                    SceneObject fragment = scene.CreateObject($"L{i}F{n}", level);
                    fragment.Layer = BuildingManager.BuildingLayer;
                    // Lays fragments out in rows of ten, 0.2 apart, so boxes of 0.15 do not touch.
                    // Fragment 13 lands at x = -0.3, z = 0.2.
                    fragment.LocalPosition = new Vector3(-0.9f + 0.2f * (n % 10), 0, 0.2f * (n / 10));
                    fragment.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.15f));
                    // Kinematic, with Revinding disabled and the object inactive, a fragment
                    // starts in the opposite of each state IsReleased looks for.
                    fragment.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                    fragment.AddComponent<Revinding>(r => r.Enabled = false);
                    fragment.SetActive(false);
                }
            }

            // Added after the loop because the list is copied here; sub-levels created later would
            // be missing from it.
            f.Building = building.AddComponent<BuildingManager>(b => b.SubLevelsList = [.. f.Levels]);

            // The controller's own level start is not under test here; only its fields are.
            f.Game = scene.CreateObject("GameManager").AddComponent<GameManager>(g =>
            {
                g.Enabled = false;
                g.Buildings = [f.Building];
                g.TargetDestroy = [targetDestroy];
                g.SliderFiller = f.Filler;
            });
        });
        // The instance is static, so each Create replaces the one before. It is set before the
        // first frame, so code run in that frame finds this controller.
        GameManager.Instance = f.Game;
        f.Host.RunFrame();
        return f;
    }

    /// <summary>Tears fragments out of a sub-level, as a blast would.</summary>
    public void TearOut(int level, int count)
    {
        SceneObject o = Levels[level].SceneObject;
        for (int i = 0; i < count; i++)
            o.GetChild(o.ChildCount - 1).SetParent(null);
    }

    /// <summary>
    /// Rounds because the division may come out just under a whole number, which the cast alone
    /// would cut by a frame.
    /// </summary>
    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Round(seconds / GameClock.FrameSeconds));

    public void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
            Host.RunFrame();
        // Tests the condition once more after the loop, so one that becomes true on the last
        // allowed frame still passes. It is called repeatedly and should change nothing.
        Assert.True(condition(), $"Condition not reached within {maxFrames} frames.");
    }

    public static bool IsShown(SubLevels level) =>
        level.GetComponent<MeshRenderer>()!.Enabled && level.GetComponent<Collider>()!.Enabled;

    /// <summary>
    /// Being detached is not enough: a fragment pulled out by TearOut has no parent but is still
    /// inactive and kinematic, so it does not count as released.
    /// </summary>
    public static bool IsReleased(SceneObject fragment) =>
        fragment.Parent == null && fragment.ActiveSelf && !fragment.GetComponent<Rigidbody>()!.IsKinematic
        && fragment.GetComponent<Revinding>()!.Enabled;
}
