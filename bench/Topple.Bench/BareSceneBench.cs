using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Topple.Desktop;
using Topple.Desktop.Rendering;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The game's frame against the least a raylib program can do with the same cubes: 3,000 fragments blown up and
/// flying, drawn by the game at each quality level, and the same 3,000 cubes in a bare raylib window with one plain
/// lit shader, with edge smoothing and without. The bare scene replays a recording of a game run: every frame's
/// camera and every fragment's box exactly as the game had them, so both cover the same pixels. Same window size,
/// same software GL, one fresh process per run; the figure is the frame's median wall time (work and swap) and the
/// game's ratio to the bare scene at the same smoothing.
/// </summary>
internal static class BareSceneBench
{
    private const string GameOption = "--bare-game=";
    private const string BareOption = "--bare-cubes=";
    private const string RecordOption = "--record=";
    private const string ShotOption = "--shot=";
    private const string RoundsOption = "--rounds=";

    /// <summary>The bare frame saved by <c>--shot=</c>: the same moment of the collapse as <c>render-split</c>'s picture.</summary>
    private const int ShotFrame = 24;
    private const int Fragments = 3000;
    private const int Frames = 200;
    private const int Release = 60;

    public static void Run(string[] options)
    {
        string? record = options.FirstOrDefault(o => o.StartsWith(RecordOption, StringComparison.Ordinal))?[RecordOption.Length..];
        if (options.FirstOrDefault(o => o.StartsWith(GameOption, StringComparison.Ordinal)) is { } game)
        {
            Game(Enum.Parse<QualityLevel>(game[GameOption.Length..]), record);
            return;
        }

        if (options.FirstOrDefault(o => o.StartsWith(BareOption, StringComparison.Ordinal)) is { } bare)
        {
            Bare(smoothing: bare[BareOption.Length..] == "smooth", record!, options.FirstOrDefault(o => o.StartsWith(ShotOption, StringComparison.Ordinal))?[ShotOption.Length..]);
            return;
        }

        using var display = VirtualDisplay.Ensure();
        string shot = options.FirstOrDefault(o => o.StartsWith(ShotOption, StringComparison.Ordinal)) is { } s ? $" {ShotOption}{Path.GetFullPath(s[ShotOption.Length..])}" : "";
        string recording = Path.Combine(Path.GetTempPath(), $"topple-bare-{Environment.ProcessId}.bin");
        (double Frame, double Drawing) Median(string args)
        {
            string[] lines = BenchChild.Run($"render-bare {args}", display.Name, "bare-scene").Split('\n');
            double Read(string key) => lines.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } line
                ? double.Parse(line[key.Length..], CultureInfo.InvariantCulture)
                : double.NaN;
            return (Read("median "), Read("drawing "));
        }

