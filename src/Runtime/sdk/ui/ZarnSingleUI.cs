using Engine;

namespace ZarnSpace;

/// <summary>
/// The base of the SDK's views and service objects: one lazily made instance of <typeparamref name="T"/> under the
/// SDK's root canvas, made again on the next use after it was destroyed.
/// </summary>
public abstract class ZarnSingleUI<T> : MonoBehaviour where T : ZarnSingleUI<T>
{
    protected static T? m_instance;

    private static bool tracked;

    /// <summary>The instance, made on first use; null (after an error line) when it cannot be made.</summary>
    public static T? Instance
    {
        get
        {
            if (!m_instance)
            {
                m_instance = ZarnUI.GetInstance().Init<T>();
                Track();
            }
            return m_instance;
        }
    }

    public virtual void Startup()
    {
    }

    /// <summary>
    /// The creation hook: the first instance is recorded, kept across scene changes and given <see cref="InitData"/>;
    /// any other is destroyed at once.
    /// </summary>
    protected override void Awake()
    {
        if (!m_instance)
        {
            m_instance = (T)this;
            Track();
            DontDestroyOnLoad(gameObject);
            InitData();
        }
        else if (!ReferenceEquals(m_instance, this))
        {
            DestroyImmediate(gameObject);
        }
    }

    public virtual void InitData()
    {
    }

    // The instance of every type is forgotten by the runtime's reset.
    private static void Track() => VAzir.Utils.SingletonFields.Track(ref tracked, static () => (m_instance, tracked) = (null, false));

    /// <summary>Forgets the instance and destroys its object now.</summary>
    public void DestroySelf()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
        DestroyImmediate(gameObject);
    }

    /// <summary>Shows the sprite resource at <paramref name="path"/> in <paramref name="image"/> when both exist.</summary>
    public void ChangeImageAtPath(Image? image, string path)
    {
        if (!image)
            return;
        var sprite = Resources.Load<Sprite>(path);
        if (sprite)
            image!.sprite = sprite;
    }
}
