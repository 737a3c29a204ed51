/*
 * Tests how PictureRecord works out which part of the window has to be redrawn between two frames.
 * Each test takes one record from the fixture, changes something, takes a second and calls
 * ChangedArea on the newer one with the older as argument. The answer is null when everything must
 * be redrawn, a rectangle of zero area when nothing changed, and otherwise a rectangle round the
 * changes.
 */
using System.Numerics;
using Topple.Desktop.Rendering;
using Topple.Engine;

namespace Topple.Desktop.Tests;

/// <summary>What a standing picture redraws: the records of two frames of a small scene, compared.</summary>
public sealed class PictureRecordTests
{
    private const int Width = 540, Height = 960;

    private sealed class Fixture
    {
        /// <summary>
        /// One collector is filled again for every record, so a record has to stay valid after the
        /// next Collect.
        /// </summary>
        private readonly SceneCollector collector = new();

        public Fixture()
        {
            Engine = new GameEngine();
            Engine.Screen.Width = Width;
            Engine.Screen.Height = Height;
            // The callback fills Camera, Near and Far, which are null until the scene has been
            // built.
            Engine.Scenes.SwitchNow("picture", scene =>
            {
                Camera = DemoScene.AddCamera(scene, new Vector3(0, 2, -10), new Vector3(0, 2, 0), Color.White);
                Near = DemoScene.AddBox(scene, "near", new Vector3(-2, 1, 0), Vector3.One, Color.Red);
                Far = DemoScene.AddBox(scene, "far", new Vector3(3, 3, 0), Vector3.One, Color.Gray);
            });
            Engine.RunFrame(1.0 / 60);
        }

        public GameEngine Engine { get; }

        public Camera Camera { get; private set; } = null!;

        public SceneObject Near { get; private set; } = null!;

        public SceneObject Far { get; private set; } = null!;

        /// <summary>
        /// Runs no engine frame: it collects the scene as it stands, so two records differ only by
        /// what the test itself changed in between. The marks are passed in by hand in place of a
        /// real interface.
        /// </summary>
        public PictureRecord Record(params UiMark[] ui)
        {
            collector.Collect(Engine, Camera.ViewPosition);
            var record = new PictureRecord();
            // System.Numerics multiplies row vectors, so the view matrix has to come before the
            // projection.
            record.RecordScene(collector, Camera.ViewMatrix * Camera.ProjectionMatrix, Width, Height);
            record.Ui.AddRange(ui);
            return record;
        }

        public Vector2 OnScreen(SceneObject o) => new(Camera.WorldToScreenPoint(o.Position).X, Camera.WorldToScreenPoint(o.Position).Y);
    }

    /// <summary>
    /// The edges count as inside, so even an empty area contains its own corner point.
    /// </summary>
    private static bool Inside((float X, float Y, float Width, float Height) area, Vector2 p) =>
        p.X >= area.X && p.X <= area.X + area.Width && p.Y >= area.Y && p.Y <= area.Y + area.Height;

    [Fact]
    public void The_same_picture_changes_nothing()
    {
        var f = new Fixture();
        PictureRecord shown = f.Record(new UiMark(10, 10, 50, 20, 7));

        var area = f.Record(new UiMark(10, 10, 50, 20, 7)).ChangedArea(shown);

        Assert.NotNull(area);
        // Zero area must come with a non-null answer, because null would mean the opposite: redraw
        // everything.
        Assert.Equal(0, area.Value.Width * area.Value.Height);
    }

    [Fact]
    public void A_thing_that_turns_redraws_its_own_rectangle_only()
    {
        var f = new Fixture();
        PictureRecord shown = f.Record();
        f.Near.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

        var area = f.Record().ChangedArea(shown);

        Assert.NotNull(area);
        Assert.True(Inside(area.Value, f.OnScreen(f.Near)), $"{area} misses the turned box");
        Assert.False(Inside(area.Value, f.OnScreen(f.Far)), $"{area} takes in the box that stood still");
        // A tenth of the window is 540 * 960 / 10 = 51,840 square pixels; a much larger area would
        // make the partial redraw pointless.
        Assert.True(area.Value.Width * area.Value.Height < Width * Height / 10f);
    }

    [Fact]
    public void A_thing_that_moves_redraws_where_it_was_and_where_it_is()
    {
        var f = new Fixture();
        PictureRecord shown = f.Record();
        // OnScreen reads the box's current position, so the old point has to be taken before the
        // move.
        Vector2 before = f.OnScreen(f.Near);
        f.Near.Position += new Vector3(0, 2, 0);

        var area = f.Record().ChangedArea(shown);

        Assert.NotNull(area);
        Assert.True(Inside(area.Value, before) && Inside(area.Value, f.OnScreen(f.Near)), $"{area}");
    }

    [Fact]
    public void A_label_that_changes_redraws_its_old_and_new_rectangles()
    {
        var f = new Fixture();
        PictureRecord shown = f.Record(new UiMark(10, 10, 50, 20, 1), new UiMark(300, 800, 100, 40, 2));

        // The second mark goes from x 300 to 400, y 800 to 840, to x 320 to 380, y 790 to 830. The
        // point (301, 801) lies only in the old rectangle. The first mark is unchanged, so (30,
        // 20) inside it must stay out of the area.
        var area = f.Record(new UiMark(10, 10, 50, 20, 1), new UiMark(320, 790, 60, 40, 3)).ChangedArea(shown);

        Assert.NotNull(area);
        Assert.True(Inside(area.Value, new Vector2(301, 801)) && Inside(area.Value, new Vector2(379, 829)), $"{area}");
        Assert.False(Inside(area.Value, new Vector2(30, 20)), $"{area} takes in the label that stayed");
    }

    public static TheoryData<string> WholeChanges => ["camera", "appears", "label appears", "first frame"];

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void A_change_of_view_or_of_what_is_there_redraws_everything(string change)
    {
        var f = new Fixture();
        // For the first frame the older record is one that was never filled, so there is nothing
        // to compare with.
        PictureRecord shown = change == "first frame" ? new PictureRecord() : f.Record();
        UiMark[] ui = [];
        switch (change)
        {
            case "camera":
                // Even a small camera step can shift every pixel, so no smaller rectangle will do.
                f.Camera.SceneObject.Position += new Vector3(0.1f, 0, 0);
                break;
            case "appears":
                DemoScene.AddBox(f.Engine.Scenes.Active, "new", new Vector3(0, 5, 0), Vector3.One, Color.Red);
                break;
            case "label appears":
                // The number of marks goes from none to one. A label that changes in place keeps
                // the number the same and gets a rectangle instead.
                ui = [new UiMark(0, 0, 10, 10, 1)];
                break;
        }

        Assert.Null(f.Record(ui).ChangedArea(shown));
    }

    [Fact]
    public void A_thing_that_reaches_behind_the_eye_redraws_everything()
    {
        var f = new Fixture();
        PictureRecord shown = f.Record();
        // With its centre on the eye, half the box lies behind the camera, where a perspective
        // projection gives no usable screen rectangle.
        f.Near.Position = f.Camera.SceneObject.Position;

        Assert.Null(f.Record().ChangedArea(shown));
    }
}
