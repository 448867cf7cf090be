public static partial class LaunchDefine
{
    /// <summary>The share ids the game picks from when it shares itself.</summary>
    public static class WXShareImgConfig
    {
        public static List<string> list = ShippedList();

        /// <summary>
        /// Where the keys of the SDK configuration's "shareApp" object come from: null when it has none. Until the SDK
        /// bus provides them, there are none.
        /// </summary>
        internal static Func<IEnumerable<string>?>? ShareAppKeys;

        /// <summary>Replaces the share ids with the keys of the SDK configuration's "shareApp" object, in its order.</summary>
        public static void SetShareList()
        {
            List<string>? keys = null;
            try
            {
                keys = ShareAppKeys?.Invoke()?.ToList();
            }
            catch (Exception e)
            {
                Log.error(null, e);
            }
            if (keys == null)
            {
                Log.error("未找shareApp数据");
                return;
            }
            list.Clear();
            list.AddRange(keys);
        }

        /// <summary>The shipped share ids, and no source of others.</summary>
        internal static void Reset()
        {
            list = ShippedList();
            ShareAppKeys = null;
        }

        private static List<string> ShippedList() => new() { "shareApp1", "shareApp2", "shareApp3", "shareApp4" };

        /// <summary>One share id chosen at random; null when there are none.</summary>
        public static string? GetRandomShareConfig()
        {
            if (list.Count == 0)
                return null;
            var random = new Random(Guid.NewGuid().GetHashCode());
            return list[random.Next(0, list.Count)];
        }
    }
}
