/*
 * Forwards ShootRayCast, which Update calls every frame, to ShootDummyRay.
 */
namespace Topple.Game;

public sealed partial class GameManager
{
    partial void ShootRayCast() => ShootDummyRay();
}
