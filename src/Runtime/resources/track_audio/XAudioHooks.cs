using Engine;

namespace XAudio;

/// <summary>Answers a clip load with the loaded object (or null) and the path that was asked for.</summary>
public delegate void XAudioLoadComplete(EngineObject? obj, string path);

/// <summary>Loads a clip by path and calls <paramref name="cb"/> exactly once.</summary>
public delegate void XAudioLoadImpl(string path, XAudioLoadComplete cb, bool sync);

/// <summary>Gives back a clip loaded through <see cref="XAudioLoadImpl"/>; the players pass the path and null.</summary>
public delegate void XAudioReleaseImpl(string path, string? assetName);
