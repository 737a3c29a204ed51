using System.Numerics;
using Raylib_cs;
using Topple.Engine;
using EngineCamera = Topple.Engine.Camera;
using EngineColor = Topple.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Topple.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of the main camera: a sky gradient, opaque batches, meshes with vertex colours, see-through
/// batches and particles. Reads the scene, changes nothing in it. Needs an open window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The way the sunlight travels. A level's camera starts on the -Z side looking along +Z, with +X on its left,
    /// so this sun stands behind it and to its left: the faces the player sees are sunlit, the right-hand sides
    /// fall into soft shade and the shapes keep their depth.
    /// </summary>
    internal static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.5f, -0.85f, 0.6f));

    private static readonly Vector3 SunColor = new(0.92f, 0.84f, 0.7f);
    private static readonly Vector3 SkyAmbient = new(0.5f, 0.56f, 0.66f);
    private static readonly Vector3 GroundAmbient = new(0.36f, 0.33f, 0.3f);
    private const float FogDensity = 0.0092f;

    private readonly SceneCollector collector = new();
    private readonly GpuMeshCache meshes = new();
    private readonly SmoothedFrame smoothed = new();
    private ShadowMap shadows;
    private readonly Shader instancedShader;
    private readonly Shader colouredShader;
    private readonly RlMaterial instancedMaterial;
    private readonly RlMaterial colouredMaterial;

    /// <summary>The instanced material of each batch look: the same lit shader with only that look's surface code,
    /// since a software rasteriser runs every branch of a shader for every pixel.</summary>
    private readonly RlMaterial[] looks;

    /// <summary>The same looks without the shadow's code, for frames drawn without shadows.</summary>
    private readonly RlMaterial[] shadowless;
    private bool drawingShadowed;
    private readonly int colouredUnlitLoc;
    private readonly Dictionary<(uint Shader, string Name), int> locations = [];
    private Raylib_cs.Camera3D rlCamera;

    /// <param name="depthCompare">Let the GL filter the shadow's comparisons where it can (one read a tap instead
    /// of four); false keeps the shader's own filter, which tests hold the GL's against.</param>
    public SceneRenderer(bool depthCompare = true)
    {
        // The shaders read the sun's depth picture the way it was made to be read.
        shadows = new ShadowMap(ShadowMap.FullSize, depthCompare);
        bool compare = shadows.Compares;
        instancedShader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.LitFragmentFor(BatchLook.Any, compare));
        looks = new RlMaterial[Enum.GetValues<BatchLook>().Length];
        colouredShader = Raylib.LoadShaderFromMemory(Shaders.ColouredVertex, Shaders.LitFragmentFor(BatchLook.Any, compare, vertexColours: true));
        // A shader that does not compile comes back without its location table: say so instead of crashing on it.
        if (!Raylib.IsShaderValid(instancedShader) || !Raylib.IsShaderValid(colouredShader) || instancedShader.Locs == null || colouredShader.Locs == null)
            throw new InvalidOperationException("The graphics driver could not compile the 3D shaders (its messages are in the lines above).");
        // raylib only looks up its default names; the instance matrix goes in the model-matrix slot.
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(instancedShader, "mvp");
        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedShader;
        looks[(int)BatchLook.Any] = instancedMaterial;
        foreach (BatchLook look in Enum.GetValues<BatchLook>())
        {
            if (look != BatchLook.Any)
                looks[(int)look] = InstancedMaterial(Shaders.LitFragmentFor(look, compare));
        }

        shadowless = new RlMaterial[looks.Length];
        foreach (BatchLook look in Enum.GetValues<BatchLook>())
            shadowless[(int)look] = InstancedMaterial(Shaders.LitFragmentFor(look, compare, shadows: false));

        colouredUnlitLoc = Raylib.GetShaderLocation(colouredShader, "unlit");
        colouredMaterial = Raylib.LoadMaterialDefault();
        colouredMaterial.Shader = colouredShader;

        UseShadowTexture();

        rlCamera = new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    /// <summary>Draw calls of the last frame's view (instanced batches count once each).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass; 0 with shadows off.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Whether the sun casts shadows; off saves a pass on slow machines.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Whether shadows are drawn: asked for, kept by the quality level, and this GL could make the depth
    /// picture.</summary>
    public bool ShadowsActive => ShadowsEnabled && QualityLevels.ShadowSize(Quality) > 0 && shadows.Ready;

    /// <summary>What the frames spend; see <see cref="SetQuality"/>.</summary>
    public QualityLevel Quality { get; private set; } = QualityLevel.High;

    /// <summary>Whether the GL filters the shadow's comparisons (see <see cref="SystemGl.MakeDepthCompare"/>).</summary>
    public bool ShadowsCompare => shadows.Compares;

    /// <summary>Side of the shadow's depth picture in texels.</summary>
    public int ShadowSize => shadows.Size;

    /// <summary>Whether frames at <see cref="Quality"/> smooth their edges: asked for, and this GL could make the
    /// target they are drawn into and resolve it into the window.</summary>
    public bool Smoothing => QualityLevels.Smoothing(Quality) && smoothed.Available;

    /// <summary>Starts a frame's drawing, scene and UI alike: a frame whose quality smooths edges is drawn off screen
    /// until <see cref="EndFrame"/>. Call after raylib's BeginDrawing.</summary>
    public void BeginFrame() => smoothed.Begin(QualityLevels.Smoothing(Quality));

    /// <summary>A few words for the settings page on how frames are drawn now: the level asked for, less what the GL
    /// could not do.</summary>
    public string DrawnQualityName => QualityLevels.ShortName(QualityLevels.Drawn(Quality, smoothed.Available));

    /// <summary>Whether the frame under way is drawn off screen, to be resolved into the window as it ends.</summary>
    public bool DrawingOffScreen => smoothed.Drawing != 0;

    /// <summary>Ends what <see cref="BeginFrame"/> started: from here the window's back buffer holds the picture, or
    /// its <paramref name="area"/> (window pixels) when only that was drawn. Call outside a scissored stretch,
    /// before the picture is read back or shown.</summary>
    public void EndFrame(Rectangle? area = null) => smoothed.End(area);

    /// <summary>Changes what the next frames spend: edge smoothing, and the shadow picture's detail.</summary>
    public void SetQuality(QualityLevel level)
    {
        if (level == Quality)
            return;
        Quality = level;
        int size = QualityLevels.ShadowSize(level);
        if (size > 0 && size != shadows.Size)
        {
            var smaller = new ShadowMap(size, shadows.Compares);
            if (!smaller.Ready || smaller.Compares != shadows.Compares)
            {
                // Keep the picture that works rather than lose shadows to a size this GL refuses.
                smaller.Dispose();
                return;
            }

            shadows.Dispose();
            shadows = smaller;
            UseShadowTexture();
        }
    }

    private static RlMaterial InstancedMaterial(string fragment)
    {
        Shader shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Locs == null)
            throw new InvalidOperationException("The graphics driver could not compile the 3D shaders (its messages are in the lines above).");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        RlMaterial material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    private void UseShadowTexture()
    {
        if (!shadows.Ready)
            return;
        for (int i = 0; i < looks.Length; i++)
            looks[i].Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Texture;
        colouredMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Texture;
    }

    /// <summary>What the frames leave out; benchmarks only, to split a frame's cost.</summary>
    internal ScenePart Skipped
    {
        get => collector.Skipped;
        set => collector.Skipped = value;
    }

    /// <summary>Instances of the last frame.</summary>
    public int Instances { get; private set; }

    public SceneCollector Collector => collector;

    /// <summary>Draws the view of <paramref name="camera"/> (the engine's main camera); with none only the clear
    /// colour shows.</summary>
    public void Draw(GameEngine engine, EngineCamera? camera)
    {
        if (camera != null)
            Collect(engine, camera);
        DrawCollected(engine, camera, null);
    }

    /// <summary>Gathers what <paramref name="camera"/> sees into <see cref="Collector"/>, for
    /// <see cref="DrawCollected"/> or to compare with the picture on screen.</summary>
    public void Collect(GameEngine engine, EngineCamera camera) => collector.Collect(engine, camera.ViewPosition);

    /// <summary>Draws what the last <see cref="Collect"/> gathered; with <paramref name="clip"/> (window pixels)
    /// only that rectangle of the view changes, and the clip stays on for what the frame draws after it.</summary>
    public void DrawCollected(GameEngine engine, EngineCamera? camera, Rectangle? clip)
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        Instances = 0;
        if (camera == null)
        {
            Raylib.ClearBackground(new RlColor(24, 28, 40, 255));
            return;
        }

        Vector3 eye = camera.ViewPosition;
        bool shadowed = ShadowsActive;
        drawingShadowed = shadowed;
        if (shadowed && (Skipped & ScenePart.Shadows) == 0)
        {
            // The sun's picture is whole or nothing: drawn before the clip starts.
            shadows.Render(collector, meshes, camera, LightDirection, smoothed.Drawing, (Skipped & ScenePart.Culling) == 0, (Skipped & ScenePart.DepthMeshes) == 0);
            ShadowDrawCalls = shadows.DrawCalls;
        }

        if (clip is { } area)
            Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);

        EngineColor sky = camera.Background;
        Raylib.ClearBackground(ToRl(sky));

        Raylib.BeginMode3D(rlCamera);
        // Our own matrices, in raylib's transposed layout, so what is drawn is exactly what the engine camera
        // projects (its near and far planes, its aspect).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.DisableBackfaceCulling();

        for (int i = 0; i < looks.Length; i++)
            SetFrameUniforms(looks[i].Shader, eye, sky, shadowed);
        for (int i = 0; i < shadowless.Length; i++)
            SetFrameUniforms(shadowless[i].Shader, eye, sky, shadowed: false);
        SetFrameUniforms(colouredShader, eye, sky, shadowed);

        // Index loops: the collector's lists are read through interfaces, whose enumerators would allocate.
        IReadOnlyList<RenderBatch> opaque = collector.Opaque, transparent = collector.Transparent;
        IReadOnlyList<ColouredDraw> coloured = collector.Coloured;
        // Opaque instances are closed shapes wound counter-clockwise: their far sides are hidden anyway, and not
        // rasterising them is a large share of a software frame.
        if ((Skipped & ScenePart.Culling) == 0)
            Rlgl.EnableBackfaceCulling();
        IReadOnlyList<RenderBatch> ordered = collector.OpaqueNearFirst;
        for (int i = 0; i < ordered.Count; i++)
        {
            if ((Skipped & ScenePart.Opaque) == 0)
                DrawBatch(ordered[i]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < coloured.Count; i++)
        {
            if (coloured[i].Color.A >= 0.999f && (Skipped & ScenePart.Coloured) == 0)
                DrawColoured(coloured[i]);
        }

        Rlgl.DrawRenderBatchActive();
        // Behind everything opaque, drawn after it: the depth test spares the pixels the building and the ground hide.
        if ((Skipped & ScenePart.Sky) == 0)
            DrawSky(sky);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < coloured.Count; i++)
        {
            if (coloured[i].Color.A < 0.999f && (Skipped & ScenePart.Coloured) == 0)
                DrawColoured(coloured[i]);
        }

        for (int i = 0; i < transparent.Count; i++)
        {
            if ((Skipped & ScenePart.Transparent) == 0)
                DrawBatch(transparent[i]);
        }

        if ((Skipped & ScenePart.Particles) == 0)
            DrawBatch(collector.Particles);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        meshes.EndFrame();
    }

    private void DrawBatch(RenderBatch batch)
    {
        if (batch.Count == 0)
            return;
        Raylib_cs.Mesh gpu = meshes.Instanced(batch.Mesh);
        fixed (Matrix4x4* transforms = batch.ViewOrder)
            Raylib.DrawMeshInstanced(gpu, MaterialOf(batch), transforms, batch.Count);
        DrawCalls++;
        Instances += batch.Count;
    }

    private RlMaterial MaterialOf(RenderBatch batch)
    {
        if ((Skipped & ScenePart.Looks) != 0)
            return instancedMaterial;
        return drawingShadowed || (Skipped & ScenePart.Shadowless) != 0 ? looks[(int)batch.Look] : shadowless[(int)batch.Look];
    }

    private void DrawColoured(in ColouredDraw draw)
    {
        Raylib_cs.Mesh gpu = meshes.Coloured(draw.Mesh);
        colouredMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(draw.Color);
        Raylib.SetShaderValue(colouredShader, colouredUnlitLoc, draw.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, colouredMaterial, Matrix4x4.Transpose(draw.World));
        DrawCalls++;
        Instances++;
    }

    private void SetFrameUniforms(Shader shader, Vector3 eye, EngineColor sky, bool shadowed)
    {
        Raylib.SetShaderValue(shader, Location(shader, "shadowOn"), shadowed ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Location(shader, "shadowTexel"), 1f / shadows.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(shader, Location(shader, "lightVP"), Matrix4x4.Transpose(shadows.LightViewProjection));
        SetVec3(shader, "lightDir", LightDirection);
        SetVec3(shader, "lightColor", SunColor);
        SetVec3(shader, "skyAmbient", SkyAmbient);
        SetVec3(shader, "groundAmbient", GroundAmbient);
        SetVec3(shader, "eye", eye);
        SetVec3(shader, "fogColor", new Vector3(sky.R, sky.G, sky.B));
        Raylib.SetShaderValue(shader, Location(shader, "fogDensity"), FogDensity, ShaderUniformDataType.Float);
    }

    private void SetVec3(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Location(shader, name), value, ShaderUniformDataType.Vec3);

    /// <summary>Uniform locations, looked up once per shader and name.</summary>
    private int Location(Shader shader, string name)
    {
        if (!locations.TryGetValue((shader.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            locations.Add((shader.Id, name), loc);
        }

        return loc;
    }

    /// <summary>A vertical gradient behind the world, lighter towards the horizon, deeper at the top: one quad over
    /// the whole view at the far end of the depth range, so it shows only where nothing was drawn.</summary>
    private static void DrawSky(EngineColor sky)
    {
        RlColor top = ToRl(EngineColor.Lerp(sky, new EngineColor(0.12f, 0.22f, 0.45f), 0.35f));
        RlColor horizon = ToRl(EngineColor.Lerp(sky, EngineColor.White, 0.25f));
        Matrix4x4 projection = Rlgl.GetMatrixProjection(), modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        const float far = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    internal static RlColor ToRl(EngineColor c) =>
        new(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));

    public void Dispose()
    {
        // The depth picture belongs to the shadow map; unloading a material would delete its textures too.
        for (int i = 0; i < looks.Length; i++)
            looks[i].Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        colouredMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        shadows.Dispose();
        smoothed.Dispose();
        meshes.Dispose();
        // The materials own their shaders: unloading them releases both.
        for (int i = 0; i < looks.Length; i++)
        {
            Raylib.UnloadMaterial(looks[i]);
            Raylib.UnloadMaterial(shadowless[i]);
        }

        Raylib.UnloadMaterial(colouredMaterial);
    }
}
