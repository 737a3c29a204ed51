using System.Collections;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Tells the player, once in a run, that progress could not be saved because the disk is full: a strip along
/// the bottom edge for a few seconds. The game goes on, and every later save tries again (see
/// <see cref="PreferenceStore.TakeDiskFullNotice"/>); the strip lets clicks through.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NoticeName = "SaveNotice";

    public const string DiskFullText = "Progress could not be saved: the disk is full";

    /// <summary>Game seconds the strip stays.</summary>
    public const double ShownSeconds = 5;

    public SceneObject? Strip;

    protected override void Update()
    {
        if (Strip != null && Engine.Prefs.TakeDiskFullNotice())
            StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        Log.Warning($"Shown to the player: {DiskFullText}");
        Strip!.SetActive(true);
        yield return Wait.Seconds(ShownSeconds);
        Strip.SetActive(false);
    }

    /// <summary>Builds the notice, hidden, on a canvas of its own above the game's UI.</summary>
    public static SaveNotice Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(nameof(SaveNotice));
        root.AddComponent<Canvas>(c => c.SortOrder = NetworkChecker.NoticeSortOrder);
        SceneObject strip = scene.CreateObject(NoticeName, root);
        strip.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(0, 16);
            r.Size = new Vector2(20000, NetworkChecker.NoticeHeightUnits);
        });
        strip.AddComponent<Image>(i =>
        {
            i.Color = Color.FromBytes(120, 30, 30, 235);
            i.RaycastTarget = false;
        });
        SceneObject text = scene.CreateObject("Title", strip);
        text.AddComponent<UiRect>(r => r.Size = new Vector2(900, NetworkChecker.NoticeHeightUnits));
        text.AddComponent<Text>(t =>
        {
            t.Value = DiskFullText;
            t.FontSize = 30;
        });
        strip.SetActive(false);
        return root.AddComponent<SaveNotice>(n => n.Strip = strip);
    }
}
