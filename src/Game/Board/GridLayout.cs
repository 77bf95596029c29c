using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// Lays its children out in one row of equal cells, left to right in sibling order: each child's
/// rectangle gets the cell size, the cells start after the left margin and are <see cref="spacing"/> apart.
/// The row is laid out again whenever the number of children changes.
/// </summary>
public sealed class GridLayout : Component
{
    public float cellWidth = 100, cellHeight = 100;
    public float spacing;
    public float paddingLeft;

    int laidOut = -1;

    protected override void Awake() => Relayout();

    protected override void LateUpdate()
    {
        if (laidOut != transform.childCount) Relayout();
    }

    public void Relayout()
    {
        laidOut = transform.childCount;
        for (int i = 0; i < laidOut; i++)
        {
            var rect = transform.GetChild(i).gameObject.GetComponent<UiRect>();
            rect?.At(0f, 0.5f, cellWidth, cellHeight, paddingLeft + i * (cellWidth + spacing), 0, 0f, 0.5f);
        }
    }
}
