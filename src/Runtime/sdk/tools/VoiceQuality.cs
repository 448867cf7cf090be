namespace ZarnSpace;

/// <summary>The quality of a voice recording.</summary>
public enum VoiceQuality
{
    Low = 0,
    Middle = 1,
    Hight = 2,
}
