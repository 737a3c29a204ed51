/*
 * Covers three small components, each in a scene of its own built with SceneFixture:
 * RandomMaterial, Curser and PointChecker. The material tests look at the renderer or the log
 * straight after the build, while the other two feed pointer input, run frames and then ask the
 * camera or the engine's UI hit test for the result.
 */
using System.Numerics;
using Topple.Engine;
using Topple.Game.Tests.Economy;

namespace Topple.Game.Tests.Presentation;

[Collection(SceneFixture.Collection)]
public sealed class SmallBehaviourTests
{
    private static readonly Material A = new("A", Color.Red), B = new("B", Color.White), C = new("C", Color.Black);
    private static readonly Material Original = new("original", Color.Gray);

    private static Material? Pick(int seed, params Material[] mats)
    {
        // Reseeding the engine's random source ties each pick to its seed, so a failing run can be
        // repeated.
        var fx = new SceneFixture(engine => engine.Random.Reseed(seed));
        MeshRenderer? renderer = null;
        fx.Build(scene =>
        {
            SceneObject o = scene.CreateObject("Piece");
            // The renderer goes on before RandomMaterial, which needs one to colour. Its starting
            // material shows whether a pick was made at all.
            renderer = o.AddComponent<MeshRenderer>(r => r.SharedMaterial = Original);
            o.AddComponent<RandomMaterial>(m => m.Mat = [.. mats]);
        });
        return renderer!.SharedMaterial;
    }

    /// <summary>
    /// The list given, then the materials that may come out. Three entries yield A or B, two yield
    /// only A, a single entry is used as it is, and an empty list leaves the renderer's own
    /// material.
    /// </summary>
    public static TheoryData<Material[], Material[]> Lists => new()
    {
        { [A, B, C], [A, B] },
        { [A, B], [A] },
        { [A], [A] },
        { [], [Original] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Random_material_never_picks_the_last_of_several(Material[] mats, Material[] expected)
    {
        // The collected set must equal the expected one, so over the 200 seeds every allowed
        // material has to turn up and no other may.
        var seen = new HashSet<Material>();
        for (int seed = 1; seed <= 200; seed++)
            seen.Add(Pick(seed, mats)!);

        Assert.Equal(expected.Select(m => m.Name).Order(), seen.Select(m => m.Name).Order());
    }

    [Fact]
    public void Random_material_without_a_renderer_warns_and_goes_on()
    {
        var fx = new SceneFixture();
        fx.Build(scene => scene.CreateObject("Bare").AddComponent<RandomMaterial>(m => m.Mat = [A, B]));

        Assert.Equal(["RandomMaterial on 'Bare' has no renderer to colour."], fx.LogMessages);
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(40f, 900f)]
    [InlineData(500f, 20f)]
    public void Cursor_follows_the_pointer_and_keeps_its_depth(float x, float y)
    {
        var fx = new SceneFixture();
        Camera? camera = null;
        SceneObject? cursor = null;
        fx.Build(scene =>
        {
            SceneObject cam = scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            // The camera stands off the origin, so a cursor placed without regard to the camera's
            // position would miss.
            cam.Position = new Vector3(1, 2, -10);
            camera = cam.AddComponent<Camera>();
            cursor = scene.CreateObject("Cursor");
            cursor.Position = new Vector3(0, 0, 5);
            cursor.AddComponent<Curser>();
        });

        fx.Engine.Input.BeginFrame(new Vector2(x, y), held: false);
        fx.Frame();
        fx.Frame();

        // Projects the cursor back to the screen: it must land on the pointer while its world Z
        // stays 5.
        Vector3 onScreen = camera!.WorldToScreenPoint(cursor!.Position);
        Assert.Equal(5f, cursor.Position.Z, 1e-4f);
        Assert.Equal(x, onScreen.X, 0.01f);
        Assert.Equal(y, onScreen.Y, 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Point_checker_makes_a_plain_ui_element_catch_the_pointer(bool withChecker)
    {
        var fx = new SceneFixture();
        SceneObject? element = null;
        fx.Build(scene =>
        {
            SceneObject canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            element = scene.CreateObject("Panel", canvas);
            element.AddComponent<UiRect>(r => r.Size = new Vector2(400, 400));
            if (withChecker)
                element.AddComponent<PointChecker>();
        });

        var centre = new Vector2(270, 480);
        // One frame held and one released make a full click on the same point that is tested
        // below.
        fx.Engine.Input.BeginFrame(centre, held: true);
        fx.Frame();
        fx.Engine.Input.BeginFrame(centre, held: false);
        fx.Frame();

        // Without the checker the panel has only a rectangle, and the pointer passes through it.
        Assert.Equal(withChecker, fx.Engine.IsPointerOverUi);
        Assert.Equal(withChecker, fx.Engine.UiElementsAt(centre).Contains(element!));
        Assert.DoesNotContain(fx.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
