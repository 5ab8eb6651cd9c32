using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>
/// Draws each level's map picture away from the frame loop (a layout's shape takes a while to
/// work out; the picture is kept in the asset cache for the next run) and hands it to the
/// menu's track records as it comes, so the menu opens at once and the pictures follow.
/// </summary>
public class TrackPreviews : MonoBehaviour
{
    public const int Size = 256;
    /// <summary>Raise when the picture's drawing changes, so cached pictures are drawn again.</summary>
    public const int Version = 1;

    public MenuManager? menu;
    /// <summary>The layout of each track record, by index.</summary>
    public List<string> layouts = new();

    [NonSerialized] string[] pending = [];
    [NonSerialized] Task<PixelImage>[] work = [];
    [NonSerialized] int left;

    public override void Start()
    {
        pending = layouts.Distinct().ToArray();
        work = new Task<PixelImage>[pending.Length];
        for (int i = 0; i < pending.Length; i++)
        {
            string id = pending[i];
            work[i] = Task.Run(() => AssetCache.Shared.GetImage("TrackPreview " + id, Version, () => Draw(id)));
        }
        left = work.Length;
    }

    static PixelImage Draw(string layout)
    {
        var preview = TrackPreview.Render(TrackGeometryBuilder.Build(TrackLibrary.Load(layout)), Size);
        return new PixelImage(preview.Width, preview.Height, preview.Pixels.ToArray());
    }

    public override void Update()
    {
        if (left == 0) return;
        for (int i = 0; i < work.Length; i++)
        {
            var task = work[i];
            if (task == null || !task.IsCompleted) continue;
            work[i] = null!;
            left--;
            if (!task.IsCompletedSuccessfully)
            {
                Debug.LogWarning("No map picture of " + pending[i] + ": " + task.Exception?.InnerException?.Message);
                continue;
            }
            Hand(pending[i], Sprite.Create(task.Result.ToTexture2D("Map " + pending[i], TextureWrapMode.Clamp)));
        }
    }

    void Hand(string layout, Sprite sprite)
    {
        if (menu == null) return;
        for (int t = 0; t < layouts.Count && t < menu.menuTracks.Count; t++)
        {
            if (layouts[t] != layout || menu.menuTracks[t] is not { } track) continue;
            track.image = sprite;
            // The track on screen shows its picture as soon as it is there.
            if (t == menu.trackIndex && menu.trackImage != null) menu.trackImage.sprite = sprite;
        }
    }
}
