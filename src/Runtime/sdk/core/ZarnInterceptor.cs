namespace ZarnSpace;

/// <summary>
/// One link of the result chain: sees the (code, text) as earlier links left it and answers whether the game's
/// listeners hear of it, and the pair as it goes on. Two interceptors are the same when they call the same method
/// on the same object.
/// </summary>
public delegate (bool isDeliver, int code, string data) ZarnInterceptor(int code, string data);
