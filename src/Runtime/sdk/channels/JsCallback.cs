namespace ZarnSpace;

/// <summary>The host page's answer to one call: a blank <paramref name="error"/> means success.</summary>
public delegate void JsCallback(string? error, string? args);
