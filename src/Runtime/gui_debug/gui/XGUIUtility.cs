using System.Reflection;
using System.Text;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The kit's utilities over the engine GUI: control ids, the hot and keyboard controls, per-control state objects, a
/// one-slot hand-over of an argument to a control, the built-in skin images embedded in the loaded code modules, and
/// highlighting of a search term. Main thread only.
/// </summary>
public static class XGUIUtility
{
    private static readonly StringBuilder temStringBuilder = new();
    private static object? cacheValue;
    private static int cacheControlId;
    private static readonly Dictionary<SkinTarget, Dictionary<string, Texture2D>> textureCaches = new();

    /// <summary>Supplies a built-in image that no code module embeds; set by the host.</summary>
    public static Func<string, Texture2D?>? OnLoadTexture;

    /// <summary>The code modules searched for embedded images, in load order.</summary>
    internal static Func<Assembly[]> LoadedModules = static () => AppDomain.CurrentDomain.GetAssemblies();

    // ---- control ids ----

    public static int GetControlID(FocusType focus) => GUIUtility.GetControlID(0, focus, Rect.zero);

    public static int GetControlID(FocusType focus, Rect position) => GUIUtility.GetControlID(0, focus, position);

    public static int GetControlID(int hint, FocusType focus) => GUIUtility.GetControlID(hint, focus, Rect.zero);

    public static int GetControlID(int hint, FocusType focusType, Rect rect) => GUIUtility.GetControlID(hint, focusType, rect);

    /// <summary>An id hinted by the content's text (37 times its hash; 0 for no text).</summary>
    public static int GetControlID(GUIContent contents, FocusType focus) => GUIUtility.GetControlID(HintOf(contents), focus, Rect.zero);

    public static int GetControlID(GUIContent contents, FocusType focus, Rect position) => GUIUtility.GetControlID(HintOf(contents), focus, position);

    /// <summary>The control holding the pointer.</summary>
    public static int HotControl { get => GUIUtility.hotControl; set => GUIUtility.hotControl = value; }

    /// <summary>The control with the keyboard focus.</summary>
    public static int KeyboardControl { get => GUIUtility.keyboardControl; set => GUIUtility.keyboardControl = value; }

    /// <summary>Resets the kit's state, then leaves the current GUI event: the rest of its drawing code does not run.</summary>
    public static void ExitGUI()
    {
        XGUI.ResetGlobalState();
        GUIUtility.ExitGUI();
    }

    // ---- state objects ----

    /// <summary>The state object of <typeparamref name="T"/> for a new passive control id (made when absent).</summary>
    public static T GetStateObject<T>() => GetStateObject<T>(GetControlID(FocusType.Passive));

    public static T GetStateObject<T>(int controlId) => (T)GUIUtility.GetStateObject(typeof(T), controlId);

    /// <summary>The state object kept for a new passive control id, or none; one of another type is an invalid cast.</summary>
    public static T? QueryStateObject<T>() => QueryStateObject<T>(GetControlID(FocusType.Passive));

    public static T? QueryStateObject<T>(int controlId)
    {
        var o = GUIUtility.QueryStateObject(typeof(T), controlId);
        return o == null ? default : (T)o;
    }

    // ---- argument hand-over ----

    /// <summary>Keeps <paramref name="value"/> for the control <paramref name="controlId"/> to take in a later event; replaces any earlier one.</summary>
    public static void SetArgs(int controlId, object? value)
    {
        cacheControlId = controlId;
        cacheValue = value;
    }

    /// <summary>Takes the value kept for <paramref name="controlId"/> (once: the slot is emptied); false for any other id.</summary>
    public static bool TryGetArgs<T>(int controlId, out T? value)
    {
        if (controlId != cacheControlId)
        {
            value = default;
            return false;
        }
        value = cacheValue == null ? default : (T)cacheValue;
        cacheControlId = -1;
        cacheValue = null;
        return true;
    }

    // ---- built-in skin images ----

