using System.Numerics;
using Raylib_cs;
using EngineCamera = Topple.Engine.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Topple.Desktop.Rendering;

/// <summary>
/// The sun's shadow: a depth picture of the opaque scene seen from the sun, drawn before the view each frame and
/// read back by the lit shader, which softens its edges by filtering several taps, each a comparison the GL filters
/// itself where it can. One draw per batch, so the cost
/// follows the meshes, not the fragments. Needs an open window.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the depth picture at full detail.</summary>
    public const int FullSize = QualityLevels.FullShadowSize;

    /// <summary>Half the side of the square the sun's view covers, in world units: a building, its plaza and
    /// the debris around it.</summary>
    public const float HalfExtent = 34f;

    /// <summary>How far back along its rays the sun's eye stands from the centre of what it covers.</summary>
    private const float SunDistance = 120f;

    private readonly uint framebuffer;
    private readonly uint depthTexture;
    private readonly Shader instancedDepth;
    private readonly Shader colouredDepth;
    private readonly RlMaterial instancedMaterial;
    private readonly RlMaterial colouredMaterial;

    /// <param name="size">Texels along each side of the depth picture.</param>
    /// <param name="compare">Make the picture compare as it is read, where the GL lets us.</param>
    public ShadowMap(int size = FullSize, bool compare = true)
    {
        Size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = framebuffer != 0 && depthTexture != 0 && Rlgl.FramebufferComplete(framebuffer);
        Compares = compare && Ready && SystemGl.MakeDepthCompare(depthTexture);

        instancedDepth = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        instancedDepth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(instancedDepth, "mvp");
        instancedDepth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedDepth, "instanceTransform");
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instancedDepth;

        colouredDepth = Raylib.LoadShaderFromMemory(Shaders.DepthColouredVertex, Shaders.DepthFragment);
        colouredMaterial = Raylib.LoadMaterialDefault();
        colouredMaterial.Shader = colouredDepth;
        Ready &= Raylib.IsShaderValid(instancedDepth) && Raylib.IsShaderValid(colouredDepth);
    }

    /// <summary>Texels along each side of the depth picture.</summary>
    public int Size { get; }

    /// <summary>False when this GL could not give us a depth target; the view is then drawn without shadows.</summary>
    public bool Ready { get; }

    /// <summary>Whether the depth picture answers a read with a filtered comparison (see
    /// <see cref="SystemGl.MakeDepthCompare"/>) rather than with its depth.</summary>
    public bool Compares { get; }

    /// <summary>The depth picture, for the lit shader to sample.</summary>
    public Texture2D Texture => new() { Id = depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the sun's clip space of the last pass (System.Numerics layout: row vectors).</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Draw calls of the last pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Where the sun's square is centred for this view: where the camera's line of sight meets the ground, kept
    /// within a sensible distance so a camera looking at the sky still shades what is in front of it.
    /// </summary>
    public static Vector3 FocusOf(Vector3 eye, Vector3 forward)
    {
        const float near = 6f, far = 45f;
        float t = forward.Y < -0.02f ? (eye.Y - 1f) / -forward.Y : far;
        return eye + forward * Math.Clamp(t, near, far);
    }

    /// <summary>
    /// The sun's view and projection around <paramref name="focus"/>. The centre is snapped to whole texels across
    /// the sun's view, so shadow edges stand still while the camera orbits instead of crawling.
    /// </summary>
    public static Matrix4x4 LightMatrix(Vector3 focus, Vector3 lightDirection, float halfExtent = HalfExtent, int size = FullSize)
    {
        Vector3 dir = Vector3.Normalize(lightDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, dir));
        Vector3 sunUp = Vector3.Cross(dir, right);
        float texel = 2f * halfExtent / size;
        float x = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, sunUp) / texel) * texel;
        float along = Vector3.Dot(focus, dir);
        Vector3 centre = right * x + sunUp * y + dir * along;
        Matrix4x4 view = Matrix4x4.CreateLookAt(centre - dir * SunDistance, centre, sunUp);
        Matrix4x4 projection = Matrix4x4.CreateOrthographic(2f * halfExtent, 2f * halfExtent, 1f, SunDistance * 2f);
        return view * projection;
    }

    /// <summary>True when the last <see cref="Render"/> kept the previous picture: nothing it shows had changed.</summary>
    public bool Reused { get; private set; }

    // What the last picture showed: the sun's matrix, then per batch a header (mesh, count) and its instances.
    private Matrix4x4[] shown = [];
    private Matrix4x4[] showing = [];
    private int shownCount = -1;

    /// <summary>
    /// Draws the opaque batches and meshes into the depth picture, as the sun sees them. A still scene gives the
    /// same picture, and under a software rasteriser drawing it is a large share of the frame, so when the sun's
    /// view and every caster are exactly as last time the picture is kept.
    /// </summary>
    /// <param name="frameTarget">The framebuffer the frame is drawn into, bound again once the pass is done (0, the window).</param>
    /// <param name="cullBackFaces">Leave out the sides of the opaque batches that face away from the sun.</param>
    /// <param name="depthMeshes">Draw the batches' meshes of positions alone (see <see cref="GpuMeshCache.Depth"/>);
    /// false draws the meshes the view draws.</param>
    public void Render(SceneCollector collector, GpuMeshCache meshes, EngineCamera camera, Vector3 lightDirection, uint frameTarget, bool cullBackFaces = true, bool depthMeshes = true)
    {
        DrawCalls = 0;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camera.ViewRotation);
        LightViewProjection = LightMatrix(FocusOf(camera.ViewPosition, forward), lightDirection, HalfExtent, Size);
        int count = Describe(collector);
        Reused = count == shownCount && showing.AsSpan(0, count).SequenceEqual(shown.AsSpan(0, count));
        (shown, showing) = (showing, shown);
        shownCount = count;
        if (Reused)
            return;

        Rlgl.DrawRenderBatchActive();
        // The 2D drawing that follows (sky, UI) keeps the matrices the frame began with.
        Matrix4x4 projection = Rlgl.GetMatrixProjection();
        Matrix4x4 modelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(LightViewProjection));

        // The nearest surface to the sun of a closed shape faces the sun: culling the far sides keeps the same
        // depth picture and halves what the pass rasterises.
        if (cullBackFaces)
            Rlgl.EnableBackfaceCulling();
        IReadOnlyList<RenderBatch> opaque = collector.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            RenderBatch batch = opaque[i];
            if (batch.Count == 0)
                continue;
            fixed (Matrix4x4* transforms = batch.Instances)
                Raylib.DrawMeshInstanced(depthMeshes ? meshes.Depth(batch.Mesh) : meshes.Instanced(batch.Mesh), instancedMaterial, transforms, batch.Count);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();

        IReadOnlyList<ColouredDraw> coloured = collector.Coloured;
        for (int i = 0; i < coloured.Count; i++)
        {
            ColouredDraw draw = coloured[i];
            if (draw.Unlit || draw.Color.A < 0.999f)
                continue;
            Raylib.DrawMesh(meshes.Coloured(draw.Mesh), colouredMaterial, Matrix4x4.Transpose(draw.World));
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(frameTarget);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>Writes what this pass would draw into <see cref="showing"/>; returns how many entries.</summary>
    private int Describe(SceneCollector collector)
    {
        IReadOnlyList<RenderBatch> opaque = collector.Opaque;
        IReadOnlyList<ColouredDraw> coloured = collector.Coloured;
        int needed = 1 + coloured.Count;
        for (int i = 0; i < opaque.Count; i++)
            needed += 1 + opaque[i].Count;
        if (showing.Length < needed)
        {
            // Both halves of the pair grow together, so a warm frame never finds its half still small.
            int size = Math.Max(needed, showing.Length * 2);
            Array.Resize(ref showing, size);
            Array.Resize(ref shown, size);
        }
        int n = 0;
        showing[n++] = LightViewProjection;
        for (int i = 0; i < opaque.Count; i++)
        {
            RenderBatch batch = opaque[i];
            showing[n++] = new Matrix4x4 { M11 = batch.Mesh.Id, M12 = batch.Count, M13 = 1 };
            batch.Instances.AsSpan(0, batch.Count).CopyTo(showing.AsSpan(n));
            n += batch.Count;
        }

        for (int i = 0; i < coloured.Count; i++)
        {
            ColouredDraw draw = coloured[i];
            Matrix4x4 world = draw.World;
            // Only the drawn ones matter; a skipped mesh still marks its place so the order is kept.
            bool drawn = !draw.Unlit && draw.Color.A >= 0.999f;
            world.M14 = drawn ? draw.Mesh.Id : -1;
            showing[n++] = world;
        }

        return n;
    }

    public void Dispose()
    {
        Raylib.UnloadMaterial(instancedMaterial);
        Raylib.UnloadMaterial(colouredMaterial);
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        Rlgl.UnloadFramebuffer(framebuffer);
    }
}
