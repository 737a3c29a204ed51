/*
 * Builds small scenes in an engine without a window, runs SceneCollector over them and checks the
 * batches it leaves for drawing. EngineWith switches to the scene at once, so most tests collect
 * without running a frame; those about blasts run frames to move game time past the flash. Collect
 * is given the eye position, here the origin, so a box's z is also its distance. Many checks read
 * the instance matrix directly: position in its last column, colour in its last row, and alpha,
 * shading and variant packed together in M44.
 */
using System.Numerics;
using Topple.Desktop.Rendering;
using Topple.Engine;

namespace Topple.Desktop.Tests;

public sealed class SceneCollectorTests
{
    private static GameEngine EngineWith(Action<Scene> build)
    {
        var engine = new GameEngine();
        engine.Scenes.SwitchNow("collect", build);
        return engine;
    }

    /// <summary>
    /// With 400 per mesh the scene holds 1200 boxes and still gives two opaque batches and one
    /// transparent one, so the number of batches does not grow with the number of boxes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(400)]
    public void Batches_follow_meshes_and_blend_modes_not_instances(int perMesh)
    {
        // A second mesh is what parts "b" from "a"; "c" is parted by its blend mode.
        Mesh other = MeshBuilder.Box(new Vector3(1, 2, 1), "tall");
        GameEngine engine = EngineWith(scene =>
        {
            for (int i = 0; i < perMesh; i++)
            {
                DemoScene.AddBox(scene, "a", new Vector3(i, 0, 0), Vector3.One, Color.Red);
                DemoScene.AddBox(scene, "b", new Vector3(i, 2, 0), Vector3.One, Color.Gray, other);
                DemoScene.AddBox(scene, "c", new Vector3(i, 4, 0), Vector3.One, new Color(0, 0, 1, 0.5f), transparent: true);
            }
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        Assert.Equal(2, collector.Opaque.Count);
        Assert.Single(collector.Transparent);
        Assert.All(collector.Opaque, b => Assert.Equal(perMesh, b.Count));
        Assert.Equal(perMesh, collector.Transparent[0].Count);
    }

    [Fact]
    public void The_batches_of_a_level_left_behind_are_let_go_and_the_new_levels_stay()
    {
        // Each level brings meshes of its own: three levels in a row must not leave three levels of batches.
        var collector = new SceneCollector();
        GameEngine engine = new();
        for (int level = 0; level < 3; level++)
        {
            Mesh own = MeshBuilder.Box(new Vector3(1, 1 + level, 1), $"level {level}");
            engine.Scenes.SwitchNow($"level {level}", scene =>
            {
                DemoScene.AddBox(scene, "wall", Vector3.Zero, Vector3.One, Color.Red, own);
                DemoScene.AddBox(scene, "glass", Vector3.UnitY, Vector3.One, new Color(0, 0, 1, 0.5f), own, transparent: true);
            });
            // Twice the idle limit, so the batches of the level before have surely gone unused for
            // long enough to be dropped.
            for (int frame = 0; frame < SceneCollector.IdleCollectsKept * 2; frame++)
                collector.Collect(engine, Vector3.Zero);

            // One opaque and one transparent batch of the current level. If nothing were let go,
            // the third level would end with six.
            Assert.Equal(2, collector.BatchCount);
            Assert.Equal(own, Assert.Single(collector.Opaque).Mesh);
            Assert.Equal(own, Assert.Single(collector.Transparent).Mesh);
        }
    }

    [Fact]
    public void Opaque_instances_batch_by_look_while_see_through_ones_share_one_batch_per_mesh()
    {
        (Color Color, SurfaceDetail Detail, bool Transparent)[] cases =
        [
            (new Color(0.78f, 0.33f, 0.24f), SurfaceDetail.Rubble, false),
            (new Color(0.6f, 0.6f, 0.6f), SurfaceDetail.Rubble, false),
            (new Color(0.2f, 0.4f, 0.9f), SurfaceDetail.Rubble, false),
            (new Color(0.78f, 0.33f, 0.24f), SurfaceDetail.Facade, false),
            (new Color(0.6f, 0.6f, 0.6f), SurfaceDetail.Facade, false),
            (new Color(0.6f, 0.6f, 0.6f), SurfaceDetail.Plain, false),
            (new Color(0.78f, 0.33f, 0.24f, 0.5f), SurfaceDetail.Rubble, true),
            (new Color(0.6f, 0.6f, 0.6f, 0.5f), SurfaceDetail.Plain, true),
        ];
        GameEngine engine = EngineWith(scene =>
        {
            foreach ((Color color, SurfaceDetail detail, bool transparent) in cases)
            {
                // AddBox takes no detail, so the material it made is replaced by one that carries
                // it.
                DemoScene.AddBox(scene, "box", Vector3.Zero, Vector3.One, color, transparent: transparent)
                    .GetComponent<MeshRenderer>()!.SharedMaterial = new Material("box", color, transparent) { Detail = detail };
            }
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        // Six opaque cases give six looks: under Rubble the reddish, grey and blue colours become
        // Brick, Concrete and Glass, under Facade the first two become BrickFacade and Facade, and
        // Plain ignores the colour. Order sorts by enum value, so the expected list must follow
        // the values of BatchLook.
        Assert.Equal(
            [BatchLook.Plain, BatchLook.Facade, BatchLook.BrickFacade, BatchLook.Concrete, BatchLook.Brick, BatchLook.Glass],
            collector.Opaque.Select(b => b.Look).Order());
        Assert.All(collector.Opaque, b => Assert.Equal(1, b.Count));
        // The two transparent cases differ in colour and detail yet land in one batch, where they
        // can be sorted by depth together; a batch per look could not interleave them.
        RenderBatch seeThrough = Assert.Single(collector.Transparent);
        Assert.Equal((BatchLook.Any, 2), (seeThrough.Look, seeThrough.Count));
    }

    [Fact]
    public void The_view_draws_opaque_instances_nearest_first_and_keeps_their_order_for_the_shadow_pass()
    {
        // Deliberately out of order, so neither the collected nor the sorted sequence can match
        // the other by chance.
        float[] along = [5f, 1f, 9f, 3f];
        GameEngine engine = EngineWith(scene =>
        {
            foreach (float z in along)
                DemoScene.AddBox(scene, "box", new Vector3(0, 0, z), Vector3.One, Color.Gray);
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        RenderBatch batch = Assert.Single(collector.Opaque);
        // Positions sit in the transposed matrix's last column.
        Assert.Equal(along, batch.Instances.Take(batch.Count).Select(m => m.M34));
        // ViewOrder holds the same matrices sorted to 1, 3, 5, 9, while Instances keeps 5, 1, 9,
        // 3. Only the first Count entries are read, because the arrays may be longer than the
        // batch.
        Assert.Equal(along.Order(), batch.ViewOrder.Take(batch.Count).Select(m => m.M34));
    }

    [Fact]
    public void The_view_draws_the_batch_whose_middle_lies_nearest_first_and_the_shadow_pass_keeps_the_collected_order()
    {
        // Met first and with the lower mesh id: the far batch, a backdrop with one piece close by.
        Mesh backdrop = MeshBuilder.Box(Vector3.One, "backdrop"), building = MeshBuilder.Box(Vector3.One, "building");
        GameEngine engine = EngineWith(scene =>
        {
            // The backdrop's nearest piece, at 2, is closer than anything in the building, but its
            // middle is not: its mean is 29 and its midpoint 23.5, against 9 for the building.
            // Sorting by nearest piece would put the backdrop first and fail the test.
            foreach ((Mesh mesh, float z) in (ReadOnlySpan<(Mesh, float)>)[(backdrop, 2f), (backdrop, 40f), (backdrop, 45f), (building, 8f), (building, 9f), (building, 10f)])
                DemoScene.AddBox(scene, mesh.Name, new Vector3(0, 0, z), Vector3.One, Color.Gray, mesh);
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        // Opaque keeps the order of collection; the near-first order is a separate list, so
        // sorting for the view must not reorder this one.
        Assert.Equal([backdrop, building], collector.Opaque.Select(b => b.Mesh));
        Assert.Equal([building, backdrop], collector.OpaqueNearFirst.Select(b => b.Mesh));
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_invisible_glass_are_left_out()
    {
        // Each box but "shown" is left out for a different reason: switched off itself, under an
        // inactive parent, renderer disabled, or alpha zero.
        GameEngine engine = EngineWith(scene =>
        {
            DemoScene.AddBox(scene, "shown", Vector3.Zero, Vector3.One, Color.Red);
            DemoScene.AddBox(scene, "hidden", Vector3.Zero, Vector3.One, Color.Red).SetActive(false);
            SceneObject parent = scene.CreateObject("inactive parent");
            DemoScene.AddBox(scene, "child", Vector3.Zero, Vector3.One, Color.Red).SetParent(parent);
            parent.SetActive(false);
            DemoScene.AddBox(scene, "off", Vector3.Zero, Vector3.One, Color.Red).GetComponent<MeshRenderer>()!.Enabled = false;
            DemoScene.AddBox(scene, "faded", Vector3.Zero, Vector3.One, Color.Red.WithAlpha(0f), transparent: true);
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        RenderBatch batch = Assert.Single(collector.Opaque);
        Assert.Equal(1, batch.Count);
        // A transparent batch may exist for the faded box as long as it is empty; having no batch
        // at all passes too.
        Assert.All(collector.Transparent, b => Assert.Equal(0, b.Count));
    }

    [Fact]
    public void A_second_frame_starts_from_empty_batches()
    {
        SceneObject? box = null;
        GameEngine engine = EngineWith(scene => box = DemoScene.AddBox(scene, "box", Vector3.Zero, Vector3.One, Color.Red));
        var collector = new SceneCollector();
        collector.Collect(engine, Vector3.Zero);

        box!.SetActive(false);
        collector.Collect(engine, Vector3.Zero);

        // The batch outlives the collect that finds nothing for it and only its count falls to
        // zero. Dropping it at once would make this index throw.
        Assert.Equal(0, collector.Opaque[0].Count);
    }

    /// <summary>
    /// Mixed on purpose, so that the far-to-near order has to come from sorting.
    /// </summary>
    private static readonly float[] GlassDepths = [3f, 9f, 1f, 5f];

    [Fact]
    public void See_through_instances_are_drawn_far_to_near()
    {
        GameEngine engine = EngineWith(scene =>
        {
            foreach (float z in GlassDepths)
                DemoScene.AddBox(scene, "glass", new Vector3(0, 0, z), Vector3.One, new Color(1, 1, 1, 0.5f), transparent: true);
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        RenderBatch batch = collector.Transparent[0];
        // Translation sits in the last column of raylib's transposed matrix.
        float[] order = [.. batch.Instances.Take(batch.Count).Select(m => m.M34)];
        // Blending needs what lies behind to be drawn first, the reverse of the opaque order. Here
        // Instances itself is sorted, not a second array.
        Assert.Equal([9f, 5f, 3f, 1f], order);
    }

    [Fact]
    public void Vertex_coloured_meshes_take_their_own_path()
    {
        // The colour function is what marks this mesh as vertex coloured. It returns plain white,
        // so the path is chosen by the mesh having such colours and not by their value.
        Mesh globe = MeshBuilder.Sphere(0.5f, 4, 6, "globe", _ => Color.White);
        GameEngine engine = EngineWith(scene => DemoScene.AddBox(scene, "globe", Vector3.Zero, Vector3.One, Color.White, globe));
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        Assert.Empty(collector.Opaque);
        Assert.Equal(globe, Assert.Single(collector.Coloured).Mesh);
    }

    /// <summary>
    /// The spare value is alpha plus twice the shading code: 0.8 + 2 × 3 = 6.8 in the last case.
    /// Alpha stays at or below 1 and the code at or below 3, so the sum stays below 8 and leaves
    /// multiples of 8 free for the variant.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 2.8f)]
    [InlineData(2, 4.8f)]
    [InlineData(3, 6.8f)]
    public void The_instance_matrix_is_transposed_and_carries_colour_alpha_and_shading_in_its_spare_row(int code, float spare)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5, 6, 7);

        Matrix4x4 m = RenderBatch.InstanceMatrix(world, new Color(0.2f, 0.4f, 0.6f, 0.8f), (Shading)code);
        Matrix4x4 varied = RenderBatch.InstanceMatrix(world, new Color(0.2f, 0.4f, 0.6f, 0.8f), (Shading)code, variant: 255);

        // Variant 255 adds 8 × 255 = 2040. At that size neighbouring floats lie about 0.0001
        // apart, hence three decimals here and five below.
        Assert.Equal(spare + 8f * 255f, varied.M44, 3);
        // System.Numerics keeps translation in M41 to M43. After transposing it sits in M14, M24
        // and M34, which frees the last row for the colour.
        Assert.Equal((5f, 6f, 7f), (m.M14, m.M24, m.M34));
        Assert.Equal((2f, 2f, 2f), (m.M11, m.M22, m.M33));
        Assert.Equal((0.2f, 0.4f, 0.6f), (m.M41, m.M42, m.M43));
        Assert.Equal(spare, m.M44, 5);
    }

    /// <summary>
    /// With no substance named, the colour alone decides: the strong reds give Brick, the blues
    /// Glass, and sand, greys, off-white and black all give Concrete. Kinds are compared by name,
    /// so renaming an enum member means changing these rows.
    /// </summary>
    [Theory]
    [InlineData("#C8553D", "Brick")]
    [InlineData("#8C3B2E", "Brick")]
    [InlineData("#E8C07D", "Concrete")]
    [InlineData("#8A8F98", "Concrete")]
    [InlineData("#F4EFE6", "Concrete")]
    [InlineData("#7DA7D9", "Glass")]
    [InlineData("#8FC1D9", "Glass")]
    [InlineData("#3D7CC8", "Glass")]
    [InlineData("#000000", "Concrete")]
    public void A_floor_colour_picks_what_its_pieces_are_made_of(string hex, string expected) =>
        Assert.Equal(expected, FragmentLook.KindOf(Topple.Game.UiBuilder.Hex(hex)).ToString());

    /// <summary>
    /// The same brown gives a brick facade when the colour decides and a timber one when timber is
    /// named. #C8553D counts as brick by colour, as the test above shows, yet becomes Concrete once
    /// that is named. Plain detail wins over both, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("#9C6B3F", Substance.FromColor, SurfaceDetail.Facade, "BrickFacade")]
    [InlineData("#9C6B3F", Substance.Timber, SurfaceDetail.Facade, "TimberFacade")]
    [InlineData("#9C6B3F", Substance.Timber, SurfaceDetail.Rubble, "Timber")]
    [InlineData("#C8553D", Substance.Concrete, SurfaceDetail.Rubble, "Concrete")]
    [InlineData("#A9A9A9", Substance.Glass, SurfaceDetail.Facade, "GlassFacade")]
    [InlineData("#8FC1D9", Substance.FromColor, SurfaceDetail.Facade, "GlassFacade")]
    [InlineData("#A9A9A9", Substance.Brick, SurfaceDetail.Rubble, "Brick")]
    [InlineData("#9C6B3F", Substance.Timber, SurfaceDetail.Plain, "Plain")]
    public void A_named_material_decides_the_look_over_the_colour_and_without_one_the_colour_does(string hex, Substance substance, SurfaceDetail detail, string look)
    {
        Color color = Topple.Game.UiBuilder.Hex(hex);
        GameEngine engine = EngineWith(scene =>
            DemoScene.AddBox(scene, "wall", Vector3.Zero, Vector3.One, color).GetComponent<MeshRenderer>()!.SharedMaterial =
                new Material("wall", color) { Detail = detail, Substance = substance });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        Assert.Equal(look, Assert.Single(collector.Opaque).Look.ToString());
    }

    [Fact]
    public void Each_piece_carries_its_kind_and_own_seed_while_plain_surfaces_carry_none()
    {
        var brick = new Color(0.78f, 0.33f, 0.24f);
        GameEngine engine = EngineWith(scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                SceneObject o = DemoScene.AddBox(scene, "piece", new Vector3(i, 0, 0), Vector3.One, brick);
                MeshRenderer r = o.GetComponent<MeshRenderer>()!;
                r.SharedMaterial = new Material("piece", brick) { Detail = SurfaceDetail.Rubble };
                // Gives the seeds 1, 11 and 21, far enough apart to tell the pieces from each
                // other below.
                r.Variant = 10 * i + 1;
            }

            // The seed 5 on a plain surface must not reach the shader's matrix; the zero at the
            // end of the expected variants checks that.
            DemoScene.AddBox(scene, "plain", new Vector3(0, 3, 0), Vector3.One, brick).GetComponent<MeshRenderer>()!.Variant = 5;
        });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        RenderBatch pieces = Assert.Single(collector.Opaque, b => b.Look == BatchLook.Brick);
        RenderBatch plain = Assert.Single(collector.Opaque, b => b.Look == BatchLook.Plain);
        float[] spare = [.. pieces.Instances.Take(pieces.Count).Append(plain.Instances[0]).Select(m => m.M44)];
        // Undoes the packing: whole eights are the variant, and the remainder holds alpha and
        // shading.
        int[] variants = [.. spare.Select(v => (int)MathF.Floor(v / 8f))];
        // The kind is folded into the variant as a multiple of Seeds. Brick adds it once, so seed
        // 11 arrives as Seeds + 11 and the shader can read both from one number.
        Assert.Equal([FragmentLook.Seeds + 1, FragmentLook.Seeds + 11, FragmentLook.Seeds + 21, 0], variants);
        // Full alpha and the rubble shading give 1 + 2 × 3 = 7, still below 8, so the remainder
        // comes back whole.
        Assert.All(spare.Take(3), v => Assert.Equal(1f + 2f * (int)Shading.Rubble, v % 8f, 4));
        Assert.Equal(1f, spare[3] % 8f, 4);
    }

    /// <summary>
    /// Expected codes are 0 for plain lit surfaces, 1 for unlit, 2 for facades and 3 for rubble.
    /// The last row has a facade that is also unlit and must give 1.
    /// </summary>
    [Theory]
    [InlineData(false, SurfaceDetail.Plain, 0)]
    [InlineData(false, SurfaceDetail.Facade, 2)]
    [InlineData(false, SurfaceDetail.Rubble, 3)]
    [InlineData(true, SurfaceDetail.Facade, 1)]
    public void A_material_s_detail_picks_its_shading_and_unlit_wins(bool unlit, SurfaceDetail detail, int expected)
    {
        GameEngine engine = EngineWith(scene =>
            DemoScene.AddBox(scene, "wall", Vector3.Zero, Vector3.One, Color.Red).GetComponent<MeshRenderer>()!.SharedMaterial =
                new Material("wall", Color.Red) { Unlit = unlit, Detail = detail });
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);

        float spare = Assert.Single(collector.Opaque).Instances[0].M44;
        // The remainder drops any variant the wall carries, leaving alpha 1 plus twice the shading
        // code.
        Assert.Equal(1f + 2f * expected, spare % 8f, 5);
    }

    [Fact]
    public void Live_particles_are_drawn_and_shrink_towards_their_end_size()
    {
        ParticleEffect? effect = null;
        GameEngine engine = EngineWith(scene =>
        {
            SceneObject o = scene.CreateObject("fx");
            effect = o.AddComponent<ParticleEffect>(p => { p.Count = 5; p.StartSize = 1f; p.EndSize = 0f; p.LifetimeSeconds = 10f; });
        });
        effect!.Play();
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);
        // The first column holds the box's scaled x axis, so its length is the drawn size however
        // the particle is turned.
        float startScale = new Vector3(collector.Particles.Instances[0].M11, collector.Particles.Instances[0].M21, collector.Particles.Instances[0].M31).Length();
        // Age is set by hand instead of running frames, so each particle stands exactly halfway
        // from size 1 to 0 and must measure 0.5.
        effect.Particles.ForEach(p => p.Age = p.Lifetime * 0.5f);
        collector.Collect(engine, Vector3.Zero);
        float midScale = new Vector3(collector.Particles.Instances[0].M11, collector.Particles.Instances[0].M21, collector.Particles.Instances[0].M31).Length();

        Assert.Equal(5, collector.Particles.Count);
        Assert.Equal(1f, startScale, 3);
        Assert.Equal(0.5f, midScale, 3);
    }

    /// <summary>
    /// Progress is the share of its lifetime a particle has lived. An explosion is unlit and hot at
    /// 5 percent and lit smoke at 80, dust is lit from the start, and sparkles stay unlit to the
    /// end without counting as hot.
    /// </summary>
    [Theory]
    [InlineData("Explosion", 0.05f, 1, true)]
    [InlineData("Explosion", 0.8f, 0, false)]
    [InlineData("Dust", 0.05f, 0, false)]
    [InlineData("Sparkle", 0.8f, 1, false)]
    public void Blasts_glow_hot_then_leave_lit_smoke_while_other_bursts_keep_their_look(string name, float progress, int shading, bool hot)
    {
        ParticleEffect? effect = null;
        GameEngine engine = EngineWith(scene =>
            effect = scene.CreateObject(name).AddComponent<ParticleEffect>(p => { p.Count = 1; p.LifetimeSeconds = 10f; }));
        effect!.Play();
        effect.Particles[0].Age = effect.Particles[0].Lifetime * progress;
        var collector = new SceneCollector();

        // Past its first moments a blast has no flash, so its one particle is the only instance.
        engine.RunFrame(ParticleLook.FlashSeconds + 0.01);
        collector.Collect(engine, Vector3.Zero);
        Matrix4x4 m = Assert.Single(collector.Particles.Instances.Take(collector.Particles.Count));
        // Halving gives the shading only while the variant is zero: an unlit particle at full
        // alpha has M44 = 3, and 3 / 2 rounds down to 1. A variant would add 4 for each step.
        Assert.Equal(shading, (int)MathF.Floor(m.M44 / 2f));
        // Hot means red almost full, green strong and blue below green, a yellow to orange glow.
        Assert.Equal(hot, m.M41 > 0.95f && m.M42 > 0.6f && m.M43 < m.M42);
    }

    [Theory]
    [InlineData("Explosion", 0.0, true)]
    [InlineData("Explosion", 1.0 / 60, true)]
    [InlineData("Explosion", 3.0 / 60, false)]
    [InlineData("Dust", 0.0, false)]
    public void A_blast_flashes_the_screen_for_a_frame_or_two_and_nothing_else_does(string name, double afterSeconds, bool flashes)
    {
        ParticleEffect? effect = null;
        GameEngine engine = EngineWith(scene =>
            effect = scene.CreateObject(name).AddComponent<ParticleEffect>(p => { p.Count = 3; p.LifetimeSeconds = 2f; }));
        engine.RunFrame(1.0 / 60);
        var collector = new SceneCollector();
        collector.Collect(engine, Vector3.Zero);
        // The effect exists but has not been played, so the flash must come from Play and not from
        // the object's name alone.
        Assert.Equal(0f, collector.BlastFlash);

        effect!.Play();
        // In the zero case no frame is run, so the flash is read at the very moment of Play.
        if (afterSeconds > 0)
            engine.RunFrame(afterSeconds);
        collector.Collect(engine, Vector3.Zero);

        Assert.Equal(flashes, collector.BlastFlash > 0f);
        // The flash starts at exactly 1. A frame later it need only be above zero, and after three
        // frames it must be gone.
        if (afterSeconds == 0)
            Assert.Equal(flashes ? 1f : 0f, collector.BlastFlash);
    }

    [Fact]
    public void Blast_dust_sinks_back_and_comes_to_lie_on_the_ground()
    {
        // The particle is made by hand and needs no scene, since DustPosition works from the
        // particle's own values.
        var p = new ParticleEffect.Particle { Position = new Vector3(1f, 2f, 3f), Lifetime = 5f };
        float[] ages = [0f, 0.5f, 1f, 2f, 4f];
        float[] heights = [.. ages.Select(age =>
        {
            p.Age = age;
            return ParticleLook.DustPosition(p, 1f).Y;
        })];

        Assert.Equal(2f, heights[0]);
        // Compares each height with the one after it; equal heights pass, so dust may rest but not
        // rise.
        Assert.True(heights.Zip(heights.Skip(1)).All(h => h.Second <= h.First), "dust should only sink once thrown");
        Assert.True(heights[^1] > 0f && heights[^1] < 1f, $"dust should settle on the ground, not at {heights[^1]}");
        // The loop above left the age at 4 seconds, so this checks that dust which has settled has
        // not drifted sideways.
        Assert.Equal((1f, 3f), (ParticleLook.DustPosition(p, 1f).X, ParticleLook.DustPosition(p, 1f).Z));
    }

    [Fact]
    public void A_blast_opens_with_a_flash_that_is_gone_after_its_first_moments()
    {
        ParticleEffect? effect = null;
        GameEngine engine = EngineWith(scene =>
            effect = scene.CreateObject("Explosion").AddComponent<ParticleEffect>(p => { p.Count = 3; p.LifetimeSeconds = 10f; }));
        engine.RunFrame(GameClock.FrameSeconds);
        effect!.Play();
        var collector = new SceneCollector();

        collector.Collect(engine, Vector3.Zero);
        int withFlash = collector.Particles.Count;
        engine.RunFrame(ParticleLook.FlashSeconds);
        collector.Collect(engine, Vector3.Zero);

        // Three particles and one flash make 4. After exactly FlashSeconds only the particles
        // remain, so the flash's end is not part of its time.
        Assert.Equal((4, 3), (withFlash, collector.Particles.Count));
    }

    [Fact]
    public void A_top_tier_blast_is_drawn_bigger_than_a_small_one_but_not_in_proportion_to_its_scale()
    {
        // Draws one particle of a blast at the given object scale and returns its size. Start and
        // end size are equal, so its age does not affect the result, and the frame run past the
        // flash makes instance 0 the particle itself.
        float DrawnSize(float scale)
        {
            ParticleEffect? effect = null;
            GameEngine engine = EngineWith(scene =>
            {
                SceneObject o = scene.CreateObject("Explosion");
                o.LocalScale = new Vector3(scale);
                effect = o.AddComponent<ParticleEffect>(p => { p.Count = 1; p.LifetimeSeconds = 10f; p.StartSize = 0.1f; p.EndSize = 0.1f; });
            });
            effect!.Play();
            engine.RunFrame(ParticleLook.FlashSeconds + 0.01);
            var collector = new SceneCollector();
            collector.Collect(engine, Vector3.Zero);
            Matrix4x4 m = collector.Particles.Instances[0];
            return new Vector3(m.M11, m.M21, m.M31).Length();
        }

        float small = DrawnSize(7f), top = DrawnSize(38.5f);

        // The scales differ by 38.5 / 7 = 5.5 times, but the drawn sizes may differ only by 2 to
        // 2.7, so growth has to be well below proportional.
        Assert.InRange(top / small, 2f, 2.7f);
    }
}
