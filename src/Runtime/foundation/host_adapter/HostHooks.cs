// The hooks through which a host build supplies its own socket and audio player. Global, as host builds name them.

/// <summary>Makes a socket implemented by the host, for the given address.</summary>
public delegate IProxySocket ProxySocketCreator(string host, int port);

/// <summary>Makes an audio player implemented by the host.</summary>
public delegate IAudioPlayer AudioPlayerCreator();
