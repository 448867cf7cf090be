/*
 * Turns the entries of one bundle index into engine objects, each made on first request and kept
 * for later ones. The constructor sorts main assets into name tables and sub-assets into lists by
 * parent. A lookup goes from Find to an entry number, then through LoadMatching or Load, which
 * runs Prepare to read, check and decode the bytes and Materialize to build the object. Objects
 * that refer to other assets come back in through ResolveAsset, so one load can set off more
 * loads. The load cache, the object list and the source are shared by these steps until Close,
 * after which Load returns null.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The assets of one bundle (or one built-in resource file): lookup by name, loading of entries into objects (once
/// each), and the references those objects make to other assets.
/// </summary>
internal sealed class AssetContainer : IReferenceResolver
{
    private readonly BundleSource source;
    /// <summary>
    /// Runs parallel to Index.Entries. A slot is null until its entry has loaded, and stays null
    /// after a failed load, so a later request tries again.
    /// </summary>
    private readonly EngineObject?[] loaded;
    /// <summary>
    /// The three name tables hold main assets only and keep the first entry for a repeated key.
    /// With "ui/a.png" at 0 and "fx/a.png" at 3, "a.png" and "a" both give 0, and entry 3 is
    /// reached by its full path.
    /// </summary>
    private readonly Dictionary<string, int> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byStem = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Indexed by the main asset's entry number; a slot stays null when the asset has no
    /// sub-assets, which SubAssetsOf turns into an empty list.
    /// </summary>
    private readonly List<int>[] subAssets;
    /// <summary>
    /// Asked for references that this container does not answer itself, with the path, the bundle
    /// name (null when none was given) and the wanted type.
    /// </summary>
    private readonly Func<string, string?, Type, EngineObject?> outside;
    private bool closed;

    public AssetContainer(BundleSource source, BundleFormat.Index index, Func<string, string?, Type, EngineObject?> outside)
    {
        this.source = source;
        Index = index;
        this.outside = outside;
        var entries = index.Entries;
        loaded = new EngineObject?[entries.Length];
        subAssets = new List<int>[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            // Sub-assets get no name of their own in the tables, so Find never returns one; they
            // are reached through their parent. The parent number is used as an array index
            // unchecked, which relies on ReadIndex having refused parents outside the entries
            // before it.
            if (!e.IsMain)
            {
                (subAssets[e.Parent] ??= new List<int>()).Add(i);
                continue;
            }
            string path = e.Path.Replace('\\', '/');
            // For "ui\icons\a.png" the path is "ui/icons/a.png", the file "a.png" and the stem
            // "a". Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the
            // whole path.
            string file = path[(path.LastIndexOf('/') + 1)..];
            byPath.TryAdd(path, i);
            byFileName.TryAdd(file, i);
            byStem.TryAdd(StemOf(file), i);
        }
    }

    public BundleFormat.Index Index { get; }

    public string Name => Index.Name;

    public IReadOnlyList<BundleEntry> Entries => Index.Entries;

    /// <summary>The lower-case paths of the main assets.</summary>
    public string[] MainAssetPaths() => Index.Entries.Where(static e => e.IsMain).Select(static e => e.Path.Replace('\\', '/').ToLowerInvariant()).ToArray();

    /// <summary>The main asset for a full path, a file name with extension or a file name without it (any case); -1 when none.</summary>
    public int Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        name = name.Replace('\\', '/');
        // The order decides between names that clash: with "x/a.b.png" and "y/a.b", the name "a.b"
        // finds the second, because file names are tried before stems.
        if (byPath.TryGetValue(name, out int i) || byFileName.TryGetValue(name, out i) || byStem.TryGetValue(name, out i))
            return i;
        return -1;
    }

    public IReadOnlyList<int> SubAssetsOf(int main) => (IReadOnlyList<int>?)subAssets[main] ?? Array.Empty<int>();

    /// <summary>The entries of an asset and its sub-assets, main first.</summary>
    public IEnumerable<int> Group(int main)
    {
        yield return main;
        foreach (int s in SubAssetsOf(main))
            yield return s;
    }

    /// <summary>Whether the entry's object could be of <paramref name="type"/> (data assets are known only once loaded).</summary>
    public bool MayBe(int entry, Type type)
    {
        var kindType = ObjectTypeOf(Index.Entries[entry].Kind);
        // The second test lets through a request for a type derived from the kind's type. A Data
        // entry may be any ScriptableObject subclass, so it passes here and LoadMatching checks
        // the real object after loading it. A Sprite entry asked for as Texture2D fails both tests
        // and is not loaded for it.
        return type.IsAssignableFrom(kindType) || kindType.IsAssignableFrom(type);
    }

    /// <summary>The first object of the asset's group that is a <paramref name="type"/>, loading what it needs.</summary>
    public EngineObject? LoadMatching(int main, Type type, IReadOnlyDictionary<int, Prepared>? prepared = null)
    {
        // The main asset is tried first, so it wins when it fits. Asking a texture asset for a
        // Sprite skips the texture itself and returns the first of its sprites that loads.
        foreach (int i in Group(main))
        {
            if (!MayBe(i, type))
                continue;
            var o = Load(i, prepared);
            if (o != null && type.IsInstanceOfType(o))
                return o;
        }
        return null;
    }

    /// <summary>The object of an entry, made on first use. Logs and returns null for data that does not load.</summary>
    public EngineObject? Load(int entry, IReadOnlyDictionary<int, Prepared>? prepared = null)
    {
        if (closed)
            return null;
        var existing = loaded[entry];
        // A reference that is not null but fails the object's own truth test is not handed out
        // again; the entry is made anew and replaces it.
        if (existing != null && existing)
            return existing;
        var e = Index.Entries[entry];
        try
        {
            // Entries prepared earlier skip the reading and decoding; one missing from the
            // dictionary is prepared here, on the calling thread.
            var p = prepared != null && prepared.TryGetValue(entry, out var ready) ? ready : Prepare(entry);
            var obj = Materialize(entry, p);
            if (obj != null)
            {
                loaded[entry] = obj;
                // Added only once built, so objects that Materialize loaded along the way, such as
                // a sprite's texture, already stand earlier in the list. Close depends on that
                // order when it walks the list backwards.
                LoadedObjects.Add(obj);
            }
            return obj;
        }
        catch (Exception ex)
        {
            // Whatever the bundle's bytes make go wrong, a load ends with nothing and says why.
            Debug.LogError($"The asset '{e.Path}' of '{Name}' could not be loaded: {ex.Message}.");
            return null;
        }
    }

    /// <summary>Objects made from this container so far (for unloading them with it).</summary>
    public List<EngineObject> LoadedObjects { get; } = new();

    /// <summary>Reads, checks and decodes an entry's bytes; safe on any thread.</summary>
    public Prepared Prepare(int entry)
    {
        var e = Index.Entries[entry];
        var stored = new byte[e.Length];
        // Entry offsets count from the start of the data section, not of the file. With a 100-byte
        // index the data starts at 140, so an entry at offset 10 is read from 150.
        source.Read(Index.DataOffset + e.Offset, stored);
        var raw = BundleFormat.Unpack(e, stored, Name);
        DecodedImage? image = null;
        if (e.Kind == AssetKind.Texture)
        {
            image = Texture2D.DecodeImage(raw);
            // Load turns this exception into a logged error and null, but code that calls Prepare
            // directly receives it and has to deal with it.
            if (image == null)
                throw new BundleFormatException("its image data is neither PNG nor JPEG");
        }
        return new Prepared(raw, image);
    }

    public void Close(bool destroyObjects)
    {
        if (closed)
            return;
        // Set before the objects are destroyed, so a Load that runs during their destruction gets
        // null instead of adding to the list being walked.
        closed = true;
        // When false, the objects made so far live on and the container merely forgets them; the
        // source is disposed either way.
        if (destroyObjects)
        {
            // Sub-assets first: a sprite goes before the texture it shows.
            for (int i = LoadedObjects.Count - 1; i >= 0; i--)
                EngineObject.DestroyImmediate(LoadedObjects[i]);
        }
        LoadedObjects.Clear();
        Array.Clear(loaded);
        source.Dispose();
    }

    public bool IsClosed => closed;

    public static Type ObjectTypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Data => typeof(ScriptableObject),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(GameObject),
        _ => typeof(EngineObject),
    };

    public static string StemOf(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        // Cuts at the last dot only, and not at a leading one: "a.tar.gz" gives "a.tar", while
        // ".config" stays whole instead of becoming an empty stem.
        return dot > 0 ? fileName[..dot] : fileName;
    }

    // ---- references made by this container's objects ----

    public EngineObject? ResolveAsset(string path, string? bundle, Type type)
    {
        // Without a bundle name this container is tried first and the outside second. With this
        // container's own name the answer here is final, even when null. Another bundle's name
        // goes straight outside.
        if (bundle == null || string.Equals(bundle, Name, StringComparison.OrdinalIgnoreCase))
        {
            int i = Find(path);
            var own = i >= 0 ? LoadMatching(i, type) : null;
            // A name here of another kind ("frame.mat" for a sprite "frame") lets the dependencies answer.
            if (own != null || bundle != null)
                return own;
        }
        return outside(path, bundle, type);
    }

    public EngineObject? ResolveLocal(string path, Type type) => null;

    // ---- decoding ----

    private EngineObject? Materialize(int index, Prepared p)
    {
        var e = Index.Entries[index];
        string context = $"'{e.Path}' of '{Name}'";
        switch (e.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(e.Name, p.Raw);
            case AssetKind.Data:
                return ReadData(e, p.Raw, context);
            case AssetKind.Texture:
            {
                var meta = MetaJson.Read<TextureMeta>(e.Meta);
                // Not null for a texture, because Prepare throws when the image does not decode.
                var image = p.Image!;
                var tex = new Texture2D(image.Width, image.Height, image.Format, meta.mipmaps) { name = e.Name };
                tex.SetDecoded(image);
                tex.filterMode = meta.filterMode;
                // Each axis falls back to the common wrap mode when the metadata gives it none of
                // its own.
                tex.wrapModeU = meta.wrapModeU ?? meta.wrapMode;
                tex.wrapModeV = meta.wrapModeV ?? meta.wrapMode;
                tex.ContentVersion++;
                if (!meta.readable)
                    tex.MarkNonReadable();
                return tex;
            }
            case AssetKind.Sprite:
                return ReadSprite(e, context);
            case AssetKind.SpriteAtlas:
            {
                var sprites = new List<Sprite>();
                var pages = new List<Texture2D>();
                // A sub-asset that fails to load is left out and the atlas is built from the rest.
                // Sprites load their page texture but not the atlas, so this does not loop back to
                // this entry.
                foreach (int s in SubAssetsOf(index))
                {
                    var o = Load(s);
                    if (o is Sprite sp)
                        sprites.Add(sp);
                    else if (o is Texture2D t)
                        pages.Add(t);
                }
                return new SpriteAtlas(e.Name, sprites, pages);
            }
            case AssetKind.Audio:
                return AudioClip.FromEncoded(e.Name, p.Raw);
            case AssetKind.Shader:
                return Shader.FromSource(e.Name, Encoding.UTF8.GetString(p.Raw));
            case AssetKind.Material:
                return ReadMaterial(e, p.Raw, context);
            case AssetKind.Template:
            {
                using var doc = JsonDocument.Parse(p.Raw, AssetJson.DocumentOptions);
                var go = TemplateReader.Build(doc.RootElement, this, "template " + context, keepPending: true);
                go.name = e.Name;
                return go;
            }
            default:
                return null;
        }
    }

    private EngineObject? ReadData(BundleEntry e, byte[] raw, string context)
    {
        using var doc = JsonDocument.Parse(raw, AssetJson.DocumentOptions);
        var root = doc.RootElement;
        string? typeName = root.TryGetProperty("type", out var t) ? t.GetString() : null;
        var type = TypeResolver.Find(typeName);
        // The type name comes from the bundle's bytes, so it must resolve to a concrete
        // ScriptableObject type before anything is constructed from it.
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError($"The data asset {context} could not be loaded: its type '{typeName}' is not a data-asset type of any loaded assembly.");
            return null;
        }
        var so = ScriptableObject.Construct(type);
        so.name = e.Name;
        if (root.TryGetProperty("fields", out var fields))
            AssetJson.Populate(so, fields, this, "Data asset " + context);
        // Runs after the fields are filled, so whatever it triggers sees the stored values; called
        // earlier it would see only the type's defaults.
        so.RunCreated();
        return so;
    }

    private Sprite? ReadSprite(BundleEntry e, string context)
    {
        var meta = MetaJson.Read<SpriteMeta>(e.Meta);
        // Checked before the parent is used as an index; a main entry's -1 would otherwise fail as
        // an array access.
        if (e.Parent < 0)
            throw new BundleFormatException("a sprite must belong to a texture or an atlas");
        Texture2D? texture;
        if (Index.Entries[e.Parent].Kind == AssetKind.SpriteAtlas)
        {
            // The page number counts only the atlas's textures, in index order. With sub-assets
            // sprite, texture, texture, page 1 is the third. A page outside the list leaves the
            // texture null, which is logged below.
            var pages = SubAssetsOf(e.Parent).Where(i => Index.Entries[i].Kind == AssetKind.Texture).ToList();
            texture = meta.page >= 0 && meta.page < pages.Count ? Load(pages[meta.page]) as Texture2D : null;
        }
        else
        {
            texture = Load(e.Parent) as Texture2D;
        }
        if (texture == null)
        {
            Debug.LogError($"The sprite {context} could not be loaded: its texture did not load.");
            return null;
        }
        var sprite = Sprite.Create(texture, meta.rect, meta.pivot, meta.pixelsPerUnit, 0, SpriteMeshType.Tight, meta.border);
        sprite.name = e.Name;
        // True when the sprite covers less than the texture in either direction: a 64x64 rect in a
        // 256x256 texture is packed, a full-size rect is not.
        sprite.packed = meta.rect.width < texture.width || meta.rect.height < texture.height;
        return sprite;
    }

    private Material ReadMaterial(BundleEntry e, byte[] raw, string context)
    {
        var data = JsonSerializer.Deserialize<MaterialData>(raw, AssetJson.Options) ?? new MaterialData();
        // Shaders already known by name come first; only when there is none does FindShader load
        // shader entries to look for it.
        var shader = data.shader != null ? Shader.Find(data.shader) ?? FindShader(data.shader) : null;
        if (shader == null)
        {
            if (data.shader != null)
                Debug.LogWarning($"The material {context} uses shader '{data.shader}', which is not loaded; it gets 'Hidden/InternalErrorShader'.");
            shader = Shader.Find("Hidden/InternalErrorShader") ?? new Shader("Hidden/InternalErrorShader", Array.Empty<string>(), string.Empty);
        }
        var m = new Material(shader) { name = e.Name, renderQueue = data.renderQueue };
        foreach (var k in data.keywords ?? new List<string>())
            m.EnableKeyword(k);
        foreach (var (k, v) in data.floats ?? new Dictionary<string, float>())
            m.SetFloat(k, v);
        foreach (var (k, v) in data.colors ?? new Dictionary<string, Color>())
            m.SetColor(k, v);
        foreach (var (k, v) in data.vectors ?? new Dictionary<string, Vector4>())
            m.SetVector(k, v);
        // Texture values are references, so they are deserialized while this container is the
        // active resolver, which is what leads them to ResolveAsset. The scope must enclose each
        // Deserialize call.
        using (AssetJson.Resolving(this))
        {
            foreach (var (k, v) in data.textures ?? new Dictionary<string, JsonElement>())
                m.SetTexture(k, v.Deserialize<Texture>(AssetJson.Options));
        }
        return m;
    }

    // A shader not loaded yet is looked for among the shaders of this bundle and of its dependencies.
    private Shader? FindShader(string shaderName)
    {
        // Searched in order: this bundle, then its listed dependencies. Dependencies that are not
        // loaded are passed over, and dependencies of dependencies are not followed.
        var places = new List<AssetContainer> { this };
        foreach (var d in Index.Dependencies)
        {
            if (AssetBundle.FindLoaded(d) is { } b)
                places.Add(b.Container);
        }
        foreach (var c in places)
        {
            for (int i = 0; i < c.Entries.Count; i++)
            {
                // The name is compared on the loaded object, so shaders standing before the match
                // get loaded too and stay cached in their container.
                if (c.Entries[i].Kind == AssetKind.Shader && c.Load(i) is Shader s && s.name == shaderName)
                    return s;
            }
        }
        return null;
    }

    /// <summary>An entry's bytes, checked and unpacked, with its image decoded when it is a texture.</summary>
    internal sealed record Prepared(byte[] Raw, DecodedImage? Image);
}
