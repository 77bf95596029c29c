using System.Numerics;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// Draws meshes through one shader with as little changed between draws as possible. The window
/// library's own mesh draw switches the shader on and off, binds and unbinds every texture and
/// the mesh, for each draw; on a software renderer each of those changes costs the driver a check
/// of its whole state. Here the shader, the view and the textures shared by every draw are set once
/// per pass, and a draw sets its matrices and colour and binds its texture and mesh only when they
/// differ from the last draw's. The matrices are worked out as the library's draw works them out,
/// so the pictures are the same.
/// </summary>
sealed unsafe class MeshPass
{
    Shader shader;
    Matrix4x4 view, projection, transform;
    uint boundTexture, boundMesh;
    int sharedSlot = -1;
    bool open;

    /// <summary>
    /// Starts a pass through <paramref name="pass"/> within the current 3D view; with
    /// <paramref name="sharedMap"/>, that material map's texture stays bound in its slot for every draw.
    /// </summary>
    public void Begin(Shader pass, MaterialMapIndex? sharedMap = null, uint sharedTexture = 0)
    {
        Rlgl.DrawRenderBatchActive();
        shader = pass;
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        transform = Rlgl.GetMatrixTransform();
        Rlgl.EnableShader(shader.Id);
        int* locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        boundTexture = 0;
        boundMesh = 0;
        sharedSlot = -1;
        if (sharedMap is { } map && sharedTexture != 0)
        {
            sharedSlot = (int)map;
            Rlgl.ActiveTextureSlot(sharedSlot);
            Rlgl.EnableTexture(sharedTexture);
            int slot = sharedSlot;
            if (locs[(int)ShaderLocationIndex.MapAlbedo + sharedSlot] != -1)
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + sharedSlot], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
        {
            int zero = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &zero, (int)ShaderUniformDataType.Int, 1);
        }
        open = true;
    }

    /// <summary>Draws a mesh with its model matrix (as the library takes it), colour and texture (0: the library's white one).</summary>
    public void Draw(in Mesh mesh, in Matrix4x4 model, Raylib_cs.Color color, uint texture = 0)
    {
        int* locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var matModel = Raymath.MatrixMultiply(model, transform);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], matModel);
        var matModelView = Raymath.MatrixMultiply(matModel, view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
        if (texture != boundTexture && locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            boundTexture = texture;
        }
        if (mesh.VaoId != boundMesh)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            boundMesh = mesh.VaoId;
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(matModelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Ends the pass: textures, mesh and shader unbound.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        if (boundTexture != 0) { Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture(); }
        if (sharedSlot >= 0) { Rlgl.ActiveTextureSlot(sharedSlot); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
