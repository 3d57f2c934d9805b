namespace Trellis.Engine.UI;

/// <summary>A component beside a graphic that rewrites the graphic's mesh after it was built, before drawing.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}
