using System.Numerics;
using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Rewind;

/// <summary>A level on the headless host with the moves a reset test needs: place bombs, fire, reset, and a
/// picture of everything a reset must put back.</summary>
internal sealed class RewindWorld
{
    public RewindWorld(int level = 1, Func<GameHost, DummeyBuildingManager?>? addDummy = null, bool failEveryFiring = true)
    {
        Host = new GameHost();
        Host.StartLevel(level);
        Dummy = addDummy?.Invoke(Host);
        Host.RunFrames(2);
        Manager = Host.Find<GameManager>();
        if (Dummy != null)
            Manager.dummeyBuilding[0] = Dummy;
        // One bomb brings the whole house down; a target nobody can reach makes every firing a failure, so
        // the reset button stays usable.
        if (failEveryFiring)
            Manager.TargetDestroy[0] = -1;
        // The progress bar starts a tween every 0.4 s; without it the running tweens and routines are only what
        // the level start and a reset leave behind.
        Manager.SliderFiller = null;
        Host.AdvanceSeconds(3);
    }

    /// <summary>Beside level 1's house, where its debris lands.</summary>
    public static readonly DummyBuildingDescription BesideTheHouse = new()
    {
        Position = new Vector3(-5.5f, 0, -1.5f),
        Width = 3f,
        Depth = 3f,
        Floors = 2,
        FloorHeight = 2f,
        GridX = 3,
        GridYPerFloor = 2,
        GridZ = 3,
        Colors = [new Color(0.6f, 0.6f, 0.8f), new Color(0.5f, 0.5f, 0.7f)],
    };

    public GameHost Host { get; }

    public GameManager Manager { get; }

    public DummeyBuildingManager? Dummy { get; }

    public GameEngine Engine => Host.Engine;

    public BuildingManager Building => Manager.Buildings[0];

    public List<TNT> Bombs => [.. Engine.FindObjectsWithTag("TNT").Select(o => o.GetComponent<TNT>()!)];

    /// <summary>Drags the first <paramref name="count"/> bombs to their suggested spots and fires.</summary>
    public void Fire(int count = 1)
    {
        foreach (TNT bomb in Bombs.Take(count))
        {
            Host.DragWorld(bomb.SceneObject.Position, bomb.GetComponent<PlacementHint>()!.Point);
        }

        PlayerController.Instance!.Expload();
    }

    /// <summary>Runs until the evaluation has given its verdict.</summary>
    public void AwaitVerdict() => Host.RunUntil(() => !GameManager.IsExplodingRightNow, 12 * 60, "a failed verdict");

    /// <summary>Presses reset (unless a reset is already under way) and runs until the building reset and its guard are over.</summary>
    public void ResetAndSettle()
    {
        if (!GameManager.IsRevinding)
            Manager.ResetCurrentBuilding();
        Host.RunUntil(() => !GameManager.IsRevinding && !Manager.IsReset && Manager.AllChild.All(f => !f.ActiveSelf), 15 * 60, "the reset");
        Host.RunFrames(2);
    }

    public Picture Take() => new(this);

