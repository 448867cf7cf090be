namespace Engine;

/// <summary>How supplementary metadata is matched to the code compiled ahead of time that it describes.</summary>
public enum SupplementaryMetadataMode
{
    /// <summary>The metadata must be exactly that of the code it describes.</summary>
    Consistent = 0,

    /// <summary>The metadata may describe more than the code it completes.</summary>
    SuperSet = 1,
}

/// <summary>The outcome of registering a supplementary module.</summary>
public enum SupplementaryLoadResult
{
    Ok = 0,

    /// <summary>The bytes are not a .NET assembly.</summary>
    BadImage = 1,

    /// <summary>A module of that name has already been loaded as code; the new bytes are not used.</summary>
    AlreadyLoaded = 2,
}
