namespace Engine;

/// <summary>Plays named states of fixed length, one current state per layer. A play request takes effect at the
/// animator's next update; <see cref="Update(float)"/> with 0 applies it at once.</summary>
/// <remarks>States are declared with <see cref="AddState"/>; the first state of a layer is its default state.
/// Animation curves are outside this engine: only the timing of states is kept.</remarks>
public sealed class Animator : MonoBehaviour
{
    private readonly List<Layer> layers = new();
    private readonly HashSet<int> triggers = new();

    /// <summary>Multiplies the time that reaches the states.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => layers.Count;

    /// <summary>The position of the animated body's centre of mass; kept as set, nothing here moves it.</summary>
    public Vector3 bodyPosition { get; set; }

    /// <summary>The rotation of the animated body; kept as set, nothing here turns it.</summary>
    public Quaternion bodyRotation { get; set; } = Quaternion.identity;

    /// <summary>The playback position of a recording, in seconds; there is no recorder here, so it only keeps its value.</summary>
    public float playbackTime { get; set; }

    /// <summary>Declares a state of <paramref name="length"/> seconds on a layer (created as needed).</summary>
    public void AddState(string stateName, float length, int layerIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        ArgumentOutOfRangeException.ThrowIfNegative(layerIndex);
        while (layers.Count <= layerIndex)
            layers.Add(new Layer());
        var layer = layers[layerIndex];
        layer.States[stateName] = Math.Max(0f, length);
        layer.Current ??= stateName;
    }

    public bool HasState(int layerIndex, int stateHash) =>
        layerIndex >= 0 && layerIndex < layers.Count && layers[layerIndex].Find(stateHash) != null;

    /// <summary>Requests a state; <paramref name="normalizedTime"/> negative infinity keeps the time when the state
    /// is already playing and starts it from 0 otherwise. A layer of -1 means the first layer.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int index = layer < 0 ? 0 : layer;
        if (index >= layers.Count || layers[index].Find(stateNameHash) is not { } name)
        {
            Debug.LogWarning($"Animator.GotoState: State could not be found ({stateNameHash}) on '{this.name}'");
            return;
        }
        layers[index].Pending = (name, normalizedTime);
    }

    /// <summary>Applies pending play requests, then advances every layer by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        foreach (var layer in layers)
            layer.Advance(deltaTime * speed);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex < 0 || layerIndex >= layers.Count || layers[layerIndex].Current is not { } name)
            return new AnimatorStateInfo(string.Empty, 0f, 0f);
        var layer = layers[layerIndex];
        float length = layer.States[name];
        return new AnimatorStateInfo(name, length, length > 0f ? layer.Time / length : 0f);
    }

    /// <summary>A stable number for a state name (FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
            h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>Sets a trigger; a state of the same name on the first layer is requested, which consumes the trigger.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        if (layers.Count > 0 && layers[0].Find(id) != null)
        {
            triggers.Remove(id);
            Play(id, 0);
            return;
        }
        triggers.Add(id);
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => triggers.Remove(id);

    /// <summary>Whether a trigger is set and not yet consumed by a state.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    protected override void Update() => Update(Time.deltaTime);

    private sealed class Layer
    {
        public readonly Dictionary<string, float> States = new();
        public string? Current;
        public float Time;
        public (string Name, float NormalizedTime)? Pending;

        public string? Find(int hash)
        {
            foreach (var name in States.Keys)
            {
                if (StringToHash(name) == hash)
                    return name;
            }
            return null;
        }

        public void Advance(float dt)
        {
            if (Pending is { } p)
            {
                Pending = null;
                float length = States[p.Name];
                if (float.IsNegativeInfinity(p.NormalizedTime))
                {
                    if (Current != p.Name)
                        Time = 0f;
                }
                else
                {
                    Time = p.NormalizedTime * length;
                }
                Current = p.Name;
            }
            if (Current != null)
                Time += dt;
        }
    }
}
