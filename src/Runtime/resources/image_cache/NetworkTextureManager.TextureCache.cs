using Engine;

namespace XOrinCore;

public static partial class NetworkTextureManager
{
    /// <summary>One URL in use: its shared texture, the wanted size, its reference count and the waiting callers.</summary>
    public sealed class TextureCache
    {
        /// <summary>Key of the entry: the short name of the URL.</summary>
        public string ShortName;

        /// <summary>The URL; cleared once the callbacks have run.</summary>
        public string? Url;

        /// <summary>The shared image; null until loaded.</summary>
        public Texture2D? Texture;

        /// <summary>Outstanding loads not yet unloaded.</summary>
        public int RefCount;

        /// <summary>Wanted width; 0 or less when not given.</summary>
        public int Width;

        /// <summary>Wanted height; 0 or less when not given.</summary>
        public int Height;

        /// <summary>Keeps the aspect ratio when only one side is given.</summary>
        public bool MatchWidthOrHeight;

        /// <summary>Callers waiting for this entry, in registration order.</summary>
        public readonly List<Action<Texture2D?>> Callbacks = new();

        public TextureCache(string shortName) => ShortName = shortName;

        public void AddRef() => RefCount++;

        public void RemoveRef()
        {
            RefCount--;
            if (RefCount < 0)
                Engine.Debug.LogError("远程图片管理引用计数异常");
        }
    }
}
