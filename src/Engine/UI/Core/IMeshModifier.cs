namespace Engine;

/// <summary>Changes a graphic's mesh after the graphic filled it (shadows, outlines, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