        int rounds = options.FirstOrDefault(o => o.StartsWith(RoundsOption, StringComparison.Ordinal)) is { } r
            ? int.Parse(r[RoundsOption.Length..], CultureInfo.InvariantCulture)
            : 3;
        try
        {
            // One unmeasured game run records what the bare scene then draws.
            Median($"{GameOption}{QualityLevel.Low} {RecordOption}{recording}");
            if (shot != "")
                Median($"{BareOption}plain {RecordOption}{recording}{shot}");
            foreach (QualityLevel level in Enum.GetValues<QualityLevel>())
            {
                // The machine's load changes from minute to minute: each game run is held against a bare run
                // just before it, and the ratio is the median of those pairs.
                string bareRun = $"{BareOption}{(QualityLevels.Smoothing(level) ? "smooth" : "plain")} {RecordOption}{recording}";
                var bareMs = new List<double>();
                var frame = new List<double>();
                var drawing = new List<double>();
                var frameRatio = new List<double>();
                var drawingRatio = new List<double>();
                for (int round = 0; round < rounds; round++)
                {
                    double against = Median(bareRun).Frame;
                    (double ms, double drawn) = Median(GameOption + level);
                    bareMs.Add(against);
                    frame.Add(ms);
                    drawing.Add(drawn);
                    frameRatio.Add(ms / against);
                    drawingRatio.Add(drawn / against);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"render-bare, {Fragments} fragments flying, {QualityLevels.Describe(level)}: bare scene {Stats.Median(bareMs):F2} ms, the game's frame {Stats.Median(frame):F2} ms "
                    + $"({Stats.Median(frameRatio):F2}× the bare scene), of which drawing (scene, UI, swap) {Stats.Median(drawing):F2} ms ({Stats.Median(drawingRatio):F2}×); medians of {rounds} pairs"));
            }
        }
        finally
        {
            File.Delete(recording);
        }
    }

    /// <summary>The game's frames while the tower's debris flies, at one fixed quality level; with
    /// <paramref name="record"/> every flying frame's camera and fragments are written there for the bare scene.</summary>
    private static void Game(QualityLevel level, string? record)
    {
        using BinaryWriter? writer = record == null ? null : new BinaryWriter(File.Create(record));
        string data = Directory.CreateTempSubdirectory("topple-bare-").FullName;
        var flying = new List<double>();
        var drawing = new List<double>();
        DesktopHost? host = null;
        try
        {
            host = BenchLevels.TowerInWindow(Fragments, Frames, data, level, (engine, ms) =>
            {
                long f = engine.Clock.FrameCount;
                if (f == Release)
                    Demolition.ReleaseAll(engine);
                if (f <= Release + 5)
                    return;
                flying.Add(ms);
                if (writer != null)
                    Record(writer, engine);
                (double scene, double ui, double swap) = host!.LastDrawMs;
                drawing.Add(scene + ui + swap);
            });
            int code = host.Run(Console.Error);
            if (code != 0)
                Environment.Exit(code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {Stats.Median(flying):F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drawing {Stats.Median(drawing):F3}"));
    }

    /// <summary>One frame of the recording: the main camera's view and projection, then each fragment's box.</summary>
    private static void Record(BinaryWriter writer, GameEngine engine)
    {
        Topple.Engine.Camera camera = engine.MainCamera ?? throw new InvalidOperationException("No camera in the scene.");
        Write(writer, camera.ViewMatrix);
        Write(writer, camera.ProjectionMatrix);
        var boxes = engine.Scenes.Active.Objects.Where(o => o.Name == "Fragment" && o.ActiveInHierarchy).Select(o => o.WorldMatrix).ToList();
        writer.Write(boxes.Count);
        foreach (Matrix4x4 box in boxes)
            Write(writer, box);
    }

    private static void Write(BinaryWriter writer, Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                writer.Write(m[r, c]);
        }
    }

    private static Matrix4x4 ReadMatrix(BinaryReader reader)
    {
        var m = default(Matrix4x4);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                m[r, c] = reader.ReadSingle();
        }

        return m;
    }

    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BareFragment = """
        #version 330
        in vec3 normal;
        out vec4 finalColor;
        void main()
        {
            float light = 0.45 + 0.55 * max(dot(normal, normalize(vec3(0.5, 0.85, -0.6))), 0.0);
            finalColor = vec4(vec3(0.72, 0.36, 0.28) * light, 1.0);
        }
        """;

    /// <summary>The recorded cubes under the recorded camera, drawn with one instanced call a frame.</summary>
    /// <param name="shot">Where to save the picture of <see cref="ShotFrame"/>; null for none.</param>
    private static unsafe void Bare(bool smoothing, string recording, string? shot)
    {
        var frames = new List<(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4[] Boxes)>();
        using (var reader = new BinaryReader(File.OpenRead(recording)))
        {
            while (reader.BaseStream.Position < reader.BaseStream.Length)
            {
                Matrix4x4 view = ReadMatrix(reader), projection = ReadMatrix(reader);
                var boxes = new Matrix4x4[reader.ReadInt32()];
                for (int i = 0; i < boxes.Length; i++)
                    boxes[i] = Matrix4x4.Transpose(ReadMatrix(reader));
                frames.Add((view, projection, boxes));
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(smoothing ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        Shader shader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var camera = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

        var times = new List<double>();
        var watch = new Stopwatch();
        for (int frame = 0; frame < frames.Count; frame++)
        {
            watch.Restart();
            (Matrix4x4 view, Matrix4x4 projection, Matrix4x4[] boxes) = frames[frame];
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 190, 240, 255));
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Raylib.DrawMeshInstanced(cube, material, boxes, boxes.Length);
            Raylib.EndMode3D();
            if (frame == ShotFrame && shot != null && !Screenshots.Save(shot, out string error))
                Console.Error.WriteLine(error);
            Raylib.EndDrawing();
            if (frame > 5 && frame != ShotFrame)
                times.Add(watch.Elapsed.TotalMilliseconds);
        }

        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {Stats.Median(times):F3}"));
    }
}
