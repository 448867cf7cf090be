/*
 * Builds groups of bundle entries from source files. Import picks the kind from the source file's
 * name, reads the bytes and either wraps them as one entry or goes through ImportTexture or
 * ImportAtlas, which add further entries for sprites and the atlas page. In each group the main
 * asset is entry 0 and has parent -1, while the others name their parent by its index in the
 * group; BundleWriter shifts those indexes when it appends the group. Bad content ends in a
 * FormatException, before any entry of the group is handed over. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns source files into bundle entries; the built-in resources and the bundle builder both import through here.
/// By file name: ".png", ".jpg", ".jpeg" textures (settings and sprites in "file.png.meta.json"); ".wav", ".ogg"
/// audio; ".shader" shaders; "x.prefab.json" templates, "x.asset.json" data assets, "x.mat.json" materials and
/// "x.spriteatlas.json" sprite atlases (their asset paths drop the ".json"); every other file a text asset.
/// </summary>
internal static class SourceImporter
{
    /// <summary>
    /// Each suffix must end in ".json", because AssetPathOf cuts exactly those five characters.
    /// KindOf tests the same four, so a new kind has to be added in both places.
    /// </summary>
    private static readonly string[] Compound = { ".prefab.json", ".asset.json", ".mat.json", ".spriteatlas.json" };

    /// <summary>What a file's import settings add to its name: "NAME.meta.json" describes NAME.</summary>
    public const string SidecarSuffix = ".meta.json";

    /// <summary>Side files that describe another file; they are not assets themselves.</summary>
    public static bool IsSidecar(string fileName) => fileName.EndsWith(SidecarSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The asset path of a source file path: the same, less the ".json" of the JSON-written kinds.</summary>
    public static string AssetPathOf(string sourcePath)
    {
        // Asset paths use forward slashes on every platform: "ui\door.prefab.json" becomes
        // "ui/door.prefab".
        sourcePath = sourcePath.Replace('\\', '/');
        foreach (var c in Compound)
        {
            if (sourcePath.EndsWith(c, StringComparison.OrdinalIgnoreCase))
                return sourcePath[..^5];
        }
        return sourcePath;
    }

    public static AssetKind KindOf(string sourcePath)
    {
        string p = sourcePath.ToLowerInvariant();
        // The compound suffixes are tested first because Path.GetExtension sees only ".json" in
        // them, which would make them text assets.
        if (p.EndsWith(".prefab.json")) return AssetKind.Template;
        if (p.EndsWith(".asset.json")) return AssetKind.Data;
        if (p.EndsWith(".mat.json")) return AssetKind.Material;
        if (p.EndsWith(".spriteatlas.json")) return AssetKind.SpriteAtlas;
        return Path.GetExtension(p) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".shader" => AssetKind.Shader,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The object name of an asset path: its file name without the last extension.</summary>
    public static string ObjectNameOf(string assetPath)
    {
        string file = assetPath.Replace('\\', '/');
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        file = file[(file.LastIndexOf('/') + 1)..];
        return AssetContainer.StemOf(file);
    }

    /// <summary>The entries of one source file, main asset first; parents index into the returned list.</summary>
    public static List<EntrySource> Import(string sourceFile, string assetPath)
    {
        // The kind comes from the source file's name, not from the asset path, which has already
        // lost the ".json" that marks the JSON kinds.
        var kind = KindOf(sourceFile);
        string name = ObjectNameOf(assetPath);
        byte[] bytes = File.ReadAllBytes(sourceFile);
        switch (kind)
        {
            case AssetKind.Texture:
                return ImportTexture(assetPath, name, bytes, ReadSidecar(sourceFile));
            case AssetKind.SpriteAtlas:
                return ImportAtlas(sourceFile, assetPath, name, bytes);
            case AssetKind.Data:
            case AssetKind.Template:
            case AssetKind.Material:
                CheckJson(bytes, sourceFile);
                return new List<EntrySource> { new(assetPath, name, kind, -1, string.Empty, bytes, Compress: true) };
            case AssetKind.Shader:
                return new List<EntrySource> { new(assetPath, name, kind, -1, string.Empty, bytes, Compress: true) };
            case AssetKind.Audio:
                return new List<EntrySource> { new(assetPath, name, kind, -1, string.Empty, bytes) };
            default:
                return new List<EntrySource> { new(assetPath, name, AssetKind.Text, -1, string.Empty, bytes, Compress: true) };
        }
    }

    /// <summary>A texture entry with its sprites from encoded image bytes and import settings.</summary>
    public static List<EntrySource> ImportTexture(string assetPath, string name, byte[] imageBytes, TextureMeta meta)
    {
        var info = ImageSize(imageBytes) ?? throw new FormatException($"'{assetPath}' is neither a PNG nor a JPEG image.");
        var result = new List<EntrySource>();
        var sprites = meta.sprites;
        // The list is taken out before the settings are serialized, so the texture's metadata does
        // not carry sprites that become entries of their own. This changes the caller's meta
        // object.
        meta.sprites = null;
        result.Add(new EntrySource(assetPath, name, AssetKind.Texture, -1, MetaJson.Write(meta), imageBytes));
        // Parent 0 is the texture's index in this group. If a bundle already holds 7 entries,
        // BundleWriter turns it into 7. Sprites have no payload, only metadata.
        foreach (var s in SpritesOf(name, info.Width, info.Height, meta, sprites))
            result.Add(new EntrySource(assetPath, s.name, AssetKind.Sprite, 0, MetaJson.Write(s), Array.Empty<byte>()));
        return result;
    }

    /// <summary>The payload of a data asset: the object's full type name and its saved fields.</summary>
    public static byte[] DataPayload(object data, string? typeName = null, Func<EngineObject, (string Path, string? Bundle)?>? names = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var ms = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes its buffer into the
        // stream; ToArray must therefore come after it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        using (AssetJson.Naming(names))
        {
            w.WriteStartObject();
            w.WriteString("type", typeName ?? TypeResolver.NameOf(data.GetType()));
            w.WritePropertyName("fields");
            AssetJson.WriteFields(w, data);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Yields the sprites an image is cut into, by spriteMode in any letter case: none, the listed
    /// ones, or, for every other value, one covering the whole image with the texture's own
    /// settings. The list counts only for "multiple". Being an iterator, it checks each sprite as
    /// the caller reaches it.
    /// </summary>
    private static IEnumerable<SpriteMeta> SpritesOf(string name, int width, int height, TextureMeta meta, List<SpriteMeta>? listed)
    {
        switch (meta.spriteMode.ToLowerInvariant())
        {
            case "none":
                yield break;
            case "multiple":
                foreach (var s in listed ?? new List<SpriteMeta>())
                {
                    // Edges may touch the image's border: in a 64-pixel-wide image x 32 with width
                    // 32 gives xMax 64 and passes, while width 33 gives 65 and throws.
                    if (s.rect.x < 0 || s.rect.y < 0 || s.rect.xMax > width || s.rect.yMax > height || s.rect.width <= 0 || s.rect.height <= 0)
                        throw new FormatException($"Sprite '{s.name}' of '{name}' lies outside the {width}x{height} image.");
                    if (string.IsNullOrEmpty(s.name))
                        throw new FormatException($"A sprite of '{name}' has no name.");
                    yield return s;
                }
                break;
            default:
                yield return new SpriteMeta
                {
                    name = name,
                    rect = new Rect(0, 0, width, height),
                    pivot = meta.pivot,
                    border = meta.border,
                    pixelsPerUnit = meta.pixelsPerUnit,
                };
                break;
        }
    }

    /// <summary>
    /// Decodes every image the atlas lists, by paths relative to the atlas file, cuts each by its
    /// own import settings and packs the pieces into one page. An image whose mode is "none" adds
    /// nothing.
    /// </summary>
    private static List<EntrySource> ImportAtlas(string sourceFile, string assetPath, string name, byte[] bytes)
    {
        var atlas = MetaJson.Read<AtlasSource>(Encoding.UTF8.GetString(bytes));
        string folder = Path.GetDirectoryName(sourceFile) ?? ".";
        var pieces = new List<(SpriteMeta Meta, Texture2D Source)>();
        foreach (var rel in atlas.sprites)
        {
            string file = Path.Combine(folder, rel);
            var image = Texture2D.DecodeImage(File.ReadAllBytes(file)) ?? throw new FormatException($"Atlas '{assetPath}': '{rel}' is not an image.");
            var tex = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, false);
            tex.SetDecoded(image);
            var meta = ReadSidecar(file);
            // All sprites of one image share its decoded texture, from which Pack copies their
            // pixels.
            foreach (var s in SpritesOf(ObjectNameOf(rel), image.Width, image.Height, meta, meta.sprites))
                pieces.Add((s, tex));
        }
        // Names must be unique across all images, not just within one; comparison is by exact
        // case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (m, _) in pieces)
        {
            if (!names.Add(m.name))
                throw new FormatException($"Atlas '{assetPath}' has two sprites named '{m.name}'.");
        }
        var (page, placed) = Pack(pieces, atlas.padding, atlas.maxSize, assetPath);
        // The page's mode is "None" since its sprites follow as entries here. Both they and the
        // page have the atlas, entry 0, as parent.
        var pageMeta = new TextureMeta { filterMode = atlas.filterMode, wrapMode = TextureWrapMode.Clamp, spriteMode = "None" };
        var result = new List<EntrySource>
        {
            new(assetPath, name, AssetKind.SpriteAtlas, -1, string.Empty, Array.Empty<byte>()),
            new(assetPath, name + "_page0", AssetKind.Texture, 0, MetaJson.Write(pageMeta), page.EncodeToPNG()),
        };
        foreach (var m in placed)
            result.Add(new EntrySource(assetPath, m.name, AssetKind.Sprite, 0, MetaJson.Write(m), Array.Empty<byte>()));
        return result;
    }

    // Shelf packing, tallest first: good enough for interface icons, and deterministic.
    private static (Texture2D Page, List<SpriteMeta> Placed) Pack(List<(SpriteMeta Meta, Texture2D Source)> pieces, int padding, int maxSize, string assetPath)
    {
        // Tallest first keeps shelves full, as the first piece sets a shelf's height. Equal
        // heights are ordered by name, which is unique here, so the same input always gives the
        // same layout.
        var order = pieces.OrderByDescending(static p => p.Meta.rect.height).ThenBy(static p => p.Meta.name, StringComparer.Ordinal).ToList();
        long area = order.Sum(p => (long)(p.Meta.rect.width + padding) * (long)(p.Meta.rect.height + padding));
        int widest = order.Count == 0 ? 1 : (int)order.Max(p => p.Meta.rect.width) + padding;
        int width = 1;
        // The width is the smallest power of two that holds the widest piece and the square root
        // of the padded area. Three 30x30 pieces with padding 2 have area 3 * 32 * 32 = 3072, root
        // 56 rounded up, so width 64.
        while (width < Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))))
            width *= 2;
        int x = 0, y = 0, shelf = 0;
        var spots = new List<(int X, int Y)>();
        foreach (var (m, _) in order)
        {
            int w = (int)m.rect.width, h = (int)m.rect.height;
            // Padding is left out of this test, as the last piece on a shelf needs none after it.
            // In the 64-wide example the second piece fits (32 + 30 = 62), and the third opens a
            // shelf at y = 30 + 2 = 32.
            if (x + w > width)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }
            spots.Add((x, y));
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        int height = 1;
        // The example ends at 32 + 30 = 62, so the height is 64. With no pieces the page is 1x1.
        while (height < y + shelf)
            height *= 2;
        if (width > maxSize || height > maxSize)
            throw new FormatException($"Atlas '{assetPath}' needs {width}x{height} pixels, more than its maximum of {maxSize}.");
        var page = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var placed = new List<SpriteMeta>();
        for (int i = 0; i < order.Count; i++)
        {
            // spots runs parallel to order, so index i must mean the same piece in both.
            var (m, src) = order[i];
            var (px, py) = spots[i];
            int w = (int)m.rect.width, h = (int)m.rect.height;
            page.SetPixels(px, py, w, h, src.GetPixels((int)m.rect.x, (int)m.rect.y, w, h));
            // The rectangle now refers to the page; pivot, border and scale carry over from the
            // source sprite.
            placed.Add(new SpriteMeta { name = m.name, rect = new Rect(px, py, w, h), pivot = m.pivot, border = m.border, pixelsPerUnit = m.pixelsPerUnit, page = 0 });
        }
        return (page, placed);
    }

    /// <summary>
    /// An image without a settings file gets the defaults of TextureMeta. For "a.png" the file
    /// looked for is "a.png.meta.json".
    /// </summary>
    private static TextureMeta ReadSidecar(string imageFile)
    {
        string side = imageFile + SidecarSuffix;
        return File.Exists(side) ? MetaJson.Read<TextureMeta>(File.ReadAllText(side)) : new TextureMeta();
    }

    private static (int Width, int Height)? ImageSize(byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            return info is { } i && i.Width > 0 && i.Height > 0 ? (i.Width, i.Height) : null;
        }
        catch (Exception)
        {
            // Any failure to read the header counts as "no image", so ImportTexture can report it
            // with the asset path.
            return null;
        }
    }

    private static void CheckJson(byte[] bytes, string file)
    {
        try
        {
            // Only validity matters here: the parsed document is dropped and the entry stores the
            // source bytes unchanged.
            using var _ = JsonDocument.Parse(bytes, AssetJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            var (line, column, message) = LocatedJson.Where(e);
            throw new FormatException($"{file}:{line}:{column}: not valid JSON: {message}", e);
        }
    }
}
