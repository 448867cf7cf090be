using System.Text.Json;

namespace Engine;

/// <summary>Builds live scene objects from the JSON description templates use (see the bundle format documentation).</summary>
public static class SceneDescription
{
    /// <summary>
    /// Builds the tree described by <paramref name="json"/> under <paramref name="parent"/> (the active scene's root
    /// without one) and wakes it. Asset references resolve against the loaded bundles (with "$bundle") and the
    /// built-in resources. Throws <see cref="FormatException"/> for JSON that does not describe an object.
    /// </summary>
    public static GameObject Build(string json, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, AssetJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("The scene description is not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            var go = TemplateReader.Build(doc.RootElement, GlobalAssetResolver.Instance, "Scene description", keepPending: false);
            if (parent != null)
            {
                go.transform.SetParentInternal(parent);
            }
            else
            {
                SceneManager.ActiveSceneInternal.AddRoot(go);
            }
            World.ActivateTree(go);
            return go;
        }
    }
}
