using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Topple.Desktop;
using Topple.Desktop.Rendering;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>
/// The game's frame against the least a raylib program can do with the same cubes: 3,000 fragments blown up and
/// flying, drawn by the game at each quality level, and 3,000 instanced cubes flying the same way in a bare raylib
/// window with one plain lit shader, with edge smoothing and without. Same window size, same software GL, one fresh
/// process per run; the figure is the frame's median wall time (work and swap) and the game's ratio to the bare
/// scene at the same smoothing.
/// </summary>
internal static class BareSceneBench
{
    private const string GameOption = "--bare-game=";
    private const string BareOption = "--bare-cubes=";
    private const int Fragments = 3000;
    private const int Frames = 200;
    private const int Release = 60;

    public static void Run(string[] options)
    {
        if (options.FirstOrDefault(o => o.StartsWith(GameOption, StringComparison.Ordinal)) is { } game)
        {
            Game(Enum.Parse<QualityLevel>(game[GameOption.Length..]));
            return;
        }

        if (options.FirstOrDefault(o => o.StartsWith(BareOption, StringComparison.Ordinal)) is { } bare)
        {
            Bare(smoothing: bare[BareOption.Length..] == "smooth");
            return;
        }

        using var display = VirtualDisplay.Ensure();
        (double Frame, double Drawing) Median(string args)
        {
            string[] lines = BenchChild.Run($"render-bare {args}", display.Name, "bare-scene").Split('\n');
            double Read(string key) => lines.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } line
                ? double.Parse(line[key.Length..], CultureInfo.InvariantCulture)
                : double.NaN;
            return (Read("median "), Read("drawing "));
        }

        var bareMs = new Dictionary<bool, double> { [true] = Median(BareOption + "smooth").Frame, [false] = Median(BareOption + "plain").Frame };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-bare, {Fragments} cubes flying, bare raylib: frame median {bareMs[true]:F2} ms with edge smoothing, {bareMs[false]:F2} ms without"));
        foreach (QualityLevel level in Enum.GetValues<QualityLevel>())
        {
            (double ms, double drawn) = Median(GameOption + level);
            double against = bareMs[QualityLevels.Smoothing(level)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-bare, {Fragments} fragments flying, the game at {QualityLevels.Describe(level)}: frame median {ms:F2} ms ({ms / against:F2}× the bare scene), "
                + $"of which drawing (scene, UI, swap) {drawn:F2} ms ({drawn / against:F2}×)"));
        }
    }

    /// <summary>The game's frames while the tower's debris flies, at one fixed quality level.</summary>
    private static void Game(QualityLevel level)
    {
        string data = Directory.CreateTempSubdirectory("topple-bare-").FullName;
        var flying = new List<double>();
        var drawing = new List<double>();
        DesktopHost? host = null;
        try
        {
            LevelFile file = BenchLevels.Tower(Fragments);
            host = new DesktopHost(new HostOptions { Frames = Frames, DataDirectory = data }, (engine, _) =>
            {
                engine.Scenes.Add("1", s => LevelSceneBuilder.Build(s, file, 1, GameHost.ContentDirectory));
                return 0;
            })
            {
                FixedQuality = level,
                FrameTimed = (engine, ms) =>
                {
                    long f = engine.Clock.FrameCount;
                    if (f == Release)
                        Demolition.ReleaseAll(engine);
                    if (f <= Release + 5)
                        return;
                    flying.Add(ms);
                    (double scene, double ui, double swap) = host!.LastDrawMs;
                    drawing.Add(scene + ui + swap);
                },
            };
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

    /// <summary>3,000 cubes thrown up and falling, drawn with one instanced call a frame.</summary>
    private static unsafe void Bare(bool smoothing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(smoothing ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        Shader shader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Mesh cube = Raylib.GenMeshCube(0.9f, 0.9f, 0.9f);
        var camera = new Camera3D(new Vector3(18, 14, -30), new Vector3(0, 6, 0), Vector3.UnitY, 60f, CameraProjection.Perspective);

        // The same tower as the game's: 10 floors of 10 × 3 × 10, every cube given a throw.
        var random = new Random(1);
        var start = new Vector3[Fragments];
        var velocity = new Vector3[Fragments];
        for (int i = 0; i < Fragments; i++)
        {
            start[i] = new Vector3(i % 10 - 4.5f, i / 100 * 1.2f + 0.5f, i / 10 % 10 - 4.5f);
            velocity[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f) * 8f;
        }

        var transforms = new Matrix4x4[Fragments];
        var frames = new List<double>();
        var watch = new Stopwatch();
        for (int frame = 0; frame < Frames - Release; frame++)
        {
            watch.Restart();
            float t = frame / 60f;
            for (int i = 0; i < Fragments; i++)
            {
                Vector3 p = start[i] + velocity[i] * t + new Vector3(0, -4.9f * t * t, 0);
                p.Y = MathF.Max(p.Y, 0.45f);
                transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateFromYawPitchRoll(t * 2 + i, t + i * 0.5f, 0) * Matrix4x4.CreateTranslation(p));
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 190, 240, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawMeshInstanced(cube, material, transforms, Fragments);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame > 5)
                frames.Add(watch.Elapsed.TotalMilliseconds);
        }

        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {Stats.Median(frames):F3}"));
    }
}
