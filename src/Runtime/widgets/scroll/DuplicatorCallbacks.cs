using Engine;

namespace XOrinCore;

// What a duplicator tells about its copies; several listeners may be combined into one.

/// <summary>A copy was created and activated.</summary>
public delegate void OnDuplicatorCloneItem(int index, GameObject go);

/// <summary>A surplus copy is about to be destroyed, or a child is collected by a full clear.</summary>
public delegate void OnDuplicatorRemoveItem(int index, GameObject go);

/// <summary>A full clear finished.</summary>
public delegate void OnDuplicatorClearItem();

/// <summary>The game code asked for an update of each copy.</summary>
public delegate void OnDuplicatorUpdateItem(int index, GameObject go);
