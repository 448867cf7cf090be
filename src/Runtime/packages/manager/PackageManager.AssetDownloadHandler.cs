using System.Diagnostics.CodeAnalysis;
using Engine.Networking;

namespace RemotePackage;

public partial class PackageManager
{
    /// <summary>Keeps the raw bytes of a bundle download, so that they can be written to the cache as they arrived.</summary>
    public class AssetDownloadHandler : DownloadHandlerScript
    {
        private readonly MemoryStream ms = new();

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            ms.Write(data, 0, dataLength);
            return base.ReceiveData(data, dataLength);
        }

        /// <summary>A copy of the bytes received so far.</summary>
        protected override byte[]? GetData() => ms.ToArray();

        [SuppressMessage("Usage", "CA1816", Justification = "The base Dispose suppresses finalization.")]
        public override void Dispose()
        {
            ms.Dispose();
            base.Dispose();
        }
    }
}
