using System.Collections;
using Engine;

/// <summary>
/// Cycles a texture widget through <see cref="textures"/>, each shown for <see cref="interval"/> seconds of game time,
/// from the first again each time the component is enabled. Without textures it shows nothing.
/// </summary>
public class LoopTextures : MonoBehaviour
{
    public TkTexture? showTexture;
    public Texture[]? textures;
    public float interval = 1f;

    protected override void OnEnable() => StartCoroutine(Loop());

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Loop()
    {
        // An empty list has nothing to show: the routine ends rather than failing on its first texture.
        if (textures == null || textures.Length == 0)
            yield break;
        int i = 0, last = textures.Length - 1;
        while (true)
        {
            if (showTexture != null)
                showTexture.texture = textures[i];
            yield return new WaitForSeconds(interval);
            i = i + 1 > last ? 0 : i + 1;
        }
    }
}
