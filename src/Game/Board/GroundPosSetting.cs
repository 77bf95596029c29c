using System.Numerics;
using FlipBox.Engine.Scene;

namespace FlipBox.Board;

/// <summary>
/// Keeps the shown floor centred: each time the board is shown, every empty outer row or column
/// moves the board half a tile towards that side.
/// </summary>
public sealed class GroundPosSetting : Component
{
    /// <summary>The four rows nearest the far edge (+z), <see cref="TopLines1"/> the outermost.</summary>
    public SceneObject[] TopLines1 = Array.Empty<SceneObject>(), TopLines2 = Array.Empty<SceneObject>(),
        TopLines3 = Array.Empty<SceneObject>(), TopLines4 = Array.Empty<SceneObject>();
    /// <summary>The four rows nearest the near edge (-z), <see cref="DownLines1"/> the outermost.</summary>
    public SceneObject[] DownLines1 = Array.Empty<SceneObject>(), DownLines2 = Array.Empty<SceneObject>(),
        DownLines3 = Array.Empty<SceneObject>(), DownLines4 = Array.Empty<SceneObject>();
    /// <summary>The three columns nearest the left edge (-x), <see cref="LeftLines1"/> the outermost.</summary>
    public SceneObject[] LeftLines1 = Array.Empty<SceneObject>(), LeftLines2 = Array.Empty<SceneObject>(),
        LeftLines3 = Array.Empty<SceneObject>();
    /// <summary>The three columns nearest the right edge (+x), <see cref="RightLines1"/> the outermost.</summary>
    public SceneObject[] RightLines1 = Array.Empty<SceneObject>(), RightLines2 = Array.Empty<SceneObject>(),
        RightLines3 = Array.Empty<SceneObject>();
    public SceneObject[] AllGrounds = Array.Empty<SceneObject>();
    public HashSet<SceneObject> allGrounds = new();
    public float offsetX, offsetZ;
    public Transform? m_transform;

    SceneObject[][] top = Array.Empty<SceneObject[]>(), down = Array.Empty<SceneObject[]>(),
        left = Array.Empty<SceneObject[]>(), right = Array.Empty<SceneObject[]>();

    protected override void Awake()
    {
        m_transform = transform;
        allGrounds = new HashSet<SceneObject>();
        foreach (var g in AllGrounds) if (g != null) allGrounds.Add(g);
        top = new[] { TopLines1, TopLines2, TopLines3, TopLines4 };
        down = new[] { DownLines1, DownLines2, DownLines3, DownLines4 };
        left = new[] { LeftLines1, LeftLines2, LeftLines3 };
        right = new[] { RightLines1, RightLines2, RightLines3 };
    }

    protected override void OnEnable()
    {
        if (m_transform == null) return;
        m_transform.localPosition = Vector3.Zero;
        offsetX = 0;
        offsetZ = 0;
        SettingGroundRootPos();
    }

    protected override void OnDisable()
    {
        if (m_transform != null) m_transform.position = Vector3.Zero;
    }

    /// <summary>Computes the shift from the empty outer rows and columns and adds it to the local position.</summary>
    public void SettingGroundRootPos()
    {
        offsetZ += 0.5f * EmptyOuterLines(top);
        offsetZ -= 0.5f * EmptyOuterLines(down);
        offsetX -= 0.5f * EmptyOuterLines(left);
        offsetX += 0.5f * EmptyOuterLines(right);
        if (m_transform != null) m_transform.localPosition += new Vector3(offsetX, 0, offsetZ);
    }

    // Outer lines without a shown tile, counted inwards up to the first line that has one.
    int EmptyOuterLines(SceneObject[][] lines)
    {
        int n = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (linesHasObjShow(lines[i])) break;
            n++;
        }
        return n;
    }

    /// <summary>True when at least one object of <paramref name="lines"/> is shown.</summary>
    public bool linesHasObjShow(SceneObject[]? lines)
    {
        if (lines == null) return false;
        for (int i = 0; i < lines.Length; i++)
        {
            var o = lines[i];
            if (o != null && !o.isDestroyed && o.activeSelf) return true;
        }
        return false;
    }
}