    /// <summary>Everything a reset must put back as it was at level start.</summary>
    internal sealed class Picture
    {
        public Picture(RewindWorld w)
        {
            GameEngine e = w.Engine;
            foreach (SubLevels sub in w.Building.SubLevelsList)
            {
                foreach (SceneObject f in sub.SceneObject.Children)
                    Fragments.Add((f, sub.SceneObject, f.Position, f.Rotation, f.LocalScale, f.ActiveSelf));
                Shells.Add((sub.SceneObject, sub.SceneObject.GetComponent<MeshRenderer>()!.Enabled, sub.SceneObject.GetComponent<Collider>()!.Enabled));
            }

            foreach (SceneObject piece in w.Dummy?.SceneObject.Children ?? [])
                DummyPieces.Add((piece, piece.Position, piece.Rotation, piece.GetComponent<Rigidbody>()!.IsKinematic, piece.ActiveSelf));
            foreach (TNT bomb in w.Bombs)
                Bombs.Add((bomb, bomb.SceneObject.Parent, bomb.SceneObject.Position, bomb.IsExplode, bomb.GetComponent<DragObject>()!.isDropped, bomb.BombModel.Count(m => m.ActiveInHierarchy)));
            Counts =
            [
                ("objects", e.Scenes.Active.Objects.Count),
                ("bodies", e.Physics.BodyCount),
                ("routines", e.Routines.Count),
                ("tweens", e.Tweens.Count),
                ("bomb list", w.Manager.BombList.Count),
                ("firing order", PlayerController.Instance!.TntsByOrder.Count),
                ("all child", w.Manager.AllChild.Count),
                ("fragment count", w.Building.FragmentCount()),
                ("damage", w.Dummy?.DamageCount ?? 0),
            ];
        }

        public List<(SceneObject Fragment, SceneObject Shell, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)> Fragments { get; } = [];

        public List<(SceneObject Shell, bool Drawn, bool Collides)> Shells { get; } = [];

        public List<(SceneObject Piece, Vector3 Position, Quaternion Rotation, bool Kinematic, bool Active)> DummyPieces { get; } = [];

        public List<(TNT Bomb, SceneObject? Parent, Vector3 Position, bool Spent, bool Placed, int Models)> Bombs { get; } = [];

        public List<(string What, int Count)> Counts { get; } = [];

        /// <summary>Fails with the first thing that differs from <paramref name="start"/>.</summary>
        public void AssertSameAs(Picture start, string when)
        {
            Assert.Equal(start.Counts, Counts);
            Assert.Equal(start.Shells, Shells);
            Assert.Equal(start.Bombs.Count, Bombs.Count);
            for (int i = 0; i < Bombs.Count; i++)
            {
                Assert.Equal((start.Bombs[i].Bomb, start.Bombs[i].Parent, start.Bombs[i].Spent, start.Bombs[i].Placed, start.Bombs[i].Models),
                    (Bombs[i].Bomb, Bombs[i].Parent, Bombs[i].Spent, Bombs[i].Placed, Bombs[i].Models));
                AssertNear(start.Bombs[i].Position, Bombs[i].Position, $"{when}: bomb {i}");
            }

            var now = Fragments.ToDictionary(f => f.Fragment);
            Assert.Equal(start.Fragments.Count, now.Count);
            foreach (var was in start.Fragments)
            {
                Assert.True(now.TryGetValue(was.Fragment, out var f), $"{when}: a fragment left its floor");
                Assert.Same(was.Shell, f.Shell);
                Assert.Equal(was.Active, f.Active);
                AssertNear(was.Position, f.Position, $"{when}: fragment position");
                AssertNear(was.Scale, f.Scale, $"{when}: fragment scale");
                Assert.True(MathUtil.Angle(was.Rotation, f.Rotation) < 0.1f, $"{when}: fragment turned by {MathUtil.Angle(was.Rotation, f.Rotation)} degrees");
                Assert.True(f.Fragment.GetComponent<Rigidbody>()!.IsKinematic, $"{when}: a fragment was left dynamic");
            }

            Assert.Equal(start.DummyPieces.Count, DummyPieces.Count);
            for (int i = 0; i < DummyPieces.Count; i++)
            {
                Assert.Equal((start.DummyPieces[i].Piece, true, start.DummyPieces[i].Active), (DummyPieces[i].Piece, DummyPieces[i].Kinematic, DummyPieces[i].Active));
                AssertNear(start.DummyPieces[i].Position, DummyPieces[i].Position, $"{when}: dummy piece {i}");
                Assert.True(MathUtil.Angle(start.DummyPieces[i].Rotation, DummyPieces[i].Rotation) < 0.1f, $"{when}: dummy piece {i} turned");
            }
        }
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
