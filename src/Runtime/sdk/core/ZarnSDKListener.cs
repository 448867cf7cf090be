namespace ZarnSpace;

/// <summary>A game listener: receives every result the dispatcher delivers, always on the main thread.</summary>
public interface ZarnSDKListener
{
    /// <summary>
    /// <paramref name="code"/> is a <see cref="ZarnSDKCode"/>; <paramref name="data"/> a JSON document or a message
    /// (text keys arrive already in the current language).
    /// </summary>
    void OnResult(int code, string data);
}
