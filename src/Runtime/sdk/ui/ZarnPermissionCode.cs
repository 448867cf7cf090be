/*
 * Holds string constants alone, each with a value spelled exactly like its identifier. They are
 * compile-time constants, copied into the assemblies that use them, so after changing a value
 * those assemblies must be rebuilt too.
 */
namespace ZarnSpace;

/// <summary>The permission names the device tools' permission operations take; the native side maps them to platform permissions.</summary>
public static class ZarnPermissionCode
{
    public const string CAMERA = "CAMERA";
    public const string READ_CONTACTS = "READ_CONTACTS";
    public const string WRITE_CONTACTS = "WRITE_CONTACTS";
    public const string ACCESS_FINE_LOCATION = "ACCESS_FINE_LOCATION";
    public const string RECORD_AUDIO = "RECORD_AUDIO";
    public const string POST_NOTIFICATIONS = "POST_NOTIFICATIONS";
    public const string BLUETOOTH = "BLUETOOTH";
    /// <summary>
    /// From here on the names begin with a platform prefix, which is part of the value passed on,
    /// not just of the identifier.
    /// </summary>
    public const string ANDROID_ACCESS_COARSE_LOCATION = "ANDROID_ACCESS_COARSE_LOCATION";
    public const string ANDROID_ACCESS_BACKGROUND_LOCATION = "ANDROID_ACCESS_BACKGROUND_LOCATION";
    public const string ANDROID_READ_MEDIA_IMAGES = "ANDROID_READ_MEDIA_IMAGES";
    public const string ANDROID_READ_MEDIA_VIDEO = "ANDROID_READ_MEDIA_VIDEO";
    public const string ANDROID_READ_MEDIA_AUDIO = "ANDROID_READ_MEDIA_AUDIO";
    public const string IOS_READ_MEDIA_IMAGES = "IOS_READ_MEDIA_IMAGES";
    public const string IOS_WRITE_MEDIA_IMAGES = "IOS_WRITE_MEDIA_IMAGES";
}
