using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Spaces the tray's bombs by the width of the model they wear at the tier owned, so that long bodies (the
/// torpedoes) lie side by side rather than one over the next. The slots in use are centred on the board; when
/// they cannot all fit at their width, the bodies in the tray are drawn smaller until they do.
/// </summary>
public sealed class TrayLayout : Component
{
    /// <summary>Usable width of the board, in tray units.</summary>
    public float BoardWidth = 2.3f;

    /// <summary>Spacing of the narrow models; wider ones get more.</summary>
    public float MinSpacing = 0.5f;

    /// <summary>Clear space between two bodies, in tray units.</summary>
    public float Gap = 0.08f;

    /// <summary>The scale bombs wear in the tray.</summary>
    public float BombScale = 3f;

    private int tier = -1;
    private List<TNT>? laidOut;

    /// <summary>Centre spacing of the slots in use, in tray units, after the last layout.</summary>
    public float Spacing { get; private set; }

    /// <summary>How much the bodies in the tray are shrunk to fit (1: not at all).</summary>
    public float BodyScale { get; private set; } = 1f;

    protected override void Update()
    {
        if (PlayerController.Instance is not { } player)
            return;
        int owned = ShopManager.Instance?.PurchaseIndex ?? 0;
        if (owned != tier || !ReferenceEquals(player.Tnts, laidOut))
            Lay(player.Tnts, owned);
        foreach (TNT bomb in player.Tnts)
        {
            // Only in the tray: on the building a bomb wears its full size.
            if (bomb.GetComponent<CarryLook>() is { } look)
                look.SizeFactor = bomb.SceneObject.Parent == SceneObject ? BodyScale : 1f;
        }
    }

    private void Lay(List<TNT> bombs, int owned)
    {
        tier = owned;
        laidOut = bombs;
        var homes = bombs.Select(b => b.GetComponent<DragObject>()?.ResetRef).OfType<SceneObject>().Distinct()
            .OrderBy(h => h.SiblingIndex).ToList();
        if (homes.Count == 0)
            return;
        float width = BombModels.WidthOf(owned) * BombScale;
        float wanted = MathF.Max(MinSpacing, width + Gap);
        float room = homes.Count > 1 ? (BoardWidth - width) / (homes.Count - 1) : wanted;
        Spacing = MathF.Max(MinSpacing * 0.8f, MathF.Min(wanted, room));
        BodyScale = MathF.Min(1f, (Spacing - Gap) / width);
        for (int i = 0; i < homes.Count; i++)
        {
            SceneObject home = homes[i];
            Vector3 was = home.LocalPosition;
            home.LocalPosition = was with { X = (i - (homes.Count - 1) / 2f) * Spacing };
            // Bombs waiting in their slot move with it.
            foreach (TNT bomb in bombs)
            {
                if (bomb.GetComponent<DragObject>() is { isDropped: false, IsCarried: false } drag && drag.ResetRef == home
                    && bomb.SceneObject.Parent == SceneObject && Vector3.Distance(bomb.SceneObject.LocalPosition, was) < 0.01f)
                    bomb.SceneObject.LocalPosition = home.LocalPosition;
            }
        }
    }
}
