/*
 * Closes the generic memory list over one engine type per nested class, so sampling, sorting and
 * drawing come from the base class. The type argument decides which objects are sampled and which
 * kind name the texts show, while the constructor passes only the panel's name and priority: 99
 * for the list of every engine object, 0 for the others.
 */
namespace Engine.Orin.DebugGUI;

// The memory lists under "Profiler/Memory", one per kind of engine object.
public partial class Profiler
{
    public class Memory_All : RuntimeMemoryInformation<EngineObject>
    {
        public Memory_All() : base("All", 99) { }
    }

    public class Texture_All : RuntimeMemoryInformation<Texture>
    {
        public Texture_All() : base("Texture", 0) { }
    }

    public class Mesh_All : RuntimeMemoryInformation<Mesh>
    {
        public Mesh_All() : base("Mesh", 0) { }
    }

    public class Material_All : RuntimeMemoryInformation<Material>
    {
        public Material_All() : base("Material", 0) { }
    }

    public class AnimationClip_All : RuntimeMemoryInformation<AnimationClip>
    {
        public AnimationClip_All() : base("AnimationClip", 0) { }
    }

    public class AudioClip_All : RuntimeMemoryInformation<AudioClip>
    {
        public AudioClip_All() : base("AudioClip", 0) { }
    }

    public class Font_All : RuntimeMemoryInformation<Font>
    {
        public Font_All() : base("Font", 0) { }
    }

    public class Particle_All : RuntimeMemoryInformation<ParticleSystem>
    {
        public Particle_All() : base("Particle", 0) { }
    }

    /// <summary>
    /// The panel is named "SceneObject", but its button and headings say "GameObject", since they
    /// use the type argument's name.
    /// </summary>
    public class SceneObject_All : RuntimeMemoryInformation<GameObject>
    {
        public SceneObject_All() : base("SceneObject", 0) { }
    }
}
