namespace ZarnSpace;

/// <summary>A message the host page sends on its own.</summary>
public delegate void GlobalJsCallback(string? funcName, string? err, string? msg);
