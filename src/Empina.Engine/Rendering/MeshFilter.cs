using Empina.Engine.Core;

namespace Empina.Engine.Rendering;

/// <summary>Holds a mesh on an object without drawing it: the whole of a piece whose renderers draw it in parts.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
}
