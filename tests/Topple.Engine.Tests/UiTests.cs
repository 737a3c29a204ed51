using System.Numerics;
using Topple.Testing;

namespace Topple.Engine.Tests;

public class UiTests
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1080, 0.5625f)]
    [InlineData(2160, 3840, 2f)]
    // Wider than high: the landscape reference, 1600 x 1080, fits instead.
    [InlineData(2160, 1920, 1.35f)]
    [InlineData(1200, 640, 0.59259f)]
    public void The_reference_resolution_fits_inside_the_window(int width, int height, float expected)
    {
        var screen = new Screen { Width = width, Height = height };

        Assert.Equal(expected, Canvas.ScaleFactor(screen), 5);
    }

    /// <summary>
    /// UI coordinates run upwards and screen coordinates downwards, so anchor (0, 1) is the top
    /// left corner of the window. In the second row the offset (10, -20) at half scale gives the
    /// screen point (5, 10). The pivot (0, 1) makes that the rectangle's minimum, and the halved
    /// size (50, 25) gives the maximum (55, 35).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Rects() => new()
    {
        // anchor, pivot, anchored position, size -> screen min, screen max (540 x 960 window, half scale)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(220, 455), new(320, 505) },
        { new(0, 1), new(0, 1), new(10, -20), new(100, 50), new(5, 10), new(55, 35) },
        { new(1, 0), new(1, 0), Vector2.Zero, new(100, 100), new(490, 910), new(540, 960) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Screen_rects_follow_anchor_pivot_and_position(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Vector2 min, Vector2 max)
    {
        var (_, scene) = World.Empty();
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        UiRect rect = scene.CreateObject("e", canvas).AddComponent<UiRect>(r =>
        {
            r.Anchor = anchor;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.Size = size;
        });

        (Vector2 actualMin, Vector2 actualMax) = rect.ScreenRect();

        Assert.Equal(min, actualMin);
        Assert.Equal(max, actualMax);
    }

    [Theory]
    // window, element's screen rectangle, a child's of a panel laid out for 1080 x 1920
    [InlineData(540, 960, 250f, 455f, 300f, 505f, 245f, 255f, 295f, 305f)]
    // The landscape canvas is 1600 x 1080: the element at its landscape anchor, shift and scale; the panel's
    // child shrunk by 1080 / 1920 about the panel's centre.
    [InlineData(1600, 1080, 1515f, 995f, 1565f, 1045f, 771.875f, 286.875f, 828.125f, 343.125f)]
    public void In_a_landscape_window_an_element_takes_its_landscape_place_and_a_fitted_panel_scales_its_children(int width, int height,
        float x0, float y0, float x1, float y1, float cx0, float cy0, float cx1, float cy1)
    {
        var (host, scene) = World.Empty();
        (host.Engine.Screen.Width, host.Engine.Screen.Height) = (width, height);
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        UiRect rect = scene.CreateObject("e", canvas).AddComponent<UiRect>(r =>
        {
            r.AnchoredPosition = new Vector2(10, 0);
            r.LandscapeAnchor = new Vector2(1, 0);
            r.LandscapeShift = new Vector2(-70, 60);
            r.LandscapeScale = 0.5f;
        });
        SceneObject panel = scene.CreateObject("panel", canvas);
        panel.AddComponent<UiRect>(r => (r.Stretch, r.FitSize) = (true, new Vector2(1080, 1920)));
        UiRect child = scene.CreateObject("child", panel).AddComponent<UiRect>(r => r.AnchoredPosition = new Vector2(0, 400));

        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), rect.ScreenRect());
        Assert.Equal((new Vector2(cx0, cy0), new Vector2(cx1, cy1)), child.ScreenRect());
    }

    /// <summary>
    /// Reserving 100 of 960 pixels leaves 860, so the scale becomes min(540 / 1080, 860 / 1920),
    /// about 0.448, and the 200 unit bar is about 89.6 pixels wide. A canvas that ignores the
    /// reserve keeps scale 0.5, hence a width of 100 and the window's own bottom edge.
    /// </summary>
    [Theory]
    [InlineData(true, 860f, 200f * 860f / 1920f)]
    [InlineData(false, 960f, 100f)]
    public void A_canvas_that_avoids_reserved_edges_fits_above_a_bottom_banner(bool avoids, float bottomEdge, float width)
    {
        var (host, scene) = World.Empty();
        host.Engine.Screen.ReservedBottomPixels = 100f;
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>(c => c.AvoidsReservedEdges = avoids);
        UiRect bar = scene.CreateObject("bar", canvas).AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.Size = new Vector2(200, 40);
        });

        (Vector2 min, Vector2 max) = bar.ScreenRect();

        Assert.Equal(bottomEdge, max.Y, 3);
        Assert.Equal(width, max.X - min.X, 3);
    }

    /// <summary>
    /// The panel is 400 units at scale 2 and half canvas scale, so 400 pixels around (270, 480),
    /// with its top right corner at (470, 280). The child's net scale is 1, so its offset of -10
    /// moves that corner to (460, 280), and its 50 units reach left to 410 and down to 330.
    /// </summary>
    [Fact]
    public void A_scaled_parent_scales_its_children_about_their_pivots()
    {
        var (_, scene) = World.Empty();
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        SceneObject panel = scene.CreateObject("panel", canvas);
        panel.AddComponent<UiRect>(r => r.Size = new Vector2(400, 400));
        panel.LocalScale = new Vector3(2);
        UiRect corner = scene.CreateObject("corner", panel).AddComponent<UiRect>(r =>
        {
            r.Anchor = Vector2.One;
            r.Pivot = Vector2.One;
            r.Size = new Vector2(50, 50);
            r.AnchoredPosition = new Vector2(-10, 0);
        });

        (Vector2 min, Vector2 max) = corner.ScreenRect();

        Assert.Equal(new Vector2(410, 280), min);
        Assert.Equal(new Vector2(460, 330), max);
    }

    private sealed class Ui
    {
        public required GameHost Host { get; init; }
        public required Button Left { get; init; }
        public required Button Right { get; init; }
        public List<string> Clicks { get; } = [];

        /// <summary>
        /// These points match the layout in TwoButtons at half scale and must move with it. The
        /// left button is centred at 270 - 340 / 2 = 100 and spans x 0 to 200, the right one spans
        /// 340 to 540, and both span y 430 to 530. Outside lies above them and in the gap between.
        /// </summary>
        public static readonly Vector2 OverLeft = new(100, 480);
        public static readonly Vector2 OverRight = new(440, 480);
        public static readonly Vector2 Outside = new(270, 100);

        /// <summary>
        /// A frame follows each change, so the press, the move and the release are processed one by
        /// one instead of collapsing into the last state.
        /// </summary>
        public void Tap(Vector2 press, Vector2 release)
        {
            Host.Engine.Input.Press(press);
            Host.RunFrame();
            Host.Engine.Input.Drag(release);
            Host.RunFrame();
            Host.Engine.Input.Release();
            Host.RunFrame();
        }
    }

    private static Ui TwoButtons()
    {
        var (host, scene) = World.Empty();
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        // The label is a stretched child with its own Image, so it covers the whole button. A
        // press there meets the label too, and the click must still reach the Button on the
        // parent.
        Button Make(string name, float x)
        {
            SceneObject o = scene.CreateObject(name, canvas);
            o.AddComponent<UiRect>(r => { r.AnchoredPosition = new Vector2(x, 0); r.Size = new Vector2(400, 200); });
            o.AddComponent<Image>();
            SceneObject label = scene.CreateObject(name + " label", o);
            label.AddComponent<UiRect>(r => r.Stretch = true);
            label.AddComponent<Image>();
            return o.AddComponent<Button>();
        }

        var ui = new Ui { Host = host, Left = Make("left", -340), Right = Make("right", 340) };
        ui.Left.AddListener(() => ui.Clicks.Add("left"));
        ui.Right.AddListener(() => ui.Clicks.Add("right"));
        host.RunFrame();
        return ui;
    }

    [Fact]
    public void A_click_lands_on_release_over_the_button_it_was_pressed_on()
    {
        Ui ui = TwoButtons();

        ui.Host.Engine.Input.Press(Ui.OverLeft);
        ui.Host.RunFrame();
        Assert.Empty(ui.Clicks);
        Assert.True(ui.Host.Engine.IsPointerOverUi);
        ui.Host.Engine.Input.Release();
        ui.Host.RunFrame();

        Assert.Equal(["left"], ui.Clicks);
    }

    [Theory]
    // font size, window, label box in pixels, pixels drawn
    [InlineData(40f, 540, 960, 400f, 60f, 20f)] // portrait: the window's width is its shorter side
    [InlineData(40f, 1200, 640, 400f, 60f, 23f)] // landscape: its height is, and the label is not shrunk to a portrait canvas
    [InlineData(40f, 1200, 640, 400f, 18f, 18f)] // a low box: as high as the box
    [InlineData(40f, 1200, 640, 60f, 200f, 16f)] // a narrow one: the words wrap, each as wide as the box
    [InlineData(40f, 1200, 640, 40f, 12f, 12f)] // never under 12 pixels, even where nothing fits
    [InlineData(10f, 540, 960, 400f, 60f, 12f)]
    public void A_label_follows_the_shorter_side_of_the_window_fits_its_box_and_is_never_under_12_pixels(float font, int width, int height, float boxWidth, float boxHeight, float pixels)
    {
        var label = new Text { Value = "Watch again", FontSize = font };
        var screen = new Screen { Width = width, Height = height };

        Assert.Equal(pixels, label.PixelSize(new Vector2(boxWidth, boxHeight), screen));
    }

    [Fact]
    public void Taps_that_came_between_two_frames_are_each_a_click()
    {
        Ui ui = TwoButtons();
        InputState input = ui.Host.Engine.Input;
        for (int i = 0; i < 3; i++)
        {
            input.Enqueue(InputEvent.Down(Ui.OverLeft));
            input.Enqueue(InputEvent.Up(Ui.OverLeft));
        }

        input.Enqueue(InputEvent.Down(Ui.OverRight));
        input.Enqueue(InputEvent.Up(Ui.OverRight));
        for (int i = 0; i < 10; i++)
        {
            input.BeginQueuedFrame();
            ui.Host.RunFrame();
        }

        Assert.Equal(["left", "left", "left", "right"], ui.Clicks);
    }

    /// <summary>
    /// In the last two cases press and release both land on the left button, so only its changed
    /// state can stop the click.
    /// </summary>
    [Theory]
    [InlineData("left to right")]
    [InlineData("left to outside")]
    [InlineData("outside to left")]
    [InlineData("not interactable")]
    [InlineData("inactive")]
    public void No_click_otherwise(string how)
    {
        Ui ui = TwoButtons();
        switch (how)
        {
            case "left to right": ui.Tap(Ui.OverLeft, Ui.OverRight); break;
            case "left to outside": ui.Tap(Ui.OverLeft, Ui.Outside); break;
            case "outside to left": ui.Tap(Ui.Outside, Ui.OverLeft); break;
            case "not interactable":
                ui.Left.Interactable = false;
                ui.Tap(Ui.OverLeft, Ui.OverLeft);
                break;
            default:
                ui.Left.SceneObject.SetActive(false);
                ui.Tap(Ui.OverLeft, Ui.OverLeft);
                break;
        }

        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void Pointer_over_ui_needs_an_element_that_catches_the_pointer()
    {
        Ui ui = TwoButtons();
        ui.Host.Engine.Input.Press(Ui.Outside);
        ui.Host.RunFrame();
        Assert.False(ui.Host.Engine.IsPointerOverUi);

        // The button and its label each carry an Image, so both must stop catching the pointer.
        // The right button stays untouched and serves as the counter-check at the end.
        foreach (Image image in new[] { ui.Left.SceneObject, ui.Left.SceneObject.GetChild(0) }.Select(o => o.GetComponent<Image>()!))
            image.RaycastTarget = false;
        ui.Left.Enabled = false;
        ui.Host.Engine.Input.Drag(Ui.OverLeft);
        ui.Host.RunFrame();
        Assert.False(ui.Host.Engine.IsPointerOverUi);

        ui.Host.Engine.Input.Drag(Ui.OverRight);
        ui.Host.RunFrame();
        Assert.True(ui.Host.Engine.IsPointerOverUi);
    }

    [Fact]
    public void Pointer_over_ui_is_where_a_hovering_pointer_is_when_asked()
    {
        Ui ui = TwoButtons();
        ui.Host.Engine.Input.Press(Ui.OverLeft);
        ui.Host.RunFrame();
        ui.Host.Engine.Input.Release();
        ui.Host.RunFrame();
        Assert.True(ui.Host.Engine.IsPointerOverUi);

        // Hovering frames: no press, no release. The button going away, then the pointer moving off every element,
        // must both show without a press to refresh it.
        ui.Left.SceneObject.SetActive(false);
        ui.Host.Engine.Input.BeginFrame(Ui.OverLeft, held: false);
        ui.Host.RunFrame();
        Assert.False(ui.Host.Engine.IsPointerOverUi);
        ui.Host.Engine.Input.BeginFrame(Ui.OverRight, held: false);
        ui.Host.RunFrame();
        Assert.True(ui.Host.Engine.IsPointerOverUi);
        ui.Host.Engine.Input.BeginFrame(Ui.Outside, held: false);
        ui.Host.RunFrame();
        Assert.False(ui.Host.Engine.IsPointerOverUi);
    }

    /// <summary>
    /// PointerDown and PointerUp are cleared after one frame, while PointerHeld stays set until the
    /// release. The three idle frames must neither repeat nor lose the press, so exactly one click
    /// follows.
    /// </summary>
    [Fact]
    public void A_press_lasts_one_frame_even_if_the_host_fills_nothing_more()
    {
        Ui ui = TwoButtons();
        ui.Host.Engine.Input.Press(Ui.OverLeft);
        ui.Host.RunFrame();
        Assert.False(ui.Host.Engine.Input.PointerDown);
        Assert.True(ui.Host.Engine.Input.PointerHeld);

        ui.Host.RunFrames(3);
        ui.Host.Engine.Input.Release();
        ui.Host.RunFrame();

        Assert.Equal(["left"], ui.Clicks);
        Assert.False(ui.Host.Engine.Input.PointerUp);
    }
}
