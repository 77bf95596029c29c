using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Engine.Rendering;

public enum MeshKind { Box, Plane, Quad, Sphere, Cylinder }

/// <summary>Draws a unit mesh (box 1x1x1, plane 1x1 facing up) with the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? own;
    Material shared = DefaultMaterial;

    public static readonly Material DefaultMaterial = new("Default", Color.white);

    public MeshKind mesh = MeshKind.Box;
    /// <summary>Local offset and size of the mesh within the object.</summary>
    public Vector3 meshCenter;
    public Vector3 meshSize = Vector3.One;
    public bool castShadows = true;

    public Material sharedMaterial
    {
        get => shared;
        set { shared = value; own = null; }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (own == null)
            {
                own = new Material(shared);
                shared = own;
            }
            return own;
        }
        set { shared = value; own = value; }
    }

    Material[]? materialList;

    /// <summary>Material copies of this renderer (one material per renderer here); the array is kept, so reading it each frame costs nothing.</summary>
    public Material[] materials
    {
        get
        {
            var m = material;
            if (materialList == null || materialList[0] != m) materialList = new[] { m };
            return materialList;
        }
    }

    internal void ResetOwnAfterClone()
    {
        own = null;
        materialList = null;
    }
}
