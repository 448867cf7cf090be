namespace Engine;

/// <summary>Replaces the material a graphic is drawn with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
