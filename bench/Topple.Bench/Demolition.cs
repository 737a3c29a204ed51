using System.Diagnostics;
using System.Numerics;
using Topple.Engine;
using Topple.Game;
using Topple.Testing;

namespace Topple.Bench;

/// <summary>Brings a whole building down the way a bomb does, but releasing every fragment at once.</summary>
internal static class Demolition
{
    /// <summary>
    /// Every shell piece of the level's building opens, every fragment comes loose with its rewinder on, and the
    /// bomb's explosion force is applied from a point at the foot of the front wall. Returns the wall time taken.
    /// </summary>
    public static double ReleaseAll(GameHost host) => ReleaseAll(host.Engine);

    public static double ReleaseAll(GameEngine engine)
    {
        var watch = Stopwatch.StartNew();
        BuildingManager building = engine.FindObjectOfType<BuildingManager>() ?? throw new InvalidOperationException("No building in the scene.");
        ShopManager shop = engine.FindObjectOfType<ShopManager>() ?? throw new InvalidOperationException("No shop in the scene.");
        int tier = shop.PurchaseIndex;
        if (tier < 0 || tier >= shop.BuildingExplosion.Length || tier >= shop.BuildingDamage.Length)
            throw new InvalidOperationException($"The shop has no blast for tier {tier}.");
        TierBlast blast = TierBlast.Of(shop.BuildingDamage[tier], shop.BuildingExplosion[tier]);
        Vector3 centre = building.SceneObject.Position + new Vector3(0, 1.5f, -building.SubLevelsList[0].SceneObject.LossyScale.Z / 2 - 0.3f);

        var fragments = new List<SceneObject>();
        foreach (SubLevels piece in building.SubLevelsList)
        {
            if (piece.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Enabled = false;
            if (piece.GetComponent<Collider>() is { } collider)
                collider.Enabled = false;
            foreach (SceneObject fragment in piece.SceneObject.Children.ToArray())
            {
                fragment.SetActive(true);
                fragments.Add(fragment);
            }
        }

        foreach (SceneObject fragment in fragments)
        {
            if (fragment.GetComponent<Rigidbody>() is not { } rb)
                continue;
            fragment.SetParent(null, keepWorldPose: true);
            rb.IsKinematic = false;
            blast.Throw(rb, centre);
            if (fragment.GetComponent<Revinding>() is { } rv)
                rv.Enabled = true;
        }

        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Released fragments (dynamic rigid bodies named "Fragment" by the building builder) and how many of them sleep.</summary>
    public static (int Loose, int Sleeping) Sleepers(GameHost host) => Sleepers(host.Engine);

    public static (int Loose, int Sleeping) Sleepers(GameEngine engine)
    {
        int loose = 0, sleeping = 0;
        foreach (SceneObject o in engine.Scenes.Active.Objects)
        {
            if (o.Name != "Fragment" || !o.ActiveInHierarchy || o.GetComponent<Rigidbody>() is not { IsKinematic: false } rb)
                continue;
            loose++;
            if (rb.IsSleeping)
                sleeping++;
        }

        return (loose, sleeping);
    }
}
