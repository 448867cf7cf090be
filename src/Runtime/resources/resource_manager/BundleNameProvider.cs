using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// The bundle names of the engine's bundle manifest as a tree split at '/', to tell which bundle holds an asset path.
/// </summary>
public class BundleNameProvider
{
    protected BundleNode mRootNode = new("root");
    protected HashSet<string> mLocalAssets = new(StringComparer.Ordinal);

    public BundleNameProvider(AssetBundleManifest manifest) => Init(manifest);

    public virtual void Init(AssetBundleManifest manifest) => UpdateBundleTree(manifest);

    public void UpdateBundleTree(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        mRootNode = new BundleNode("root");
        mLocalAssets = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in manifest.GetAllAssetBundles())
        {
            mRootNode.AddChildren(name.Split('/'));
            mLocalAssets.Add(name);
        }
    }

    /// <summary>Whether <paramref name="path"/> is exactly one of the bundle names.</summary>
    public bool Contains(string path) => mLocalAssets.Contains(path);

    /// <summary>
    /// Splits an asset path into the deepest known bundle-name prefix and the file name. The prefix is the deepest
    /// node reached, which need not be a whole bundle name.
    /// </summary>
    public void GetBundleName(string path, out string bundleName, out string fileName)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/');
        fileName = parts[^1];
        var sb = new System.Text.StringBuilder();
        var node = mRootNode;
        foreach (var part in parts)
        {
            var child = node.FindChild(part);
            if (child == null)
                break;
            sb.Append(part).Append('/');
            node = child;
        }
        if (sb.Length == 0)
            FoundationLog.Error("can not find bundle path " + path);
        bundleName = sb.ToString().TrimEnd('/');
    }

    public class BundleNode
    {
        private Dictionary<string, BundleNode>? mChildren;

        public string name;

        public BundleNode(string name) => this.name = name;

        public bool IsBottom => mChildren == null || mChildren.Count == 0;

        public BundleNode AddChild(string name)
        {
            mChildren ??= new Dictionary<string, BundleNode>(StringComparer.Ordinal);
            if (!mChildren.TryGetValue(name, out var child))
                mChildren[name] = child = new BundleNode(name);
            return child;
        }

        public BundleNode AddChildren(IEnumerable<string> names)
        {
            var node = this;
            foreach (var n in names)
                node = node.AddChild(n);
            return node;
        }

        public BundleNode? FindChild(string name) =>
            mChildren != null && mChildren.TryGetValue(name, out var child) ? child : null;

        public bool HasChild(string name) => mChildren != null && mChildren.ContainsKey(name);
    }
}
