namespace Engine;

/// <summary>What an animator layer is playing: the state, its length and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, float normalizedTime)
    {
        Name = name;
        this.length = length;
        this.normalizedTime = normalizedTime;
        shortNameHash = Animator.StringToHash(name);
    }

    internal string Name { get; }

    /// <summary>Seconds one play of the state takes.</summary>
    public float length { get; }

    /// <summary>Plays completed so far: 0.5 is half way through the first play.</summary>
    public float normalizedTime { get; }

    public int shortNameHash { get; }

    public bool IsName(string name) => Name.Length > 0 && Name == name;
}
