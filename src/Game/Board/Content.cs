using System.Numerics;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// A horizontal strip holding a row of equal cells: when created it takes the width of its cells
/// (the grid's cell width times the number of children) and keeps its height. Spacing and margins
/// of the layout are not counted.
/// </summary>
public sealed class Content : Component
{
    public GridLayout? _gridLayoutGroup;
    public UiRect? _rectTransform;
    public Transform? _transform;

    protected override void Awake()
    {
        _gridLayoutGroup = GetComponent<GridLayout>();
        _rectTransform = GetComponent<UiRect>();
        _transform = transform;
        if (_gridLayoutGroup == null || _rectTransform == null) return;
        _rectTransform.sizeDelta = new Vector2(_gridLayoutGroup.cellWidth * _transform.childCount, _rectTransform.sizeDelta.Y);
    }
}
