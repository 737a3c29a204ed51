/*
 * Checks how a bomb looks for its tier and how it returns to its starting state. Each test builds
 * a level with one bomb through BombWorld.Create, which has already run the first frame, then
 * calls a TNT method directly and inspects the scene objects or the log.
 */
using System.Numerics;
using Topple.Engine;

namespace Topple.Game.Tests.Bombs;

[Collection("Game state")]
public sealed class BombModelTests
{
    /// <summary>
    /// The scale is 1 + tier / 2, so tier 4 gives 3 and tier 9 gives 5.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(4, 3.0f)]
    [InlineData(9, 5.5f)]
    public void The_explosion_effect_grows_with_the_tier(int tier, float scale)
    {
        var w = BombWorld.Create(bombs: 1, tier: tier);

        Assert.Equal(new Vector3(scale), w.Bombs[0].ExplosionEffect!.SceneObject.LocalScale);
    }

    [Fact]
    public void UpdateBombModel_shows_only_the_current_tiers_model()
    {
        var w = BombWorld.Create(bombs: 1, tier: 9);
        TNT bomb = w.Bombs[0];

        bomb.UpdateBombModel();

        Assert.Equal([9], bomb.BombModel.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i));
    }

    [Fact]
    public void Resetmodel_counts_hidden_models_from_one_and_shows_the_tier_after_the_ninth()
    {
        var w = BombWorld.Create(bombs: 1, tier: 3);
        TNT bomb = w.Bombs[0];
        foreach (SceneObject m in bomb.BombModel)
            m.SetActive(false);
        // The probe logs from OnEnable, so it is added while the model is hidden and speaks only
        // when Resetmodel shows it.
        bomb.BombModel[3].AddComponent<ShownProbe>();
        w.Host.Log.Clear();

        bomb.Resetmodel();

        string[] expected = [.. Enumerable.Range(2, 9).Select(k => $"Reset model {k}"), "model shown", "Reset model 11"];
        Assert.Equal(expected, w.Host.Log.Messages);
        Assert.True(bomb.BombModel[3].ActiveSelf);
        Assert.Single(bomb.BombModel, m => m.ActiveSelf);
    }

    /// <summary>
    /// Each value set here differs from the bomb's starting state, so every assertion fails if
    /// ResetBomb skips that part.
    /// </summary>
    [Fact]
    public void ResetBomb_brings_a_placed_bomb_home_ready_to_drag_again()
    {
        var w = BombWorld.Create(bombs: 1);
        TNT bomb = w.Bombs[0];
        DragObject drag = bomb.GetComponent<DragObject>()!;
        SceneObject o = bomb.SceneObject;
        SceneObject home = drag.ResetRef!;
        // As a placement and an explosion leave it.
        o.SetParent(null);
        o.LocalScale = new Vector3(7);
        o.Position = new Vector3(3, 1, -1);
        drag.isDropped = true;
        bomb.IsExplode = true;
        bomb.Child[0].SetActive(false);
        o.GetComponent<BoxCollider>()!.Enabled = false;

        bomb.ResetBomb();

        Assert.Same(w.Tray, o.Parent);
        Assert.Equal(home.Position, o.Position);
        Assert.True(MathUtil.Angle(home.Rotation, o.Rotation) < 0.01f);
        Assert.Equal(new Vector3(0.5f), o.LocalScale);
        Assert.False(drag.isDropped);
        Assert.False(bomb.IsExplode);
        Assert.True(bomb.Child[0].ActiveSelf);
        Assert.True(o.GetComponent<BoxCollider>()!.Enabled);
    }

    private sealed class ShownProbe : Component
    {
        protected override void OnEnable() => Log.Info("model shown");
    }
}
