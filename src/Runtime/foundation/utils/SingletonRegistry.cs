namespace VAzir.Utils;

/// <summary>The walks shared by every singleton registry: by index, so entries added during the walk are reached too.</summary>
internal static class SingletonRegistry
{
    public static void ResetDataAll(List<ISingleton> list)
    {
        for (int i = 0; i < list.Count; i++)
            list[i].ResetDataI();
    }

    public static void DestroyAll(List<ISingleton> list)
    {
        for (int i = 0; i < list.Count; i++)
            list[i].DestroyI();
        list.Clear();
    }
}
