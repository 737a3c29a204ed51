using Topple.Desktop.Audio;

namespace Topple.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_reaches_the_host()
    {
        CommandLineResult r = HostCommandLine.Parse(
            ["--level", "3", "--data-dir", "saves", "--seed", "42", "--frames", "120", "--screenshot", "shot.png", "--reset-progress", "--autoplay", "--offline"]);

        Assert.True(r.ShouldRun, r.Output);
        Assert.Equal(
            new HostOptions { Level = 3, DataDirectory = "saves", Seed = 42, Frames = 120, Screenshot = "shot.png", ResetProgress = true, Autoplay = true, Offline = true },
            r.Options);
        Assert.Equal("last.json", HostCommandLine.Parse(["--replay", "last.json", "--frames", "60"]).Options!.Replay);
    }

    [Fact]
    public void No_arguments_play_normally_with_seed_one()
    {
        CommandLineResult r = HostCommandLine.Parse([]);

        Assert.Equal(new HostOptions(), r.Options);
        Assert.Equal(1, r.Options!.Seed);
        Assert.Null(r.Options.Frames);
    }

    [Theory]
    [InlineData("--level 0", "--level must be between 1 and 8, not 0.")]
    [InlineData("--level 9", "--level must be between 1 and 8, not 9.")]
    [InlineData("--level two", "two")]
    [InlineData("--frames 0", "--frames must be at least 1, not 0.")]
    [InlineData("--frames -5", "--frames must be at least 1")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames.")]
    [InlineData("--map --level 2", "--map and --level cannot be used together.")]
    [InlineData("--replay r.json --level 2", "--replay cannot be used with --map, --level or --autoplay.")]
    [InlineData("--replay", "--replay")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--level --map", "--level")]
    [InlineData("--seed", "--seed")]
    [InlineData("--fly", "--fly")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        CommandLineResult r = HostCommandLine.Parse(line.Split(' '));

        Assert.False(r.ShouldRun);
        Assert.True(r.IsError);
        Assert.Contains(expected, r.Output, StringComparison.Ordinal);
        Assert.EndsWith("Try --help." + Environment.NewLine, r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_run()
    {
        CommandLineResult r = HostCommandLine.Parse(["--help"]);

        Assert.False(r.ShouldRun);
        Assert.False(r.IsError);
        foreach (string option in new[] { "--level", "--data-dir", "--seed", "--frames", "--screenshot", "--reset-progress", "--autoplay", "--map", "--offline", "--replay" })
            Assert.Contains(option, r.Output, StringComparison.Ordinal);
    }
}

public sealed class HostPlumbingTests
{
    [Theory]
    [InlineData(0.016, 1.0 / 60.0)]
    [InlineData(0.5, 1.0 / 60.0)]
    [InlineData(0.0, 1.0 / 60.0)]
    public void A_recorded_run_steps_exactly_one_sixtieth_whatever_the_wall_clock(double real, double expected) =>
        Assert.Equal(expected, new FramePacer(fixedStep: true).NextFrameSeconds(real));

    [Theory]
    [InlineData(0.02, 0.02)]
    [InlineData(0.1, 0.1)]
    [InlineData(2.5, 0.1)]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.PositiveInfinity, 0.0)]
    public void Real_time_play_follows_the_clock_but_a_stall_is_one_bounded_frame(double real, double expected) =>
        Assert.Equal(expected, new FramePacer(fixedStep: false).NextFrameSeconds(real));

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, short.MaxValue)]
    [InlineData(-7f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_and_never_wrap(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.FromFloat([sample])[0]);

    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void A_display_is_needed_on_linux(string? x11, string? wayland, bool expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        bool has = DisplayCheck.HasDisplay(name => name switch { "DISPLAY" => x11, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.Equal(expected, has);
    }

    [Fact]
    public void The_data_folder_is_the_named_one_or_topple_in_local_app_data()
    {
        Assert.Equal(Path.GetFullPath("custom"), DataFolder.Resolve("custom"));
        string standard = DataFolder.Resolve(null);
        Assert.Equal("topple", Path.GetFileName(standard));
        Assert.True(Path.IsPathRooted(standard));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-90f)]
    [InlineData(170f)]
    public void A_ui_element_turned_about_the_view_axis_is_drawn_at_that_angle(float degrees) =>
        Assert.Equal(degrees, Ui.UiRenderer.RollDegrees(Topple.Engine.MathUtil.AngleAxis(degrees, System.Numerics.Vector3.UnitZ)), 3);

    [Theory]
    [InlineData("1", true)]
    [InlineData("Loading", true)]
    [InlineData(DesktopHost.MapSceneName, false)]
    public void Escape_quits_except_on_the_map_which_takes_it_itself(string scene, bool quits)
    {
        var engine = new Topple.Engine.GameEngine();
        engine.Scenes.SwitchNow(scene, _ => { });

        Assert.Equal(quits, new DesktopHost(new HostOptions()).EscapeQuits(engine));
    }

    [Fact]
    public void Screenshot_names_never_overwrite_an_earlier_picture()
    {
        string folder = Directory.CreateTempSubdirectory("topple-shots").FullName;
        var when = new DateTime(2026, 1, 2, 3, 4, 5);
        string first = Screenshots.NextPath(folder, when);
        File.WriteAllText(first, "x");

        string second = Screenshots.NextPath(folder, when);

        Assert.Equal("screenshot-20260102-030405.png", Path.GetFileName(first));
        Assert.Equal("screenshot-20260102-030405-2.png", Path.GetFileName(second));
    }
}