    /// <summary>
    /// The built-in image of that name for the current skin, falling back to the common one, else the host's
    /// <see cref="OnLoadTexture"/>; each skin keeps its own texture. None when there is no such image.
    /// </summary>
    public static Texture2D? GetBuiltinTexture(string assetName)
    {
        var skin = XGUI.SkinType;
        if (!textureCaches.TryGetValue(skin, out var textures))
            textureCaches[skin] = textures = new Dictionary<string, Texture2D>();
        if (textures.TryGetValue(assetName, out var cached))
        {
            if (cached != null)
                return cached;
            textures.Remove(assetName);
        }
        Texture2D? texture = null;
        var bytes = GetBuiltinSkinAsset(assetName);
        if (bytes != null)
        {
            texture = new Texture2D(2, 2, TextureFormat.ARGB32, false) { name = assetName, hideFlags = HideFlags.DontSave };
            if (!texture.LoadImage(bytes))
            {
                Debug.LogError($"The built-in image {assetName} is not a PNG or JPEG image.");
                EngineObject.DestroyImmediate(texture);
                texture = null;
            }
        }
        else if (OnLoadTexture != null)
        {
            texture = OnLoadTexture(assetName);
        }
        if (texture != null)
            textures[assetName] = texture;
        return texture;
    }

    /// <summary>The bytes of the built-in image of that name for the current skin, else the common one; none when no module has either.</summary>
    public static byte[]? GetBuiltinSkinAsset(string assetName) =>
        FindEmbedded(GetBuiltintAssetPath(assetName)) ?? FindEmbedded(GetBuiltintCommonAssetPath(assetName));

    /// <summary>The bytes of the resource of that name embedded in any loaded code module, or none.</summary>
    public static byte[]? GetBuiltinAsset(string assetName) => FindEmbedded(assetName);

    /// <summary>The path of a built-in image in the current skin's folder.</summary>
    public static string GetBuiltintAssetPath(string assetName) => XGUI.SkinType switch
    {
        SkinTarget.Dark => string.Format("Images.DarkSkin.{0}", assetName),
        SkinTarget.Light => string.Format("Images.LightSkin.{0}", assetName),
        SkinTarget.Game => string.Format("Images.GameSkin.{0}", assetName),
        _ => throw new NotSupportedException($"Skin {XGUI.SkinType} has no image folder."),
    };

    public static string GetBuiltintCommonAssetPath(string assetName) => "Images.Common." + assetName;

    // Every loaded module in load order, as module name + "." + path; a module that cannot be searched (a dynamic
    // one, say) is skipped rather than ending the search.
    private static byte[]? FindEmbedded(string path)
    {
        foreach (var assembly in LoadedModules())
        {
            Stream? stream;
            try
            {
                stream = assembly.GetManifestResourceStream(assembly.GetName().Name + "." + path);
            }
            catch (Exception e) when (e is NotSupportedException or IOException or BadImageFormatException or UnauthorizedAccessException)
            {
                continue;
            }
            if (stream == null)
                continue;
            using (stream)
            {
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                return bytes;
            }
        }
        return null;
    }

    // ---- text ----

    /// <summary>
    /// Surrounds every occurrence of <paramref name="matchValue"/> in <paramref name="text"/> with
    /// <paramref name="left"/> and <paramref name="right"/>; ignoring case, the text keeps its own letters.
    /// </summary>
    public static string WrapText(string text, string matchValue, string left, string right, bool ignoreCase)
    {
        if (string.IsNullOrEmpty(matchValue) || string.IsNullOrEmpty(text) || string.IsNullOrEmpty(left) || string.IsNullOrEmpty(right))
            return text;
        if (!ignoreCase)
            return text.Replace(matchValue, string.Format("{0}{1}{2}", left, matchValue, right), StringComparison.Ordinal);
        // Invariant lower-casing keeps every unit in its place, so indexes found in the copy hold in the text.
        string lowerText = text.ToLowerInvariant(), lowerMatch = matchValue.ToLowerInvariant();
        var sb = temStringBuilder.Clear();
        int start = 0;
        while (start < text.Length)
        {
            int at = lowerText.IndexOf(lowerMatch, start, StringComparison.Ordinal);
            if (at < 0)
                break;
            sb.Append(text, start, at - start).Append(left).Append(text, at, matchValue.Length).Append(right);
            start = at + matchValue.Length;
        }
        if (start == 0)
            return text;
        sb.Append(text, start, text.Length - start);
        return sb.ToString();
    }

    // A text hash that stays the same from run to run (the platform's string hash does not).
    private static int HintOf(GUIContent? contents)
    {
        if (contents == null || string.IsNullOrEmpty(contents.text))
            return 0;
        uint hash = 2166136261;
        foreach (char c in contents.text)
            hash = (hash ^ c) * 16777619;
        return unchecked(37 * (int)hash);
    }
}
