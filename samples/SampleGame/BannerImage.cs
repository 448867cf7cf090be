using Engine;
using XOrinCore;

namespace SampleGame;

/// <summary>
/// Shows the sprite at <see cref="path"/> in the image beside it, loaded through the resource facade. The bundle the
/// load reports stays referenced while the sprite is shown; a load that answers after the object is gone takes none.
/// </summary>
[RequireComponent(typeof(Image))]
public sealed class BannerImage : MonoBehaviour
{
    /// <summary>The sprite's path: its texture's asset path, "/", the sprite's name ("UI/Game/banner/banner").</summary>
    public string path = "";

    private string? heldBundle;
    private bool gone;

    /// <summary>Whether the sprite has arrived and is shown.</summary>
    public bool Shown => heldBundle != null;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(path))
            return;
        ResourceManager.Instance.LoadSprite(path, (sprite, bundle) =>
        {
            if (gone)
                return;
            if (sprite == null)
            {
                Debug.LogWarning("[SampleGame] 图片加载失败:" + path);
                return;
            }
            ResourceManager.Instance.AddRefCount(bundle, null!);
            heldBundle = bundle;
            GetComponent<Image>()!.sprite = sprite;
        }, false);
    }

    protected override void OnDestroy()
    {
        gone = true;
        if (heldBundle == null)
            return;
        ResourceManager.Instance.ReduceRefCount(heldBundle, null!);
        heldBundle = null;
    }
}
