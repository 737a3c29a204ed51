using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// A bomb tier's blast: the space in which it breaks fragments loose and the force it throws them with. The bomb's
/// explosion asks it what it reaches and how to throw, and the level generator asks it how far it reaches, so both
/// follow the tier's data.
/// </summary>
/// <param name="Shape">The space the blast reaches.</param>
/// <param name="RadiusUnits">How far from the bomb fragments break loose, in world units.</param>
/// <param name="Force">Explosion force on each loose fragment for one physics step.</param>
/// <param name="FalloffUnits">Distance over which that force falls off to nothing, in world units.</param>
public sealed record TierBlast(BlastShape Shape, float RadiusUnits, float Force, float FalloffUnits)
{
    /// <summary>Distance over which every tier's force falls off to nothing.</summary>
    public const float FalloffRadiusUnits = 5f;

    /// <summary>A tier's blast: its release radius (the tier file's <c>buildingDamage</c>) and force
    /// (<c>buildingExplosion</c>).</summary>
    public static TierBlast Of(float radiusUnits, float force) => new(BlastShape.Sphere, radiusUnits, force, FalloffRadiusUnits);

    /// <summary>How far from the bomb the blast breaks fragments loose.</summary>
    public float ReachUnits => RadiusUnits;

    /// <summary>The colliders on <paramref name="mask"/> the blast reaches from <paramref name="centre"/>.</summary>
    public List<Collider> Reached(PhysicsWorld physics, Vector3 centre, LayerMask mask)
    {
        ArgumentNullException.ThrowIfNull(physics);
        return Shape switch
        {
            BlastShape.Sphere => physics.OverlapSphere(centre, RadiusUnits, mask),
            _ => throw new InvalidOperationException($"No blast reaches a {Shape}."),
        };
    }

    /// <summary>Throws a loose fragment's body away from <paramref name="centre"/>.</summary>
    public void Throw(Rigidbody body, Vector3 centre)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.AddExplosionForce(Force, centre, FalloffUnits, 0f, ForceMode.Force);
    }
}
